#version 330

// The legendary weapon: lit like the props, no instancing.

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 matModel;
uniform mat4 _ViewProj;

out vec3 vW;
out vec3 vN;

void main()
{
    mat4 M = matModel;
    vec3 s2 = vec3(dot(M[0].xyz, M[0].xyz), dot(M[1].xyz, M[1].xyz), dot(M[2].xyz, M[2].xyz));
    vec3 n = normalize(mat3(M) * (vertexNormal / max(s2, vec3(1e-8))));
    vec3 w = (M * vec4(vertexPosition, 1.0)).xyz;
    vW = w;
    vN = n;
    gl_Position = _ViewProj * vec4(w, 1.0);
}
