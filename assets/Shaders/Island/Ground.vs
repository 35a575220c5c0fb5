#version 330
// Terrain chunks: world-space vertices with baked ground colours. Alpha marks sand and sea floor (1)
// against grass, rock and ash (0).

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 _ViewProj;
uniform vec3 _CamPos;

#include "Common/Noise.glsl"

out vec3 vW;
out vec3 vN;
out vec4 vCol;
out float vShade;

void main() {
    vec3 w = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 n = normalize(mat3(matModel) * vertexNormal);
    vW = w;
    vN = n;
    vCol = vertexColor;
    // Broad surface variation, too large to need working out per pixel: paler and darker drifts of sand, and
    // bands of ash and lava wavering across steep rock. Fades out with distance, where it would only shimmer.
    float mid = clamp(1.0 - length(w - _CamPos) / 220.0, 0.0, 1.0);
    vShade = 1.0;
    if (mid > 0.0) {
        if (vertexColor.a > 0.5) {
            float drift = vnoise(w.xz * 0.11 + vec2(3.7, 1.3));
            vShade = 1.0 + (drift - 0.5) * 0.14 * mid;
        } else if (n.y < 0.86) {
            float layer = vnoise(vec2(w.y * 0.3 + vnoise(w.xz * 0.05) * 3.0, (w.x - w.z) * 0.02));
            vShade = 1.0 + (layer - 0.5) * 0.32 * smoothstep(0.86, 0.6, n.y) * mid;
        }
    }
    gl_Position = _ViewProj * vec4(w, 1.0);
}
