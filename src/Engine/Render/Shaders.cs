namespace Tideholm.Engine;

// How our GLSL 330 shaders meet the engine.
//
// Files: <assets>/Shaders/<name>.vs and <name>.fs, so "Island/Prop" is Shaders/Island/Prop.vs + .fs.
// A line `#include "Common/Lit.glsl"` pulls in a shared file from the same folder tree (see Expand).
// A vertex shader that declares `instanceTransform` also gets an instanced variant, compiled with
// `#define INSTANCED` inserted after the #version line; its instanceTransform is placed at attribute
// location 10 (leave layout qualifiers off it).
//
// Vertex attributes: vertexPosition (vec3), vertexNormal (vec3), vertexColor (vec4, white when the mesh has
// none), vertexTexCoord (vec2), instanceTransform (mat4, instanced variant only).
//
// Per draw:   mvp (plain: model*view*projection; instanced: view*projection only), matModel, matNormal,
//             colDiffuse (the material's main colour), texture0 (the material texture "_MainTex", else white).
// Per frame:  _CamPos, _CamFwd (vec3)            camera position and forward
//             _SunDir (vec3)                     unit vector from the surface towards the sun
//             _SunCol (vec3)                     sun colour * intensity; zero when there is no sun
//             _AmbSky, _AmbEq, _AmbGround (vec4) three-colour ambient, picked by normal y
//             _FogCol (vec4), _FogStart, _FogEnd linear fog by distance; with fog off start/end sit at 1e8/2e8
//             _ShadowMap (sampler2D)             sun shadow depth, nearest filtering, 1.0 = far; with two
//                                                cascades the near one fills its left half, the far one the right
//             _ShadowMat (mat4)                  world -> near cascade (xy uv, z depth, all 0..1 in the cascade)
//             _ShadowMat2, _ShadowTexel2         the same for the far cascade (equal to the near with one)
//             _ShadowCasc (float)                cascades in the map: 1 or 2
//             _ShadowStr (float)                 0 = no shadow here (no shadowing sun, or the renderer does
//                                                not receive); else the light's shadow strength
//             _ShadowTexel (vec2)                (1 / shadow map size, world size of one texel in metres)
//             _ShadowFade (vec2)                 (camera distance where shadows start fading, 1 / fade length)
//             _PLPos[4] (vec4)                   point lights: xyz position, w range
//             _PLCol[4] (vec4)                   point lights: rgb colour * intensity
//             _PLCount (int)                     how many point lights are valid
//             _Screen (vec2)                     render target size in pixels
//             _CamClip (vec2)                    camera near, far (to linearise depth)
//             _ViewProj (mat4)                   world -> clip (for shaders that move vertices in world space)
//             _InvViewProj (mat4)                clip -> world (the sky builds its view ray from it)
//             _Depth (sampler2D), _HasDepth      scene depth for transparent shaders when the camera renders
//                                                a depth texture (_HasDepth 1), and for post passes
// Globals:    every Globals entry as a uniform of its own name, float or vec2/3/4 by what the shader declares.
// Material:   every float / vector property as a uniform of its own name (by declared type); every texture
//             property as a sampler2D of its own name. A property the material lacks reads 0.
// Post pass:  drawn as one full-screen triangle: vertexPosition.xy is clip space, vertexTexCoord the uv to
//             sample; texture0 = the rendered colour, _Depth = its depth (non-linear, 0..1; 1 = sky).
// Handedness: the world is drawn with an ordinary right-handed view into an offscreen image, which the last
//             pass to the screen mirrors (u runs 1 -> 0), so the node's +x shows on the right. Inside the
//             image gl_FrontFacing, gl_FragCoord / _Screen and _Depth all agree as usual.
// Colour:     colours reach shaders as sRGB values. The lit shaders light in linear space, with gamma 2 for
//             speed: c * c on the way in (material, vertex, ambient, sun, light and fog colours), sqrt(c) on
//             the way out, so surfaces of different shaders match.
// Sky:        the same full-screen triangle after the opaque pass, where nothing was drawn; write
//             gl_Position.z = gl_Position.w and build the view ray from _InvViewProj.

/// Shaders by name. Lookups never fail: a missing or broken shader logs one line and draws with a plain
/// lit vertex-colour fallback.
public static class Shaders
{
    static readonly Dictionary<string, Shader> byName = new();
    static Shader fallback;

    /// Where shader files are read from; defaults to the Shaders folder of App.AssetsDir.
    public static string Dir;

    public static Shader Get(string name)
    {
        name ??= "";
        if (byName.TryGetValue(name, out var s)) return s;
        string root = Dir ?? Path.Combine(App.AssetsDir, "Shaders");
        string vs = null, fs = null;
        try
        {
            string pv = Path.Combine(root, name + ".vs"), pf = Path.Combine(root, name + ".fs");
            if (name.Length > 0 && File.Exists(pv) && File.Exists(pf)) { vs = Expand(File.ReadAllText(pv), root, name); fs = Expand(File.ReadAllText(pf), root, name); }
        }
        catch (Exception e) { Log.Warn("[TH] shader unreadable: " + name + " (" + e.Message + ")"); }
        if (vs == null)
        {
            Log.Warn("[TH] shader missing: " + name);
            s = new Shader(name, ShaderCode.FALLBACK_VS, ShaderCode.FALLBACK_FS, true);
        }
        else s = new Shader(name, vs, fs, false);
        byName[name] = s;
        return s;
    }

    /// Replaces each line `#include "Common/X.glsl"` with that file from the shaders folder (one level deep), so
    /// shaders share their lighting code. A missing or outside file is logged and left out, which then fails
    /// to compile and falls back like any broken shader.
    public static string Expand(string src, string root, string name)
    {
        if (!src.Contains("#include", StringComparison.Ordinal)) return src;
        var sb = new System.Text.StringBuilder(src.Length + 4096);
        string full = Path.GetFullPath(root);
        foreach (var line in src.Split('\n'))
        {
            string t = line.Trim();
            if (!t.StartsWith("#include", StringComparison.Ordinal)) { sb.Append(line).Append('\n'); continue; }
            int a = t.IndexOf('"'), b = t.LastIndexOf('"');
            string rel = a >= 0 && b > a ? t.Substring(a + 1, b - a - 1) : "";
            string path = Path.GetFullPath(Path.Combine(root, rel));
            if (rel.Length == 0 || !path.StartsWith(full, StringComparison.Ordinal) || !File.Exists(path))
            {
                Log.Warn("[TH] shader " + name + ": include missing: " + rel);
                continue;
            }
            sb.Append(File.ReadAllText(path)).Append('\n');
        }
        return sb.ToString();
    }

    /// Every shader the shaders folder holds (a .vs with its .fs), by name, so all of them can be made ahead of
    /// their first use; none when the folder cannot be read.
    public static List<string> Names()
    {
        var list = new List<string>();
        string root = Dir ?? Path.Combine(App.AssetsDir, "Shaders");
        try
        {
            if (!Directory.Exists(root)) return list;
            foreach (var vs in Directory.EnumerateFiles(root, "*.vs", SearchOption.AllDirectories))
            {
                if (!File.Exists(Path.ChangeExtension(vs, ".fs"))) continue;
                string rel = Path.GetRelativePath(root, vs);
                list.Add(rel[..^3].Replace('\\', '/'));
            }
        }
        catch (Exception e) { Log.Warn("[TH] shaders folder unreadable: " + e.Message); }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// The built-in lit vertex-colour shader.
    public static Shader Fallback => fallback ??= new Shader("(fallback)", ShaderCode.FALLBACK_VS, ShaderCode.FALLBACK_FS, true);

    /// Forgets every lookup (tests point Dir elsewhere and start again).
    internal static void Reset() { byName.Clear(); }
}
