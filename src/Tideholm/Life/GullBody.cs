using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The gull's code-built body: a white bird with a grey mantle, a yellow beak with its red spot, orange legs,
/// and long bent wings, grey above with black tips, that hold the gull's crook while it glides. Parts "body",
/// "wing_L" and "wing_R" (the wings pivot at the shoulders and point out along x).
static class GullBody
{
    public static readonly Vector4 WHITE = G.Hex("#F4F6FA"), GREY = G.Hex("#9AA3B5"), BEAK = G.Hex("#FFC83D"),
        BLACK = G.Hex("#1B1B22"), LEG = G.Hex("#E8A04A"), SPOT = G.Hex("#D8452E");
    /// The shoulders, right side (the left is mirrored).
    public static readonly Vector3 SHOULDER = new(0.06f, 0.27f, 0.02f);
    public const float SPAN = 0.52f;

    // Torso stations, tail first: z, half width, half height, centre height.
    static readonly float[,] TORSO =
    {
        { -0.2f, 0.025f, 0.012f, 0.25f },
        { -0.13f, 0.055f, 0.04f, 0.235f },
        { -0.05f, 0.09f, 0.08f, 0.225f },
        { 0.04f, 0.1f, 0.095f, 0.225f },
        { 0.12f, 0.08f, 0.085f, 0.245f },
        { 0.17f, 0.052f, 0.058f, 0.29f },
        { 0.19f, 0.045f, 0.05f, 0.31f },
    };

    public static void Stand(Node m)
    {
        var skin = WildBody.Skin(0.2f);
        WildBody.Part(m, "body", Vector3.Zero, WildBody.Coarse("gull_body", k => Body(k, false), k => Body(k, true), COARSE_PX), skin);
        WildBody.Part(m, "wing_L", new Vector3(-SHOULDER.X, SHOULDER.Y, SHOULDER.Z),
            WildBody.Coarse("gull_wing_L", k => Wing(k, -1, false), k => Wing(k, -1, true), COARSE_PX), skin);
        WildBody.Part(m, "wing_R", SHOULDER, WildBody.Coarse("gull_wing_R", k => Wing(k, 1, false), k => Wing(k, 1, true), COARSE_PX), skin);
    }

    /// Below this many pixels across, a part draws its coarse stand-in (fewer sides, no specks).
    const float COARSE_PX = 12;

    static void Body(MeshKit k, bool lo)
    {
        // The grey mantle over the back between the wings; white everywhere else.
        WildBody.Loft(k, TORSO, lo ? 6 : 10, (i, up, z) => up > 0.6f && z > -0.12f && z < 0.1f ? GREY : WHITE);
        k.C = WHITE;
        k.Blob(new Vector3(0, 0.335f, 0.2f), new Vector3(0.062f, 0.058f, 0.072f), lo ? 5 : 8, lo ? 3 : 5, 3, 0);
        // The tail: a short white fan.
        k.C = WHITE;
        WildBody.Leaf(k, new Vector3(0, 0.255f, -0.17f), new Vector3(0, 0.24f, -0.3f), Vector3.UnitY, 0.1f, 0.012f, u => 0.6f + 0.4f * u);
        // The beak, yellow with the red spot near the tip of the lower half.
        k.C = BEAK;
        k.Rod(new Vector3(0, 0.325f, 0.255f), new Vector3(0, 0.315f, 0.335f), 0.018f, 0.006f, lo ? 3 : 5);
        k.C = SPOT;
        if (!lo) k.Box(new Vector3(0, 0.308f, 0.31f), new Vector3(0.014f, 0.01f, 0.016f));
        for (int s = -1; s <= 1; s += 2)
        {
            if (!lo) WildBody.Bead(k, new Vector3(0.047f * s, 0.35f, 0.225f), 0.012f, BLACK);
            k.C = LEG;
            k.Rod(new Vector3(0.035f * s, 0.17f, 0.0f), new Vector3(0.035f * s, 0.01f, 0.01f), 0.009f, 0.007f, lo ? 3 : 4);
            // Webbed feet: a flat triangle forward from the ankle.
            k.TriOut(new Vector3(0.035f * s, 0.005f, 0.0f), new Vector3(0.035f * s + 0.03f, 0.005f, 0.06f),
                new Vector3(0.035f * s - 0.03f, 0.005f, 0.06f), Vector3.UnitY);
        }
    }

    // Wing sections from shoulder to tip: x out, height, leading and trailing edge z, half thickness.
    static readonly float[,] WING =
    {
        { 0, 0, 0.07f, -0.1f, 0.012f },
        { 0.12f, 0.025f, 0.08f, -0.1f, 0.011f },
        { 0.23f, 0.04f, 0.085f, -0.08f, 0.01f },
        { 0.34f, 0.02f, 0.04f, -0.09f, 0.008f },
        { 0.43f, -0.005f, 0.0f, -0.1f, 0.006f },
        { SPAN, -0.02f, -0.06f, -0.1f, 0.004f },
    };

    /// A wing on side s: up from the shoulder to the wrist, then down and swept back to a black tip.
    static void Wing(MeshKit k, int s, bool lo)
    {
        k.M = Matrix4x4.CreateScale(s, 1, 1);
        int n = WING.GetLength(0);
        for (int i = 0; i < n - 1; i++)
        {
            Vector3 L(int r, float dy) => new(WING[r, 0], WING[r, 1] + dy, WING[r, 2]);
            Vector3 T(int r, float dy) => new(WING[r, 0], WING[r, 1] + dy, WING[r, 3]);
            float t0 = WING[i, 4], t1 = WING[i + 1, 4];
            bool tip = WING[i, 0] >= 0.34f;
            k.C = tip ? BLACK : GREY;
            k.QuadOut(L(i, t0), L(i + 1, t1), T(i + 1, t1), T(i, t0), Vector3.UnitY);
            // Pale beneath, the tip black on both faces.
            k.C = tip ? BLACK : WildBody.Mix(GREY, WHITE, 0.7f);
            k.QuadOut(L(i, -t0), L(i + 1, -t1), T(i + 1, -t1), T(i, -t0), -Vector3.UnitY);
            // The edges are a couple of centimetres thick: under a pixel on a small gull.
            if (lo) continue;
            k.C = tip ? BLACK : WHITE;
            k.QuadOut(L(i, t0), L(i + 1, t1), L(i + 1, -t1), L(i, -t0), Vector3.UnitZ);
            k.QuadOut(T(i, t0), T(i + 1, t1), T(i + 1, -t1), T(i, -t0), -Vector3.UnitZ);
        }
        // The white mirror spot in the black tip.
        k.C = WHITE;
        if (!lo) k.Box(new Vector3(0.47f, 0.0f, -0.06f), new Vector3(0.03f, 0.018f, 0.025f));
        k.M = Matrix4x4.Identity;
    }
}
