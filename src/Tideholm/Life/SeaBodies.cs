using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The sea turtle's and the dolphin's code-built bodies. The turtle: a domed shell of green scutes over a pale
/// belly plate, a head that can pull in, long front flippers for its strokes and short back ones (parts
/// "body", "head", "fin_FL", "fin_FR", "fin_BL", "fin_BR"). The dolphin: a sleek blue-grey body with a pale
/// belly, a short beak, dorsal and side fins, and a tail with level flukes that beats up and down ("body",
/// "tail"). Both face +z.
static class SeaBodies
{
    static readonly Vector4 SHELL = G.Hex("#3E8E5A"), SHELL_D = G.Hex("#2C6A44"), SHELL_L = G.Hex("#7DB56A"),
        SKIN = G.Hex("#C9C27A"), SKIN_D = G.Hex("#8E8A52"), EYE = G.Hex("#1B1B22");
    static readonly Vector4 BACK = G.Hex("#6F8FB8"), BACK_D = G.Hex("#56729A"), BELLY = G.Hex("#E6EEF7");

    public static readonly Vector3 HEAD = new(0, 0.02f, 0.45f);
    static readonly Vector3 FIN_F = new(0.33f, -0.02f, 0.25f), FIN_B = new(0.3f, -0.02f, -0.32f);

    public static void Turtle(Node m)
    {
        var skin = WildBody.Skin(0.3f);
        WildBody.Part(m, "body", Vector3.Zero, WildBody.Get("turtle_body", Shell), skin);
        WildBody.Part(m, "head", HEAD, WildBody.Get("turtle_head", Head), skin);
        for (int s = -1; s <= 1; s += 2)
        {
            string sd = s < 0 ? "L" : "R";
            WildBody.Part(m, "fin_F" + sd, new Vector3(FIN_F.X * s, FIN_F.Y, FIN_F.Z), WildBody.Get("turtle_fin_F" + sd, k => Front(k, s)), skin);
            WildBody.Part(m, "fin_B" + sd, new Vector3(FIN_B.X * s, FIN_B.Y, FIN_B.Z), WildBody.Get("turtle_fin_B" + sd, k => Back(k, s)), skin);
        }
    }

    static void Shell(MeshKit k)
    {
        // Scutes: the dome's faces shaded by a coarse pattern of plates, lighter toward the rim.
        k.Blob(new Vector3(0, -0.02f, 0), new Vector3(0.4f, 0.2f, 0.5f), 16, 8, 11, 0.02f, floorY: 0.0f,
            shade: (c, n) =>
            {
                float rim = 1 - Math.Clamp(c.Y / 0.18f, 0, 1);
                int cell = (int)MathF.Floor((MathF.Atan2(c.X, c.Z) + MathF.PI) / 0.9f) + (c.Y > 0.12f ? 7 : 0);
                var b = cell % 2 == 0 ? SHELL : SHELL_D;
                return WildBody.Mix(b, SHELL_L, rim * 0.8f);
            });
        k.C = SKIN;
        k.Blob(new Vector3(0, 0.0f, 0), new Vector3(0.37f, 0.1f, 0.46f), 14, 6, 12, 0, capY: 0.0f);
        // A short pointed tail.
        k.C = SKIN_D;
        k.Rod(new Vector3(0, -0.01f, -0.42f), new Vector3(0, -0.02f, -0.56f), 0.05f, 0.005f, 5);
    }

    static void Head(MeshKit k)
    {
        k.C = SKIN;
        k.Rod(new Vector3(0, 0, -0.08f), new Vector3(0, 0.005f, 0.08f), 0.075f, 0.07f, 7);
        k.Blob(new Vector3(0, 0.01f, 0.15f), new Vector3(0.09f, 0.075f, 0.12f), 10, 6, 13, 0.05f,
            shade: (c, n) => c.Y > 0.04f ? SKIN_D : SKIN);
        // The horny beak, darker.
        k.C = SKIN_D;
        k.Blob(new Vector3(0, -0.01f, 0.255f), new Vector3(0.045f, 0.035f, 0.03f), 6, 4, 14, 0);
        for (int s = -1; s <= 1; s += 2) WildBody.Bead(k, new Vector3(0.065f * s, 0.035f, 0.2f), 0.02f, EYE);
    }

    /// A long paddle, out and swept back, thick at the root like a turtle's fore flipper.
    static void Front(MeshKit k, int s)
    {
        k.C = SKIN;
        WildBody.Leaf(k, Vector3.Zero, new Vector3(0.5f * s, -0.02f, -0.06f), Vector3.UnitY, 0.2f, 0.05f,
            u => u < 0.2f ? 0.75f + 1.25f * u : 1 - 0.9f * (u - 0.2f) / 0.8f,
            new Vector3(0, 0, -1), u => 0.18f * u * u, 7);
        // Scales along the leading edge.
        k.C = SKIN_D;
        WildBody.Leaf(k, new Vector3(0.05f * s, 0.016f, 0.04f), new Vector3(0.36f * s, 0.005f, -0.04f), Vector3.UnitY, 0.04f, 0.01f, u => 1 - u);
    }

    static void Back(MeshKit k, int s)
    {
        k.C = SKIN;
        WildBody.Leaf(k, Vector3.Zero, new Vector3(0.16f * s, -0.01f, -0.14f), Vector3.UnitY, 0.16f, 0.035f,
            u => 0.7f + 0.6f * MathF.Sin(MathF.PI * u) - 0.5f * u);
    }

    // The dolphin's stations, from where the tail joins to the tip of the beak: z, half width, half height, centre.
    static readonly float[,] DOLPHIN =
    {
        { -0.56f, 0.1f, 0.13f, 0.02f },
        { -0.3f, 0.2f, 0.24f, 0.02f },
        { 0.0f, 0.27f, 0.3f, 0.03f },
        { 0.35f, 0.29f, 0.31f, 0.03f },
        { 0.68f, 0.24f, 0.25f, 0.02f },
        { 0.88f, 0.17f, 0.18f, 0.0f },
        { 0.97f, 0.1f, 0.09f, -0.06f },
        { 1.18f, 0.055f, 0.04f, -0.07f },
        { 1.24f, 0.0f, 0.0f, -0.07f },
    };
    // The tail stock, from the joint back to the flukes.
    static readonly float[,] STOCK =
    {
        { 0.04f, 0.1f, 0.13f, 0.02f },
        { -0.25f, 0.07f, 0.1f, 0.01f },
        { -0.48f, 0.035f, 0.05f, 0.0f },
        { -0.52f, 0.0f, 0.0f, 0.0f },
    };

    public static readonly Vector3 TAIL = new(0, 0, -0.55f);

    public static void Dolphin(Node m)
    {
        var skin = WildBody.Skin(0.5f);
        WildBody.Part(m, "body", Vector3.Zero, WildBody.Get("dolphin_body", DolphinBody), skin);
        WildBody.Part(m, "tail", TAIL, WildBody.Get("dolphin_tail", DolphinTail), skin);
    }

    static Vector4 Countershade(float up, float z) =>
        up > 0.75f ? BACK_D : up > 0.05f ? BACK : up > -0.35f ? WildBody.Mix(BELLY, BACK, 0.35f) : BELLY;

    static void DolphinBody(MeshKit k)
    {
        WildBody.Loft(k, DOLPHIN, 14, (i, up, z) => Countershade(up, z));
        k.C = BACK;
        // Dorsal fin, raked back.
        WildBody.Leaf(k, new Vector3(0, 0.28f, 0.08f), new Vector3(0, 0.62f, -0.28f), Vector3.UnitX, 0.36f, 0.05f,
            u => 1 - 0.85f * u, new Vector3(0, 0, -1), u => 0.1f * u * u);
        for (int s = -1; s <= 1; s += 2)
        {
            k.C = BACK;
            WildBody.Leaf(k, new Vector3(0.22f * s, -0.14f, 0.55f), new Vector3(0.55f * s, -0.3f, 0.3f), Vector3.UnitY, 0.18f, 0.035f,
                u => 1 - 0.8f * u);
            WildBody.Bead(k, new Vector3(0.19f * s, 0.05f, 0.8f), 0.03f, EYE);
        }
    }

    static void DolphinTail(MeshKit k)
    {
        WildBody.Loft(k, STOCK, 10, (i, up, z) => Countershade(up, z));
        k.C = BACK;
        for (int s = -1; s <= 1; s += 2)
            WildBody.Leaf(k, new Vector3(0, 0, -0.4f), new Vector3(0.4f * s, 0, -0.62f), Vector3.UnitY, 0.24f, 0.035f,
                u => 1 - 0.75f * u, new Vector3(0, 0, 1), u => 0.06f * u);
    }
}
