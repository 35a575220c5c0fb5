/*
 * Holds GLSL sources as constants, in pairs whose `out` names in the vertex stage must match the
 * `in` names of the fragment stage. Shaders hands the FALLBACK pair to Shader when files are
 * missing, and SCREEN_VS feeds fragTexCoord to both OVER_FS and COPY_FS. Sources with an INSTANCED
 * branch serve two variants, so a change to one branch usually needs its twin in the other.
 */
namespace Tideholm.Engine;

/// Built-in GLSL: the fallback look, the shadow depth pass and the plain screen copy.
internal static class ShaderCode
{
    /// <summary>
    /// Dividing the normal by each axis' squared scale before applying M gives the
    /// inverse-transpose direction without inverting, exact while M's axes stay perpendicular. With
    /// scale (2,1,1), normal (1,1,0) becomes (0.25,1,0), then (0.5,1,0). The 1e-8 floor avoids
    /// dividing by zero on a flattened axis.
    /// </summary>
    public const string FALLBACK_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 matModel;
        uniform mat4 _ViewProj;
        out vec3 vW;
        out vec3 vN;
        out vec4 vCol;
        void main() {
        #ifdef INSTANCED
            mat4 M = instanceTransform;
        #else
            mat4 M = matModel;
        #endif
            vec3 s2 = vec3(dot(M[0].xyz, M[0].xyz), dot(M[1].xyz, M[1].xyz), dot(M[2].xyz, M[2].xyz));
            vN = mat3(M) * (vertexNormal / max(s2, vec3(1e-8)));
            vec4 w = M * vec4(vertexPosition, 1.0);
            vW = w.xyz;
            vCol = vertexColor;
            gl_Position = _ViewProj * w;
        }
        """;

    /// <summary>
    /// Sunlight wraps past the edge: d is 1 facing the sun, about 0.23 at right angles and 0 from a
    /// dot of -0.3 down. Fog mixes before the final sqrt, so it blends in linear space, and leaves
    /// alpha alone.
    /// </summary>
    public const string FALLBACK_FS = """
        #version 330
        in vec3 vW;
        in vec3 vN;
        in vec4 vCol;
        uniform vec4 colDiffuse;
        uniform vec3 _CamPos;
        uniform vec3 _SunDir;
        uniform vec3 _SunCol;
        uniform vec4 _AmbSky;
        uniform vec4 _AmbEq;
        uniform vec4 _AmbGround;
        uniform vec4 _FogCol;
        uniform float _FogStart;
        uniform float _FogEnd;
        out vec4 finalColor;
        vec3 lin(vec3 c) { c = max(c, vec3(0.0)); return c * c; }
        void main() {
            vec3 n = normalize(vN);
            if (!gl_FrontFacing) n = -n;
            vec4 base = colDiffuse * vCol;
            float d = clamp((dot(n, _SunDir) + 0.3) / 1.3, 0.0, 1.0);
            vec3 amb = n.y >= 0.0 ? mix(_AmbEq.rgb, _AmbSky.rgb, n.y) : mix(_AmbEq.rgb, _AmbGround.rgb, -n.y);
            vec3 c = lin(base.rgb) * (lin(amb) + lin(_SunCol) * d);
            float f = clamp((length(vW - _CamPos) - _FogStart) / max(_FogEnd - _FogStart, 1e-3), 0.0, 1.0);
            c = mix(c, lin(_FogCol.rgb), f);
            finalColor = vec4(sqrt(max(c, vec3(0.0))), base.a);
        }
        """;

    /// <summary>
    /// When instanced, mvp must leave out the model matrix, or the placement would apply twice.
    /// </summary>
    public const string DEPTH_VS = """
        #version 330
        in vec3 vertexPosition;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main() {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Empty because depth comes from gl_Position; with no discard, texture holes still cast solid
    /// shadows.
    /// </summary>
    public const string DEPTH_FS = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// Positions arrive in clip space, so no matrix applies; any mirroring must come in through the
    /// uv.
    /// </summary>
    public const string SCREEN_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        void main() {
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// Lays premultiplied colour over what is there (blend one, one minus source alpha).
    public const string OVER_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>
    /// The clamp matters at the edge: u = 1 on a 1920 wide image gives 1920, one past the last
    /// texel, 1919.
    /// </summary>
    public const string COPY_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            // The target is the window's size: one texel per pixel, read without filtering.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), size - 1);
            finalColor = vec4(texelFetch(texture0, p, 0).rgb, 1.0);
        }
        """;
}
