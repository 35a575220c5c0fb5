using System.Numerics;

namespace Tideholm.Engine;

/// A named shader with named properties. Properties missing from the shader are ignored when drawing.
public sealed class Material
{
    public string Name = "";
    public readonly string Shader;
    /// Main colour ("colDiffuse" in the shaders).
    public Vector4 Color = Vector4.One;
    /// Draw repeated meshes of this material in one instanced call.
    public bool Instancing;
    /// Blended after the opaque pass, sorted back to front.
    public bool Transparent;
    /// Additive blending (glows, flames); implies Transparent.
    public bool Additive;
    public bool DoubleSided;
    /// Writes depth; transparent materials usually do not.
    public bool ZWrite = true;
    /// Order among transparent materials: lower draws first, then farthest first within one queue. A surface
    /// as large as the sea goes early (say -100) so what floats above it is drawn over it. Opaque materials
    /// keep the same order: a big surface that much stands on (terrain) goes late, so the depth test skips
    /// its pixels hidden behind what was drawn first.
    public int Queue;
    /// Soft, blended and large on screen: joins the half-size picture of big soft puffs when one is being
    /// drawn this frame (see ParticleSystem.halfRes); its shader must hide what lies behind the scene depth.
    public bool HalfRes;
    public bool Destroyed { get; private set; }
    public int Version { get; private set; }
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    /// Graphics-side state (program and uniform bindings); owned by the graphics layer.
    internal object gpu;

    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Vector4> vectors = new();
    internal readonly Dictionary<string, Texture> textures = new();

    public Material(string shader) { Shader = shader; }
    public Material(Shader shader) { Shader = shader?.Name ?? ""; }

    /// A copy with the same shader and properties.
    public Material(Material src)
    {
        Shader = src.Shader; Name = src.Name; Color = src.Color; Instancing = src.Instancing;
        Transparent = src.Transparent; Additive = src.Additive; DoubleSided = src.DoubleSided; ZWrite = src.ZWrite;
        Queue = src.Queue; HalfRes = src.HalfRes;
        foreach (var kv in src.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in src.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in src.textures) textures[kv.Key] = kv.Value;
    }

    public void SetFloat(string name, float v) { floats[name] = v; Version++; }
    public void SetColor(string name, Vector4 c) { vectors[name] = c; Version++; }
    public void SetVector(string name, Vector4 v) { vectors[name] = v; Version++; }
    public void SetTexture(string name, Texture t) { textures[name] = t; Version++; }
    public float GetFloat(string name, float def = 0) => floats.TryGetValue(name, out var v) ? v : def;
    public Vector4 GetColor(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public Vector4 GetVector(string name) => GetColor(name);
    public Texture GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public bool Has(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture> Textures => textures;

    public void Destroy() => Destroyed = true;
    public override string ToString() => Name + " (" + Shader + ")";
}
