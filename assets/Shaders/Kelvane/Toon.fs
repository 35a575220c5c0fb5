#version 330

// Cel shading for the character: sunlight in three flat bands (lit, half, shade) with soft edges, the sky's
// three-colour ambient under it, a soft rim light on the silhouette, sun shadows, point lights (the sword's
// glow) in the same bands, and the scene's fog. Colour is vertex colour * main colour * texture.

in vec3 vWorld;
in vec3 vNormal;
in vec4 vColor;
in vec2 vUv;

uniform vec4 colDiffuse;
uniform sampler2D texture0;

#include "Common/Scene.glsl"
uniform mat4 _ShadowMat;
uniform mat4 _ShadowMat2;

out vec4 finalColor;

// 1 = fully lit by the sun, down to 1 - strength in shadow; taps over 3x3 texels keep the edge from
// stair-stepping. The near cascade while the taps stay inside it, else the far one (see Lit.glsl).
float SunShadow(vec3 w, float ndl, float camDist)
{
    if (_ShadowStr <= 0.0) return 1.0;
    vec3 s = (_ShadowMat * vec4(w, 1.0)).xyz;
    float width = max(_ShadowCasc, 1.0), cascade = 0.0;
    float m = 1.5 * _ShadowTexel.x;
    if (_ShadowCasc > 1.5 && (s.x < m || s.x > 1.0 - m || s.y < m || s.y > 1.0 - m || s.z > 0.999))
    {
        s = (_ShadowMat2 * vec4(w, 1.0)).xyz;
        cascade = 1.0;
    }
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
    float bias = mix(0.0035, 0.0012, clamp(ndl, 0.0, 1.0));
    float hx = 0.5 * _ShadowTexel.x / width, lo = cascade / width + hx, hi = (cascade + 1.0) / width - hx;
    float lit = 0.0;
#ifdef SHADOW_COMPARE
    // Four filtered compares half a texel off the point on each side: together a smooth tent over the same
    // 3x3 texels the nine plain taps below cover, in less than half the code the rasteriser has to build.
    for (int y = 0; y < 2; y++)
        for (int x = 0; x < 2; x++)
        {
            vec2 uv = s.xy + (vec2(x, y) - 0.5) * _ShadowTexel.x;
            uv.x = clamp((uv.x + cascade) / width, lo, hi);
            lit += textureLod(_ShadowMap, vec3(uv, s.z - bias), 0.0);
        }
    lit /= 4.0;
#else
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec2 uv = s.xy + vec2(x, y) * _ShadowTexel.x;
            uv.x = clamp((uv.x + cascade) / width, lo, hi);
            lit += s.z - bias <= texture(_ShadowMap, uv).r ? 1.0 : 0.0;
        }
    lit /= 9.0;
#endif
    float fade = clamp((camDist - _ShadowFade.x) * _ShadowFade.y, 0.0, 1.0);
    return mix(1.0 - _ShadowStr * (1.0 - lit), 1.0, fade);
}

// Flat light bands with a narrow soft step between them.
float Bands(float l)
{
    float b = mix(0.38, 0.72, smoothstep(0.02, 0.09, l));
    return mix(b, 1.0, smoothstep(0.46, 0.53, l));
}

void main()
{
    vec4 base = vColor * colDiffuse * texture(texture0, vUv);
    vec3 N = normalize(vNormal);
    if (!gl_FrontFacing) N = -N;
    vec3 toEye = _CamPos - vWorld;
    float dist = length(toEye);
    vec3 V = dist > 1e-5 ? toEye / dist : N;

    float ndl = dot(N, _SunDir);
    float sh = SunShadow(vWorld, ndl, dist);
    float band = Bands(ndl * sh);

    vec3 amb = N.y >= 0.0 ? mix(_AmbEq.rgb, _AmbSky.rgb, N.y) : mix(_AmbEq.rgb, _AmbGround.rgb, -N.y);
    // The shade band stays bright and a little warm, so the character reads against the sun too.
    amb = mix(amb, vec3(dot(amb, vec3(0.3333))) * vec3(1.04, 0.98, 0.94), 0.35);
    vec3 light = amb * 1.02 + _SunCol * (band - 0.38) * 0.72;

    for (int i = 0; i < 4; i++)
    {
        if (i >= _PLCount) break;
        vec3 L = _PLPos[i].xyz - vWorld;
        float d = length(L);
        float att = clamp(1.0 - d / max(_PLPos[i].w, 1e-3), 0.0, 1.0);
        float nl = d > 1e-4 ? dot(N, L / d) : 1.0;
        light += _PLCol[i].rgb * att * att * mix(0.35, 1.0, smoothstep(0.0, 0.1, nl));
    }

    vec3 col = base.rgb * light;

    // Rim: a thin soft light on the edges, stronger on the side the sun comes from.
    float rim = smoothstep(0.58, 0.86, 1.0 - max(dot(N, V), 0.0));
    col += rim * (0.18 + 0.22 * clamp(ndl + 0.3, 0.0, 1.0)) * mix(amb, _SunCol, 0.5) * mix(vec3(1.0), base.rgb, 0.4);

    float fog = clamp((dist - _FogStart) / max(_FogEnd - _FogStart, 1e-3), 0.0, 1.0);
    col = mix(col, _FogCol.rgb, fog);
    finalColor = vec4(col, base.a);
}
