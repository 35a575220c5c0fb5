using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The code-built crab, shared by both sizes: a wide flat shell with a toothed front edge, eyes on stalks, two
/// pincers held forward and four jointed legs a side that splay outward, so it reads as a crab from above and
/// walks sideways on them. The giant wears an armoured front (heavy pale plates and spikes across the brow and
/// on its claws) in its own purple colours. Parts: "body", "claw_L", "claw_R", "legs_L", "legs_R".
static class CrabBody
{
    static readonly Vector4 EYE = G.Hex("#1B1B22"), WHITE = Vector4.One, BELLY = G.Hex("#F3D9B8");
    static readonly Vector4 ARMOUR = G.Hex("#B7B2D6"), ARMOUR_D = G.Hex("#6E679E");

    public static readonly Vector3 CLAW = new(0.15f, 0.12f, 0.1f), LEGS = new(0.15f, 0.1f, -0.02f);

    // Each claw and each row of legs is one mesh, posed for the right side; the left side's parts carry the same
    // mesh turned about the vertical, so a crab of a kind draws as three instanced calls, not five.
    readonly record struct Set(Mesh body, Mesh claw, Mesh legs);
    /// How far each claw points out from straight ahead, degrees.
    const float CLAW_OUT = 25;
    static Set small, giant;
    /// Below this many pixels across, a part draws its coarse stand-in (fewer sides, no specks): its outline
    /// then moves by under a pixel.
    const float COARSE_PX = 12;

    /// Builds the parts under r. Colours by size: an orange beach crab, or the giant's purple armour.
    public static void Build(Node r, bool big)
    {
        var s = big ? giant : small;
        if (s.body == null)
        {
            var shell = G.Hex(big ? "#4B3F8F" : "#FF6A3D");
            var dark = G.Hex(big ? "#2C2459" : "#C9452A");
            var pre = big ? "crabg_" : "crab_";
            s = new Set(MeshKit.Coarse(Body(shell, dark, big, pre, false), Body(shell, dark, big, pre, true), COARSE_PX),
                MeshKit.Coarse(Claw(shell, dark, big, pre, false), Claw(shell, dark, big, pre, true), COARSE_PX),
                MeshKit.Coarse(Legs(dark, big, pre, false), Legs(dark, big, pre, true), COARSE_PX));
            if (big) giant = s; else small = s;
        }
        var m = big ? G.SharedMat("crabg", Vector4.One, 0.4f) : G.SharedMat("crab", Vector4.One, 0.3f);
        BeastKit.Part(r, "body", Vector3.Zero, s.body, m);
        BeastKit.Part(r, "claw_L", new Vector3(-CLAW.X, CLAW.Y, CLAW.Z), s.claw, m).LocalRotation = Player.Yaw(-CLAW_OUT);
        BeastKit.Part(r, "claw_R", CLAW, s.claw, m).LocalRotation = Player.Yaw(CLAW_OUT);
        BeastKit.Part(r, "legs_L", new Vector3(-LEGS.X, LEGS.Y, LEGS.Z), s.legs, m).LocalRotation = Player.Yaw(180);
        BeastKit.Part(r, "legs_R", LEGS, s.legs, m);
    }

    static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, 1);

    static Mesh Body(Vector4 shell, Vector4 dark, bool big, string pre, bool lo)
    {
        var k = new MeshKit();
        // The shell: a flattened dome, bright on top, darker round the rim, pale underneath; the rim is cut flat.
        BeastKit.Egg(k, new Vector3(0, 0.12f, 0), new Vector3(0.18f, 0.07f, 0.13f), lo ? 8 : 14, lo ? 4 : 7, (at, n) =>
            n.Y < -0.3f ? Shade(BELLY, big ? 0.55f : 1) : BeastKit.Mottle(n.Y > 0.55f ? shell : Shade(dark, 1.05f), at, 0.12f, 3),
            floorY: -0.045f);
        // Spots on the back.
        k.C = Shade(dark, 0.9f);
        for (int s = -1; s <= 1 && !lo; s += 2)
        {
            k.Box(new Vector3(0.07f * s, 0.185f, -0.02f), new Vector3(0.03f, 0.012f, 0.03f));
            k.Box(new Vector3(0.03f * s, 0.19f, -0.07f), new Vector3(0.02f, 0.01f, 0.02f));
        }
        // The toothed front edge between the eyes.
        k.C = dark;
        for (int i = -2; i <= 2; i++)
        {
            float x = i * 0.045f;
            float z = 0.13f * MathF.Sqrt(1 - x * x / 0.0324f);
            BeastKit.Blade(k, new Vector3(x, 0.14f, z - 0.01f), Vector3.UnitX, 0.035f, new Vector3(x * 1.05f, 0.145f, z + 0.03f));
        }
        for (int s = -1; s <= 1; s += 2)
        {
            // Side spines at the widest point of the shell.
            BeastKit.Blade(k, new Vector3(0.17f * s, 0.13f, 0.02f), Vector3.UnitZ, 0.04f, new Vector3(0.22f * s, 0.14f, 0.04f));
            // Eyes on stalks.
            k.C = dark;
            k.Rod(new Vector3(0.05f * s, 0.16f, 0.1f), new Vector3(0.05f * s, 0.25f, 0.1f), 0.012f, 0.01f, lo ? 3 : 5);
            BeastKit.Egg(k, new Vector3(0.05f * s, 0.26f, 0.1f), new Vector3(0.025f), lo ? 4 : 7, lo ? 2 : 5, (_, _) => WHITE);
            if (!lo) BeastKit.Egg(k, new Vector3(0.05f * s, 0.265f, 0.12f), new Vector3(0.0125f), 6, 4, (_, _) => EYE);
            k.C = dark;
        }
        if (big) Armour(k, lo);
        return k.Done(pre + (lo ? "body lo" : "body"));
    }

    /// The giant's armoured front: overlapping pale plates across the brow, a row of spikes on top of them and
    /// a thick boss over each eye, so the face it turns on the player looks as hard as it is.
    static void Armour(MeshKit k, bool lo)
    {
        // A second, pale shell over the front half, like a helmet pulled down over the brow.
        var c0 = new Vector3(0, 0.12f, 0.02f);
        var rad = new Vector3(0.19f, 0.078f, 0.125f);
        int LAT = lo ? 3 : 5, LON = lo ? 6 : 10;
        for (int y = 0; y < LAT; y++)
            for (int x = 0; x < LON; x++)
            {
                var a = Dome(c0, rad, y, x, LAT, LON); var b = Dome(c0, rad, y, x + 1, LAT, LON);
                var c = Dome(c0, rad, y + 1, x + 1, LAT, LON); var d = Dome(c0, rad, y + 1, x, LAT, LON);
                var mid = (a + b + c + d) * 0.25f;
                k.C = BeastKit.Mottle(y < 2 ? ARMOUR : Shade(ARMOUR, 0.84f), mid, 0.08f, 17);
                k.QuadOut(a, b, c, d, mid - c0);
            }
        for (int i = -4; i <= 4; i++)
        {
            float a = i * 0.27f;
            var c = new Vector3(0.17f * MathF.Sin(a), 0.15f, 0.125f * MathF.Cos(a) + 0.03f);
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
            k.C = (i & 1) == 0 ? ARMOUR : Shade(ARMOUR, 0.86f);
            k.Box(c, new Vector3(0.06f, 0.07f, 0.026f), q);
            k.C = ARMOUR_D;
            var up = Vector3.Transform(new Vector3(0, 0.035f, 0), q);
            var fw = Vector3.Transform(new Vector3(0, 0, 0.012f), q);
            BeastKit.Blade(k, c + up, Vector3.Transform(Vector3.UnitX, q), 0.035f, c + up * 2.4f + fw * 2.5f);
        }
        k.C = ARMOUR;
        for (int s = -1; s <= 1; s += 2)
            k.Ico(new Vector3(0.05f * s, 0.185f, 0.08f), new Vector3(0.035f, 0.022f, 0.03f), (uint)(7 + s), 0.2f, (_, _) => ARMOUR);
    }

    // A point of the front half of a dome: from the top (row 0) down to the rim, across from one side to the other.
    static Vector3 Dome(Vector3 c, Vector3 r, int row, int col, int rows, int cols)
    {
        float th = 1.75f * row / rows, ph = -1.9f + 3.8f * col / cols;
        return c + new Vector3(r.X * MathF.Sin(th) * MathF.Sin(ph), r.Y * MathF.Cos(th), r.Z * MathF.Sin(th) * MathF.Cos(ph));
    }

    static Mesh Claw(Vector4 shell, Vector4 dark, bool big, string pre, bool lo)
    {
        var k = new MeshKit();
        // Arm out of the shell, a swollen palm, and the two fingers of the pincer slightly open, straight ahead
        // of the pivot (each side's part turns it outward).
        k.C = dark;
        BeastKit.Horn(k, [new(0, 0, 0), new(0, 0.02f, 0.05f), new(0, 0.02f, 0.09f)], 0.028f, 0.025f, lo ? 3 : 6);
        BeastKit.Egg(k, new Vector3(0, 0.02f, 0.14f), new Vector3(0.05f, 0.04f, 0.065f), lo ? 5 : 9, lo ? 3 : 5,
            (at, n) => BeastKit.Mottle(n.Y > -0.2f ? shell : Shade(dark, 1.1f), at, 0.1f, 9));
        k.C = shell;
        BeastKit.Horn(k, [new(0, 0.03f, 0.18f), new(0.004f, 0.035f, 0.22f), new(-0.006f, 0.02f, 0.255f)], 0.022f, 0.004f, lo ? 3 : 6);
        k.C = Shade(dark, 0.9f);
        BeastKit.Horn(k, [new(0, -0.005f, 0.18f), new(-0.004f, -0.02f, 0.215f), new(0.002f, -0.015f, 0.245f)], 0.018f, 0.003f, lo ? 3 : 6);
        if (big)
        {
            // Armour knobs along the top of the giant's claws.
            k.C = ARMOUR;
            for (int i = 0; i < 3; i++)
                BeastKit.Blade(k, new Vector3(0, 0.055f, 0.11f + i * 0.035f), Vector3.UnitZ, 0.025f, new Vector3(0.005f, 0.085f, 0.12f + i * 0.035f));
        }
        return k.Done(pre + (lo ? "claw lo" : "claw"));
    }

    static Mesh Legs(Vector4 dark, bool big, string pre, bool lo)
    {
        var k = new MeshKit();
        // Four legs a side, each a thigh rising out to a knee and a shin down to a pointed foot on the ground;
        // the giant's are stouter, to carry its armour.
        float r = big ? 0.03f : 0.022f;
        for (int i = 0; i < 4; i++)
        {
            // Evenly round the pivot, so the same row serves the left side turned half round.
            float z = 0.0975f - i * 0.065f;
            float spread = z * 0.45f;
            k.C = i % 2 == 0 ? dark : Shade(dark, 0.88f);
            BeastKit.Horn(k, [new(0, 0, z), new(0.11f, 0.05f, z + spread), new(0.21f, -0.095f, z + spread * 1.7f)], r, r * 0.3f, lo ? 3 : 5);
            if (big)
            {
                // A pale armour band over each knee.
                k.C = ARMOUR_D;
                k.Rod(new Vector3(0.095f, 0.045f, z + spread * 0.9f), new Vector3(0.125f, 0.045f, z + spread * 1.1f), r * 1.25f, r * 1.25f, lo ? 3 : 5);
            }
        }
        return k.Done(pre + (lo ? "legs lo" : "legs"));
    }
}
