#version 400
// The island's ground: soft banded sun light like the props, fine grain on sand, patchy tufts on grass,
// moving caustics on the sea floor, shadows and fog.

in vec3 vW;
in vec3 vN;
in vec4 vCol;
in float vShade;

#include "Common/Scene.glsl"
#include "Common/Lit.glsl"
#include "Common/Noise.glsl"

uniform vec4 colDiffuse;
uniform float _WTime;
uniform float _SeaY;
uniform float _CausK;
uniform float _UAmt;

out vec4 finalColor;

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
    float sand = base.a;
    if (near > 0.0) {
        float grain = vnoise(vW.xz * 3.1) * 0.6 + vnoise(vW.xz * 11.0) * 0.4;
        float tuft = vnoise(vW.xz * 0.9) * 0.5 + vnoise(vW.xz * 4.3) * 0.5;
        base.rgb *= mix(1.0 + (tuft - 0.5) * 0.16 * near, 1.0 + (grain - 0.5) * 0.10 * near, sand);
        // Wind ripples across the sand, bent by the noise so they never line up.
        float rip = sin(dot(vW.xz, vec2(2.3, 1.1)) + tuft * 7.0);
        base.rgb *= 1.0 + rip * 0.035 * near * sand;
    }
    // Drifts in the sand and layers in steep rock, worked out per vertex.
    base.rgb *= vShade;
    base.rgb = lin(base.rgb);

    vec3 sunCol = lin(_SunCol);
    float ndl = dot(n, _SunDir);
    float wrap = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
    float band = smoothstep(0.2, 0.6, wrap) * 0.7 + wrap * 0.3;
    float sh = sunShadow(vW, n, camDist);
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

    c += pointLights(base.rgb, n, vW);

    c = fogged(c, camDist);
    finalColor = vec4(sqrt(max(c, vec3(0.0))), 1.0);
}
