// Helpers of the lit surface shaders. The including shader includes Common/Scene.glsl and declares
// `in vec3 vSh` (its position in the shadow map) before this file.

// Gamma 2 stands in for the sRGB curve: a multiply in and a square root out are cheap on any rasteriser.
vec3 lin(vec3 c) { c = max(c, vec3(0.0)); return c * c; }

float sunShadow(float camDist) {
    if (_ShadowStr <= 0.0) return 1.0;
    if (vSh.x <= 0.0 || vSh.x >= 1.0 || vSh.y <= 0.0 || vSh.y >= 1.0 || vSh.z >= 1.0) return 1.0;
    float fade = clamp((camDist - _ShadowFade.x) * _ShadowFade.y, 0.0, 1.0);
    // Past the fade the taps would be mixed away.
    if (fade >= 1.0) return 1.0;
    float z = vSh.z - 0.0008;
    // Four taps on the texels round the point, weighted by where it falls between them: the comparison is
    // filtered like a bilinear texture, so an edge is a smooth ramp across one texel instead of a stair of
    // texel squares, for the same four reads.
    float t = _ShadowTexel.x;
    vec2 st = vSh.xy / t - 0.5;
    vec2 b = floor(st);
    vec2 f = st - b;
    vec2 uv = (b + 0.5) * t;
    float s00 = z > texture(_ShadowMap, uv).r ? 0.0 : 1.0;
    float s10 = z > texture(_ShadowMap, uv + vec2(t, 0.0)).r ? 0.0 : 1.0;
    float s01 = z > texture(_ShadowMap, uv + vec2(0.0, t)).r ? 0.0 : 1.0;
    float s11 = z > texture(_ShadowMap, uv + vec2(t, t)).r ? 0.0 : 1.0;
    float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
    return mix(1.0 - _ShadowStr * (1.0 - lit), 1.0, fade);
}

// Point lights on a surface of linear colour base at w with normal n.
vec3 pointLights(vec3 base, vec3 n, vec3 w) {
    vec3 c = vec3(0.0);
    for (int i = 0; i < 4; i++) {
        if (i >= _PLCount) break;
        vec3 L = _PLPos[i].xyz - w;
        float d = length(L);
        float a = clamp(1.0 - d / max(_PLPos[i].w, 1e-3), 0.0, 1.0);
        c += base * lin(_PLCol[i].rgb) * (a * a) * clamp((dot(n, L / max(d, 1e-4)) + 0.3) / 1.3, 0.0, 1.0);
    }
    return c;
}

// Linear fog towards the scene's fog colour, in linear space.
vec3 fogged(vec3 c, float camDist) {
    float f = clamp((camDist - _FogStart) / max(_FogEnd - _FogStart, 1e-3), 0.0, 1.0);
    return mix(c, lin(_FogCol.rgb), f);
}
