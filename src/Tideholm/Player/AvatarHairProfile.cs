using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tideholm.Engine;

namespace Tideholm;

// The hair profile's records as they are read from JSON (field names are the keys), and the runtime strands and
// capsules built from them.
public sealed partial class AvatarHair
{
    /// The whole hair profile, written in its own frame: x is the character's left, y its back, z up.
    public sealed class Profile
    {
        public Anchor[] anchors;
        public ChainP[] chains;
        public ColP[] colliders;
        public Fam[] families;
        public Pre[] presets;
    }

    /// A point in profile space.
    public sealed class V
    {
        public float x, y, z;
    }

    public sealed class Anchor
    {
        public string name;
        public V point;
    }

    /// One strand: the bones named name + "_…" and the strand's tip point.
    public sealed class ChainP
    {
        public string name;
        public string family;
        public V end;
    }

    /// A capsule on the body, moving with its joint bone.
    public sealed class ColP
    {
        public string name;
        public string joint;
        public V a, b;
        public float radius;
    }

    /// A family of strands sharing stiffness, cone limits (degrees) and collider padding.
    public sealed class Fam
    {
        public string name;
        public float factor = 1;
        public float rootAngle, tipAngle;
        public float padding;
    }

    /// Simulation settings: stiffness, velocity damping rate (1/s), vertical acceleration, wind strength and
    /// frequency (Hz). Accelerations are in profile units per second squared.
    public sealed class Pre
    {
        public string name;
        public float spring;
        public float drag;
        public float vertical;
        public float wind;
        public float hz;
    }

    /// One simulated strand.
    public sealed class Chain
    {
        public Node[] b;
        public Vector3[] lp;
        public Quaternion[] lr;
        public Vector3 endL;
        public Vector3[] pos, old;
        public Vector3[] rest, restOld;
        public float phase;
        public Fam fam;
        // Per segment: collider index, effective radius and sample fraction of each collision pair.
        public int[][] ci;
        public float[][] cr, cf;
        public string name;
    }

    /// One capsule collider: ends in the joint's space, radius in world units, world ends now and last frame.
    public sealed class Col
    {
        public Node j;
        public Vector3 a, b;
        public float r;
        public Vector3 wa, wb, wa0, wb0;
        public string name;
    }

    static readonly JsonSerializerOptions JSON = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// The profile from its JSON text; null with a reason when it cannot be used.
    public static Profile Parse(string text, out string why)
    {
        why = null;
        Profile p;
        try { p = JsonSerializer.Deserialize<Profile>(text, JSON); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            why = "profile unreadable (" + e.Message + ")";
            return null;
        }
        if (p == null) { why = "profile is empty"; return null; }
        p.anchors ??= Array.Empty<Anchor>();
        p.chains ??= Array.Empty<ChainP>();
        p.colliders ??= Array.Empty<ColP>();
        p.families ??= Array.Empty<Fam>();
        p.presets ??= Array.Empty<Pre>();
        why = Check(p);
        return why == null ? p : null;
    }

    // A profile comes from outside: anything that would stop the strands from moving sensibly is refused here.
    static string Check(Profile p)
    {
        if (p.presets.Length == 0) return "profile has no presets";
        if (p.chains.Length == 0) return "profile has no strands";
        foreach (var a in p.anchors)
            if (a == null || !Finite(a.point)) return "an anchor has no usable point";
        foreach (var c in p.chains)
        {
            if (c == null || string.IsNullOrEmpty(c.name)) return "a strand has no name";
            if (!Finite(c.end)) return "strand " + c.name + " has no usable tip";
            if (FindFam(p, c.family) == null) return "strand " + c.name + " names unknown family '" + c.family + "'";
        }
        foreach (var c in p.colliders)
            if (c == null || !Finite(c.a) || !Finite(c.b) || !float.IsFinite(c.radius) || c.radius < 0)
                return "collider " + c?.name + " has bad ends or radius";
        foreach (var f in p.families)
            if (f == null || !float.IsFinite(f.factor) || f.factor < 0 || !float.IsFinite(f.rootAngle) || !float.IsFinite(f.tipAngle)
                || !float.IsFinite(f.padding))
                return "family " + f?.name + " has bad values";
        foreach (var r in p.presets)
            if (r == null || !float.IsFinite(r.spring) || r.spring < 0 || !float.IsFinite(r.drag) || r.drag < 0
                || !float.IsFinite(r.vertical) || !float.IsFinite(r.wind) || !float.IsFinite(r.hz))
                return "preset " + r?.name + " has bad values";
        return null;
    }

    static bool Finite(V v) => v != null && float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// The last family of that name, as later entries override earlier ones.
    static Fam FindFam(Profile p, string name)
    {
        Fam f = null;
        foreach (var x in p.families) if (x != null && x.name == name) f = x;
        return f;
    }

    static Vector3 AnchorOf(Profile p, string name)
    {
        foreach (var a in p.anchors) if (a.name == name) return new Vector3(a.point.x, a.point.y, a.point.z);
        return Vector3.Zero;
    }
}
