using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The boat's body, all built in code: a hull lofted from a few shape functions, its rails, thwarts, floor and oar
/// locks, the lid that keeps the sea out of the hull, the rivets of the iron plating and the outboard motor.
public sealed partial class BoatRig
{
    /// Hull cross-sections, hull length, inner floor height and the gunwale's height at its lowest point.
    public const int N = 22;
    public const float L = 4.4f, FLOOR = -0.31f, TOP = 0.46f;
    /// Points in one cross-section, from the left gunwale round the bottom to the right one.
    public const int RING = 9;
    const float KEEL = -0.43f;
    const float LID_Y = 0.44f;

    /// Half-width at s (0 stern, 1 bow): a full transom swelling to the widest beam, then a fine bow.
    public static float HW(float s)
    {
        if (s < 0.42f) return 0.74f + 0.16f * Math.Clamp(MathF.Sin(s / 0.42f * MathF.PI / 2), 0, 1);
        return 0.9f * (1 - MathF.Pow((s - 0.42f) / 0.58f, 2.6f)) + 0.012f;
    }

    /// Sheer: the gunwale rises toward both ends from its low point at s = 0.4.
    public static float Rise(float s)
    {
        float k = MathF.Abs(s - 0.4f) / 0.6f;
        return 0.16f * k * k;
    }

    /// The cross-section at s, shrunk by inset for the inner skin (whose floor is FLOOR instead of the keel).
    public static Vector3[] Ring(float s, float inset)
    {
        float z = (s - 0.5f) * L;
        if (inset > 0) z = Math.Clamp(z, inset - 2.2f, 2.2f - 2.2f * inset);
        float w = MathF.Max(HW(s) - inset, 0.01f);
        float t = Rise(s) + TOP;
        float b = inset > 0 ? FLOOR : KEEL;
        return new[]
        {
            new Vector3(-w, t, z), new Vector3(-0.96f * w, 0.1f, z), new Vector3(-0.8f * w, b + 0.1f, z),
            new Vector3(-0.55f * w, b, z), new Vector3(0, b, z), new Vector3(0.55f * w, b, z),
            new Vector3(0.8f * w, b + 0.1f, z), new Vector3(0.96f * w, 0.1f, z), new Vector3(w, t, z),
        };
    }

    /// The hull surface from N rings with both ends capped; flip turns it inside out (the inner skin). Every
    /// triangle has its own vertices, so the hull shades flat and faceted.
    public static Mesh Loft(float inset, bool flip)
    {
        var pts = new Vector3[N * RING];
        for (int i = 0; i < N; i++)
        {
            var r = Ring(i / (float)(N - 1), inset);
            Array.Copy(r, 0, pts, RING * i, RING);
        }
        var tri = new List<int>(3 * ((N - 1) * (RING - 1) * 2 + 14));
        void T(int a, int b, int c)
        {
            if (flip) { tri.Add(a); tri.Add(c); tri.Add(b); }
            else { tri.Add(a); tri.Add(b); tri.Add(c); }
        }
        for (int j = 0; j < N - 1; j++)
            for (int k = 0; k < RING - 1; k++)
            {
                int a = RING * j + k;
                T(a, a + 1, a + RING);
                T(a + 1, a + RING + 1, a + RING);
            }
        int stern = 0, bow = RING * (N - 1);
        for (int k = 1; k < RING - 1; k++)
        {
            T(stern, stern + k + 1, stern + k);
            T(bow, bow + k, bow + k + 1);
        }
        return Faceted(flip ? "hull_in" : "hull_out", pts, tri);
    }

    /// The water mask: a strip at just under gunwale height over the inside of the hull, facing up.
    public static Mesh Lid()
    {
        var pts = new Vector3[2 * N];
        for (int i = 0; i < N; i++)
        {
            var r = Ring(i / (float)(N - 1), 0.06f);
            pts[2 * i] = new Vector3(r[0].X, LID_Y, r[0].Z);
            pts[2 * i + 1] = new Vector3(r[8].X, LID_Y, r[8].Z);
        }
        var tri = new List<int>();
        for (int u = 3; u < 2 * N; u += 2)
        {
            tri.Add(u - 3); tri.Add(u - 1); tri.Add(u - 2);
            tri.Add(u - 2); tri.Add(u - 1); tri.Add(u);
        }
        var m = new Mesh { Name = "boat_lid", vertices = pts, indices = tri.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        m.Changed();
        return m;
    }

    static Mesh Faceted(string name, Vector3[] pts, List<int> tri)
    {
        var v = new Vector3[tri.Count];
        var ix = new int[tri.Count];
        for (int i = 0; i < tri.Count; i++)
        {
            v[i] = pts[tri[i]];
            ix[i] = i;
        }
        var m = new Mesh { Name = name, vertices = v, indices = ix };
        m.RecalculateNormals();
        m.RecalculateBounds();
        m.Changed();
        return m;
    }

    /// A child n drawing mesh m with material mat.
    Node Add(string n, Mesh m, Material mat)
    {
        var o = new Node(n, Node);
        o.Add(new MeshRenderer(m, mat));
        return o;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static Material hole;

    /// "M_Hole": writes depth and nothing else, drawn after the opaque scene and just before the sea, so the sea
    /// fails the depth test wherever the lid covers it. Shared by every copy; each boat takes its own copy.
    public static Material Hole() => new(hole ??= new Material("Island/Hole")
    {
        Name = "M_Hole", Transparent = true, ZWrite = true, Queue = Ocean.QUEUE - 1,
    });

    void BuildBody()
    {
        mWood = G.Mat(G.Hex("#B9793F"), 0.15f);
        mWoodD = G.Mat(G.Hex("#8A5530"), 0.1f);
        Add("out", Loft(0, false), mWood);
        Add("in", Loft(0.07f, true), mWoodD);

        for (int side = -1; side <= 1; side += 2)
            for (int j = 0; j < N - 1; j++)
            {
                float s0 = j / (float)(N - 1), s1 = (j + 1) / (float)(N - 1);
                var a = Rail(side, s0);
                var b = Rail(side, s1);
                var seg = b - a;
                var n = G.Prim(PrimKind.Cube, Node, (a + b) * 0.5f, new Vector3(0.12f, 0.06f, 1.08f * seg.Length()), mWood);
                n.Name = "rail";
                n.LocalRotation = Mathx.LookRotation(seg, Vector3.UnitY);
            }

        G.Prim(PrimKind.Cube, Node, new Vector3(0, 0.51f, -2.17f), new Vector3(1.5f, 0.08f, 0.1f), mWood).Name = "transom";
        G.Prim(PrimKind.Cube, Node, new Vector3(0, 0.18f, 0.75f), new Vector3(1.6f, 0.06f, 0.34f), mWood).Name = "thwart";
        G.Prim(PrimKind.Cube, Node, new Vector3(0, 0.18f, -1.25f), new Vector3(1.6f, 0.06f, 0.34f), mWood).Name = "thwart";
        for (int j = -2; j <= 2; j++)
            G.Prim(PrimKind.Cube, Node, new Vector3(0.22f * j, -0.298f, -0.2f), new Vector3(0.2f, 0.02f, 3.1f), (j & 1) == 0 ? mWood : mWoodD).Name = "plank";
        for (int k = -1; k <= 1; k += 2)
            G.Prim(PrimKind.Cylinder, Node, new Vector3(0.82f * k, 0.62f, 0.05f), new Vector3(0.05f, 0.12f, 0.05f), mWoodD).Name = "oarlock";

        var lid = Add("lid", Lid(), Hole());
        lidR = lid.Get<MeshRenderer>();
        lidR.castShadows = false;
        lidR.receiveShadows = false;

        var rends = new List<MeshRenderer>();
        Node.GetAllInChildren(rends);
        foreach (var r in rends)
        {
            if (r.material == mWood) woodR.Add(r);
            else if (r.material == mWoodD) woodDR.Add(r);
        }

        mIron = G.Mat(new Vector4(0.62f, 0.66f, 0.72f, 1), 0.62f);
        mIronD = G.Mat(new Vector4(0.4f, 0.43f, 0.49f, 1), 0.5f);
        var mRivet = G.Mat(new Vector4(0.3f, 0.32f, 0.37f, 1), 0.7f);
        rivets = new Node("rivets", Node);
        for (int side = -1; side <= 1; side += 2)
        {
            for (int h = 1; h <= 29; h++)
            {
                float s = h / 30f;
                G.Prim(PrimKind.Sphere, rivets, new Vector3(side * (HW(s) + 0.004f), Rise(s) + 0.37f, (s - 0.5f) * L), new Vector3(0.045f), mRivet);
            }
            for (int f = 0; f <= 24; f += 2)
            {
                float s = (f + 2) / 30f;
                G.Prim(PrimKind.Sphere, rivets, new Vector3(side * (0.004f + 0.97f * HW(s)), 0.02f, (s - 0.5f) * L), new Vector3(0.04f), mRivet);
            }
        }
        rivets.SetActive(false);

        BuildMotor();

        rends.Clear();
        Node.GetAllInChildren(rends);
        foreach (var r in rends) r.castShadows = r != lidR;
    }

    static Vector3 Rail(int side, float s) => new(side * (HW(s) - 0.035f), Rise(s) + 0.48f, (s - 0.5f) * L);

    void BuildMotor()
    {
        var dark = G.Mat(new Vector4(0.16f, 0.17f, 0.21f, 1), 0.5f);
        mCap = G.Mat(new Vector4(1, 0.45f, 0.16f, 1), 0.45f);
        mCapT = G.Mat(new Vector4(0.95f, 0.18f, 0.2f, 1), 0.6f, new Vector4(0.4f, 0.05f, 0.05f, 1));
        var brass = G.Mat(new Vector4(0.86f, 0.78f, 0.35f, 1), 0.8f);
        engine = new Node("engine", Node) { LocalPosition = new Vector3(0, 0.52f, -2.34f) };
        G.Prim(PrimKind.Cube, engine, new Vector3(0, 0.22f, -0.08f), new Vector3(0.38f, 0.42f, 0.46f), dark).Name = "body";
        cap = G.Prim(PrimKind.Cube, engine, new Vector3(0, 0.46f, -0.08f), new Vector3(0.4f, 0.1f, 0.48f), mCap);
        cap.Name = "cap";
        G.Prim(PrimKind.Cube, engine, new Vector3(0, 0.06f, 0.06f), new Vector3(0.22f, 0.08f, 0.24f), dark).Name = "mount";
        shaft = G.Prim(PrimKind.Cylinder, engine, new Vector3(0, -0.42f, -0.12f), new Vector3(0.09f, 0.44f, 0.09f), dark);
        shaft.Name = "shaft";
        prop = new Node("prop", engine) { LocalPosition = new Vector3(0, -0.86f, -0.2f) };
        G.Prim(PrimKind.Sphere, prop, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.2f), dark).Name = "hub";
        for (int i = 0; i < 3; i++)
        {
            // Each blade turned round the shaft's axis, set out along its own length and pitched about it.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 120 * i * Mathx.Deg);
            var blade = G.Prim(PrimKind.Cube, prop, Vector3.Transform(new Vector3(0, 0.15f, 0), turn), new Vector3(0.08f, 0.3f, 0.02f), brass);
            blade.Name = "blade";
            blade.LocalRotation = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 28 * Mathx.Deg);
        }
    }
}
