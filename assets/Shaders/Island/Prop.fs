#version 330
// Wrap lighting folded into soft bands, a hemisphere of ambient, a toon highlight for "_Gloss", a faint sky
// rim, point lights, "_Emit" added on top (alpha ignored), shadows from the sun and linear fog.
// Colours arrive as sRGB; lighting happens in linear space and the result goes back to sRGB.

in vec3 vW;
in vec3 vN;
in vec4 vCol;
in vec3 vSh;

uniform vec4 colDiffuse;
uniform float _Gloss;
uniform vec4 _Emit;

uniform vec3 _CamPos;
uniform vec3 _SunDir;
uniform vec3 _SunCol;
uniform vec4 _AmbSky;
uniform vec4 _AmbEq;
uniform vec4 _AmbGround;
uniform vec4 _FogCol;
uniform float _FogStart;
uniform float _FogEnd;
uniform sampler2D _ShadowMap;
uniform float _ShadowStr;
uniform vec2 _ShadowTexel;
uniform vec2 _ShadowFade;
uniform vec4 _PLPos[4];
uniform vec4 _PLCol[4];
uniform int _PLCount;

out vec4 finalColor;

// Gamma 2 stands in for the sRGB curve: a multiply in and a square root out are cheap on any rasteriser.
vec3 lin(vec3 c) { c = max(c, vec3(0.0)); return c * c; }

float sunShadow(float camDist) {
    if (_ShadowStr <= 0.0) return 1.0;
    if (vSh.x <= 0.0 || vSh.x >= 1.0 || vSh.y <= 0.0 || vSh.y >= 1.0 || vSh.z >= 1.0) return 1.0;
    float fade = clamp((camDist - _ShadowFade.x) * _ShadowFade.y, 0.0, 1.0);
    // Past the fade the nine taps would be mixed away.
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
    float sh = sunShadow(camDist);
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

    for (int i = 0; i < 4; i++) {
        if (i >= _PLCount) break;
        vec3 L = _PLPos[i].xyz - vW;
        float d = length(L);
        float a = clamp(1.0 - d / max(_PLPos[i].w, 1e-3), 0.0, 1.0);
        c += base.rgb * lin(_PLCol[i].rgb) * (a * a) * clamp((dot(n, L / max(d, 1e-4)) + 0.3) / 1.3, 0.0, 1.0);
    }

    c += lin(_Emit.rgb);
    float f = clamp((camDist - _FogStart) / max(_FogEnd - _FogStart, 1e-3), 0.0, 1.0);
    c = mix(c, lin(_FogCol.rgb), f);
    finalColor = vec4(sqrt(max(c, vec3(0.0))), base.a);
}
