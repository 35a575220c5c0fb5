using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The code-built shark's three meshes (body, tail, lower jaw), made once per variant: a lofted torso that is
/// dark above and pale below, so it reads as a shark from over and under the water, with a tall dorsal fin,
/// swept pectoral fins, a forked tail, and for the hammerhead the wide head that gives it its name. Colours
/// are in the vertices; one white material draws every shark.
static class SharkMesh
{
    public readonly record struct Set(Mesh body, Mesh tail, Mesh jaw);

    static readonly Dictionary<string, Set> made = new();
    public static readonly Vector4 BELLY = G.Hex("#F2F4FA");
    static readonly Vector4 MOUTH = new(0.45f, 0.12f, 0.14f, 1);

    /// The body's proportions per variant (the object's size scales on top): a baby is small all over, a
    /// chubby wide and deep.
    public static Vector3 Form(string v) => v switch
    {
        "baby" => new Vector3(0.55f),
        "chubby" => new Vector3(1.25f, 1.2f, 1.1f),
        _ => Vector3.One,
    };

    // Stations along the torso, nose first: z, half width, half height, centre height.
    static readonly float[,] LOFT =
    {
        { 1.58f, 0.02f, 0.02f, -0.02f },
        { 1.45f, 0.16f, 0.14f, -0.02f },
        { 1.2f, 0.3f, 0.3f, 0 },
        { 0.8f, 0.4f, 0.42f, 0.02f },
        { 0.3f, 0.42f, 0.46f, 0.03f },
        { -0.2f, 0.36f, 0.4f, 0.03f },
        { -0.7f, 0.25f, 0.28f, 0.02f },
        { -1.15f, 0.14f, 0.16f, 0.01f },
        { -1.5f, 0.08f, 0.1f, 0 },
    };
    const int SIDES = 12;

    public static Set For(string variant, Vector4 skin)
    {
        if (made.TryGetValue(variant, out var s)) return s;
        s = new Set(Body(variant, skin), Tail(skin), Jaw());
        made[variant] = s;
        return s;
    }

    static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, 1);

    static Mesh Body(string variant, Vector4 skin)
    {
        var k = new MeshKit();
        int n = LOFT.GetLength(0);
        var ring = new Vector3[n * SIDES];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < SIDES; j++)
            {
                float a = MathF.Tau * j / SIDES;
                ring[i * SIDES + j] = new Vector3(LOFT[i, 1] * MathF.Cos(a), LOFT[i, 3] + LOFT[i, 2] * MathF.Sin(a), LOFT[i, 0]);
            }
        var back = Shade(skin, 0.78f);
        bool tiger = variant == "tiger";
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < SIDES; j++)
            {
                int j1 = (j + 1) % SIDES;
                var a = ring[i * SIDES + j]; var b = ring[i * SIDES + j1];
                var c = ring[(i + 1) * SIDES + j1]; var d = ring[(i + 1) * SIDES + j];
                float mid = MathF.Sin(MathF.Tau * (j + 0.5f) / SIDES);
                float z = (LOFT[i, 0] + LOFT[i + 1, 0]) * 0.5f;
                k.C = mid < -0.3f ? (z > 0.75f && z < 1.35f && mid < -0.8f ? MOUTH : BELLY)
                    : mid > 0.8f ? back
                    // The tiger's stripes across its flanks.
                    : tiger && mid > 0 && (i == 3 || i == 5) ? Shade(skin, 0.62f)
                    : skin;
                var axis = new Vector3(0, (LOFT[i, 3] + LOFT[i + 1, 3]) * 0.5f, z);
                k.QuadOut(a, b, c, d, (a + b + c + d) * 0.25f - axis);
            }
        // Gills: three dark slits on each side behind the eyes.
        k.C = Shade(skin, 0.5f);
        for (int sd = -1; sd <= 1; sd += 2)
            for (int g = 0; g < 3; g++)
            {
                float z = 0.78f - g * 0.1f;
                float x = sd * 0.415f;
                var o = new Vector3(sd, 0, 0);
                k.QuadOut(new Vector3(x, -0.12f, z), new Vector3(x, -0.12f, z - 0.025f), new Vector3(x, 0.16f, z - 0.045f), new Vector3(x, 0.16f, z - 0.02f), o);
            }
        k.C = back;
        Fin(k, new Vector3(0, 0.42f, 0.42f), new Vector3(0, 0.4f, -0.28f), new Vector3(0, 1.02f, -0.42f), Vector3.UnitX, 0.045f);
        Fin(k, new Vector3(0, 0.24f, -0.78f), new Vector3(0, 0.2f, -1.0f), new Vector3(0, 0.42f, -1.06f), Vector3.UnitX, 0.03f);
        k.C = skin;
        for (int sd = -1; sd <= 1; sd += 2)
        {
            Fin(k, new Vector3(sd * 0.36f, -0.2f, 0.62f), new Vector3(sd * 0.34f, -0.2f, 0.2f), new Vector3(sd * 1.05f, -0.5f, -0.05f), Vector3.UnitY, 0.035f);
            Fin(k, new Vector3(sd * 0.16f, -0.2f, -0.62f), new Vector3(sd * 0.12f, -0.16f, -0.82f), new Vector3(sd * 0.34f, -0.36f, -0.86f), Vector3.UnitY, 0.025f);
        }
        if (variant == "hammer")
        {
            // The hammer: a flat wing across the head, pale beneath.
            k.C = skin;
            k.Box(new Vector3(0, 0.06f, 1.32f), new Vector3(1.3f, 0.08f, 0.26f));
            k.C = BELLY;
            k.Box(new Vector3(0, 0, 1.32f), new Vector3(1.22f, 0.05f, 0.22f));
        }
        return k.Done("shark_" + variant);
    }

    /// A thin triangular fin a–b–c, t thick along side.
    static void Fin(MeshKit k, Vector3 a, Vector3 b, Vector3 c, Vector3 side, float t)
    {
        var o = side * (t * 0.5f);
        var mid = (a + b + c) / 3;
        k.TriOut(a + o, b + o, c + o, side);
        k.TriOut(a - o, b - o, c - o, -side);
        Span<Vector3> p = stackalloc Vector3[] { a, b, c };
        for (int i = 0; i < 3; i++)
        {
            var p0 = p[i]; var p1 = p[(i + 1) % 3];
            var e = (p0 + p1) * 0.5f - mid;
            k.QuadOut(p0 + o, p1 + o, p1 - o, p0 - o, e);
        }
    }

    static Mesh Tail(Vector4 skin)
    {
        var k = new MeshKit { C = skin };
        k.Rod(new Vector3(0, 0, 0.15f), new Vector3(0, 0.02f, -0.32f), 0.09f, 0.055f, 6);
        var back = Shade(skin, 0.78f);
        k.C = back;
        Fin(k, new Vector3(0, 0.04f, -0.14f), new Vector3(0, 0.02f, -0.42f), new Vector3(0, 0.95f, -0.8f), Vector3.UnitX, 0.04f);
        k.C = skin;
        Fin(k, new Vector3(0, -0.02f, -0.16f), new Vector3(0, -0.02f, -0.4f), new Vector3(0, -0.55f, -0.62f), Vector3.UnitX, 0.04f);
        return k.Done("shark_tail");
    }

    static Mesh Jaw()
    {
        var k = new MeshKit { C = BELLY };
        // A wedge that narrows to the chin, tucked under the head.
        k.QuadOut(new Vector3(-0.28f, 0, 0), new Vector3(0.28f, 0, 0), new Vector3(0.12f, 0, 0.62f), new Vector3(-0.12f, 0, 0.62f), Vector3.UnitY);
        k.QuadOut(new Vector3(-0.28f, -0.14f, 0), new Vector3(0.28f, -0.14f, 0), new Vector3(0.1f, -0.06f, 0.62f), new Vector3(-0.1f, -0.06f, 0.62f), -Vector3.UnitY);
        for (int sd = -1; sd <= 1; sd += 2)
            k.QuadOut(new Vector3(sd * 0.28f, 0, 0), new Vector3(sd * 0.12f, 0, 0.62f), new Vector3(sd * 0.1f, -0.06f, 0.62f), new Vector3(sd * 0.28f, -0.14f, 0), new Vector3(sd, 0, 0));
        k.QuadOut(new Vector3(-0.12f, 0, 0.62f), new Vector3(0.12f, 0, 0.62f), new Vector3(0.1f, -0.06f, 0.62f), new Vector3(-0.1f, -0.06f, 0.62f), Vector3.UnitZ);
        k.C = MOUTH;
        k.QuadOut(new Vector3(-0.24f, 0.005f, 0.04f), new Vector3(0.24f, 0.005f, 0.04f), new Vector3(0.1f, 0.005f, 0.56f), new Vector3(-0.1f, 0.005f, 0.56f), Vector3.UnitY);
        return k.Done("shark_jaw");
    }
}
