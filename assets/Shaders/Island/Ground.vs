#version 330
// Terrain chunks: world-space vertices with baked ground colours. Alpha marks sand and sea floor (1)
// against grass, rock and ash (0).

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 _ViewProj;
uniform mat4 _ShadowMat;
uniform vec2 _ShadowTexel;

out vec3 vW;
out vec3 vN;
out vec4 vCol;
out vec3 vSh;

void main() {
    vec3 w = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 n = normalize(mat3(matModel) * vertexNormal);
    vW = w;
    vN = n;
    vCol = vertexColor;
    vSh = (_ShadowMat * vec4(w + n * (_ShadowTexel.y * 1.5), 1.0)).xyz;
    gl_Position = _ViewProj * vec4(w, 1.0);
}
