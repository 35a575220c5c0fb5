// Helpers of the lit surface shaders. The including shader includes Common/Scene.glsl before this file.

// The shadow map coordinates are found per pixel, not per vertex: on the software rasteriser every value
// passed from the vertex stage costs set-up work per triangle on the one thread that feeds the rest, and
// the dense foliage has far more triangles than lit pixels.
uniform mat4 _ShadowMat;
uniform mat4 _ShadowMat2;
uniform vec2 _ShadowTexel2;

// Gamma 2 stands in for the sRGB curve: a multiply in and a square root out are cheap on any rasteriser.
vec3 lin(vec3 c) { c = max(c, vec3(0.0)); return c * c; }

// Which cascade holds a point: 0, the near one, while the four taps stay inside it, else 1, the far one.
float cascadeOf(vec3 sNear) {
    float m = 1.5 * _ShadowTexel.x;
    float inNear = step(m, sNear.x) * step(sNear.x, 1.0 - m) * step(m, sNear.y) * step(sNear.y, 1.0 - m) * step(sNear.z, 0.999);
    return step(1.5, _ShadowCasc) * (1.0 - inNear);
}

// Four taps on the texels round a point of one cascade (local 0..1), weighted by where it falls between
// them: the comparison is filtered like a bilinear texture, so an edge is a smooth ramp across one texel
// instead of a stair of texel squares. Where the map compares on reading, that is one filtered read, with the
// point kept half a texel inside the cascade so no tap falls in the other; else one gather and the weighting
// by hand. On the software rasteriser each separate read costs about as much as the rest of the lighting,
// and the filtered compare is cheaper again than the gather (2 to 3 ms a frame at the dock).
float shadowTaps(vec3 s, float cascade) {
    float z = s.z - 0.0008;
#ifdef SHADOW_COMPARE
    float h = 0.5 * _ShadowTexel.x;
    vec2 uv = clamp(s.xy, vec2(h), vec2(1.0 - h));
    // The map has one level; naming it spares the rasteriser working one out per pixel.
    return textureLod(_ShadowMap, vec3((uv.x + cascade) / max(_ShadowCasc, 1.0), uv.y, z), 0.0);
#else
    int n = int(1.0 / _ShadowTexel.x + 0.5);
    vec2 st = s.xy * float(n) - 0.5;
    ivec2 p0 = clamp(ivec2(floor(st)), ivec2(0), ivec2(n - 2));
    vec2 f = clamp(st - vec2(p0), 0.0, 1.0);
    // The gather point is the corner the four texels share; it returns them as (0,1), (1,1), (1,0), (0,0).
    vec4 g = textureGather(_ShadowMap, (vec2(p0.x + int(cascade) * n, p0.y) + 1.0) / vec2(textureSize(_ShadowMap, 0)));
    vec4 lit = step(vec4(z), g);
    return mix(mix(lit.w, lit.z, f.x), mix(lit.x, lit.y, f.x), f.y);
#endif
}

// The sun's light reaching w (normal n): 1 lit, down to 1 - _ShadowStr in shadow. The normal offset of about
// a texel keeps lit faces free of self-shadowing speckles.
float sunShadow(vec3 w, vec3 n, float camDist) {
    if (_ShadowStr <= 0.0) return 1.0;
    vec3 sNear = (_ShadowMat * vec4(w + n * (_ShadowTexel.y * 1.5), 1.0)).xyz;
    float cascade = cascadeOf(sNear);
    vec3 s = cascade > 0.5 ? (_ShadowMat2 * vec4(w + n * (_ShadowTexel2.y * 1.5), 1.0)).xyz : sNear;
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
    float fade = clamp((camDist - _ShadowFade.x) * _ShadowFade.y, 0.0, 1.0);
    // Past the fade the taps would be mixed away.
    if (fade >= 1.0) return 1.0;
    float lit = shadowTaps(s, cascade);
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
