using System.Buffers;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// A collider made from a mesh's triangles, for static and kinematic things (terrain, landmarks).
/// A convex one uses the hull of the vertices instead and may also move freely; a non-convex mesh on a
/// moving body falls back to its hull, with a warning.
public sealed class MeshCollider : Collider
{
    Mesh m;
    bool cvx;
    internal int builtVersion = -1;
    internal MeshShapes cached;

    // Only the triangles whose centre lies in [partMin, partMax) of the mesh's own space, when hasPart.
    bool hasPart;
    Vector3 partMin, partMax;

    public MeshCollider() { }
    public MeshCollider(Mesh mesh) { m = mesh; }

    /// Only the triangles of mesh whose centre lies in the box [min, max) of the mesh's own space. Colliders
    /// that share a mesh share its triangle mesh, so the parts of one big mesh can be made one at a time,
    /// each costing only its own triangles, and still slide smoothly across each other's edges.
    public MeshCollider(Mesh mesh, Vector3 min, Vector3 max)
    {
        m = mesh;
        hasPart = true;
        partMin = min;
        partMax = max;
    }

    public Mesh mesh { get => m; set { if (m == value) return; m = value; Changed(); } }
    public bool convex { get => cvx; set { if (cvx == value) return; cvx = value; Changed(); } }

    internal override bool Stale => m != null && m.Version != builtVersion && builtVersion != -1;

    internal override void Build(in ShapeFrame f, List<RigidBodyShape> into)
    {
        Release();
        if (m == null || m.vertices == null || m.vertices.Length < 3 || m.indices == null || m.indices.Length < 3)
        {
            Log.Warn($"physics: mesh collider on '{node?.Name}' has no mesh; it collides with nothing");
            builtVersion = m?.Version ?? -1;
            return;
        }
        builtVersion = m.Version;
        bool hull = cvx;
        if (!hull && f.dynamic)
        {
            Log.Warn($"physics: mesh collider on moving body '{node?.Name}' uses its convex hull");
            hull = true;
        }
        cached = world.Meshes.Get(m, f, hull ? Vector3.Zero : center, hull, node?.Name);
        if (cached == null) return;
        if (hull)
        {
            var pts = cached.hull;
            Place(new PointCloudShape(pts), () => new ColHull(this, pts), center, Quaternion.Identity, f, into);
            return;
        }
        var tm = cached.tris;
        int n = tm.Indices.Length;
        if (!hasPart)
        {
            for (int i = 0; i < n; i++) into.Add(new ColTri(this, tm, i));
            return;
        }
        // The triangles are baked in the body frame: each centre goes back to the mesh's own space to be tested.
        var iq = Quaternion.Inverse(f.rot);
        var vs = tm.Vertices;
        for (int i = 0; i < n; i++)
        {
            ref readonly var t = ref tm.Indices[i];
            var c = JMath.V(vs[t.IndexA] + vs[t.IndexB] + vs[t.IndexC]) * (1f / 3);
            var local = Vector3.Transform(c - f.pos, iq) / f.scale - center;
            if (local.X >= partMin.X && local.X < partMax.X && local.Y >= partMin.Y && local.Y < partMax.Y
                && local.Z >= partMin.Z && local.Z < partMax.Z)
                into.Add(new ColTri(this, tm, i));
        }
    }

    internal override void Release()
    {
        if (cached != null) { world?.Meshes.Release(cached); cached = null; }
    }
}

/// Triangle meshes and hulls built from render meshes, shared by every collider with the same mesh and scale.
internal sealed class MeshShapes
{
    public TriangleMesh tris;
    public JVector[] hull;
    public int refs;
    public MeshKey key;
}

internal readonly record struct MeshKey(Mesh mesh, int version, Vector3 scale, Vector3 pos, Quaternion rot, Vector3 center, bool hull);

internal sealed class MeshCache
{
    readonly Dictionary<MeshKey, MeshShapes> map = new();
    public int Count => map.Count;

    public MeshShapes Get(Mesh m, in ShapeFrame f, Vector3 center, bool hull, string who)
    {
        // The hull is placed by a transform, so only its scale matters; triangles are baked in the body frame.
        var key = hull ? new MeshKey(m, m.Version, f.scale, Vector3.Zero, Quaternion.Identity, Vector3.Zero, true)
                       : new MeshKey(m, m.Version, f.scale, f.pos, f.rot, center, false);
        if (map.TryGetValue(key, out var e)) { e.refs++; return e; }
        e = hull ? BuildHull(m, f.scale, who) : BuildTris(m, f, center, who);
        if (e == null) return null;
        e.key = key;
        e.refs = 1;
        map[key] = e;
        return e;
    }

    public void Release(MeshShapes e)
    {
        if (--e.refs <= 0) map.Remove(e.key);
    }

    static MeshShapes BuildTris(Mesh m, in ShapeFrame f, Vector3 center, string who)
    {
        var src = m.vertices;
        var idx = m.indices;
        int tri = idx.Length / 3 * 3;
        for (int i = 0; i < tri; i++)
            if ((uint)idx[i] >= (uint)src.Length) { Log.Warn($"physics: mesh '{m.Name}' on '{who}' has an index out of range; no collider"); return null; }
        var buf = ArrayPool<Vector3>.Shared.Rent(src.Length);
        try
        {
            bool plain = f.pos == Vector3.Zero && JMath.IsIdentity(f.rot);
            for (int i = 0; i < src.Length; i++)
            {
                var v = (src[i] + center) * f.scale;
                buf[i] = plain ? v : f.pos + Vector3.Transform(v, f.rot);
                if (!JMath.Sane(buf[i])) { Log.Warn($"physics: mesh '{m.Name}' on '{who}' has a broken vertex; no collider"); return null; }
            }
            var tm = TriangleMesh.Create<Vector3>(buf.AsSpan(0, src.Length), idx.AsSpan(0, tri), true);
            if (tm.Indices.Length == 0) { Log.Warn($"physics: mesh '{m.Name}' on '{who}' has only degenerate triangles; no collider"); return null; }
            return new MeshShapes { tris = tm };
        }
        catch (Exception e)
        {
            Log.Warn($"physics: mesh '{m.Name}' on '{who}' could not be used ({e.Message}); no collider");
            return null;
        }
        finally { ArrayPool<Vector3>.Shared.Return(buf); }
    }

    const int HULL_POINTS = 48;

    static MeshShapes BuildHull(Mesh m, Vector3 scale, string who)
    {
        var pts = new List<JVector>(m.vertices.Length);
        var seen = new HashSet<Vector3>();
        foreach (var v0 in m.vertices)
        {
            var v = v0 * scale;
            if (!JMath.Sane(v)) continue;
            if (seen.Add(v)) pts.Add(JMath.J(v));
        }
        try
        {
            if (pts.Count < 4) throw new ArgumentException("fewer than four points");
            JVector[] hull = pts.Count > HULL_POINTS
                ? ShapeHelper.SampleHull(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), 2).ToArray()
                : pts.ToArray();
            // Probe once: a flat point set is refused here rather than in the middle of a rebuild.
            _ = new PointCloudShape(hull);
            return new MeshShapes { hull = hull };
        }
        catch (Exception e)
        {
            Log.Warn($"physics: mesh '{m.Name}' on '{who}' has no usable hull ({e.Message}); no collider");
            return null;
        }
    }
}
