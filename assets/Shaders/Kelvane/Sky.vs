#version 330
// One full-screen triangle at the far plane; the view ray comes from the inverse view-projection.

in vec3 vertexPosition;
uniform mat4 _InvViewProj;
uniform vec3 _CamPos;
out vec3 vDir;

void main() {
    vec4 p = _InvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
    vDir = p.xyz / p.w - _CamPos;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
