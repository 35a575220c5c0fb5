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
    float foam = 0.55 + 0.9 * bnoise(vec3(d * 9.0, _WTime * 0.7));
    float wash = 0.25 * smoothstep(front, 0.0, r) * (1.0 - a);
    float k = (band * foam + wash) * (1.0 - a) * smoothstep(1.0, 0.95, r);
    if (k < 0.004) discard;
    finalColor = vec4(vec3(0.93, 0.98, 1.0), clamp(k, 0.0, 1.0));
}
