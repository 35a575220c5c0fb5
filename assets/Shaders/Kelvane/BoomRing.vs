#version 330

// A flat quad on the water round an explosion.

in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 mvp;
uniform mat4 matModel;

out vec2 vUV;
out vec3 vWorld;

void main()
{
    vUV = vertexTexCoord;
    vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
