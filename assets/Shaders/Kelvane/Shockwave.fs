#version 330

// The shockwave: a thin bright rim where the shell is seen edge-on, clear in the middle, fading as it grows
// ("_Age" 0..1). "_Under" 1 tints it like water, with a wider, softer rim.

in vec3 vWorld;
in vec3 vNormal;

uniform float _Age;
uniform float _Under;
uniform vec3 _CamPos;

out vec4 finalColor;

void main()
{
    vec3 v = normalize(_CamPos - vWorld);
    float ndv = abs(dot(normalize(vNormal), v));
    float rim = pow(1.0 - ndv, _Under > 0.5 ? 2.0 : 4.0);
    float a = clamp(_Age, 0.0, 1.0);
    // Under water the wave is a thick ripple of the water itself: a stronger rim and a faint body.
    float k = _Under > 0.5 ? (rim * 0.9 + 0.06) * (1.0 - a) * (1.0 - a) : rim * (1.0 - a) * (1.0 - a) * 0.7;
    if (k < 0.004) discard;
    vec3 c = _Under > 0.5 ? vec3(0.75, 0.95, 1.0) : vec3(1.0, 0.93, 0.8);
    finalColor = vec4(c, clamp(k, 0.0, 1.0));
}
