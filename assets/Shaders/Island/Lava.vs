#version 330
// The lava lake: a flat disc; the surface heaves a little over time.

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 matModel;
uniform mat4 _ViewProj;
uniform float _WTime;

out vec3 vW;
out vec2 vP;

void main() {
    vec3 w = (matModel * vec4(vertexPosition, 1.0)).xyz;
    w.y += sin(w.x * 0.4 + _WTime * 0.7) * sin(w.z * 0.35 - _WTime * 0.5) * 0.12;
    vW = w;
    vP = vertexPosition.xz;
    gl_Position = _ViewProj * vec4(w, 1.0);
}
