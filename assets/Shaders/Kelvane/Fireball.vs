#version 330

// A fireball: the sphere's surface heaved out along its normal by noise that boils over "_WTime", so each
// ball is a lumpy, rolling cloud. "_Disp" how far the lumps reach (in radii), "_Freq" how many there are,
// "_Seed" sets one ball apart from the next, "_Age" 0..1 over its life (the lumps grow as it cools).

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform float _Disp;
uniform float _Freq;
uniform float _Seed;
uniform float _Age;
uniform float _WTime;

#include "Common/Boom.glsl"

out vec3 vWorld;
out vec3 vNormal;
out float vHeat;
out vec4 vClip;

void main()
{
    vec3 n = normalize(vertexNormal);
    vec3 q = n * _Freq + vec3(_Seed, _Seed * 0.37, _WTime * 0.9);
    float k = bfbm(q);
    vHeat = k;
    vec3 p = vertexPosition + n * (0.5 * _Disp * (k - 0.35) * (0.7 + 0.6 * _Age));
    vWorld = (matModel * vec4(p, 1.0)).xyz;
    vNormal = normalize(mat3(matModel) * n);
    gl_Position = mvp * vec4(p, 1.0);
    vClip = gl_Position;
}
