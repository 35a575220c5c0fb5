using System.Numerics;

namespace Tideholm.Engine;

/// A keyframed clip: per bone a track of local rotations and, optionally, local positions.
/// Keys are sampled with a Catmull-Rom spline (rotations on the unit quaternion sphere, renormalised), so motion
/// is smooth through the keys instead of stopping at each one; Linear uses slerp and lerp.
public sealed class AnimClip
{
    public enum Interp { Smooth, Linear }

    public readonly string Name;
    /// Seconds from the first to the last frame; a looping clip's key at Length is the same pose as at 0.
    public float Length;
    public bool Loop = true;
    /// Stop on the last frame and keep showing it. Wins over Loop.
    public bool HoldLast;
    public Interp interp = Interp.Smooth;
    readonly List<AnimTrack> tracks = new();

    public AnimClip(string name, float length)
    {
        Name = name;
        Length = length > 0 ? length : 1e-3f;
    }

    public IReadOnlyList<AnimTrack> Tracks => tracks;

    /// The track of a bone (a name, or a path "Hips/Spine" from the animator's node), made when first asked.
    public AnimTrack Track(string bone)
    {
        foreach (var t in tracks) if (t.Bone == bone) return t;
        var n = new AnimTrack(bone);
        tracks.Add(n);
        return n;
    }

    /// Adds a rotation key; shorthand for Track(bone).Rot(t, q).
    public AnimClip Rot(string bone, float t, Quaternion q) { Track(bone).Rot(t, q); return this; }
    public AnimClip Pos(string bone, float t, Vector3 p) { Track(bone).Pos(t, p); return this; }

    public override string ToString() => Name;
}

/// One bone's keys, kept sorted by time.
public sealed class AnimTrack
{
    public readonly string Bone;
    internal readonly List<float> rt = new();
    internal readonly List<Quaternion> rv = new();
    internal readonly List<float> pt = new();
    internal readonly List<Vector3> pv = new();

    public AnimTrack(string bone) { Bone = bone; }

    public bool HasRotation => rt.Count > 0;
    public bool HasPosition => pt.Count > 0;
    public int RotationKeys => rt.Count;
    public int PositionKeys => pt.Count;

    /// Adds or replaces the rotation key at time t.
    public AnimTrack Rot(float t, Quaternion q)
    {
        Insert(rt, rv, t, Quaternion.Normalize(q));
        return this;
    }

    public AnimTrack Pos(float t, Vector3 p)
    {
        Insert(pt, pv, t, p);
        return this;
    }

    static void Insert<T>(List<float> ts, List<T> vs, float t, T v)
    {
        int i = ts.BinarySearch(t);
        if (i >= 0) { vs[i] = v; return; }
        i = ~i;
        ts.Insert(i, t);
        vs.Insert(i, v);
    }

    public Quaternion SampleRot(float t, AnimClip c)
    {
        int n = rt.Count;
        if (n == 0) return Quaternion.Identity;
        if (n == 1) return rv[0];
        Span(rt, t, c, out int i1, out float t0, out float t1, out float t2, out float t3, out int n1);
        float s = t2 > t1 ? Mathx.Clamp01((t - t1) / (t2 - t1)) : 0;
        int i0 = Wrap(i1 - 1, n1, c), i2 = Wrap(i1 + 1, n1, c), i3 = Wrap(i1 + 2, n1, c);
        var q1 = rv[i1];
        var q2 = Align(rv[i2], q1);
        if (c.interp == AnimClip.Interp.Linear) return Quaternion.Slerp(q1, q2, s);
        var q0 = Align(rv[i0], q1);
        var q3 = Align(rv[i3], q2);
        var v = Hermite(ToV(q0), ToV(q1), ToV(q2), ToV(q3), t0, t1, t2, t3, s);
        float l = v.Length();
        return l > 1e-6f ? new Quaternion(v.X / l, v.Y / l, v.Z / l, v.W / l) : q1;
    }

    public Vector3 SamplePos(float t, AnimClip c)
    {
        int n = pt.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return pv[0];
        Span(pt, t, c, out int i1, out float t0, out float t1, out float t2, out float t3, out int n1);
        float s = t2 > t1 ? Mathx.Clamp01((t - t1) / (t2 - t1)) : 0;
        int i0 = Wrap(i1 - 1, n1, c), i2 = Wrap(i1 + 1, n1, c), i3 = Wrap(i1 + 2, n1, c);
        if (c.interp == AnimClip.Interp.Linear) return Vector3.Lerp(pv[i1], pv[i2], s);
        var v = Hermite(new Vector4(pv[i0], 0), new Vector4(pv[i1], 0), new Vector4(pv[i2], 0), new Vector4(pv[i3], 0), t0, t1, t2, t3, s);
        return new Vector3(v.X, v.Y, v.Z);
    }

    // Finds the key span holding t. On a looping clip a last key sitting at Length repeats key 0, so it is left
    // out of the cycle (n1 keys) and the spline runs on across the seam; times of the neighbours are unwrapped.
    static void Span(List<float> ts, float t, AnimClip c, out int i1, out float t0, out float t1, out float t2, out float t3, out int n1)
    {
        int n = ts.Count;
        bool loop = c.Loop && !c.HoldLast;
        float L = c.Length;
        n1 = n;
        if (loop && ts[n - 1] >= L - 1e-5f && n > 1) n1 = n - 1;
        if (!loop)
        {
            if (t <= ts[0]) { i1 = 0; t1 = ts[0]; t2 = ts[1]; t0 = t1 - (t2 - t1); t3 = n > 2 ? ts[2] : t2 + (t2 - t1); return; }
            int j = ts.BinarySearch(t);
            if (j < 0) j = ~j - 1;
            if (j >= n - 1) j = n - 2;
            i1 = j;
            t1 = ts[j]; t2 = ts[j + 1];
            t0 = j > 0 ? ts[j - 1] : t1 - (t2 - t1);
            t3 = j + 2 < n ? ts[j + 2] : t2 + (t2 - t1);
            return;
        }
        // Looping: t is already in [0, L).
        int k = ts.BinarySearch(t);
        if (k < 0) k = ~k - 1;
        if (k >= n1) k = n1 - 1;
        float shift = 0;
        if (k < 0) { k = n1 - 1; shift = -L; }
        i1 = k;
        t1 = ts[k] + shift;
        t2 = KeyTime(ts, k + 1, n1, L) + shift;
        t0 = KeyTime(ts, k - 1, n1, L) + shift;
        t3 = KeyTime(ts, k + 2, n1, L) + shift;
    }

    // Time of key i of a cycle of n keys repeating every L seconds (i may run past either end).
    static float KeyTime(List<float> ts, int i, int n, float L)
    {
        int w = ((i % n) + n) % n;
        int lap = (int)MathF.Floor((float)i / n);
        return ts[w] + lap * L;
    }

    static int Wrap(int i, int n, AnimClip c) =>
        c.Loop && !c.HoldLast ? ((i % n) + n) % n : i < 0 ? 0 : i >= n ? n - 1 : i;

    static Quaternion Align(Quaternion q, Quaternion to) => Quaternion.Dot(q, to) < 0 ? Quaternion.Negate(q) : q;
    static Vector4 ToV(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    // Cubic Hermite on uneven key times with Catmull-Rom tangents.
    static Vector4 Hermite(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t0, float t1, float t2, float t3, float s)
    {
        float dt = t2 - t1;
        var m1 = t2 - t0 > 1e-6f ? (p2 - p0) * (dt / (t2 - t0)) : Vector4.Zero;
        var m2 = t3 - t1 > 1e-6f ? (p3 - p1) * (dt / (t3 - t1)) : Vector4.Zero;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * p1 + (s3 - 2 * s2 + s) * m1 + (-2 * s3 + 3 * s2) * p2 + (s3 - s2) * m2;
    }
}
