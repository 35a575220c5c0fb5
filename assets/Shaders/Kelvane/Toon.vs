#version 330

// The character's cel look: passes world position, normal, vertex colour and uv to the bands in Toon.fs.

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 vWorld;
out vec3 vNormal;
out vec4 vColor;
out vec2 vUv;

void main()
{
    vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vNormal = normalize(mat3(matNormal) * vertexNormal);
    vColor = vertexColor;
    vUv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
