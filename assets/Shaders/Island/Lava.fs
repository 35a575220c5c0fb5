#version 330
// Glowing lava: a slowly churning crust cracked by bright orange-yellow veins; it lights itself, so the sun
// does not touch it. Fog still applies so it sits in the view.

in vec3 vW;
in vec2 vP;

uniform vec3 _CamPos;
uniform vec4 _FogCol;
uniform float _FogStart;
uniform float _FogEnd;
uniform float _WTime;

out vec4 finalColor;

#include "Common/Noise.glsl"

float fbm(vec2 p) {
    float s = 0.0, a = 0.5;
    for (int i = 0; i < 4; i++) { s += vnoise(p) * a; p = p * 2.03 + vec2(1.7, 9.2); a *= 0.5; }
    return s;
}

void main() {
    float t = _WTime;
    vec2 p = vP * 0.35;
    // Domain warping makes the crust drift and fold instead of sliding.
    vec2 q = vec2(fbm(p + vec2(0.0, t * 0.05)), fbm(p + vec2(5.2, 1.3) - vec2(t * 0.04, 0.0)));
    float n = fbm(p + q * 2.2 + vec2(t * 0.02, -t * 0.03));
    float veins = 1.0 - abs(n * 2.0 - 1.0);
    veins = pow(veins, 5.0);
    float pulse = 0.85 + 0.15 * sin(t * 1.7 + n * 6.0);
    vec3 crust = mix(vec3(0.18, 0.05, 0.04), vec3(0.45, 0.10, 0.04), n);
    vec3 hot = mix(vec3(1.0, 0.35, 0.05), vec3(1.0, 0.85, 0.35), veins);
    vec3 c = mix(crust, hot * 1.25, clamp(veins * 1.6 * pulse, 0.0, 1.0));
    // The rim of the lake is cooler and darker.
    float r = length(vP) / 15.0;
    c *= mix(1.0, 0.55, smoothstep(0.75, 1.0, r));
    float camDist = length(_CamPos - vW);
    float f = clamp((camDist - _FogStart) / max(_FogEnd - _FogStart, 1e-3), 0.0, 1.0);
    c = mix(c, _FogCol.rgb, f * 0.7);
    finalColor = vec4(c, 1.0);
}
