using System.Numerics;

namespace Tideholm.Engine;

/// Six planes of a view volume, normals pointing inwards (a point p is inside when dot(n, p) + d >= 0 for all).
public struct Frustum
{
    public Plane p0, p1, p2, p3, p4, p5;

    /// Planes of a System.Numerics (row-vector) view-projection matrix with GL clip depth -w..w.
    public static Frustum FromViewProj(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Norm(c4 + c1), p1 = Norm(c4 - c1),
            p2 = Norm(c4 + c2), p3 = Norm(c4 - c2),
            p4 = Norm(c4 + c3), p5 = Norm(c4 - c3),
        };
    }

    static Plane Norm(Vector4 v)
    {
        float l = new Vector3(v.X, v.Y, v.Z).Length();
        return l > 0 ? new Plane(v.X / l, v.Y / l, v.Z / l, v.W / l) : new Plane(0, 0, 0, 1);
    }

    /// False only when the box lies wholly outside one plane (conservative near the corners).
    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        Side(p0, min, max) && Side(p1, min, max) && Side(p2, min, max)
        && Side(p3, min, max) && Side(p4, min, max) && Side(p5, min, max);

    static bool Side(in Plane p, Vector3 min, Vector3 max)
    {
        // The box corner farthest along the normal.
        float x = p.Normal.X >= 0 ? max.X : min.X;
        float y = p.Normal.Y >= 0 ? max.Y : min.Y;
        float z = p.Normal.Z >= 0 ? max.Z : min.Z;
        return p.Normal.X * x + p.Normal.Y * y + p.Normal.Z * z + p.D >= 0;
    }
}

/// The draw-or-skip decision for one renderer, kept free of any GPU state.
public static class Culling
{
    /// World-space box around a local box under the given transform.
    public static void WorldBounds(in Matrix4x4 m, Vector3 min, Vector3 max, out Vector3 wmin, out Vector3 wmax)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        var wc = Vector3.Transform(c, m);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        wmin = wc - we;
        wmax = wc + we;
    }

    /// Distance from p to the nearest point of the box (0 inside).
    public static float DistanceToBox(Vector3 p, Vector3 min, Vector3 max)
    {
        var q = Vector3.Clamp(p, min, max);
        return Vector3.Distance(p, q);
    }

    /// Whether a world box is drawn: inside the view volume, and not beyond its layer's cull distance
    /// (measured to the box's nearest point, so a wide batch stays while any part of it is near enough;
    /// 0 means no layer limit).
    public static bool Visible(in Frustum f, Vector3 wmin, Vector3 wmax, Vector3 camPos, float layerCull)
    {
        if (!(wmin.X <= wmax.X) || !Mathx.Finite(wmin) || !Mathx.Finite(wmax)) return false;
        if (layerCull > 0 && DistanceToBox(camPos, wmin, wmax) > layerCull) return false;
        return f.Intersects(wmin, wmax);
    }

    /// The distance limit for drawing a renderer: its layer's cull distance (0 = none), cut down to the fog's
    /// end when fog hides everything beyond it. 0 means no limit.
    public static float DrawLimit(float layerCull, bool fog, float fogEnd)
    {
        if (!fog || !(fogEnd > 0)) return layerCull;
        return layerCull > 0 ? MathF.Min(layerCull, fogEnd) : fogEnd;
    }

    /// Whether a caster whose bounds come as near as dist to the camera goes into the shadow map, by its
    /// layer's shadow distance: 0 no limit, below 0 never, else only up to that many metres.
    public static bool CastsShadow(float layerShadowCull, float dist) =>
        layerShadowCull == 0 || (layerShadowCull > 0 && dist <= layerShadowCull);

    /// Local bounds under a transform, then Visible.
    public static bool Visible(in Frustum f, in Matrix4x4 world, Vector3 min, Vector3 max, Vector3 camPos, float layerCull)
    {
        WorldBounds(world, min, max, out var wmin, out var wmax);
        return Visible(f, wmin, wmax, camPos, layerCull);
    }
}

/// Projection and view matrices in System.Numerics' row-vector form, with GL's -1..1 clip depth.
public static class Proj
{
    public static Matrix4x4 Perspective(float fovYDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDeg * Mathx.Deg * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2 / (right - left), 0, 0, 0,
            0, 2 / (top - bottom), 0, 0,
            0, 0, -2 / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// View matrix of an eye at pos looking along fwd, with screen right = cross(up, fwd): the node convention
    /// (+x right when looking along +z). The view mirrors, so a triangle whose cross(b - a, c - a) faces the
    /// eye shows clockwise on screen; drawing through it culls the other side.
    public static Matrix4x4 LookAlong(Vector3 pos, Vector3 fwd, Vector3 up)
    {
        var f = Mathx.SafeNorm(fwd);
        if (f == Vector3.Zero) f = Vector3.UnitZ;
        var r = Mathx.SafeNorm(Vector3.Cross(up, f));
        if (r == Vector3.Zero) r = Mathx.SafeNorm(Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f));
        var u = Vector3.Cross(f, r);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, pos), -Vector3.Dot(u, pos), Vector3.Dot(f, pos), 1);
    }
}

/// Keeps the few nearest of a stream of candidates, nearest first (the point lights worth shading per pixel).
public sealed class NearestFew<T> where T : class
{
    readonly T[] items;
    readonly float[] dist;
    int max;

    public NearestFew(int capacity) { items = new T[capacity]; dist = new float[capacity]; max = capacity; }

    public int Count { get; private set; }
    public T this[int i] => items[i];

    /// Forgets the candidates and keeps at most max from now on (up to the capacity).
    public void Clear(int keep)
    {
        Array.Clear(items);
        Count = 0;
        max = Math.Clamp(keep, 0, items.Length);
    }

    public void Offer(T item, float d)
    {
        if (max == 0 || !(d >= 0)) return;
        int at = Count;
        while (at > 0 && dist[at - 1] > d) at--;
        if (at >= max) return;
        for (int k = Math.Min(Count, max - 1); k > at; k--) { items[k] = items[k - 1]; dist[k] = dist[k - 1]; }
        items[at] = item;
        dist[at] = d;
        if (Count < max) Count++;
    }
}
