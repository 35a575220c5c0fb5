/*
 * Paints the interface's frames, buttons, bars and logo at run time and hands each back as a ready
 * sprite. Draw asks Recipe for a size, a drawing scale, a nine-slice border and a painter, runs
 * the painter on a fresh Paint, then makes a texture and sprite of the result. Recipe tries its
 * own switch first, then Icon, then TouchArt, and null from the last means the name has no
 * picture. Painters work in pixels with y running down, and later fills cover earlier ones, so
 * they paint from back to front.
 */
using System.Numerics;
using Tideholm.Engine;
using static Tideholm.Paint;

namespace Tideholm;

/// The interface's pictures drawn in code, for every sprite name the HUD and menus ask for, so the game looks
/// designed without any art files. Art under assets/UI with the same name always wins.
public static partial class UiArt
{
    /// <summary>
    /// Draw adds a sprite here just before returning it and IsDrawn looks it up, which is how
    /// UiKit.IsArt tells painted pictures from art files.
    /// </summary>
    static readonly HashSet<Sprite> drawn = new();

    /// <summary>
    /// Red, green, blue and alpha, each from 0 to 1. These colours are opaque, so a painter that
    /// needs a see-through shade builds a new vector, as PromptRing does from its col.
    /// </summary>
    static readonly Vector4 INK = new(0.03f, 0.06f, 0.13f, 1);
    static readonly Vector4 WHITE = Vector4.One;
    static readonly Vector4 NAVY = new(0.07f, 0.16f, 0.27f, 1);
    static readonly Vector4 NAVY_D = new(0.04f, 0.09f, 0.17f, 1);
    static readonly Vector4 TEAL = new(0.184f, 0.85f, 0.77f, 1);
    static readonly Vector4 TEAL_D = new(0.08f, 0.55f, 0.52f, 1);
    static readonly Vector4 CORAL = new(1, 0.48f, 0.35f, 1);
    static readonly Vector4 GOLD = new(1, 0.78f, 0.24f, 1);
    static readonly Vector4 GOLD_D = new(0.78f, 0.5f, 0.1f, 1);
    static readonly Vector4 CRYSTAL = new(0.36f, 0.95f, 1, 1);

    /// True for a sprite this class drew: such a picture has no lettering, so the menus write their labels on it.
    public static bool IsDrawn(Sprite s) => s != null && drawn.Contains(s);

    /// The code-drawn sprite for a name, or null when there is no recipe for it.
    public static Sprite Draw(string name)
    {
        var r = Recipe(name);
        if (r == null) return null;
        var (size, scale, border, paint) = r.Value;
        // Units times scale gives pixels: the logo's 1200 x 560 at 0.5 is painted on 600 x 280.
        // Max keeps a tiny size from rounding to a picture of no pixels.
        int w = Math.Max(1, (int)MathF.Round(size.X * scale)), h = Math.Max(1, (int)MathF.Round(size.Y * scale));
        var p = new Paint(w, h);
        // The painter gets the scale too, since lengths written in units, such as Panel's corner
        // radius, must shrink with the picture.
        paint(p, scale);
        var tex = p.ToTexture(name);
        // A picture drawn below its shown size keeps its shown size through its pixels per unit.
        var sp = new Sprite(tex, new Rect(0, 0, w, h), border * scale, 100 * scale) { Name = name };
        drawn.Add(sp);
        return sp;
    }

    /// Size in reference units, drawing resolution (pixels per unit), nine-slice border in units, and the drawing.
    static (Vector2, float, Vector4, Action<Paint, float>)? Recipe(string n)
    {
        // Painters that write plain pixel lengths, such as Button, Card and Pill, are listed at
        // scale 1, because at a lower scale their rims would be too thick for the picture. Panel
        // multiplies by k and Logo uses fractions of its size, so both can run at 0.5.
        switch (n)
        {
            case "logo": return (new(1200, 560), 0.5f, default, Logo);
            case "btn_play": return (new(620, 170), 1, default, (p, k) => Button(p, TEAL, TEAL_D));
            case "btn_resume": return (new(420, 130), 1, default, (p, k) => Button(p, TEAL, TEAL_D));
            case "btn_menu": return (new(360, 110), 1, default, (p, k) => Button(p, new(0.2f, 0.36f, 0.55f, 1), NAVY_D));
            case "btn_build": return (new(260, 96), 1, default, (p, k) => Button(p, new(0.2f, 0.75f, 0.45f, 1), new(0.1f, 0.45f, 0.28f, 1)));
            // Same size as btn_build, just as the two switches match and the three cards match:
            // UiKit.SetPic swaps the sprite but leaves the node's size alone.
            case "btn_build_off": return (new(260, 96), 1, default, (p, k) => Button(p, new(0.35f, 0.38f, 0.42f, 1), new(0.2f, 0.22f, 0.26f, 1)));
            case "btn_gear": return (new(120, 120), 1, default, GearBtn);
            case "btn_close": return (new(110, 110), 1, default, CloseBtn);
            case "btn_pause": return (new(110, 110), 1, default, PauseBtn);
            case "btn_round_navy": return (new(140, 140), 1, default, RoundNavy);
            case "panel": return (new(1500, 860), 0.5f, default, (p, k) => Panel(p, k));
            case "panel_settings": return (new(900, 840), 0.5f, default, (p, k) => Panel(p, k));
            case "card": return (new(300, 400), 1, default, (p, k) => Card(p, new(0.12f, 0.22f, 0.36f, 1), new(0.3f, 0.5f, 0.75f, 1)));
            case "card_done": return (new(300, 400), 1, default, (p, k) => Card(p, new(0.36f, 0.3f, 0.1f, 1), GOLD));
            case "card_locked": return (new(300, 400), 1, default, (p, k) => Card(p, new(0.15f, 0.17f, 0.2f, 1), new(0.3f, 0.32f, 0.36f, 1)));
            case "switch_on": return (new(150, 76), 1, default, (p, k) => Switch(p, true));
            case "switch_off": return (new(150, 76), 1, default, (p, k) => Switch(p, false));
            case "slider_bg": return (new(520, 40), 1, default, SliderBg);
            case "slider_knob": return (new(62, 62), 1, default, Knob);
            // The side borders must reach past the rounded ends, or stretching would distort them.
            // Pill's ends take h / 2 pixels: 55 of 56 for the toast, 35 of 42 for the pill and 26
            // of 26 for the bar frame.
            case "toast": return (new(760, 110), 1, new(56, 0, 56, 0), (p, k) => Pill(p, new(0.05f, 0.1f, 0.18f, 0.92f), new(0.3f, 0.5f, 0.75f, 0.9f)));
            case "pill": return (new(186, 70), 1, new(42, 0, 42, 0), (p, k) => Pill(p, new(0.05f, 0.1f, 0.18f, 0.82f), new(0.25f, 0.42f, 0.62f, 0.85f)));
            case "bar_frame": return (new(440, 52), 1, new(26, 0, 26, 0), (p, k) => Pill(p, new(0.04f, 0.08f, 0.15f, 0.88f), new(0.25f, 0.4f, 0.6f, 0.9f)));
            case "bar_fill": return (new(420, 36), 1, new(18, 0, 18, 0), BarFill);
            case "boss_bar": return (new(900, 70), 1, default, BossBar);
            case "prompt_ring": return (new(160, 160), 1, default, (p, k) => PromptRing(p, TEAL));
            case "prompt_ring_gold": return (new(160, 160), 1, default, (p, k) => PromptRing(p, GOLD));
            case "vignette_hurt": return (new(320, 180), 1, default, Vignette);
        }
        return Icon(n) ?? TouchArt(n);
    }

    // ---- frames and buttons ----

    /// A raised rounded button: a dark base, the face with a soft top light, a thin rim.
    static void Button(Paint p, Vector4 face, Vector4 dark)
    {
        // The layers are shifted against each other to give depth. With h = 170 the face spans y 5
        // to 159 and the dark base 8 to 166, so 7 pixels of the base show below the face and none
        // above it.
        float w = p.w, h = p.h, r = h * 0.42f;
        p.Fill(Box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, r), INK);
        p.Fill(Box(w / 2, h / 2 + 2, w / 2 - 5, h / 2 - 6, r - 4), dark);
        p.Fill(Box(w / 2, h / 2 - 3, w / 2 - 5, h / 2 - 8, r - 5), VGrad(Vector4.Lerp(face, WHITE, 0.25f), face, 6, h * 0.7f));
        p.Fill(Box(w / 2, h * 0.3f, w / 2 - r * 0.8f, h * 0.08f, h * 0.08f), new Vector4(1, 1, 1, 0.28f));
    }

    static void Pill(Paint p, Vector4 fill, Vector4 rim)
    {
        // r equals the outer box's half height, so both ends are half circles. The inner box takes
        // 3 pixels off its half sizes and its radius alike, which keeps the rim equally wide all
        // round.
        float w = p.w, h = p.h, r = h / 2 - 1;
        p.Fill(Box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, r), rim);
        p.Fill(Box(w / 2, h / 2, w / 2 - 4, h / 2 - 4, r - 3), VGrad(Vector4.Lerp(fill, WHITE, 0.08f), fill, 0, h));
    }

    static void Panel(Paint p, float k)
    {
        // At k = 0.5 the corner radius is 30 pixels and the inset 5. Taking e off the radius as
        // well lets the inner corners follow the outer ones.
        float w = p.w, h = p.h, r = 60 * k, e = 10 * k;
        p.Fill(Box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, r), new Vector4(0.3f, 0.5f, 0.78f, 0.95f));
        p.Fill(Box(w / 2, h / 2, w / 2 - e, h / 2 - e, r - e),
            VGrad(new Vector4(0.09f, 0.19f, 0.31f, 0.96f), new Vector4(0.04f, 0.09f, 0.16f, 0.96f), 0, h));
        // A title band along the top.
        p.Fill(Both(Box(w / 2, h / 2, w / 2 - e, h / 2 - e, r - e), Box(w / 2, 60 * k, w, 60 * k, 0)), new Vector4(1, 1, 1, 0.05f));
    }

    static void Card(Paint p, Vector4 body, Vector4 rim)
    {
        float w = p.w, h = p.h;
        p.Fill(Box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, 34), rim);
        p.Fill(Box(w / 2, h / 2, w / 2 - 6, h / 2 - 6, 29), VGrad(Vector4.Lerp(body, WHITE, 0.1f), Vector4.Lerp(body, INK, 0.3f), 0, h));
        // The picture's well.
        p.Fill(Circle(w / 2, h * 0.28f, 92), new Vector4(1, 1, 1, 0.07f));
    }

    static void Switch(Paint p, bool on)
    {
        float w = p.w, h = p.h;
        var face = on ? TEAL : new Vector4(0.3f, 0.35f, 0.4f, 1);
        p.Fill(Box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, h / 2 - 1), INK);
        // The gradient runs from dark to light, the reverse of Button, so the track looks sunken
        // instead of raised.
        p.Fill(Box(w / 2, h / 2, w / 2 - 5, h / 2 - 5, h / 2 - 5), VGrad(Vector4.Lerp(face, INK, 0.35f), face, 0, h));
        // The knob sits half the height from one end: at 150 x 76 its centre is x = 112 when on
        // and 38 when off.
        float kx = on ? w - h / 2 : h / 2;
        p.Fill(Circle(kx, h / 2, h / 2 - 9), INK, 3);
        p.Fill(Circle(kx, h / 2, h / 2 - 9), VGrad(WHITE, new Vector4(0.82f, 0.88f, 0.95f, 1), 8, h - 8));
    }

    static void SliderBg(Paint p, float k)
    {
        float w = p.w, h = p.h;
        p.Fill(Box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, h / 2 - 1), new Vector4(0.25f, 0.4f, 0.6f, 1));
        p.Fill(Box(w / 2, h / 2, w / 2 - 4, h / 2 - 4, h / 2 - 4), new Vector4(0.04f, 0.08f, 0.15f, 1));
        p.Fill(Box(w / 2, h / 2, w / 2 - 14, 3, 3), new Vector4(0.18f, 0.85f, 0.77f, 0.5f));
    }

    static void Knob(Paint p, float k)
    {
        float c = p.w / 2f;
        p.Fill(Circle(c, c, c - 1), INK);
        p.Fill(Circle(c, c, c - 5), VGrad(WHITE, new Vector4(0.8f, 0.87f, 0.95f, 1), 4, p.h - 4));
        p.Fill(Circle(c, c, c * 0.3f), TEAL);
    }

    static void BarFill(Paint p, float k)
    {
        float w = p.w, h = p.h;
        // Only white and grey are used, so the picture gives light and shade while an Image's
        // colour can supply the hue.
        p.Fill(Box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, h / 2 - 1), VGrad(WHITE, new Vector4(0.78f, 0.78f, 0.78f, 1), 0, h));
        // The highlight begins h / 2 from each end, at x = 18 of 420, just where the recipe's
        // 18-unit borders stop.
        p.Fill(Box(w / 2, h * 0.3f, w / 2 - h * 0.5f, h * 0.1f, h * 0.1f), new Vector4(1, 1, 1, 0.6f));
    }

    static void BossBar(Paint p, float k)
    {
        float w = p.w, h = p.h;
        p.Fill(Box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, h / 2 - 1), new Vector4(0.8f, 0.25f, 0.22f, 0.95f));
        p.Fill(Box(w / 2, h / 2, w / 2 - 5, h / 2 - 5, h / 2 - 5), new Vector4(0.05f, 0.08f, 0.14f, 0.92f));
        // A fin at the left end marks whose health this is.
        p.Fill(Poly(new(20, h - 12), new(58, 10), new(64, h - 12)), new Vector4(0.8f, 0.25f, 0.22f, 1));
    }

    /// <summary>
    /// Also the base of GearBtn and PauseBtn, which must call it before drawing their symbol
    /// because it fills the whole disc.
    /// </summary>
    static void RoundNavy(Paint p, float k)
    {
        float c = p.w / 2f;
        p.Fill(Circle(c, c, c - 1), new Vector4(0.3f, 0.5f, 0.78f, 0.95f));
        p.Fill(Circle(c, c, c - 6), VGrad(new Vector4(0.1f, 0.21f, 0.34f, 0.95f), new Vector4(0.04f, 0.09f, 0.17f, 0.95f), 0, p.h));
    }

    static void GearBtn(Paint p, float k)
    {
        float c = p.w / 2f;
        RoundNavy(p, k);
        // Cut takes the middle out of the gear, so the navy gradient below stays visible there.
        p.Fill(Cut(Gear(c, c, c * 0.42f, 8, c * 0.14f), Circle(c, c, c * 0.18f)), new Vector4(0.85f, 0.92f, 1, 1));
    }

    static void CloseBtn(Paint p, float k)
    {
        float c = p.w / 2f;
        p.Fill(Circle(c, c, c - 1), INK);
        p.Fill(Circle(c, c, c - 5), VGrad(Vector4.Lerp(CORAL, WHITE, 0.2f), Vector4.Lerp(CORAL, INK, 0.15f), 0, p.h));
        // Half the cross's extent: at 110 pixels c is 55 and a is 17.6, so the strokes' ends lie
        // at 37.4 and 72.6 on both axes.
        float a = c * 0.32f;
        p.Fill(Union(Line(c - a, c - a, c + a, c + a, c * 0.11f), Line(c - a, c + a, c + a, c - a, c * 0.11f)), WHITE);
    }

    static void PauseBtn(Paint p, float k)
    {
        float c = p.w / 2f;
        RoundNavy(p, k);
        p.Fill(Union(Box(c - c * 0.2f, c, c * 0.09f, c * 0.32f, c * 0.05f), Box(c + c * 0.2f, c, c * 0.09f, c * 0.32f, c * 0.05f)), WHITE);
    }

    static void PromptRing(Paint p, Vector4 col)
    {
        float c = p.w / 2f;
        p.Fill(Circle(c, c, c - 4), new Vector4(col.X * 0.3f, col.Y * 0.3f, col.Z * 0.35f, 0.55f));
        p.Fill(Ring(c, c, c - 10, 5), col);
        // Wider than the ring above but with the same radius and a quarter of the alpha, so it
        // shows as a faint glow on both sides.
        p.Fill(Ring(c, c, c - 10, 9), new Vector4(col.X, col.Y, col.Z, 0.25f));
    }

    static void Vignette(Paint p, float k)
    {
        float w = p.w, h = p.h;
        // A negative distance counts as inside, so -1 everywhere paints every pixel and the alpha
        // alone shapes the vignette.
        p.Fill((_, _) => -1, (x, y) =>
        {
            float dx = (x / w - 0.5f) * 2, dy = (y / h - 0.5f) * 2;
            float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
            // Clear up to d = 0.55, then rising with the square for a soft start. The middle of a
            // side has d = 0.89 and alpha about 0.19, the middle of the top d = 1 and 0.32; a
            // corner reaches 1.34, is clamped, and gets 0.9.
            float a = Math.Clamp((d - 0.55f) / 0.75f, 0, 1);
            return new Vector4(0.85f, 0.05f, 0.1f, a * a * 0.9f);
        });
    }

    static void Logo(Paint p, float k)
    {
        float w = p.w, h = p.h, cx = w / 2, cy = h * 0.56f;
        // A low sun over a volcano and two waves, behind where the title is written.
        p.Fill(Circle(cx, cy, h * 0.4f), VGrad(new Vector4(1, 0.86f, 0.45f, 0.95f), new Vector4(1, 0.5f, 0.55f, 0.9f), cy - h * 0.4f, cy + h * 0.2f));
        p.Fill(Poly(new(cx - h * 0.55f, cy + h * 0.26f), new(cx - h * 0.1f, cy - h * 0.12f), new(cx + h * 0.1f, cy - h * 0.12f), new(cx + h * 0.55f, cy + h * 0.26f)),
            new Vector4(0.28f, 0.2f, 0.42f, 0.95f));
        // The glow straddles the flat summit, from 0.03 * h above it to 0.01 * h below, so it must
        // follow the mountain.
        p.Fill(Box(cx, cy - h * 0.13f, h * 0.1f, h * 0.02f, h * 0.02f), new Vector4(1, 0.45f, 0.2f, 1));
        for (int i = 0; i < 2; i++)
        {
            // The first wave lies on the line of the volcano's foot and hides it. The second is
            // 0.1 * h lower and narrower, with half width 180 against 216 in a picture 600 wide.
            float y = cy + h * (0.26f + i * 0.1f);
            p.Fill(Box(cx, y, w * (0.36f - i * 0.06f), h * 0.035f, h * 0.035f), i == 0 ? TEAL : new Vector4(0.2f, 0.5f, 0.85f, 1));
        }
    }
}
