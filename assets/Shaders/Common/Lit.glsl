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
    float lit = 0.0;
    float z = vSh.z - 0.0008;
    // Four taps on a rotated grid soften the edge nearly as well as nine, at under half the cost.
    float t = _ShadowTexel.x;
    lit += z > texture(_ShadowMap, vSh.xy + vec2(-0.4, -0.9) * t).r ? 0.0 : 1.0;
    lit += z > texture(_ShadowMap, vSh.xy + vec2(0.9, -0.4) * t).r ? 0.0 : 1.0;
    lit += z > texture(_ShadowMap, vSh.xy + vec2(0.4, 0.9) * t).r ? 0.0 : 1.0;
    lit += z > texture(_ShadowMap, vSh.xy + vec2(-0.9, 0.4) * t).r ? 0.0 : 1.0;
    lit *= 0.25;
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
