#version 330

// A ring of foam racing out over the water from an explosion: it leaves the middle at once, slows as it
// spreads to the quad's edge over "_Age" 0..1, breaks into lumps of foam and fades; a faint wash fills the
// inside early on.

in vec2 vUV;
in vec3 vWorld;

uniform float _Age;
uniform float _WTime;

#include "Common/Boom.glsl"

out vec4 finalColor;

void main()
{
    vec2 d = vUV * 2.0 - 1.0;
    float r = length(d);
    float a = clamp(_Age, 0.0, 1.0);
    float front = 0.12 + 0.84 * (1.0 - (1.0 - a) * (1.0 - a));
    float w = 0.05 + 0.1 * a;
    float band = exp(-pow((r - front) / w, 2.0));
    float wash = 0.25 * smoothstep(front, 0.0, r) * (1.0 - a);
    float fade = (1.0 - a) * smoothstep(1.0, 0.95, r);
    // Most of the quad is clear: leave before the noise, which is the costly part on a software rasteriser.
    if ((band * 1.45 + wash) * fade < 0.004) discard;
    float foam = 0.55 + 0.9 * bnoise(vec3(d * 9.0, _WTime * 0.7));
    float k = (band * foam + wash) * fade;
    if (k < 0.004) discard;
    finalColor = vec4(vec3(0.93, 0.98, 1.0), clamp(k, 0.0, 1.0));
}
