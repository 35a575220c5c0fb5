#version 330
// Stylised lit props. "_Sway" > 0 bends the object in the wind over "_WTime": each vertex moves sideways by
// _Sway * 1.5 * h metres at the gust peaks, h = the vertex height in object space above half a unit below the
// origin, scaled to metres (models standing on their origin and unit primitives both bend from the base).
// Neighbours move out of step (phase from the object's position), with a faster flutter on top.

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#endif

uniform mat4 matModel;
uniform mat4 _ViewProj;
uniform float _Sway;
uniform float _WTime;

out vec3 vW;
out vec3 vN;
out vec4 vCol;

void main() {
#ifdef INSTANCED
    mat4 M = instanceTransform;
#else
    mat4 M = matModel;
#endif
    // Inverse-transpose of a scale-and-rotate matrix without the inverse: divide by the squared axis scales.
    vec3 s2 = vec3(dot(M[0].xyz, M[0].xyz), dot(M[1].xyz, M[1].xyz), dot(M[2].xyz, M[2].xyz));
    vec3 n = normalize(mat3(M) * (vertexNormal / max(s2, vec3(1e-8))));
    vec3 w = (M * vec4(vertexPosition, 1.0)).xyz;
    if (_Sway > 0.0) {
        float h = max(vertexPosition.y + 0.5, 0.0) * sqrt(s2.y);
        float ph = dot(M[3].xz, vec2(0.173, 0.231));
        float t = _WTime;
        float gust = sin(t * 1.3 + ph + w.x * 0.31) * 0.7 + sin(t * 2.3 + ph * 1.7 + w.z * 0.47) * 0.3;
        float flutter = sin(t * 6.1 + dot(w, vec3(2.1, 1.3, 1.7))) * 0.22;
        w.xz += vec2(0.86, 0.51) * (gust + flutter) * (_Sway * 1.5 * h);
    }
    vW = w;
    vN = n;
    vCol = vertexColor;
    gl_Position = _ViewProj * vec4(w, 1.0);
}
