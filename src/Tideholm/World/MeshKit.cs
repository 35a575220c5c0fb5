using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Grows a flat-shaded, vertex-coloured mesh for the code-built props. Every face gets corners of its own, so
/// the low-poly facets read clearly under the banded lighting; `M` places whatever is added next.
internal sealed class MeshKit
{
    readonly List<Vector3> pos = new(), nrm = new();
    readonly List<Vector4> cols = new();
    readonly List<int> idx = new();
    Matrix4x4 m = Matrix4x4.Identity;
    bool mirror;

    /// Colour of the faces added next (multiplies the material colour, so 1 keeps it).
    public Vector4 C = Vector4.One;

    public Matrix4x4 M
    {
        get => m;
        set { m = value; mirror = value.GetDeterminant() < 0; }
    }

    public int Tris => idx.Count / 3;
    public int Verts => pos.Count;

    public void Tri(Vector3 a, Vector3 b, Vector3 c) => Tri(a, b, c, C, C, C);

    /// A triangle wound counter-clockwise as seen from its front.
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector4 ca, Vector4 cb, Vector4 cc)
    {
        a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); c = Vector3.Transform(c, m);
        if (mirror) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        var f = Vector3.Cross(b - a, c - a);
        float l = f.Length();
        if (!(l > 1e-9f)) return;
        f /= l;
        int s = pos.Count;
        pos.Add(a); pos.Add(b); pos.Add(c);
        nrm.Add(f); nrm.Add(f); nrm.Add(f);
        cols.Add(ca); cols.Add(cb); cols.Add(cc);
        idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
    }

    /// A triangle turned so that its front faces along dir.
    public void TriOut(Vector3 a, Vector3 b, Vector3 c, Vector3 dir)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), dir) < 0) Tri(a, c, b); else Tri(a, b, c);
    }

    /// Corners in order round the quad, counter-clockwise from the front.
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { Tri(a, b, c); Tri(a, c, d); }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 ca, Vector4 cb, Vector4 cc, Vector4 cd)
    {
        Tri(a, b, c, ca, cb, cc);
        Tri(a, c, d, ca, cc, cd);
    }

    /// A quad turned so that its front faces along dir.
    public void QuadOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 dir)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), dir) < 0) Quad(a, d, c, b); else Quad(a, b, c, d);
    }

    /// A box of the given size about c, turned by r; `bottom` false leaves out the face that sits on the ground.
    public void Box(Vector3 c, Vector3 size, Quaternion r, bool bottom = true)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = c + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), r);
        var ux = Vector3.Transform(Vector3.UnitX, r);
        var uy = Vector3.Transform(Vector3.UnitY, r);
        var uz = Vector3.Transform(Vector3.UnitZ, r);
        QuadOut(p[1], p[3], p[7], p[5], ux);
        QuadOut(p[0], p[4], p[6], p[2], -ux);
        QuadOut(p[2], p[6], p[7], p[3], uy);
        if (bottom) QuadOut(p[0], p[1], p[5], p[4], -uy);
        QuadOut(p[4], p[5], p[7], p[6], uz);
        QuadOut(p[0], p[2], p[3], p[1], -uz);
    }

    public void Box(Vector3 c, Vector3 size, bool bottom = true) => Box(c, size, Quaternion.Identity, bottom);

    /// Rings of `sides` corners round a path, one radius per point, closed at the ends when asked. `col` gives a
    /// face colour from (segment, side); `phase` turns the rings (radians) so neighbouring tubes differ.
    public void Tube(ReadOnlySpan<Vector3> path, ReadOnlySpan<float> rad, int sides, bool cap0 = true, bool cap1 = true,
        Func<int, int, Vector4> col = null, float phase = 0, Vector3? side = null)
    {
        int n = path.Length;
        if (n < 2 || sides < 3) return;
        var ring = new Vector3[n * sides];
        var t0 = Mathx.SafeNorm(path[1] - path[0]);
        var nv = side ?? (MathF.Abs(t0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        nv = Mathx.SafeNorm(nv - t0 * Vector3.Dot(nv, t0));
        for (int i = 0; i < n; i++)
        {
            var t = Mathx.SafeNorm(i == 0 ? path[1] - path[0] : i == n - 1 ? path[i] - path[i - 1] : path[i + 1] - path[i - 1]);
            // Carry the side vector along the path so the rings do not twist.
            nv = Mathx.SafeNorm(nv - t * Vector3.Dot(nv, t));
            if (nv == Vector3.Zero) nv = Mathx.SafeNorm(Vector3.Cross(t, Vector3.UnitX));
            var bv = Vector3.Cross(t, nv);
            for (int j = 0; j < sides; j++)
            {
                float a = phase + MathF.Tau * j / sides;
                ring[i * sides + j] = path[i] + rad[i] * (MathF.Cos(a) * nv + MathF.Sin(a) * bv);
            }
        }
        var keep = C;
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < sides; j++)
            {
                int j1 = (j + 1) % sides;
                var a = ring[i * sides + j]; var b = ring[i * sides + j1];
                var c = ring[(i + 1) * sides + j1]; var d = ring[(i + 1) * sides + j];
                var mid = (a + b + c + d) * 0.25f;
                var axis = (path[i] + path[i + 1]) * 0.5f;
                if (col != null) C = col(i, j);
                if (rad[i] <= 1e-5f) TriOut(a, c, d, mid - axis);
                else if (rad[i + 1] <= 1e-5f) TriOut(a, b, c, mid - axis);
                else QuadOut(a, b, c, d, mid - axis);
            }
        C = keep;
        if (cap0 && rad[0] > 1e-5f) Cap(ring, 0, sides, path[0], path[0] - path[1]);
        if (cap1 && rad[n - 1] > 1e-5f) Cap(ring, n - 1, sides, path[n - 1], path[n - 1] - path[n - 2]);
    }

    void Cap(Vector3[] ring, int i, int sides, Vector3 centre, Vector3 dir)
    {
        for (int j = 1; j + 1 < sides; j++)
            TriOut(ring[i * sides], ring[i * sides + j], ring[i * sides + j + 1], dir);
    }

    /// A straight tube from a to b.
    public void Rod(Vector3 a, Vector3 b, float ra, float rb, int sides, bool caps = true, float phase = 0)
    {
        Span<Vector3> p = stackalloc Vector3[] { a, b };
        Span<float> r = stackalloc float[] { ra, rb };
        Tube(p, r, sides, caps, caps, null, phase);
    }

    /// A lumpy ball: a latitude-longitude shell about c with radii r, each corner pushed in or out by noise of
    /// strength `jit`, cut flat below `floorY` (in the ball's own frame). `shade` colours each face by its centre
    /// and its normal in that frame.
    public void Blob(Vector3 c, Vector3 r, int lon, int lat, uint seed, float jit, float floorY = float.NegativeInfinity,
        Func<Vector3, Vector3, Vector4> shade = null, Quaternion? rot = null, float capY = float.PositiveInfinity)
    {
        var q = rot ?? Quaternion.Identity;
        var g = new Vector3[(lat + 1) * lon];
        for (int y = 0; y <= lat; y++)
        {
            float th = MathF.PI * y / lat;
            for (int x = 0; x < lon; x++)
            {
                // Stagger alternate rows half a step so the facets are triangles of varied shape.
                float ph = MathF.Tau * (x + (y % 2) * 0.5f) / lon;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                float k = 1 + jit * (Noise3(d * 1.7f, seed) * 2 - 1) + 0.5f * jit * (Noise3(d * 4.1f, seed + 7) * 2 - 1);
                var p = d * r * k;
                if (p.Y < floorY) p.Y = floorY + (p.Y - floorY) * 0.05f;
                if (p.Y > capY) p.Y = capY + (p.Y - capY) * 0.15f;
                g[y * lon + x] = p;
            }
        }
        var keep = C;
        for (int y = 0; y < lat; y++)
            for (int x = 0; x < lon; x++)
            {
                int x1 = (x + 1) % lon;
                var a = g[y * lon + x]; var b = g[y * lon + x1];
                var cc = g[(y + 1) * lon + x1]; var d = g[(y + 1) * lon + x];
                if (y != 0) Face(a, b, d, c, q, shade);
                if (y != lat - 1) Face(b, cc, d, c, q, shade);
            }
        C = keep;
    }

    void Face(Vector3 a, Vector3 b, Vector3 d, Vector3 c, Quaternion q, Func<Vector3, Vector3, Vector4> shade)
    {
        var mid = (a + b + d) / 3;
        var f = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(f, mid) < 0) { (b, d) = (d, b); f = -f; }
        if (shade != null) C = shade(mid, Mathx.SafeNorm(f));
        Tri(c + Vector3.Transform(a, q), c + Vector3.Transform(b, q), c + Vector3.Transform(d, q));
    }

    /// Turns a profile of (radius, height) points about the y axis through c in `seg` steps. The front of each
    /// face is on the left of the profile's direction: a profile climbing the outside faces out, one coming back
    /// down the inside faces the axis. `jit` moves corners in and out; `col` colours by (profile step, step round).
    public void Lathe(Vector3 c, ReadOnlySpan<Vector2> prof, int seg, Func<int, int, Vector4> col = null, uint seed = 0,
        float jit = 0, float phase = 0)
    {
        int n = prof.Length;
        var g = new Vector3[n * seg];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < seg; j++)
            {
                float a = phase + MathF.Tau * j / seg;
                float k = 1 + jit * (Hash01(seed, (uint)(i * 131 + j)) * 2 - 1);
                g[i * seg + j] = c + new Vector3(prof[i].X * k * MathF.Cos(a), prof[i].Y, prof[i].X * k * MathF.Sin(a));
            }
        var keep = C;
        for (int i = 0; i < n - 1; i++)
        {
            float dr = prof[i + 1].X - prof[i].X, dy = prof[i + 1].Y - prof[i].Y;
            for (int j = 0; j < seg; j++)
            {
                int j1 = (j + 1) % seg;
                float am = phase + MathF.Tau * (j + 0.5f) / seg;
                var dir = dy * new Vector3(MathF.Cos(am), 0, MathF.Sin(am)) - dr * Vector3.UnitY;
                if (col != null) C = col(i, j);
                var a = g[i * seg + j]; var b = g[i * seg + j1]; var cc = g[(i + 1) * seg + j1]; var d = g[(i + 1) * seg + j];
                if (prof[i].X <= 1e-5f) TriOut(a, cc, d, dir);
                else if (prof[i + 1].X <= 1e-5f) TriOut(a, b, cc, dir);
                else QuadOut(a, b, cc, d, dir);
            }
        }
        C = keep;
    }

    /// A convex outline in the x-y plane pushed out from z0 to z1, closed at both ends.
    public void Extrude(ReadOnlySpan<Vector2> poly, float z0, float z1)
    {
        int n = poly.Length;
        var mid = Vector2.Zero;
        foreach (var p in poly) mid += p;
        mid /= n;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % n];
            var e = (a + b) * 0.5f - mid;
            QuadOut(new Vector3(a, z0), new Vector3(b, z0), new Vector3(b, z1), new Vector3(a, z1), new Vector3(e, 0));
        }
        for (int i = 1; i + 1 < n; i++)
        {
            TriOut(new Vector3(poly[0], z0), new Vector3(poly[i], z0), new Vector3(poly[i + 1], z0), -Vector3.UnitZ);
            TriOut(new Vector3(poly[0], z1), new Vector3(poly[i], z1), new Vector3(poly[i + 1], z1), Vector3.UnitZ);
        }
    }

    /// An eight-faced bead about c with radii r.
    public void Octa(Vector3 c, Vector3 r)
    {
        Span<Vector3> v = stackalloc Vector3[] { new(r.X, 0, 0), new(0, 0, r.Z), new(-r.X, 0, 0), new(0, 0, -r.Z) };
        for (int i = 0; i < 4; i++)
        {
            var a = c + v[i]; var b = c + v[(i + 1) % 4];
            TriOut(a, b, c + new Vector3(0, r.Y, 0), (v[i] + v[(i + 1) % 4]) + new Vector3(0, r.Y, 0));
            TriOut(a, b, c - new Vector3(0, r.Y, 0), (v[i] + v[(i + 1) % 4]) - new Vector3(0, r.Y, 0));
        }
    }

    /// A twenty-faced stone about c with radii r, its corners jittered by `jit`; colours by face as in Blob.
    public void Ico(Vector3 c, Vector3 r, uint seed, float jit, Func<Vector3, Vector3, Vector4> shade = null, Quaternion? rot = null)
    {
        var q = rot ?? Quaternion.Identity;
        Span<Vector3> v = stackalloc Vector3[12];
        for (int i = 0; i < 12; i++)
        {
            var d = Vector3.Normalize(ICO_V[i]);
            float k = 1 + jit * (Hash01(seed, (uint)i) * 2 - 1);
            v[i] = d * r * k;
        }
        var keep = C;
        for (int i = 0; i < ICO_F.Length; i += 3)
            Face(v[ICO_F[i]], v[ICO_F[i + 1]], v[ICO_F[i + 2]], c, q, shade);
        C = keep;
    }

    static readonly float PHI = (1 + MathF.Sqrt(5)) / 2;
    /// The icosahedron's 12 corners and 20 faces (wound alike), shared with the explosion's sphere.
    internal static readonly Vector3[] ICO_V =
    {
        new(-1, PHI, 0), new(1, PHI, 0), new(-1, -PHI, 0), new(1, -PHI, 0),
        new(0, -1, PHI), new(0, 1, PHI), new(0, -1, -PHI), new(0, 1, -PHI),
        new(PHI, 0, -1), new(PHI, 0, 1), new(-PHI, 0, -1), new(-PHI, 0, 1),
    };
    internal static readonly int[] ICO_F =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    /// Gives fine one coarser stand-in, drawn while its renderer's bounds span fewer than px pixels on screen
    /// (Mesh.coarser), and returns fine. Builders make the stand-in from the same shape with fewer sides and
    /// without the details that would be under a pixel at that size.
    public static Mesh Coarse(Mesh fine, Mesh coarse, float px)
    {
        fine.coarser = new[] { coarse };
        fine.coarserPx = new[] { px };
        return fine;
    }

    /// Two stand-ins, the second for below px2 (under px); a null first one keeps the fine mesh down to px2.
    public static Mesh Coarse(Mesh fine, Mesh coarse, float px, Mesh coarser, float px2)
    {
        fine.coarser = new[] { coarse, coarser };
        fine.coarserPx = new[] { px, px2 };
        return fine;
    }

    public Mesh Done(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            vertices = pos.ToArray(),
            normals = nrm.ToArray(),
            colors = cols.ToArray(),
            indices = idx.ToArray(),
        };
        mesh.Changed();
        return mesh;
    }

    // Deterministic numbers for shapes: the same name gives the same model on every run.

    public static uint Seed(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    public static float Hash01(uint seed, uint i)
    {
        uint h = seed ^ (i * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// Smooth value noise in 0..1.
    public static float Noise3(Vector3 p, uint seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        float L(int dx, int dy, int dz) => Hash01(seed, (uint)((x0 + dx) * 73856093 ^ (y0 + dy) * 19349663 ^ (z0 + dz) * 83492791));
        float a = Mathx.Lerp(L(0, 0, 0), L(1, 0, 0), fx), b = Mathx.Lerp(L(0, 1, 0), L(1, 1, 0), fx);
        float c = Mathx.Lerp(L(0, 0, 1), L(1, 0, 1), fx), d = Mathx.Lerp(L(0, 1, 1), L(1, 1, 1), fx);
        return Mathx.Lerp(Mathx.Lerp(a, b, fy), Mathx.Lerp(c, d, fy), fz);
    }

    /// A small seeded random source for one model.
    public sealed class Dice
    {
        uint s; uint i;
        public Dice(string name) { s = Seed(name); }
        public float R() => Hash01(s, i++);
        public float R(float a, float b) => a + (b - a) * R();
    }

    /// Grey level k as a vertex colour.
    public static Vector4 K(float k) => new(k, k, k, 1);

    /// Euler angles in degrees, as the prop tables give them.
    public static Quaternion Rot(float x, float y, float z) => Mathx.Euler(x, y, z);

    public static Matrix4x4 At(Vector3 p, Quaternion r, float s = 1) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
}
