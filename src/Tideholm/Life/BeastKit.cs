using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Shapes the code-built beasts share: a lofted trunk of elliptic rings, a tapering horn or leg along a path,
/// thin blades for bristles and fingers, and the part node that carries one baked mesh. Each part is one
/// vertex-coloured mesh made once for the whole run, so every animal of a kind draws as a handful of instanced
/// calls.
static class BeastKit
{
    /// One ring of a loft: its z, half width, half height and the height of its centre.
    public readonly record struct Ring(float z, float w, float h, float y);

    /// Elliptic rings joined along z, closed at both ends; `col` colours a face from its centre and outward
    /// direction, so fur can darken along the back and pale under the belly.
    public static void Loft(MeshKit k, ReadOnlySpan<Ring> rings, int sides, Func<Vector3, Vector3, Vector4> col)
    {
        int n = rings.Length;
        var p = new Vector3[n * sides];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < sides; j++)
            {
                float a = MathF.Tau * j / sides;
                var r = rings[i];
                p[i * sides + j] = new Vector3(r.w * MathF.Cos(a), r.y + r.h * MathF.Sin(a), r.z);
            }
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < sides; j++)
            {
                int j1 = (j + 1) % sides;
                var a = p[i * sides + j]; var b = p[i * sides + j1];
                var c = p[(i + 1) * sides + j1]; var d = p[(i + 1) * sides + j];
                var mid = (a + b + c + d) * 0.25f;
                var axis = new Vector3(0, (rings[i].y + rings[i + 1].y) * 0.5f, mid.Z);
                var o = mid - axis;
                k.C = col(mid, Mathx.SafeNorm(o));
                k.QuadOut(a, b, c, d, o);
            }
        Cap(k, p, 0, sides, -Vector3.UnitZ, col);
        Cap(k, p, n - 1, sides, Vector3.UnitZ, col);
    }

    static void Cap(MeshKit k, Vector3[] p, int i, int sides, Vector3 dir, Func<Vector3, Vector3, Vector4> col)
    {
        var c = Vector3.Zero;
        for (int j = 0; j < sides; j++) c += p[i * sides + j];
        c /= sides;
        k.C = col(c, dir);
        for (int j = 0; j < sides; j++)
            k.TriOut(c, p[i * sides + j], p[i * sides + (j + 1) % sides], dir);
    }

    /// A round tube along a path whose radius runs from r0 to r1 (a point when r1 is 0): tusks, legs, stalks.
    public static void Horn(MeshKit k, ReadOnlySpan<Vector3> path, float r0, float r1, int sides)
    {
        Span<float> rad = stackalloc float[path.Length];
        for (int i = 0; i < rad.Length; i++) rad[i] = Mathx.Lerp(r0, r1, i / (float)(rad.Length - 1));
        k.Tube(path, rad, sides);
    }

    /// A thin double-sided blade from a base of width w across `across` to a tip: a bristle or an ear.
    public static void Blade(MeshKit k, Vector3 baseC, Vector3 across, float w, Vector3 tip)
    {
        var a = baseC - across * (w * 0.5f);
        var b = baseC + across * (w * 0.5f);
        var n = Vector3.Cross(b - a, tip - a);
        k.TriOut(a, b, tip, n);
        k.TriOut(a, b, tip, -n);
    }

    /// A plain ellipsoid about c with radii r, coloured by face.
    public static void Egg(MeshKit k, Vector3 c, Vector3 r, int lon, int lat, Func<Vector3, Vector3, Vector4> col, float floorY = float.NegativeInfinity) =>
        k.Blob(c, r, lon, lat, 0, 0, floorY, col);

    /// A part at its pivot under root, drawing its baked mesh (made about the pivot, so a pose turns it there).
    public static Node Part(Node root, string name, Vector3 pivot, Mesh mesh, Material mat)
    {
        var n = new Node(name, root) { LocalPosition = pivot };
        n.Add(new MeshRenderer(mesh, mat));
        return n;
    }

    /// A colour a little lighter or darker by a seeded hash of the face, so fur and shell do not look painted.
    public static Vector4 Mottle(Vector4 c, Vector3 at, float amount, uint seed)
    {
        float k = 1 + amount * (MeshKit.Noise3(at * 23f, seed) * 2 - 1);
        return new Vector4(c.X * k, c.Y * k, c.Z * k, 1);
    }

    // ---- small helpers the walking animals share ----

    /// The level part of v, of unit length (zero when v is vertical or zero).
    public static Vector3 Flat(Vector3 v) => Mathx.SafeNorm(new Vector3(v.X, 0, v.Z));

    public static float FlatDist(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, z = a.Z - b.Z;
        return MathF.Sqrt(x * x + z * z);
    }

    /// A random point in the unit ball, from the animals' own chance.
    public static Vector3 InBall()
    {
        var r = Life.dice;
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
        return Vector3.Zero;
    }
}
