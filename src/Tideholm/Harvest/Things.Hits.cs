using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The three geometric queries over the hit targets: the melee line, the blast and the rocket's fuse. Each walks
/// a copy of the registry, since a hit may take a target out of it, and skips targets that are gone.
public sealed partial class Things
{
    /// Melee targets farther than this from the swing's start are not looked at.
    public const float LINE_NEAR = 8;
    /// Layers a blast pushes loose bodies on: debris and dynamic objects.
    public const int BLAST_MASK = (1 << World.L_DEBRIS) | (1 << World.L_DYN);

    // One copy per nesting level: a hit may set off another query (a blast from a blast).
    static readonly List<List<Hittable>> snaps = new();
    static int depth;
    static readonly List<Collider> blastCols = new();
    static readonly HashSet<Rigidbody> pushed = new();

    static List<Hittable> Snapshot()
    {
        if (depth == snaps.Count) snaps.Add(new List<Hittable>(256));
        var l = snaps[depth++];
        l.Clear();
        l.AddRange(Hittable.All);
        return l;
    }

    static void ResetQueries()
    {
        foreach (var l in snaps) l.Clear();
        depth = 0;
    }

    static void Release(List<Hittable> l)
    {
        l.Clear();
        depth--;
    }

    static bool Strikable(Hittable h) => h != null && h.Present && h.CanHit;

    /// Distance from p to the segment a–b (a itself when the segment has no length).
    public static float SegPoint(Vector3 a, Vector3 b, Vector3 p)
    {
        var e = b - a;
        float l2 = e.LengthSquared();
        float t = l2 < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, e) / l2, 0, 1);
        return Vector3.Distance(a + e * t, p);
    }

    /// The target nearest the swing's start whose sphere the segment a–b passes within rad of; the one
    /// registered first among equals. Null when none qualifies.
    public static Hittable Nearest(IReadOnlyList<Hittable> list, Vector3 a, Vector3 b, float rad)
    {
        Hittable best = null;
        float bd = 1e9f;
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            if (!Strikable(h)) continue;
            var c = h.HitCenter;
            float d2 = Vector3.DistanceSquared(c, a);
            if (d2 > LINE_NEAR * LINE_NEAR) continue;
            if (!(SegPoint(a, b, c) < h.radius + rad) || !(d2 < bd)) continue;
            best = h;
            bd = d2;
        }
        return best;
    }

    /// Melee: strikes at most one target, on its sphere towards the swing's start. True if one was struck.
    public bool HitLine(Vector3 a, Vector3 b, float rad, float dmg, Vector3 dir, string weapon)
    {
        var snap = Snapshot();
        try
        {
            var best = Nearest(snap, a, b, rad);
            if (best == null) return false;
            var c = best.HitCenter;
            var u = Mathx.SafeNorm(a - c, 1e-5f);
            best.OnHit(dmg, dir, weapon, c + u * (0.8f * best.radius), false);
            return true;
        }
        finally { Release(snap); }
    }

    /// Damage a blast of this reach deals to a target whose sphere's edge is gap metres from its centre:
    /// all of it inside the sphere, 35 % at the edge of reach; none at or past it (−1).
    public static float BlastDamage(float dmg, float gap, float reach)
    {
        if (!(gap < reach)) return -1;
        float k = Math.Clamp(gap / reach, 0, 1);
        return dmg * (1 - 0.65f * k);
    }

    /// An explosion at p: damages every target in reach, then pushes each loose body near it once.
    public void Blast(Vector3 p, float radius, float dmg)
    {
        var snap = Snapshot();
        try
        {
            for (int i = 0; i < snap.Count; i++)
            {
                var h = snap[i];
                if (!Strikable(h)) continue;
                var c = h.HitCenter;
                float d = BlastDamage(dmg, Vector3.Distance(c, p) - h.radius, radius);
                if (d < 0) continue;
                h.OnHit(d, c - p + Vector3.UnitY, "rpg", c, true);
            }
        }
        finally { Release(snap); }

        var phys = (Node?.Scene ?? root?.Scene)?.Physics;
        if (phys == null) return;
        float reach = 1.4f * radius;
        blastCols.Clear();
        pushed.Clear();
        phys.OverlapSphere(p, reach, blastCols, BLAST_MASK);
        foreach (var col in blastCols)
        {
            var rb = col?.Body;
            // A body with several colliders is pushed once, not once per collider.
            if (rb == null || rb.isKinematic || !pushed.Add(rb)) continue;
            rb.AddExplosionForce(9 * rb.mass, p, reach, 1.5f, ForceMode.Impulse);
        }
        blastCols.Clear();
        pushed.Clear();
    }

    /// True as soon as the segment passes within 0.9 m of the sphere of a target that sets rockets off.
    public bool Fuse(Vector3 a, Vector3 b)
    {
        var snap = Snapshot();
        try
        {
            for (int i = 0; i < snap.Count; i++)
            {
                var h = snap[i];
                if (!Strikable(h) || !h.Fuse) continue;
                if (SegPoint(a, b, h.HitCenter) < h.radius + 0.9f) return true;
            }
            return false;
        }
        finally { Release(snap); }
    }
}
