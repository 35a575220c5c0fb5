/*
 * Paints the square pictures for materials, tools, weapons, upgrades and menu marks, and supplies
 * their recipes to the Draw that also makes the frames. Icon maps a name to a painter and gives
 * them all one size and resolution; an unknown name yields null, so Recipe can go on to TouchArt.
 * Painters place shapes through C, B, L and P in fractions of the picture, with 0, 0 at the top
 * left. Shapes given to Ink one by one get a dark line between them, while shapes joined by Union
 * first share a single outline.
 */
using System.Numerics;
using static Tideholm.Paint;

namespace Tideholm;

/// Icons in one sticker style: a dark outline, a flat fill with a light from above, a small highlight.
public static partial class UiArt
{
    /// <summary>
    /// 128 units at 1.5 pixels per unit make a picture of 192 x 192. Draw then sets 150 pixels per
    /// unit, so it still shows at 128. TouchArt uses the same two values.
    /// </summary>
    const float ICON = 128, ICON_RES = 1.5f;

    static readonly Vector4 SKIN = new(1, 0.82f, 0.66f, 1);
    static readonly Vector4 BARK = new(0.6f, 0.38f, 0.2f, 1);
    static readonly Vector4 WOOD = new(0.93f, 0.74f, 0.48f, 1);
    static readonly Vector4 STEEL = new(0.78f, 0.84f, 0.9f, 1);
    static readonly Vector4 STEEL_D = new(0.42f, 0.48f, 0.56f, 1);
    static readonly Vector4 BONE = new(0.98f, 0.96f, 0.9f, 1);

    static (Vector2, float, Vector4, Action<Paint, float>)? Icon(string n)
    {
        // Some names differ only in the arguments: ic_boat and up_iron share BoatIc, and the five
        // spear names share Spear.
        Action<Paint, float> d = n switch
        {
            "res_wood" => WoodIc,
            "res_iron" => IronIc,
            "res_crystal" => CrystalIc,
            "res_teeth" => ToothIc,
            "ic_heart" => HeartIc,
            "ic_air" => AirIc,
            "ic_hand" => HandIc,
            "ic_hammer" => HammerIc,
            "ic_chest" => ChestIc,
            "ic_exit" => ExitIc,
            "ic_boat" => (p, k) => BoatIc(p, BARK, false),
            "up_iron" => (p, k) => BoatIc(p, STEEL, true),
            "ic_shark" => SharkIc,
            "ic_fist" => FistIc,
            "ic_spear_wood" => (p, k) => Spear(p, WOOD, false),
            "ic_spear_steel" or "up_spear_steel" => (p, k) => Spear(p, STEEL, false),
            "ic_spear_teeth" or "up_spear_teeth" => (p, k) => Spear(p, BONE, true),
            "ic_sword_fire" or "up_sword_fire" => FireSword,
            "ic_rpg" => RpgIc,
            "up_engine" => EngineIc,
            "up_tank" => TankIc,
            "up_turbo" => TurboIc,
            "ic_done" => DoneIc,
            _ => null,
        };
        if (d == null) return null;
        return (new(ICON, ICON), ICON_RES, default, d);
    }

    /// Outlined: the shape in ink a little wider, then its fill.
    static void Ink(Paint p, Sdf s, Vector4 c) => Ink(p, s, (_, _) => c);

    static void Ink(Paint p, Sdf s, Func<float, float, Vector4> c)
    {
        // Ink goes under the whole shape, widened by about 6.7 pixels at 192, and the fill then
        // covers all but that margin. In the other order the ink would hide the fill.
        p.Fill(s, INK, p.w * 0.035f);
        p.Fill(s, c);
    }

    /// A fill lit from above: lighter at the top of the picture, darker at the bottom.
    static Func<float, float, Vector4> Lit(Paint p, Vector4 c) =>
        VGrad(Vector4.Lerp(c, WHITE, 0.3f), Vector4.Lerp(c, INK, 0.25f), p.h * 0.1f, p.h * 0.9f);

    /// <summary>
    /// These helpers multiply y by p.w as well as x, which keeps circles round; the icons are
    /// square, so 1 is the bottom edge too. C(p, 0.5, 0.5, 0.4) at 192 pixels is centred on 96, 96
    /// with radius 76.8.
    /// </summary>
    static Sdf C(Paint p, float x, float y, float r) => Circle(x * p.w, y * p.w, r * p.w);
    static Sdf B(Paint p, float x, float y, float hw, float hh, float r) => Box(x * p.w, y * p.w, hw * p.w, hh * p.w, r * p.w);
    static Sdf L(Paint p, float ax, float ay, float bx, float by, float r) => Line(ax * p.w, ay * p.w, bx * p.w, by * p.w, r * p.w);
    /// <summary>
    /// Numbers go in x, y pairs, in order round the outline. The integer division ignores an odd
    /// last number: nine numbers give four points.
    /// </summary>
    static Sdf P(Paint p, params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i] * p.w, xy[2 * i + 1] * p.w);
        return Poly(v);
    }

    static void Shine(Paint p, float x, float y, float r) => p.Fill(C(p, x, y, r), new Vector4(1, 1, 1, 0.7f));

    static void WoodIc(Paint p, float k)
    {
        // Lit shades over the picture's height, not the shape's, so the log is lighter at its
        // upper end and darker at its lower one.
        Ink(p, L(p, 0.2f, 0.7f, 0.68f, 0.36f, 0.17f), Lit(p, BARK));
        p.Fill(L(p, 0.26f, 0.6f, 0.5f, 0.43f, 0.015f), new Vector4(0.4f, 0.24f, 0.12f, 0.8f));
        // The cut end has the log's own 0.17 radius and nearly the same centre as its upper tip,
        // so it hides the rounding. The ring and dot must follow it.
        Ink(p, C(p, 0.7f, 0.35f, 0.17f), WOOD);
        p.Fill(Ring(0.7f * p.w, 0.35f * p.w, 0.09f * p.w, 0.018f * p.w), new Vector4(0.72f, 0.5f, 0.28f, 1));
        p.Fill(C(p, 0.7f, 0.35f, 0.025f), new Vector4(0.72f, 0.5f, 0.28f, 1));
    }

    static void IronIc(Paint p, float k)
    {
        Ink(p, P(p, 0.12f, 0.72f, 0.88f, 0.72f, 0.74f, 0.44f, 0.26f, 0.44f), Lit(p, STEEL_D));
        // Its lower edge is the lower block's top edge, y = 0.44 from x 0.26 to 0.74, and its ink
        // draws the crease between the two faces.
        Ink(p, P(p, 0.26f, 0.44f, 0.74f, 0.44f, 0.64f, 0.3f, 0.36f, 0.3f), STEEL);
        Shine(p, 0.42f, 0.37f, 0.035f);
    }

    static void CrystalIc(Paint p, float k)
    {
        Ink(p, P(p, 0.5f, 0.08f, 0.8f, 0.34f, 0.68f, 0.9f, 0.32f, 0.9f, 0.2f, 0.34f), Lit(p, CRYSTAL));
        // The facets are see-through and use Fill instead of Ink, so they tint the crystal without
        // dark lines inside it.
        p.Fill(P(p, 0.5f, 0.1f, 0.62f, 0.36f, 0.5f, 0.88f, 0.38f, 0.36f), new Vector4(1, 1, 1, 0.35f));
        p.Fill(P(p, 0.22f, 0.35f, 0.78f, 0.35f, 0.5f, 0.4f), new Vector4(0.1f, 0.4f, 0.6f, 0.35f));
    }

    static void ToothIc(Paint p, float k)
    {
        Ink(p, P(p, 0.24f, 0.24f, 0.76f, 0.24f, 0.5f, 0.9f), Lit(p, BONE));
        // Spans y 0.15 to 0.29 and so covers the tooth's flat top at 0.24; it has to come second.
        Ink(p, B(p, 0.5f, 0.22f, 0.28f, 0.07f, 0.05f), new Vector4(0.95f, 0.78f, 0.7f, 1));
        p.Fill(L(p, 0.42f, 0.34f, 0.48f, 0.7f, 0.02f), new Vector4(1, 1, 1, 0.8f));
    }

    static void HeartIc(Paint p, float k)
    {
        Ink(p, Heart(0.5f * p.w, 0.52f * p.w, 0.36f * p.w), Lit(p, new Vector4(1, 0.36f, 0.45f, 1)));
        Shine(p, 0.33f, 0.36f, 0.06f);
    }

    static void AirIc(Paint p, float k)
    {
        var water = new Vector4(0.36f, 0.95f, 1, 0.55f);
        // Ring, shine and offset all scale with r, so a bubble is changed by its one tuple. The
        // first, with r = 0.25, gets its shine at 0.32, 0.5, up and left of its centre.
        foreach (var (x, y, r) in new[] { (0.42f, 0.6f, 0.25f), (0.72f, 0.3f, 0.14f), (0.76f, 0.72f, 0.09f) })
        {
            Ink(p, C(p, x, y, r), water);
            p.Fill(Ring(x * p.w, y * p.w, r * p.w * 0.86f, p.w * 0.02f), CRYSTAL);
            Shine(p, x - r * 0.4f, y - r * 0.4f, r * 0.22f);
        }
    }

    static void HandIc(Paint p, float k)
    {
        var s = Union(B(p, 0.52f, 0.64f, 0.21f, 0.2f, 0.09f), L(p, 0.33f, 0.66f, 0.17f, 0.47f, 0.06f));
        for (int i = 0; i < 4; i++)
        {
            // The fingers stand at x 0.365, 0.47, 0.575 and 0.68, the outer two shorter. They
            // start at y 0.52, inside the palm whose top is 0.44, so Union leaves no gap, and the
            // single Ink after the loop draws no lines between them.
            float x = 0.365f + i * 0.105f;
            s = Union(s, L(p, x, 0.52f, x, i == 0 || i == 3 ? 0.26f : 0.18f, 0.05f));
        }
        Ink(p, s, Lit(p, SKIN));
    }

    static void HammerIc(Paint p, float k)
    {
        Ink(p, L(p, 0.52f, 0.9f, 0.52f, 0.34f, 0.06f), Lit(p, BARK));
        Ink(p, B(p, 0.52f, 0.28f, 0.3f, 0.11f, 0.04f), Lit(p, STEEL));
        Shine(p, 0.35f, 0.24f, 0.03f);
    }

    static void ChestIc(Paint p, float k)
    {
        Ink(p, B(p, 0.5f, 0.63f, 0.36f, 0.21f, 0.05f), Lit(p, BARK));
        Ink(p, B(p, 0.5f, 0.37f, 0.36f, 0.11f, 0.1f), Lit(p, new Vector4(0.72f, 0.46f, 0.24f, 1)));
        // The band covers y 0.46 to 0.52, over the seam where lid and box overlap, and the clasp
        // goes on top of it.
        p.Fill(B(p, 0.5f, 0.49f, 0.36f, 0.03f, 0), GOLD);
        Ink(p, B(p, 0.5f, 0.52f, 0.065f, 0.085f, 0.02f), GOLD);
    }

    static void ExitIc(Paint p, float k)
    {
        Ink(p, B(p, 0.34f, 0.5f, 0.2f, 0.34f, 0.04f), Lit(p, new Vector4(0.55f, 0.66f, 0.82f, 1)));
        p.Fill(B(p, 0.34f, 0.5f, 0.13f, 0.27f, 0.02f), NAVY_D);
        // The shaft starts at x 0.4, inside the dark opening that ends at 0.47, so the arrow seems
        // to come out of the door. Union stops an ink line from parting shaft and head.
        Ink(p, Union(L(p, 0.4f, 0.5f, 0.74f, 0.5f, 0.065f), P(p, 0.68f, 0.28f, 0.92f, 0.5f, 0.68f, 0.72f)), TEAL);
    }

    static void BoatIc(Paint p, Vector4 hull, bool rivets)
    {
        Ink(p, L(p, 0.5f, 0.62f, 0.5f, 0.14f, 0.025f), Lit(p, BARK));
        Ink(p, P(p, 0.55f, 0.16f, 0.55f, 0.56f, 0.84f, 0.56f), WHITE);
        // The hull comes after the mast and hides its foot, which reaches y 0.62 while the deck is
        // at 0.6.
        Ink(p, P(p, 0.1f, 0.6f, 0.9f, 0.6f, 0.74f, 0.82f, 0.26f, 0.82f), Lit(p, hull));
        if (rivets)
            for (int i = 0; i < 5; i++) p.Fill(C(p, 0.26f + i * 0.12f, 0.68f, 0.025f), STEEL_D);
        p.Fill(B(p, 0.5f, 0.88f, 0.42f, 0.03f, 0.03f), new Vector4(0.18f, 0.85f, 0.77f, 0.9f));
    }

    static void SharkIc(Paint p, float k)
    {
        Ink(p, P(p, 0.26f, 0.72f, 0.6f, 0.14f, 0.76f, 0.72f), Lit(p, new Vector4(0.5f, 0.6f, 0.72f, 1)));
        // The water's top is at 0.69, above the fin's base at 0.72, so the fin appears to rise out
        // of it.
        Ink(p, B(p, 0.5f, 0.76f, 0.42f, 0.07f, 0.07f), TEAL);
    }

    static void FistIc(Paint p, float k)
    {
        Ink(p, B(p, 0.5f, 0.52f, 0.27f, 0.25f, 0.11f), Lit(p, SKIN));
        var crease = new Vector4(0.75f, 0.5f, 0.4f, 1);
        for (int i = 0; i < 3; i++)
        {
            // Three creases between four fingers, at x 0.433, 0.501 and 0.569.
            float x = 0.365f + (i + 1) * 0.068f;
            p.Fill(L(p, x, 0.3f, x, 0.48f, 0.012f), crease);
        }
        Ink(p, L(p, 0.3f, 0.62f, 0.6f, 0.64f, 0.07f), Lit(p, SKIN));
    }

    /// A spear lying corner to corner, its head in the given colour; the teeth spear has barbs.
    static void Spear(Paint p, Vector4 head, bool barbs)
    {
        Ink(p, L(p, 0.14f, 0.86f, 0.64f, 0.36f, 0.04f), Lit(p, BARK));
        var b = new Vector2(0.64f, 0.36f);
        // d points up and to the right along the shaft, since y runs down, and n is square to it.
        // The points below are measured from b, the shaft's upper end, so moving b moves the head
        // and barbs but not the shaft.
        var d = Vector2.Normalize(new Vector2(1, -1));
        var n = new Vector2(-d.Y, d.X);
        var a = b + d * 0.34f;
        var l = b + n * 0.09f;
        var r = b - n * 0.09f;
        var t = b - d * 0.04f;
        // The points go round a kite: one side, the tip at about 0.88, 0.12, the other side, then
        // the tail slightly behind b.
        Ink(p, P(p, l.X, l.Y, a.X, a.Y, r.X, r.Y, t.X, t.Y), Lit(p, head));
        if (barbs)
            for (int i = 0; i < 2; i++)
            {
                // Barbs sit 0.1 and 0.2 behind b, on the n side only. Each point e is also pulled
                // 0.05 back, so the barb slants away from the tip.
                var c = b - d * (0.1f + i * 0.1f);
                var e = c + n * 0.09f - d * 0.05f;
                Ink(p, P(p, c.X, c.Y, e.X, e.Y, c.X - d.X * 0.06f, c.Y - d.Y * 0.06f), BONE);
            }
        // An ink binding over the joint of head and shaft, put on last so that it covers both.
        p.Fill(L(p, b.X - d.X * 0.05f, b.Y - d.Y * 0.05f, b.X - d.X * 0.01f, b.Y - d.Y * 0.01f, 0.05f), INK);
    }

    static void FireSword(Paint p, float k)
    {
        // The glow goes first to lie behind the blade; the two sparks at the end go on top of it.
        p.Fill(C(p, 0.6f, 0.38f, 0.2f), new Vector4(1, 0.55f, 0.1f, 0.35f));
        Ink(p, L(p, 0.26f, 0.74f, 0.78f, 0.22f, 0.055f), Lit(p, new Vector4(1, 0.45f, 0.2f, 1)));
        p.Fill(L(p, 0.32f, 0.66f, 0.74f, 0.24f, 0.015f), new Vector4(1, 0.9f, 0.5f, 1));
        // The guard runs square to the blade and crosses it near its foot, its middle at 0.27,
        // 0.73.
        Ink(p, L(p, 0.16f, 0.62f, 0.38f, 0.84f, 0.045f), GOLD);
        Ink(p, L(p, 0.24f, 0.76f, 0.12f, 0.88f, 0.04f), Lit(p, BARK));
        p.Fill(C(p, 0.66f, 0.32f, 0.07f), new Vector4(1, 0.85f, 0.3f, 0.8f));
        p.Fill(C(p, 0.8f, 0.18f, 0.045f), new Vector4(1, 0.95f, 0.5f, 0.9f));
    }

    static void RpgIc(Paint p, float k)
    {
        Ink(p, L(p, 0.18f, 0.62f, 0.82f, 0.4f, 0.1f), Lit(p, GOLD));
        Ink(p, P(p, 0.06f, 0.56f, 0.2f, 0.54f, 0.24f, 0.72f, 0.1f, 0.78f), Lit(p, GOLD_D));
        Ink(p, B(p, 0.46f, 0.7f, 0.045f, 0.1f, 0.02f), Lit(p, BARK));
        Ink(p, B(p, 0.52f, 0.42f, 0.06f, 0.04f, 0.01f), STEEL_D);
        Ink(p, C(p, 0.86f, 0.39f, 0.08f), new Vector4(1, 0.3f, 0.25f, 1));
        Shine(p, 0.4f, 0.5f, 0.03f);
    }

    static void EngineIc(Paint p, float k)
    {
        Ink(p, B(p, 0.46f, 0.26f, 0.16f, 0.07f, 0.03f), Lit(p, STEEL));
        Ink(p, B(p, 0.46f, 0.5f, 0.27f, 0.19f, 0.06f), Lit(p, new Vector4(0.95f, 0.45f, 0.3f, 1)));
        Ink(p, L(p, 0.46f, 0.68f, 0.46f, 0.84f, 0.035f), STEEL_D);
        // The two blades meet at 0.46, 0.84, the shaft's lower end, and Union gives them one
        // outline.
        Ink(p, Union(P(p, 0.46f, 0.84f, 0.2f, 0.78f, 0.22f, 0.9f), P(p, 0.46f, 0.84f, 0.72f, 0.78f, 0.7f, 0.9f)), STEEL);
        // Black at a quarter alpha darkens the body's own colour, so the vents still suit it if
        // that colour changes.
        for (int i = 0; i < 3; i++) p.Fill(B(p, 0.46f, 0.42f + i * 0.08f, 0.2f, 0.012f, 0.01f), new Vector4(0, 0, 0, 0.25f));
    }

    static void TankIc(Paint p, float k)
    {
        Ink(p, B(p, 0.5f, 0.18f, 0.07f, 0.06f, 0.02f), STEEL_D);
        Ink(p, B(p, 0.5f, 0.57f, 0.2f, 0.33f, 0.19f), Lit(p, new Vector4(0.3f, 0.82f, 0.9f, 1)));
        // The band is exactly as wide as the tank. It fits because it lies between y 0.43 and
        // 0.71, where the sides are straight; nearer the rounded ends it would stick out.
        p.Fill(B(p, 0.5f, 0.56f, 0.2f, 0.035f, 0), new Vector4(1, 0.78f, 0.24f, 1));
        p.Fill(B(p, 0.41f, 0.5f, 0.03f, 0.17f, 0.03f), new Vector4(1, 1, 1, 0.55f));
    }

    static void TurboIc(Paint p, float k)
    {
        // Two triangles overlapping between y 0.42 and 0.56 make the zigzag, and Union hides the
        // join.
        var bolt = Union(P(p, 0.6f, 0.08f, 0.26f, 0.56f, 0.56f, 0.56f), P(p, 0.44f, 0.42f, 0.76f, 0.42f, 0.38f, 0.92f));
        Ink(p, bolt, VGrad(new Vector4(1, 0.95f, 0.5f, 1), new Vector4(1, 0.5f, 0.15f, 1), p.h * 0.1f, p.h * 0.9f));
    }

    static void DoneIc(Paint p, float k)
    {
        Ink(p, C(p, 0.5f, 0.5f, 0.4f), Lit(p, new Vector4(0.25f, 0.8f, 0.45f, 1)));
        // Both strokes end at 0.44, 0.66, which makes the tick's corner. Fill is used instead of
        // Ink, so the tick has no dark outline on the green.
        p.Fill(Union(L(p, 0.3f, 0.52f, 0.44f, 0.66f, 0.06f), L(p, 0.44f, 0.66f, 0.72f, 0.36f, 0.06f)), WHITE);
    }
}
