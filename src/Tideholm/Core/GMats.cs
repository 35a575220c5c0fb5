using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Colours, materials and primitive shapes every builder uses.
public sealed partial class G
{
    public const string PROP_SHADER = "Island/Prop";
    public static readonly Dictionary<string, Material> matCache = new();

    /// "#RRGGBB" to a colour; a malformed text gives magenta so it shows.
    public static Vector4 Hex(string h)
    {
        if (h == null || h.Length != 7 || h[0] != '#'
            || !int.TryParse(h.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            return new Vector4(1, 0, 1, 1);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1);
    }

    public static Material Mat(Vector4 c, float gloss = 0, Vector4? em = null)
    {
        var m = new Material(PROP_SHADER) { Color = c, Instancing = true };
        m.SetFloat("_Gloss", gloss);
        if (em.HasValue) m.SetColor("_Emit", em.Value);
        return m;
    }

    /// One material per key for the whole run: the first request fixes its look.
    public static Material SharedMat(string key, Vector4 c, float gloss = 0, Vector4? em = null, float sway = 0)
    {
        if (matCache.TryGetValue(key, out var m) && !m.Destroyed) return m;
        m = Mat(c, gloss, em);
        m.SetFloat("_Sway", sway);
        m.Name = key;
        matCache[key] = m;
        return m;
    }

    /// A primitive shape under p, with local values used as they are. Keeps its collider only when col is set.
    public static Node Prim(PrimKind t, Node p, Vector3 pos, Vector3 scale, Material m, Vector3? rot = null, bool col = false)
    {
        var n = new Node(t.ToString(), p) { LocalPosition = pos, LocalScale = scale };
        if (rot.HasValue) n.LocalEuler = rot.Value;
        n.Add(new MeshRenderer(Primitives.Get(t), m));
        if (col) n.Add(PrimCollider(t));
        return n;
    }

    static Collider PrimCollider(PrimKind t) => t switch
    {
        PrimKind.Sphere => new SphereCollider { radius = 0.5f },
        PrimKind.Capsule => new CapsuleCollider { radius = 0.5f, height = 2f },
        PrimKind.Cylinder => new CylinderCollider { radius = 0.5f, height = 2f },
        PrimKind.Cube => new BoxCollider { size = Vector3.One },
        _ => new MeshCollider(Primitives.Get(t)),
    };
}
