#version 400

// Polished gold that is more than gold: a hard mirror highlight and a sky reflection, "_Self" of its own
// light so it never goes dull in shade, a warm rim ("_RimK"), and a band of light that sweeps from the rear
// of the weapon to its muzzle along "_RpgF" from "_RpgO" over "_WTime", at "_Glow" strength, with a few
// glints that wink along it. "_Color" the metal's colour.

in vec3 vW;
in vec3 vN;

#include "Common/Scene.glsl"
#include "Common/Lit.glsl"

uniform vec4 _Color;
uniform float _Self;
uniform float _RimK;
uniform float _Glow;
uniform vec4 _RpgO;
uniform vec4 _RpgF;
uniform float _WTime;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(vN);
    if (!gl_FrontFacing) n = -n;
    vec3 toCam = _CamPos - vW;
    float camDist = length(toCam);
    vec3 v = toCam / max(camDist, 1e-4);
    vec3 base = lin(_Color.rgb);
    vec3 sunCol = lin(_SunCol);
    float ndl = dot(n, _SunDir);
    float sh = sunShadow(vW, n, camDist);
    float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
    vec3 amb = lin(n.y >= 0.0 ? mix(_AmbEq.rgb, _AmbSky.rgb, n.y) : mix(_AmbEq.rgb, _AmbGround.rgb, -n.y));
    vec3 c = base * (amb * 0.8 + sunCol * wrap * sh * 0.8);

    // Metal: the sky in the reflection, then a tight highlight.
    vec3 r = reflect(-v, n);
    vec3 sky = lin(mix(_AmbEq.rgb, _AmbSky.rgb, clamp(r.y * 0.5 + 0.5, 0.0, 1.0)));
    c += base * sky * 0.55;
    vec3 h = normalize(_SunDir + v);
    float sp = pow(max(dot(n, h), 0.0), 80.0);
    c += sunCol * (smoothstep(0.3, 0.7, sp) * 1.2 + sp * 0.4) * sh * step(0.0, ndl);

    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0);
    c += lin(vec3(1.0, 0.75, 0.3)) * rim * _RimK;
    c += base * _Self;
    c += pointLights(base, n, vW);

    // The sweep along the weapon's axis, once every 1.6 s.
    vec3 f = _RpgF.xyz;
    float along = dot(f, f) > 0.01 ? dot(vW - _RpgO.xyz, normalize(f)) : 0.0;
    float ph = fract(_WTime / 1.6) * 2.4 - 0.9;
    float band = exp(-pow((along - ph) / 0.09, 2.0));
    float wink = pow(max(sin(along * 40.0 + _WTime * 3.0) * sin(dot(vW, vec3(23.0, 17.0, 31.0))), 0.0), 12.0);
    c += lin(vec3(1.0, 0.92, 0.6)) * (band * 1.3 + wink * 0.8) * _Glow;

    c = fogged(c, camDist);
    finalColor = vec4(sqrt(max(c, vec3(0.0))), 1.0);
}
