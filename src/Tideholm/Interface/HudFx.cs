using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Full-screen effects over everything but the loading screen: the red vignette of hurt and low health, the
/// golden flash, the fade to black of fainting, and the legendary banner.
public sealed partial class Hud
{
    public Image vignette, fade, flash, legendIcon;
    public Node legend;
    public float hurtK, flashK;
    public float fadeT = -1, legendT = -1;
    bool vignetteArt;

    static readonly Vector4 HURT = new(0.8f, 0.05f, 0.1f, 0);

    void BuildOver()
    {
        var vn = UiKit.Layer(cOver, "vignette_hurt");
        var sp = UiKit.Sp("vignette_hurt");
        vignetteArt = sp != null;
        vignette = vn.Add(new Image { sprite = sp, color = vignetteArt ? new Vector4(1, 1, 1, 0) : HURT });
        flash = UiKit.Shade(cOver, new Vector4(1, 0.85f, 0.4f, 0));
        fade = UiKit.Shade(cOver, new Vector4(0, 0, 0, 0));
        legend = UiKit.Node(cOver, "legend", MID, new Vector2(0, 60), new Vector2(400, 400));
        legendIcon = PicSized(legend, "ic_rpg", MID, Vector2.Zero, new Vector2(360, 360), new Vector2(360, 360), 1, GOLD);
        Show(legend, false);
    }

    public void Hurt() => hurtK = 1;

    /// Fade to black and back (the player wakes while it is black).
    public void Fade() => fadeT = 0;

    /// The bazooka is found: a banner, a golden flash and a toast.
    public void Legendary()
    {
        flashK = 0.8f;
        legendT = 0;
        Toast(Say.Found, 3, "ic_rpg");
    }

    /// The golden flash at strength k (a build, a find).
    public void Flash(float k) => flashK = k;

    void Effects(float dt)
    {
        var pl = g?.player;
        float t = Time.unscaledTime;
        hurtK = MathF.Max(0, hurtK - 1.6f * dt);
        float v = hurtK;
        if (pl != null && pl.st == Player.St.Dive && pl.air <= 0) v = MathF.Max(v, 0.45f + 0.25f * MathF.Sin(6 * t));
        if (pl != null && pl.hp < 30 && pl.st != Player.St.Dead && Mode == G.Mode.Play) v = MathF.Max(v, 0.25f);
        vignette.color = vignetteArt ? new Vector4(1, 1, 1, v) : HURT with { W = 0.35f * v };

        flashK = MathF.Max(0, flashK - 1.4f * dt);
        flash.color = new Vector4(1, 0.85f, 0.45f, 0.6f * flashK);

        float fa = 0;
        if (fadeT >= 0)
        {
            fadeT += dt;
            fa = FadeAlpha(fadeT);
            if (fadeT > 1.45f) { fadeT = -1; fa = 0; }
        }
        fade.color = new Vector4(0, 0, 0, fa);

        if (legendT >= 0)
        {
            Show(legend, true);
            legendT += dt;
            float s = legendT < 0.6f ? 1.3f * UiKit.EaseOutBack(legendT / 0.6f)
                : legendT < 2.2f ? 1.3f : 1.3f * (1 - Math.Clamp((legendT - 2.2f) * 2, 0, 1));
            Scale(legend, s);
            if (legendT > 2.7f)
            {
                legendT = -1;
                Show(legend, false);
            }
        }
    }

    /// Black rises for 0.45 s, holds until 0.75 s, then clears by 1.45 s.
    public static float FadeAlpha(float t) =>
        t < 0.45f ? t / 0.45f : t < 0.75f ? 1 : Math.Clamp(1 - (t - 0.75f) / 0.7f, 0, 1);
}
