using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The code-built boar: a barrel body high at the shoulders with a crest of bristles down the spine, a wedge
/// head ending in a pink snout disc with two upturned tusks, pointed ears, four legs on dark hooves and a
/// tufted tail. Parts carry the names the poses use ("body", "head", "leg_FL", "leg_FR", "leg_BL", "leg_BR",
/// "tail"); the four legs share one mesh and every boar shares the meshes and the one material.
static class BoarBody
{
    static readonly Vector4 FUR = G.Hex("#5A3B2A"), DARK = G.Hex("#3A251B"), SNOUT = G.Hex("#C98B76"),
        TUSK = G.Hex("#FFF6E8"), EYE = G.Hex("#1B1B22"), HOOF = G.Hex("#1E140F");

    public static readonly Vector3 HEAD = new(0, 0.7f, 0.55f), TAIL = new(0, 0.72f, -0.6f);
    public const float LEG_X = 0.17f, LEG_Y = 0.48f, LEG_FZ = 0.32f, LEG_BZ = -0.35f;

    static Mesh body, head, leg, tail;
    /// Below this many pixels across, a part draws its coarse stand-in (fewer sides, no specks): its outline
    /// then moves by under a pixel.
    const float COARSE_PX = 16;

    /// Builds the parts under r (the model root).
    public static void Build(Node r)
    {
        body ??= MeshKit.Coarse(Body(false), Body(true), COARSE_PX);
        head ??= MeshKit.Coarse(Head(false), Head(true), COARSE_PX);
        leg ??= MeshKit.Coarse(Leg(false), Leg(true), COARSE_PX);
        tail ??= MeshKit.Coarse(Tail(false), Tail(true), COARSE_PX);
        var m = G.SharedMat("boar", Vector4.One, 0.1f);
        BeastKit.Part(r, "body", Vector3.Zero, body, m);
        BeastKit.Part(r, "head", HEAD, head, m);
        BeastKit.Part(r, "leg_FL", new Vector3(-LEG_X, LEG_Y, LEG_FZ), leg, m);
        BeastKit.Part(r, "leg_FR", new Vector3(LEG_X, LEG_Y, LEG_FZ), leg, m);
        BeastKit.Part(r, "leg_BL", new Vector3(-LEG_X, LEG_Y, LEG_BZ), leg, m);
        BeastKit.Part(r, "leg_BR", new Vector3(LEG_X, LEG_Y, LEG_BZ), leg, m);
        BeastKit.Part(r, "tail", TAIL, tail, m);
    }

    // Fur darkens toward the spine and a little under the belly; faces are mottled so the coat reads as hair.
    static Vector4 Coat(Vector3 at, Vector3 n, uint seed)
    {
        var c = n.Y > 0.6f ? Mathx.Lerp(FUR, DARK, (n.Y - 0.6f) * 2.2f) : n.Y < -0.5f ? FUR * 0.86f : FUR;
        c.W = 1;
        return BeastKit.Mottle(c, at, 0.16f, seed);
    }

    static Mesh Body(bool lo)
    {
        var k = new MeshKit();
        Span<BeastKit.Ring> rings =
        [
            new(-0.68f, 0.06f, 0.07f, 0.64f),
            new(-0.6f, 0.19f, 0.21f, 0.62f),
            new(-0.44f, 0.28f, 0.28f, 0.61f),
            new(-0.16f, 0.31f, 0.3f, 0.62f),
            new(0.14f, 0.32f, 0.34f, 0.66f),
            new(0.38f, 0.28f, 0.33f, 0.7f),
            new(0.56f, 0.2f, 0.25f, 0.71f),
            new(0.64f, 0.12f, 0.16f, 0.71f),
        ];
        BeastKit.Loft(k, rings, lo ? 6 : 12, (at, n) => Coat(at, n, 11));
        // The bristle crest: stiff dark blades down the spine, longest over the shoulders, leaning back.
        var dice = new MeshKit.Dice("boar_crest");
        k.C = DARK;
        for (int i = 0; i < 15; i++)
        {
            float z = 0.58f - i * 0.075f;
            float top = Top(rings, z);
            float len = (0.07f + 0.07f * MathF.Max(0, 1 - MathF.Abs(z - 0.2f) * 1.6f)) * dice.R(0.8f, 1.2f);
            float side = dice.R(-0.02f, 0.02f);
            BeastKit.Blade(k, new Vector3(side, top - 0.02f, z), Vector3.UnitZ, 0.07f,
                new Vector3(side * 2, top + len, z - len * 0.7f));
        }
        // Shaggy tufts along the flanks and the cheeks of the neck, so the outline is not a smooth capsule.
        for (int s = -1; s <= 1 && !lo; s += 2)
            for (int i = 0; i < 7; i++)
            {
                float z = 0.5f - i * 0.16f + dice.R(-0.03f, 0.03f);
                float y = 0.5f + dice.R(-0.05f, 0.12f);
                float w = Half(rings, z) * 0.96f;
                k.C = BeastKit.Mottle(FUR * 0.8f, new Vector3(s, y, z), 0.1f, 5);
                BeastKit.Blade(k, new Vector3(s * w, y, z), Vector3.UnitZ, 0.06f, new Vector3(s * (w + 0.05f), y - 0.07f, z - 0.05f));
            }
        return k.Done(lo ? "boar_body lo" : "boar_body");
    }

    // The loft's top and half width at z, by straight lines between the rings.
    static float Top(ReadOnlySpan<BeastKit.Ring> r, float z) => Along(r, z, x => x.y + x.h);
    static float Half(ReadOnlySpan<BeastKit.Ring> r, float z) => Along(r, z, x => x.w);

    static float Along(ReadOnlySpan<BeastKit.Ring> r, float z, Func<BeastKit.Ring, float> f)
    {
        if (z <= r[0].z) return f(r[0]);
        for (int i = 1; i < r.Length; i++)
            if (z <= r[i].z) return Mathx.Lerp(f(r[i - 1]), f(r[i]), (z - r[i - 1].z) / (r[i].z - r[i - 1].z));
        return f(r[^1]);
    }

    static Mesh Head(bool lo)
    {
        var k = new MeshKit();
        Span<BeastKit.Ring> rings =
        [
            new(-0.06f, 0.18f, 0.19f, 0.01f),
            new(0.08f, 0.2f, 0.2f, 0.0f),
            new(0.22f, 0.16f, 0.16f, -0.04f),
            new(0.36f, 0.11f, 0.11f, -0.07f),
            new(0.45f, 0.1f, 0.085f, -0.08f),
        ];
        BeastKit.Loft(k, rings, lo ? 6 : 10, (at, n) => Coat(at, n, 23));
        // The snout: a short pink disc with two dark nostrils on its face.
        k.C = SNOUT;
        k.Rod(new Vector3(0, -0.08f, 0.44f), new Vector3(0, -0.08f, 0.5f), 0.1f, 0.095f, lo ? 6 : 10);
        k.C = EYE;
        for (int s = -1; s <= 1; s += 2)
        {
            if (!lo) k.Box(new Vector3(0.035f * s, -0.075f, 0.502f), new Vector3(0.03f, 0.045f, 0.006f));
            // Tusks: from the lips, out, forward and curling up past the snout.
            k.C = TUSK;
            BeastKit.Horn(k, [new(0.09f * s, -0.13f, 0.38f), new(0.14f * s, -0.12f, 0.44f), new(0.16f * s, -0.06f, 0.48f), new(0.15f * s, 0.0f, 0.47f)], 0.024f, 0, lo ? 3 : 6);
            // Eyes: small and dark, set high and forward.
            k.C = EYE;
            BeastKit.Egg(k, new Vector3(0.125f * s, 0.06f, 0.26f), new Vector3(0.03f), lo ? 4 : 6, lo ? 2 : 4, (_, _) => EYE);
            // Ears: dark pointed flaps standing up and out.
            k.C = DARK;
            BeastKit.Blade(k, new Vector3(0.12f * s, 0.17f, 0.02f), Vector3.UnitZ, 0.1f, new Vector3(0.2f * s, 0.33f, -0.04f));
            k.C = SNOUT * 0.8f;
            k.C.W = 1;
            BeastKit.Blade(k, new Vector3(0.125f * s, 0.175f, 0.025f), Vector3.UnitZ, 0.06f, new Vector3(0.185f * s, 0.29f, -0.025f));
            k.C = EYE;
        }
        // A brow of bristles carrying the crest onto the head.
        k.C = DARK;
        for (int i = 0; i < 4; i++)
        {
            float z = 0.2f - i * 0.08f;
            float top = Top(rings, z);
            BeastKit.Blade(k, new Vector3(0, top - 0.02f, z), Vector3.UnitZ, 0.06f, new Vector3(0, top + 0.05f, z - 0.05f));
        }
        return k.Done(lo ? "boar_head lo" : "boar_head");
    }

    static Mesh Leg(bool lo)
    {
        var k = new MeshKit();
        // A thick upper leg tapering to the pastern, then the cloven hoof.
        k.C = DARK;
        BeastKit.Horn(k, [new(0, 0.04f, 0), new(0, -0.2f, 0.01f), new(0, -0.42f, 0)], 0.095f, 0.058f, lo ? 4 : 7);
        k.C = HOOF;
        k.Rod(new Vector3(0, -0.41f, 0.005f), new Vector3(0, -0.48f, 0.02f), 0.062f, 0.068f, lo ? 4 : 7);
        k.C = DARK * 0.7f;
        k.C.W = 1;
        if (!lo) k.Box(new Vector3(0, -0.46f, 0.07f), new Vector3(0.012f, 0.04f, 0.035f));
        return k.Done(lo ? "boar_leg lo" : "boar_leg");
    }

    static Mesh Tail(bool lo)
    {
        var k = new MeshKit { C = DARK };
        BeastKit.Horn(k, [new(0, 0.02f, 0.04f), new(0, -0.06f, -0.04f), new(0, -0.16f, -0.06f)], 0.025f, 0.012f, lo ? 3 : 5);
        // The tuft at the end.
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2.1f;
            BeastKit.Blade(k, new Vector3(0, -0.15f, -0.06f), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.03f,
                new Vector3(0.03f * MathF.Cos(a), -0.24f, -0.07f + 0.03f * MathF.Sin(a)));
        }
        return k.Done(lo ? "boar_tail lo" : "boar_tail");
    }
}
