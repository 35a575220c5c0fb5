#version 330
// The island's ground: soft banded sun light like the props, fine grain on sand, patchy tufts on grass,
// moving caustics on the sea floor, shadows and fog.

in vec3 vW;
in vec3 vN;
in vec4 vCol;
in vec3 vSh;

uniform vec4 colDiffuse;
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
uniform float _WTime;
uniform float _SeaY;
uniform float _CausK;
uniform float _UAmt;

out vec4 finalColor;

vec3 lin(vec3 c) { c = max(c, vec3(0.0)); return c * c; }

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

float vnoise(vec2 p) {
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}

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

// Two drifting cell patterns multiplied give the bright net of light on a shallow sea floor.
float caustics(vec2 p, float t) {
    vec2 a = p * 0.55 + vec2(t * 0.11, t * 0.07);
    vec2 b = p * 0.71 - vec2(t * 0.09, -t * 0.05);
    float c1 = abs(sin(a.x + sin(a.y * 1.3 + t * 0.4)) * sin(a.y + sin(a.x * 1.1 - t * 0.3)));
    float c2 = abs(sin(b.x * 1.2 + sin(b.y + t * 0.5)) * sin(b.y * 0.9 + sin(b.x * 1.4 + t * 0.2)));
    return pow(1.0 - c1, 6.0) * 0.6 + pow(1.0 - c2, 6.0) * 0.5;
}

void main() {
    vec3 n = normalize(vN);
    vec3 toCam = _CamPos - vW;
    float camDist = length(toCam);
    vec4 base = colDiffuse * vCol;
    float near = clamp(1.0 - camDist / 70.0, 0.0, 1.0);

    // Surface detail fades with distance so far slopes stay calm (and cost nothing once gone).
    if (near > 0.0) {
        float grain = vnoise(vW.xz * 3.1) * 0.6 + vnoise(vW.xz * 11.0) * 0.4;
        float tuft = vnoise(vW.xz * 0.9) * 0.5 + vnoise(vW.xz * 4.3) * 0.5;
        float sand = base.a;
        base.rgb *= mix(1.0 + (tuft - 0.5) * 0.16 * near, 1.0 + (grain - 0.5) * 0.10 * near, sand);
    }
    base.rgb = lin(base.rgb);

    vec3 sunCol = lin(_SunCol);
    float ndl = dot(n, _SunDir);
    float wrap = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
    float band = smoothstep(0.2, 0.6, wrap) * 0.7 + wrap * 0.3;
    float sh = sunShadow(camDist);
    vec3 amb = lin(mix(_AmbEq.rgb, _AmbSky.rgb, clamp(n.y, 0.0, 1.0)));
    // Bright sand under a full sun would clip to white; the ground takes a little less light than props.
    vec3 c = base.rgb * (amb * 0.8 + sunCol * (band * sh * 0.78));

    float depth = _SeaY - vW.y;
    if (depth > 0.0) {
        // Light reaching the sea floor: caustics strongest in the shallows, a blue-green shift with depth.
        float k = _CausK * clamp(depth / 1.5, 0.0, 1.0) * clamp(1.0 - depth / 28.0, 0.0, 1.0);
        c += sunCol * base.rgb * caustics(vW.xz, _WTime) * k * 0.9 * sh;
        c *= mix(vec3(1.0), vec3(0.62, 0.86, 0.95), clamp(depth / 18.0, 0.0, 1.0));
    }

    for (int i = 0; i < 4; i++) {
        if (i >= _PLCount) break;
        vec3 L = _PLPos[i].xyz - vW;
        float d = length(L);
        float a = clamp(1.0 - d / max(_PLPos[i].w, 1e-3), 0.0, 1.0);
        c += base.rgb * lin(_PLCol[i].rgb) * (a * a) * clamp((dot(n, L / max(d, 1e-4)) + 0.3) / 1.3, 0.0, 1.0);
    }

    float f = clamp((camDist - _FogStart) / max(_FogEnd - _FogStart, 1e-3), 0.0, 1.0);
    c = mix(c, lin(_FogCol.rgb), f);
    finalColor = vec4(sqrt(max(c, vec3(0.0))), 1.0);
}
