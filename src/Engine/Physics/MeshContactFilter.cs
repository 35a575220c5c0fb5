using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// Contacts with mesh triangles. The library's edge filter turns contacts near shared edges onto the face
/// normal but also reports them as barely touching, so bodies sink into the mesh until an untouched
/// contact pushes them out: rolling things hop at every edge. After the edge filter, a face contact gets
/// back the true depth of the body below that face, when its deepest point lies over the triangle or
/// over a neighbour in the same plane.
internal sealed class MeshContactFilter : INarrowPhaseFilter
{
    readonly TriangleEdgeCollisionFilter edges = new();

    public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float pen)
    {
        if (!edges.Filter(a, b, ref pa, ref pb, ref n, ref pen)) return false;
        bool ta = a is TriangleShape, tb = b is TriangleShape;
        if (ta == tb) return true;
        var tri = (TriangleShape)(ta ? a : b);
        var other = ta ? b : a;
        tri.GetWorldVertices(out var v0, out var v1, out var v2);
        var face = JVector.Cross(v1 - v0, v2 - v0);
        float len = face.Length();
        if (len < 1e-12f) return true;
        face *= 1f / len;
        if (MathF.Abs(JVector.Dot(face, n)) < 0.999f) return true;
        // n pushes b along itself: from the body into the triangle is n when the triangle is b.
        var into = tb ? n : -n;
        var body = other.RigidBody;
        if (body == null) return true;
        var q = body.Orientation;
        var local = JVector.ConjugatedTransform(into, q);
        other.SupportMap(in local, out var sp);
        var deepest = JVector.Transform(sp, q) + body.Position;
        float depth = Depth(deepest, v0, face, into);
        if (!(depth > pen)) return true;
        // The deepest point is where the body presses on the face; the edge filter's point can sit off at
        // the edge, where the push would also spin the body.
        var inBody = deepest;
        var onFace = deepest - into * depth;
        // Past the triangle the face says nothing (beyond a ridge the ground falls away).
        if (!Over(tri, onFace, face)) return true;
        if (tb) { pa = inBody; pb = onFace; }
        else { pa = onFace; pb = inBody; }
        pen = depth;
        return true;
    }

    const float MARGIN = 0.03f;
    const float FLAT = 0.9995f;

    /// True when p (on the triangle's plane) lies over the triangle, or over a triangle up to two steps
    /// away across edges that all continue the same plane (flat ground made of many triangles).
    static bool Over(TriangleShape tri, in JVector p, in JVector face)
    {
        var body = tri.RigidBody;
        var q = body.Orientation;
        var o = body.Position;
        return OverFrom(tri.Mesh, tri.Index, -1, 2, p, face, q, o);
    }

    static bool OverFrom(TriangleMesh mesh, int k, int from, int steps, in JVector p, in JVector face, in JQuaternion q, in JVector o)
    {
        var tris = mesh.Indices;
        ref readonly var t = ref tris[k];
        var verts = mesh.Vertices;
        var w0 = JVector.Transform(verts[t.IndexA], q) + o;
        var w1 = JVector.Transform(verts[t.IndexB], q) + o;
        var w2 = JVector.Transform(verts[t.IndexC], q) + o;
        bool a = Inside(p, w1, w2, face), b = Inside(p, w2, w0, face), c = Inside(p, w0, w1, face);
        if (a && b && c) return true;
        if (steps == 0) return false;
        return (!a && Across(mesh, k, t.NeighborA, from, steps, p, face, q, o))
            || (!b && Across(mesh, k, t.NeighborB, from, steps, p, face, q, o))
            || (!c && Across(mesh, k, t.NeighborC, from, steps, p, face, q, o));
    }

    static bool Across(TriangleMesh mesh, int k, int next, int from, int steps, in JVector p, in JVector face, in JQuaternion q, in JVector o)
    {
        if (next < 0 || next == from) return false;
        var tris = mesh.Indices;
        if (JVector.Dot(tris[k].Normal, tris[next].Normal) < FLAT) return false;
        return OverFrom(mesh, next, k, steps - 1, p, face, q, o);
    }

    static bool Inside(in JVector p, in JVector a, in JVector b, in JVector face)
    {
        var e = b - a;
        float l = e.Length();
        if (l < 1e-9f) return true;
        return JVector.Dot(JVector.Cross(e, p - a), face) / l >= -MARGIN;
    }

    /// How far p lies past the triangle's plane, measured along the push direction.
    static float Depth(in JVector p, in JVector v0, in JVector face, in JVector into)
    {
        float along = JVector.Dot(face, into);
        return JVector.Dot(p - v0, face) / along;
    }
}
