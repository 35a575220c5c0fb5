#version 330

// The sea disc: lifts each vertex by the same wave the game uses for floating things,
// fading it out 90 m from the camera, and takes the normal from the wave's slope.

in vec3 vertexPosition;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec3 _CamPos;
uniform float _WTime;
uniform float _Amp;

out vec3 vWorld;
out vec3 vNormal;

// Keep equal to the game's wave sum: what floats must ride what is drawn.
float Wave(float x, float z, float t)
{
    return 0.5 * sin(0.9 * x + 1.3 * t) + 0.5 * sin(0.35 * x + 1.15 * z - 1.1 * t) + 0.6 * sin(0.55 * (x + z) + 0.8 * t);
}

// d Wave / dx and d Wave / dz.
vec2 WaveSlope(float x, float z, float t)
{
    float c1 = cos(0.9 * x + 1.3 * t);
    float c2 = cos(0.35 * x + 1.15 * z - 1.1 * t);
    float c3 = cos(0.55 * (x + z) + 0.8 * t);
    return vec2(0.45 * c1 + 0.175 * c2 + 0.33 * c3, 0.575 * c2 + 0.33 * c3);
}

void main()
{
    vec3 w = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec2 off = w.xz - _CamPos.xz;
    float dist = length(off);
    float fade = clamp(1.0 - dist / 90.0, 0.0, 1.0);
    float wave = Wave(w.x, w.z, _WTime);
    float h = _Amp * wave * fade;

    // Slope of amp * wave * fade; the fade's own slope matters only inside the 90 m circle.
    vec2 dh = _Amp * fade * WaveSlope(w.x, w.z, _WTime);
    if (fade > 0.0 && dist > 1e-4) dh -= _Amp * wave * off / (dist * 90.0);

    vWorld = vec3(w.x, w.y + h, w.z);
    vNormal = normalize(vec3(-dh.x, 1.0, -dh.y));
    // The disc is only ever moved, never turned or scaled, so a local lift is the same world lift.
    gl_Position = mvp * vec4(vertexPosition.x, vertexPosition.y + h, vertexPosition.z, 1.0);
}
