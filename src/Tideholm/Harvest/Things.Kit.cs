using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The small code-built models that stand in for missing prop models, the pooled debris, and two helpers on
/// object hierarchies (layers and visual bounds).
public sealed partial class Things
{
    /// One pooled debris piece; a piece with life 0 or less is free for reuse.
    public sealed class Bit
    {
        public Node o;
        public Rigidbody rb;
        public Buoyant b;
        public float life;
        public Vector3 s;
        public string kind;
        /// The throw that last launched it: one throw never takes back its own pieces.
        public int thrown;
    }

    /// World-space box.
    public readonly struct Box
    {
        public readonly Vector3 min, max;
        public Box(Vector3 min, Vector3 max) { this.min = min; this.max = max; }
        public Vector3 Center => (min + max) * 0.5f;
        public Vector3 Extents => (max - min) * 0.5f;
    }

    public readonly List<Bit> bits = new();
    int throws;
    /// Past this many pieces the pool reuses the piece of the same kind nearest its end.
    public const int BITS_SOFT = 70;

    /// The code-built model of kind at world point p, under parent: primitives in shared materials.
    public static Node Stand(string kind, Node parent, Vector3 p)
    {
        var o = new Node(kind, parent) { Position = p };
        switch (kind)
        {
            case "shard":
                Prim(o, PrimKind.Cube, Vector3.Zero, new Vector3(0.09f, 0.28f, 0.09f), new Vector3(0, 45, 20),
                    G.SharedMat("shardC", G.Hex("#5CF2FF"), 0.8f, new Vector4(0.275f, 1.045f, 1.1f, 1.1f)));
                break;
            case "chunk":
                Prim(o, PrimKind.Cube, Vector3.Zero, new Vector3(0.3f, 0.22f, 0.26f), new Vector3(20, 30, 10), G.SharedMat("chunkR", G.Hex("#8E86B8")));
                break;
            case "plank":
                Prim(o, PrimKind.Cube, Vector3.Zero, new Vector3(0.75f, 0.05f, 0.14f), null, Wood());
                break;
            case "stave":
                Prim(o, PrimKind.Cube, Vector3.Zero, new Vector3(0.16f, 0.9f, 0.05f), null, G.SharedMat("staveW", G.Hex("#B9793F"), 0.1f));
                break;
            case "splinter":
                Prim(o, PrimKind.Cube, Vector3.Zero, new Vector3(0.36f, 0.12f, 0.14f), null, StumpT());
                break;
            case "coconut":
                Prim(o, PrimKind.Sphere, Vector3.Zero, new Vector3(0.25f, 0.27f, 0.25f), null, G.SharedMat("coco", G.Hex("#6B4423"), 0.1f));
                break;
            case "crate":
            {
                Prim(o, PrimKind.Cube, new Vector3(0, 0.45f, 0), new Vector3(0.88f), null, Wood());
                var band = G.SharedMat("crateD", G.Hex("#8A5530"), 0.05f);
                foreach (float y in new[] { 0.12f, 0.45f, 0.78f }) Prim(o, PrimKind.Cube, new Vector3(0, y, 0), new Vector3(0.9f, 0.05f, 0.9f), null, band);
                var post = G.SharedMat("crateI", G.Hex("#7F8C99"), 0.5f);
                for (int i = 0; i < 4; i++)
                    Prim(o, PrimKind.Cube, new Vector3((i & 1) == 0 ? -0.43f : 0.43f, 0.45f, (i & 2) == 0 ? -0.43f : 0.43f), new Vector3(0.07f, 0.9f, 0.07f), null, post);
                break;
            }
            case "palm_stump":
                Prim(o, PrimKind.Cylinder, new Vector3(0, 0.32f, 0), new Vector3(0.62f, 0.32f, 0.62f), null, StumpT());
                Prim(o, PrimKind.Cylinder, new Vector3(0, 0.645f, 0), new Vector3(0.56f, 0.01f, 0.56f), null, G.SharedMat("stumpW", G.Hex("#E8C08A"), 0.05f));
                break;
            default:
                Prim(o, PrimKind.Cube, Vector3.Zero, new Vector3(0.3f), null, Wood());
                break;
        }
        return o;
    }

    static Material Wood() => G.SharedMat("crateW", G.Hex("#C68A4E"), 0.1f);
    static Material StumpT() => G.SharedMat("stumpT", G.Hex("#B9793F"), 0.05f);

    static void Prim(Node o, PrimKind k, Vector3 pos, Vector3 scale, Vector3? rot, Material m) => G.Prim(k, o, pos, scale, m, rot);

    /// Puts o and all its descendants, active or not, on layer l.
    public static void SetLayer(Node o, int l)
    {
        if (o == null) return;
        o.Layer = l;
        foreach (var c in o.Children) SetLayer(c, l);
    }

    /// The union of the world bounds of every renderer under o; a 0.3 m box at o without any.
    public static Box Bounds(Node o)
    {
        var rs = new List<MeshRenderer>();
        o.GetAllInChildren(rs);
        bool any = false;
        Vector3 mn = default, mx = default;
        foreach (var r in rs)
        {
            if (r.mesh == null || r.mesh.vertices.Length == 0) continue;
            var w = r.Node.WorldMatrix;
            Culling.WorldBounds(in w, r.mesh.boundsMin, r.mesh.boundsMax, out var a, out var b);
            if (!any) { mn = a; mx = b; any = true; }
            else { mn = Vector3.Min(mn, a); mx = Vector3.Max(mx, b); }
        }
        if (!any) return new Box(o.Position - new Vector3(0.15f), o.Position + new Vector3(0.15f));
        return new Box(mn, mx);
    }

    /// Throws n pooled pieces of kind from p at about v, scattered over spread metres.
    public void Debris(string kind, Vector3 p, Vector3 v, int n, float spread)
    {
        throws++;
        for (int i = 0; i < n; i++)
        {
            var b = TakeBit(kind) ?? NewBit(kind, p);
            b.thrown = throws;
            b.o.SetActive(true);
            var at = p + Items.InSphere(rnd) * spread;
            var q = Quaternion.Normalize(new Quaternion(R() * 2 - 1, R() * 2 - 1, R() * 2 - 1, R() * 2 - 1 + 1e-3f));
            b.o.LocalScale = b.s;
            b.rb.Teleport(at, q);
            b.rb.WakeUp();
            b.rb.velocity = v + Items.InSphere(rnd) * 2.2f + Vector3.UnitY * (0.5f + 2 * R());
            b.rb.angularVelocity = Items.InSphere(rnd) * 12;
            b.life = 4.5f + 1.5f * R();
        }
    }

    /// A free piece of kind; with the pool at its soft cap, the one of that kind nearest its end that this
    /// throw has not already launched.
    public Bit TakeBit(string kind)
    {
        for (int i = 0; i < bits.Count; i++)
            if (bits[i].life <= 0 && bits[i].kind == kind) return bits[i];
        if (bits.Count < BITS_SOFT) return null;
        Bit best = null;
        for (int i = 0; i < bits.Count; i++)
        {
            var b = bits[i];
            if (b.kind == kind && b.thrown != throws && (best == null || b.life < best.life)) best = b;
        }
        return best;
    }

    Bit NewBit(string kind, Vector3 p)
    {
        var o = Props.Has(kind) ? Props.Make(kind, root, p, 0, 1, 0, World.L_DEBRIS) : Stand(kind, root, p);
        SetLayer(o, World.L_DEBRIS);
        var rs = new List<MeshRenderer>();
        o.GetAllInChildren(rs);
        foreach (var r in rs) r.castShadows = false;
        var bb = Bounds(o);
        Matrix4x4.Invert(o.WorldMatrix, out var inv);
        var ext = bb.Extents;
        o.Add(new BoxCollider
        {
            center = Vector3.Transform(bb.Center, inv),
            size = new Vector3(MathF.Max(2 * ext.X, 0.05f), MathF.Max(2 * ext.Y, 0.05f), MathF.Max(2 * ext.Z, 0.05f)),
        });
        var rb = o.Add(new Rigidbody { mass = 0.6f, drag = 0.05f, angularDrag = 0.1f });
        var buoy = o.Add(new Buoyant { density = kind is "shard" or "chunk" ? 2.4f : 0.5f, halfH = 0.06f });
        var b = new Bit { o = o, rb = rb, b = buoy, s = o.LocalScale, kind = kind };
        bits.Add(b);
        return b;
    }
}
