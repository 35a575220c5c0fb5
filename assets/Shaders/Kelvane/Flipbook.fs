#version 330

// A frame of an 8 x 8 atlas ("_MainTex", 64 frames, row by row from the top): "_Frame" 0..63, blended with
// the next frame by its fraction so the play is smooth; "_K" brightens it, "_A" fades it out.

in vec2 vUV;
in vec3 vWorld;

uniform sampler2D _MainTex;
uniform float _Frame;
uniform float _K;
uniform float _A;

out vec4 finalColor;

vec4 frame(float f)
{
    float i = clamp(floor(f), 0.0, 63.0);
    vec2 cell = vec2(mod(i, 8.0), floor(i / 8.0));
    return texture(_MainTex, (cell + clamp(vUV, 0.002, 0.998)) / 8.0);
}

void main()
{
    float f = clamp(_Frame, 0.0, 63.0);
    vec4 c = mix(frame(f), frame(min(f + 1.0, 63.0)), fract(f));
    c.rgb *= _K;
    c.a *= clamp(_A, 0.0, 1.0);
    if (c.a < 0.01) discard;
    finalColor = c;
}
