using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// Ray casts, sphere casts and overlaps. Each takes a mask of layers (bit n for layer n) and skips
/// trigger colliders unless asked not to. Casts that start inside a collider do not report it.
public sealed partial class PhysicsWorld
{
    const float MAX_DIST = 1e6f;

    // What the current query accepts. Queries never nest, so one set of fields serves them all.
    int qMask = ~0;
    bool qTriggers;
    PhysBody qSkip;
    Node qSkipTree, qSkipA, qSkipB;
    Collider qPair;
    bool qStaticOnly;
    DynamicTree.RayCastFilterPre rayPre;
    DynamicTree.RayCastFilterPost rayPost;
    DynamicTree.SweepCastFilterPre sweepPre;
    DynamicTree.SweepCastFilterPost sweepPostOutside, sweepPostMover;
    readonly List<IDynamicTreeProxy> cands = new();
    readonly List<RayHit> hitBuf = new();
    static readonly Comparison<RayHit> byDistance = (a, b) => a.distance.CompareTo(b.distance);

    void Filters()
    {
        if (rayPre != null) return;
        rayPre = Accept;
        sweepPre = Accept;
        rayPost = r => !(r.Lambda <= 0f && r.Normal.LengthSquared() < 1e-12f);
        sweepPostOutside = r => r.Lambda > 0f;
        // The controller keeps overlaps with fixed things (it pushes out of them) but passes through
        // a loose body it already overlaps.
        sweepPostMover = r => r.Lambda > 0f || !((r.Entity as IColShape)?.Col.owner?.Dynamic ?? false);
    }

    bool Begin(int mask, bool triggers)
    {
        Flush();
        if (jw == null) return false;
        Filters();
        qMask = mask; qTriggers = triggers; qSkip = null; qSkipTree = null; qSkipA = null; qSkipB = null; qPair = null; qStaticOnly = false;
        return true;
    }

    bool Accept(IDynamicTreeProxy p)
    {
        if (p is not IColShape cs) return false;
        var c = cs.Col;
        if (((qMask >> c.layer) & 1) == 0) return false;
        if (c.isTrigger && !qTriggers) return false;
        var o = c.owner;
        if (qSkip != null && o == qSkip) return false;
        if (qStaticOnly && o != null && o.Dynamic) return false;
        if (qPair != null && c.ignoreCount > 0 && ignoredPairs.Contains(PairKey(qPair, c))) return false;
        // Switched off since the last step: the body is still there until the step notices.
        if (!c.Node.ActiveInHierarchy) return false;
        if (qSkipTree != null || qSkipA != null || qSkipB != null)
            for (var n = c.Node; n != null; n = n.Parent) if (n == qSkipTree || n == qSkipA || n == qSkipB) return false;
        return true;
    }

    // Rays exactly along a shared triangle edge can slip between both triangles: try once more a hair aside.
    static readonly Vector3 skew = Vector3.Normalize(new Vector3(0.31f, 0.77f, 0.56f));

    bool Ray(Vector3 origin, Vector3 d, float max, out IDynamicTreeProxy proxy, out JVector n, out float lam)
    {
        var o = JMath.J(origin);
        var jd = JMath.J(d);
        if (jw.DynamicTree.RayCast(o, jd, max, rayPre, rayPost, out proxy, out n, out lam)) return true;
        var side = Vector3.Cross(d, skew);
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(d, Vector3.UnitX);
        var o2 = JMath.J(origin + Vector3.Normalize(side) * 1e-4f);
        return jw.DynamicTree.RayCast(o2, jd, max, rayPre, rayPost, out proxy, out n, out lam);
    }

    static void Fill(out RayHit hit, IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float dist)
    {
        var c = (proxy as IColShape)?.Col;
        hit = new RayHit { point = point, normal = normal, distance = dist, collider = c, body = c?.owner?.rb };
    }

    static bool Dir(Vector3 dir, out Vector3 d)
    {
        d = default;
        if (!Mathx.Finite(dir)) return false;
        float l = dir.Length();
        if (!(l > 1e-12f)) return false;
        d = dir / l;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 dir, out RayHit hit, float maxDist = float.PositiveInfinity, int mask = ~0, bool ignoreTriggers = true)
    {
        hit = default;
        if (!JMath.Sane(origin) || !Dir(dir, out var d) || !(maxDist > 0)) return false;
        if (!Begin(mask, !ignoreTriggers)) return false;
        float max = MathF.Min(maxDist, MAX_DIST);
        if (!Ray(origin, d, max, out var proxy, out var n, out float lam)) return false;
        Fill(out hit, proxy, origin + d * lam, Mathx.SafeNorm(JMath.V(n), 1e-9f), lam);
        return true;
    }

    /// Every collider along the ray (its nearest hit each), nearest first. Returns how many.
    public int RaycastAll(Vector3 origin, Vector3 dir, List<RayHit> results, float maxDist = float.PositiveInfinity, int mask = ~0, bool ignoreTriggers = true)
    {
        results.Clear();
        if (!JMath.Sane(origin) || !Dir(dir, out var d) || !(maxDist > 0)) return 0;
        if (!Begin(mask, !ignoreTriggers)) return 0;
        float max = MathF.Min(maxDist, MAX_DIST);
        var o = JMath.J(origin);
        var jd = JMath.J(d);
        cands.Clear();
        jw.DynamicTree.Query(cands, in o, in jd);
        foreach (var p in cands)
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            if (!s.RayCast(in o, in jd, out var n, out float lam) || lam >= max) continue;
            if (lam <= 0f && n.LengthSquared() < 1e-12f) continue;
            var c = ((IColShape)s).Col;
            int k = -1;
            for (int i = 0; i < results.Count; i++) if (results[i].collider == c) { k = i; break; }
            if (k >= 0 && results[k].distance <= lam) continue;
            Fill(out var h, p, origin + d * lam, Mathx.SafeNorm(JMath.V(n), 1e-9f), lam);
            if (k >= 0) results[k] = h; else results.Add(h);
        }
        cands.Clear();
        results.Sort(byDistance);
        return results.Count;
    }

    /// The first collider a sphere meets moving from origin along dir. Colliders it starts inside are skipped.
    public bool SphereCast(Vector3 origin, float radius, Vector3 dir, out RayHit hit, float maxDist = float.PositiveInfinity, int mask = ~0, bool ignoreTriggers = true)
    {
        if (!(radius > 0) || !float.IsFinite(radius)) return Raycast(origin, dir, out hit, maxDist, mask, ignoreTriggers);
        return SphereCast(origin, radius, dir, out hit, maxDist, mask, ignoreTriggers, null, null);
    }

    /// Like SphereCast, but every collider under skipA or skipB is passed through in the query itself, so what
    /// stands right behind them is found rather than hidden.
    public bool SphereCast(Vector3 origin, float radius, Vector3 dir, out RayHit hit, float maxDist, int mask, bool ignoreTriggers,
        Node skipA, Node skipB)
    {
        hit = default;
        if (!(radius > 0) || !float.IsFinite(radius) || !JMath.Sane(origin) || !Dir(dir, out var d) || !(maxDist > 0)) return false;
        if (!Begin(mask, !ignoreTriggers)) return false;
        qSkipA = skipA;
        qSkipB = skipB;
        try
        {
            float max = MathF.Min(maxDist, MAX_DIST);
            var o = JMath.J(origin);
            var jd = JMath.J(d);
            if (!jw.DynamicTree.SweepCastSphere(radius, in o, in jd, max, sweepPre, sweepPostOutside, out var proxy, out _, out var pb, out var n, out float lam))
                return false;
            Fill(out hit, proxy, JMath.V(pb), -Mathx.SafeNorm(JMath.V(n), 1e-9f), lam);
            return true;
        }
        finally { qSkipA = null; qSkipB = null; }
    }

    /// Colliders touching the sphere, each once, into results (cleared first). Returns how many.
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int mask = ~0, bool ignoreTriggers = true)
    {
        results.Clear();
        if (!JMath.Sane(center) || !(radius >= 0) || !float.IsFinite(radius)) return 0;
        if (!Begin(mask, !ignoreTriggers)) return 0;
        var sph = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var c = JMath.J(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        cands.Clear();
        jw.DynamicTree.Query(cands, in box);
        foreach (var p in cands)
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            var col = ((IColShape)s).Col;
            if (results.Contains(col)) continue;
            var jb = s.RigidBody;
            var ori = jb.Orientation;
            var rel = jb.Position - c;
            if (NarrowPhase.Overlap(in sph, in s, in ori, in rel)) results.Add(col);
        }
        cands.Clear();
        return results.Count;
    }

    /// As above, into a fixed buffer: fills at most its length and returns how many it filled.
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int mask = ~0, bool ignoreTriggers = true)
    {
        var list = overlapBuf;
        OverlapSphere(center, radius, list, mask, ignoreTriggers);
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }
    readonly List<Collider> overlapBuf = new();

    /// True when the capsule between a and b (sphere centres) of that radius touches any collider.
    public bool CheckCapsule(Vector3 a, Vector3 b, float radius, int mask = ~0, bool ignoreTriggers = true)
    {
        if (!JMath.Sane(a) || !JMath.Sane(b) || !(radius > 0) || !float.IsFinite(radius)) return false;
        if (!Begin(mask, !ignoreTriggers)) return false;
        var axis = b - a;
        float len = axis.Length();
        var q = len > 1e-6f ? JMath.J(FromTo(Vector3.UnitY, axis / len)) : JQuaternion.Identity;
        var cap = SupportPrimitives.CreateCapsule(radius, len * 0.5f);
        var mid = JMath.J((a + b) * 0.5f);
        var mn = JMath.J(Vector3.Min(a, b) - new Vector3(radius));
        var mx = JMath.J(Vector3.Max(a, b) + new Vector3(radius));
        var box = new JBoundingBox(mn, mx);
        cands.Clear();
        jw.DynamicTree.Query(cands, in box);
        bool any = false;
        foreach (var p in cands)
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            var jb = s.RigidBody;
            var ori = jb.Orientation;
            var pos = jb.Position;
            if (NarrowPhase.Overlap(in cap, in s, in q, in ori, in mid, in pos)) { any = true; break; }
        }
        cands.Clear();
        return any;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    // ---------------------------------------------------------------- for the character controller

    internal struct Sweep
    {
        public Collider col;
        public Vector3 point, normal;
        public float dist;
        public bool overlap;
    }

    void ControllerFilter(CharacterController cc)
    {
        Filters();
        int l = cc.Node.Layer & 31;
        qMask = cc.mask & (int)collides[l];
        qTriggers = false;
        qSkip = cc.body;
        // The controller carries its own child objects along: it never bumps into them.
        qSkipTree = cc.Node;
        qPair = cc.capsule;
        qStaticOnly = false;
    }

    /// Sweeps the controller's upright capsule (sphere centres centre ± halfLen).
    internal bool SweepCapsule(CharacterController cc, Vector3 centre, float radius, float halfLen, Vector3 dir, float dist, out Sweep hit)
    {
        hit = default;
        if (jw == null || !(dist > 0)) return false;
        ControllerFilter(cc);
        var q = JQuaternion.Identity;
        var p = JMath.J(centre);
        var d = JMath.J(dir);
        if (!jw.DynamicTree.SweepCastCapsule(radius, halfLen, in q, in p, in d, dist, sweepPre, sweepPostMover, out var proxy, out _, out var pb, out var n, out float lam))
            return false;
        hit.col = (proxy as IColShape)?.Col;
        hit.point = JMath.V(pb);
        hit.normal = -Mathx.SafeNorm(JMath.V(n), 1e-9f);
        hit.dist = lam;
        hit.overlap = lam <= 0f;
        return true;
    }

    /// The deepest overlap of the capsule with anything fixed: the way out and how far.
    internal bool DeepestOverlap(CharacterController cc, Vector3 centre, float radius, float halfLen, out Vector3 outDir, out float depth)
    {
        outDir = default; depth = 0;
        if (jw == null) return false;
        ControllerFilter(cc);
        qStaticOnly = true;
        var cap = SupportPrimitives.CreateCapsule(radius, halfLen);
        var c = JMath.J(centre);
        var ext = new JVector(radius, radius + halfLen, radius);
        var box = new JBoundingBox(c - ext, c + ext);
        cands.Clear();
        jw.DynamicTree.Query(cands, in box);
        bool any = false;
        foreach (var p in cands)
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            var jb = s.RigidBody;
            var ori = jb.Orientation;
            var rel = jb.Position - c;
            // The yes/no test is much cheaper than finding the depth, and resting contacts are not overlaps.
            if (!NarrowPhase.Overlap(in cap, in s, in ori, in rel)) continue;
            if (!NarrowPhase.MprEpa(in cap, in s, in ori, in rel, out _, out _, out var n, out float pen)) continue;
            if (!(pen > depth) || !float.IsFinite(pen)) continue;
            var nv = JMath.V(n);
            if (nv.LengthSquared() < 1e-12f) continue;
            depth = pen;
            outDir = -Vector3.Normalize(nv);
            any = true;
        }
        cands.Clear();
        return any;
    }

    /// A short ray for the controller's ground checks, with its filters.
    internal bool ControllerRay(CharacterController cc, Vector3 origin, Vector3 dir, float dist, out Vector3 normal)
    {
        normal = default;
        if (jw == null) return false;
        ControllerFilter(cc);
        if (!Ray(origin, dir, dist, out _, out var n, out _)) return false;
        normal = Mathx.SafeNorm(JMath.V(n), 1e-9f);
        return true;
    }
}
