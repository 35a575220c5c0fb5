using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// What the animals' code-built bodies share: every mesh is made once for the run and drawn by every animal of
/// its kind, with a white material whose colours come from the vertices, so a flock or a shoal costs one
/// instanced draw per part. Bodies are lofted from rings; fins, flippers and wings are thin leaves.
static class WildBody
{
    static readonly Dictionary<string, Mesh> made = new();

    /// The mesh called name, built by `build` the first time it is asked for.
    public static Mesh Get(string name, Action<MeshKit> build)
    {
        if (made.TryGetValue(name, out var m)) return m;
        var k = new MeshKit();
        build(k);
        m = k.Done(name);
        made[name] = m;
        return m;
    }

    /// The mesh called name with a coarse stand-in for below px pixels across (MeshKit.Coarse), both made once.
    public static Mesh Coarse(string name, Action<MeshKit> fine, Action<MeshKit> coarse, float px)
    {
        if (made.TryGetValue(name, out var m)) return m;
        return MeshKit.Coarse(Get(name, fine), Get(name + " lo", coarse), px);
    }

    /// The white, vertex-coloured material of the animals, one per gloss in tenths.
    public static Material Skin(float gloss)
    {
        int g10 = Math.Clamp((int)MathF.Round(gloss * 10), 0, 10);
        return G.SharedMat("life_skin" + g10, Vector4.One, g10 / 10f);
    }

    /// A part: an object named n under p at pivot (local), drawing mesh with mat.
    public static Node Part(Node p, string n, Vector3 pivot, Mesh mesh, Material mat)
    {
        var part = new Node(n, p) { LocalPosition = pivot };
        if (mesh != null) part.Add(new MeshRenderer(mesh, mat));
        return part;
    }

    /// Rings round the z axis, one per row of st (z, half width, half height, centre height), joined into a
    /// closed body; col colours each face from its ring (between ring i and i + 1) and the sine of its angle
    /// round the ring (1 on top, -1 underneath), z its middle.
    public static void Loft(MeshKit k, float[,] st, int sides, Func<int, float, float, Vector4> col)
    {
        int n = st.GetLength(0);
        var ring = new Vector3[n * sides];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < sides; j++)
            {
                float a = MathF.Tau * j / sides;
                ring[i * sides + j] = new Vector3(st[i, 1] * MathF.Cos(a), st[i, 3] + st[i, 2] * MathF.Sin(a), st[i, 0]);
            }
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < sides; j++)
            {
                int j1 = (j + 1) % sides;
                var a = ring[i * sides + j]; var b = ring[i * sides + j1];
                var c = ring[(i + 1) * sides + j1]; var d = ring[(i + 1) * sides + j];
                float z = (st[i, 0] + st[i + 1, 0]) * 0.5f;
                k.C = col(i, MathF.Sin(MathF.Tau * (j + 0.5f) / sides), z);
                var axis = new Vector3(0, (st[i, 3] + st[i + 1, 3]) * 0.5f, z);
                var mid = (a + b + c + d) * 0.25f;
                // A ring of no size closes the body in a point.
                if (st[i, 1] <= 1e-5f) k.TriOut(a, c, d, mid - axis);
                else if (st[i + 1, 1] <= 1e-5f) k.TriOut(a, b, c, mid - axis);
                else k.QuadOut(a, b, c, d, mid - axis);
            }
        // Flat caps where an end ring has size.
        for (int e = 0; e < 2; e++)
        {
            int i = e == 0 ? 0 : n - 1;
            if (st[i, 1] <= 1e-5f) continue;
            var dir = new Vector3(0, 0, e == 0 ? -1 : 1);
            k.C = col(Math.Clamp(i - e, 0, n - 2), 0, st[i, 0]);
            for (int j = 1; j + 1 < sides; j++)
                k.TriOut(ring[i * sides], ring[i * sides + j], ring[i * sides + j + 1], dir);
        }
    }

    /// A thin leaf from root to tip, flat across `face` (its normal), `w` wide at its widest and `t` thick;
    /// shape(u) gives the width along it (0 at the root, 1 at the tip) as a fraction of w, swept(u) pushes each
    /// section back along `back`. Both faces are built, so it reads from above and below.
    public static void Leaf(MeshKit k, Vector3 root, Vector3 tip, Vector3 face, float w, float t, Func<float, float> shape,
        Vector3 back = default, Func<float, float> swept = null, int steps = 6)
    {
        var along = tip - root;
        var side = Mathx.SafeNorm(Vector3.Cross(face, along));
        if (side == Vector3.Zero) return;
        var n = Mathx.SafeNorm(face);
        Span<Vector3> lead = stackalloc Vector3[steps + 1];
        Span<Vector3> trail = stackalloc Vector3[steps + 1];
        Span<float> thick = stackalloc float[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float u = i / (float)steps;
            float hw = 0.5f * w * MathF.Max(0, shape(u));
            var c = root + along * u + (swept != null ? back * swept(u) : Vector3.Zero);
            lead[i] = c + side * hw;
            trail[i] = c - side * hw;
            thick[i] = 0.5f * t * MathF.Max(0.15f, shape(u));
        }
        for (int i = 0; i < steps; i++)
        {
            var o0 = n * thick[i]; var o1 = n * thick[i + 1];
            k.QuadOut(lead[i] + o0, lead[i + 1] + o1, trail[i + 1] + o1, trail[i] + o0, n);
            k.QuadOut(lead[i] - o0, lead[i + 1] - o1, trail[i + 1] - o1, trail[i] - o0, -n);
            var mid = (lead[i] + trail[i]) * 0.5f;
            k.QuadOut(lead[i] + o0, lead[i + 1] + o1, lead[i + 1] - o1, lead[i] - o0, lead[i] - mid);
            k.QuadOut(trail[i] + o0, trail[i + 1] + o1, trail[i + 1] - o1, trail[i] - o0, trail[i] - mid);
        }
    }

    /// A small ball of faces (eyes, beads), coloured c.
    public static void Bead(MeshKit k, Vector3 at, float r, Vector4 c)
    {
        k.C = c;
        k.Blob(at, new Vector3(r), 6, 4, 1, 0);
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));
}
