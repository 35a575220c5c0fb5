using System.Text.RegularExpressions;

namespace Tideholm.Engine;

public enum UniformType { Float, Vec2, Vec3, Vec4, Int, Mat4, Sampler2D, Other }

/// A shader by name: its GLSL sources and the uniforms they declare. Compiled by the graphics layer on first
/// use, so looking one up is safe without a window.
public sealed class Shader
{
    public readonly string Name;
    public readonly string Vs, Fs;
    /// Drawn with the built-in fallback (the files were missing, or failed to compile).
    public bool IsFallback { get; internal set; }
    /// The vertex shader reads per-instance matrices, so repeated meshes can go in one call.
    public readonly bool Instanced;
    /// Declared uniforms by name (both stages); arrays by their base name.
    public readonly IReadOnlyDictionary<string, UniformType> Uniforms;
    /// Graphics-side programs; owned by the graphics layer.
    internal object gpu;

    internal Shader(string name, string vs, string fs, bool fallback)
    {
        Name = name; Vs = vs; Fs = fs; IsFallback = fallback;
        Instanced = vs.Contains("instanceTransform", StringComparison.Ordinal);
        var u = new Dictionary<string, UniformType>();
        ParseUniforms(vs, u);
        ParseUniforms(fs, u);
        Uniforms = u;
    }

    static readonly Regex comments = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline | RegexOptions.Compiled);
    static readonly Regex decl = new(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;]+);", RegexOptions.Compiled);

    /// Adds every `uniform type a, b[4];` declaration of src to into.
    public static void ParseUniforms(string src, Dictionary<string, UniformType> into)
    {
        if (string.IsNullOrEmpty(src)) return;
        foreach (Match m in decl.Matches(comments.Replace(src, " ")))
        {
            var t = m.Groups[1].Value switch
            {
                "float" => UniformType.Float,
                "vec2" => UniformType.Vec2,
                "vec3" => UniformType.Vec3,
                "vec4" => UniformType.Vec4,
                "int" or "bool" => UniformType.Int,
                "mat4" => UniformType.Mat4,
                "sampler2D" => UniformType.Sampler2D,
                _ => UniformType.Other,
            };
            foreach (var part in m.Groups[2].Value.Split(','))
            {
                var n = part.Trim();
                int br = n.IndexOf('[');
                if (br >= 0) n = n[..br].Trim();
                int eq = n.IndexOf('=');
                if (eq >= 0) n = n[..eq].Trim();
                if (n.Length > 0) into[n] = t;
            }
        }
    }

    public override string ToString() => Name;
}
