#version 330

// Sprite particles (smoke, steam, sand, drops, flames): quads already placed in world space by the particle
// system, so the model matrix is usually the identity.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;

out vec2 vUV;
out vec4 vColor;
out vec3 vWorld;
out vec4 vClip;

void main()
{
    vUV = vertexTexCoord;
    vColor = vertexColor;
    vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    vClip = gl_Position;
}
