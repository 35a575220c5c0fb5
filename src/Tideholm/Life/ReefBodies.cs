using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The jellyfish's and the reef fish's code-built bodies. The jellyfish: a glowing, see-through bell over an
/// opaque core, with long trailing tentacles and frilled mouth arms ("bell", "core", "tentacles"). A reef fish:
/// a deep, thin body in its kind's colour with a white band, a dorsal fin and big eyes, and a forked tail
/// ("body", "tail"). Both face +z.
static class ReefBodies
{
    public static readonly Vector4 JELLY = new(1, 0.55f, 0.85f, 0.55f);
    static readonly Vector4 ARM = G.Hex("#FFB8E6"), ARM_TIP = G.Hex("#F7E8FF"), CORE = G.Hex("#E25CB8");
    static readonly Vector4 EYE = G.Hex("#1B1B22"), WHITE = G.Hex("#FFFFFF");

    /// The bell's material: blended over what lies behind it, and glowing a little in the dark of the deep.
    public static Material Glow()
    {
        if (G.matCache.TryGetValue("jelly_glow", out var m) && !m.Destroyed) return m;
        m = G.SharedMat("jelly_glow", JELLY, 0.6f, new Vector4(0.81f, 0.27f, 0.675f, 0.9f));
        m.Transparent = true;
        m.ZWrite = false;
        m.DoubleSided = true;
        m.Instancing = false;
        return m;
    }

    public static void Jelly(Node m)
    {
        var bell = WildBody.Part(m, "bell", Vector3.Zero, WildBody.Get("jelly_bell", Bell), Glow());
        var inner = G.SharedMat("jelly_arm", Vector4.One, 0.4f, new Vector4(0.35f, 0.1f, 0.3f, 1));
        WildBody.Part(bell, "core", Vector3.Zero, WildBody.Get("jelly_core", Core), inner);
        WildBody.Part(m, "tentacles", new Vector3(0, -0.05f, 0), WildBody.Get("jelly_tentacles", Tentacles), inner);
    }

    static void Bell(MeshKit k)
    {
        k.C = Vector4.One;
        // Out over the dome, round the rim and back in underneath, so the bell has an inside.
        ReadOnlySpan<Vector2> prof =
        [
            new(0.0f, 0.02f), new(0.22f, 0.05f), new(0.33f, 0.0f), new(0.37f, -0.02f),
            new(0.4f, 0.06f), new(0.38f, 0.2f), new(0.3f, 0.31f), new(0.16f, 0.38f), new(0.0f, 0.4f),
        ];
        k.Lathe(new Vector3(0, 0.04f, 0), prof, 14);
    }

    static void Core(MeshKit k)
    {
        // Four pale lobes round the centre, as the animal's organs show through the bell.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + 0.4f;
            k.C = CORE;
            k.Blob(new Vector3(0.08f * MathF.Cos(a), 0.2f, 0.08f * MathF.Sin(a)), new Vector3(0.07f, 0.04f, 0.07f), 6, 4, (uint)(20 + i), 0.1f);
        }
    }

    static void Tentacles(MeshKit k)
    {
        Span<Vector3> path = stackalloc Vector3[7];
        Span<float> rad = stackalloc float[7];
        for (int t = 0; t < 10; t++)
        {
            float a = t * MathF.Tau / 10;
            // Long thin tentacles hang from the rim in a slight wave; the inner four are the mouth arms.
            bool arm = t % 5 == 0 || t % 5 == 2 && t < 5 || t == 7;
            float r0 = arm ? 0.08f : 0.3f, len = arm ? 0.7f : 1.2f, w = arm ? 0.035f : 0.012f;
            for (int i = 0; i < path.Length; i++)
            {
                float u = i / (float)(path.Length - 1);
                float wave = 0.05f * MathF.Sin(u * 7 + t);
                float r = r0 * (1 - 0.3f * u) + wave;
                path[i] = new Vector3(r * MathF.Cos(a), 0.02f - len * u, r * MathF.Sin(a));
                rad[i] = w * (1 - 0.75f * u);
            }
            k.C = arm ? ARM : ARM_TIP;
            k.Tube(path, rad, arm ? 5 : 3, false, true, arm ? null : (i, j) => WildBody.Mix(ARM, ARM_TIP, i / 5f), t);
        }
    }

    /// A reef fish of one kind ("fish_a", "fish_b", anything else), coloured as the kind.
    public static void Fish(Node m, string kind)
    {
        var skin = WildBody.Skin(0.4f);
        var col = FishColour(kind);
        string key = kind is "fish_a" or "fish_b" ? kind : "fish_c";
        WildBody.Part(m, "body", Vector3.Zero, WildBody.Get("rf_body_" + key, k => FishBody(k, col)), skin);
        WildBody.Part(m, "tail", new Vector3(0, 0, -0.17f), WildBody.Get("rf_tail_" + key, k => FishTail(k, col)), skin);
    }

    public static Vector4 FishColour(string kind) => G.Hex(kind == "fish_a" ? "#FFD94D" : kind == "fish_b" ? "#3E7BFF" : "#FF8A3D");

    static readonly float[,] FISH =
    {
        { -0.18f, 0.012f, 0.035f, 0.0f },
        { -0.1f, 0.035f, 0.095f, 0.0f },
        { 0.0f, 0.05f, 0.13f, 0.005f },
        { 0.09f, 0.045f, 0.11f, 0.01f },
        { 0.16f, 0.028f, 0.06f, 0.005f },
        { 0.19f, 0.0f, 0.0f, 0.0f },
    };

    static void FishBody(MeshKit k, Vector4 col)
    {
        var back = WildBody.Mix(col, EYE, 0.3f);
        WildBody.Loft(k, FISH, 10, (i, up, z) => z > -0.03f && z < 0.04f ? WHITE : up > 0.7f ? back : col);
        k.C = back;
        WildBody.Leaf(k, new Vector3(0, 0.11f, 0.06f), new Vector3(0, 0.17f, -0.1f), Vector3.UnitX, 0.1f, 0.008f,
            u => 1 - 0.6f * u);
        for (int s = -1; s <= 1; s += 2)
        {
            WildBody.Bead(k, new Vector3(0.035f * s, 0.03f, 0.11f), 0.022f, WHITE);
            WildBody.Bead(k, new Vector3(0.047f * s, 0.03f, 0.115f), 0.013f, EYE);
        }
    }

    static void FishTail(MeshKit k, Vector4 col)
    {
        k.C = WildBody.Mix(col, EYE, 0.15f);
        // Two lobes, up and down, for the fork.
        for (int s = -1; s <= 1; s += 2)
            WildBody.Leaf(k, Vector3.Zero, new Vector3(0, 0.09f * s, -0.13f), Vector3.UnitX, 0.06f, 0.008f, u => 0.6f + 0.4f * u);
    }
}
