#version 400
// Wrap lighting folded into soft bands, a hemisphere of ambient, a toon highlight for "_Gloss", a faint sky
// rim, point lights, "_Emit" added on top (alpha ignored), shadows from the sun and linear fog.
// Colours arrive as sRGB; lighting happens in linear space and the result goes back to sRGB.

in vec3 vW;
in vec3 vN;
in vec4 vCol;

#include "Common/Scene.glsl"
#include "Common/Lit.glsl"

uniform vec4 colDiffuse;
uniform float _Gloss;
uniform vec4 _Emit;

out vec4 finalColor;

void main() {
    vec3 n = normalize(vN);
    if (!gl_FrontFacing) n = -n;
    vec3 toCam = _CamPos - vW;
    float camDist = length(toCam);
    vec3 v = toCam / max(camDist, 1e-4);
    vec4 base = colDiffuse * vCol;
    base.rgb = lin(base.rgb);
    vec3 sunCol = lin(_SunCol);

    float ndl = dot(n, _SunDir);
    float wrap = clamp((ndl + 0.4) / 1.4, 0.0, 1.0);
    float band = smoothstep(0.22, 0.62, wrap) * 0.72 + wrap * 0.28;
    float sh = sunShadow(vW, n, camDist);
    vec3 amb = lin(n.y >= 0.0 ? mix(_AmbEq.rgb, _AmbSky.rgb, n.y) : mix(_AmbEq.rgb, _AmbGround.rgb, -n.y));
    vec3 c = base.rgb * (amb + sunCol * (band * sh));

    if (_Gloss > 0.0) {
        vec3 h = normalize(_SunDir + v);
        float sp = pow(max(dot(n, h), 0.0), mix(10.0, 90.0, _Gloss));
        sp = smoothstep(0.35, 0.65, sp) * (0.25 + 0.75 * _Gloss) + sp * 0.2 * _Gloss;
        c += sunCol * sp * _Gloss * sh * step(0.0, ndl);
    }

    float rim = 1.0 - clamp(dot(n, v), 0.0, 1.0);
    rim = rim * rim * rim;
    c += lin(_AmbSky.rgb) * base.rgb * rim * 0.22;

    c += pointLights(base.rgb, n, vW);

    c += lin(_Emit.rgb);
    c = fogged(c, camDist);
    finalColor = vec4(sqrt(max(c, vec3(0.0))), base.a);
}
