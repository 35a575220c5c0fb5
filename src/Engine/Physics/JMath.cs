using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// Conversions between our maths types and the physics library's, and pose helpers for nodes.
internal static class JMath
{
    /// Positions past this are treated as broken: float precision is gone and squared lengths overflow.
    public const float MAX_COORD = 1e7f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool Sane(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) < MAX_COORD && MathF.Abs(v.Y) < MAX_COORD && MathF.Abs(v.Z) < MAX_COORD;

    public static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;

    /// World position, rotation and (absolute) scale of a node, read from its world matrix.
    public static void Pose(Node n, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var m = n.WorldMatrix;
        pos = m.Translation;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        scale = new Vector3(sx, sy, sz);
        if (sx < 1e-9f || sy < 1e-9f || sz < 1e-9f || !float.IsFinite(sx + sy + sz)) { rot = Quaternion.Identity; return; }
        x /= sx; y /= sy; z /= sz;
        // A mirrored node keeps a proper rotation; the shapes are symmetric anyway.
        if (Vector3.Dot(Vector3.Cross(x, y), z) < 0) z = -z;
        var r = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
        if (!Finite(rot)) rot = Quaternion.Identity;
    }

    public static Quaternion WorldRotation(Node n) { Pose(n, out _, out var r, out _); return r; }

    /// Puts a node at a world pose by writing its local transform (the parent stays where it is).
    public static void SetWorldPose(Node n, Vector3 pos, Quaternion rot)
    {
        var p = n.Parent;
        if (p == null) { n.LocalPosition = pos; n.LocalRotation = rot; return; }
        var pm = p.WorldMatrix;
        if (!Matrix4x4.Invert(pm, out var inv)) return;
        n.LocalPosition = Vector3.Transform(pos, inv);
        var pr = WorldRotation(p);
        n.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * rot);
    }

    public static bool Near(Vector3 a, Vector3 b, float eps) => Vector3.DistanceSquared(a, b) <= eps * eps;
    public static bool Near(Quaternion a, Quaternion b, float eps) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - eps;
    public static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) >= 1f - 1e-7f;

    /// The smallest rotation (as a rotation vector, radians) that turns a into b.
    public static Vector3 RotationBetween(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Normalize(b * Quaternion.Inverse(a));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * angle;
    }
}
