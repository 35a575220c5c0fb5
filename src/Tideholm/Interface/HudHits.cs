using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Damage numbers that float up from a blow, and the small health bar of the foe last struck.
public sealed partial class Hud
{
    public sealed class Num
    {
        public Text t;
        public Vector3 at;
        public float age = -1;
    }

    public const int NUMS = 10;

    public readonly List<Num> nums = new();
    public Node sharkBar;
    public Image sharkFill;
    public IFoe hitFoe;
    public float hitT;

    static readonly Vector4 HIT_BIG = new(1, 0.6f, 0.3f, 1);

    void BuildHits()
    {
        sharkBar = UiKit.Node(play, "sharkbar", BL, Vector2.Zero, new Vector2(170, 26));
        UiKit.SlicedPic(sharkBar, "bar_frame", new Vector4(26, 0, 26, 0), MID, Vector2.Zero, new Vector2(170, 26), 0.5f,
            new Vector4(0.05f, 0.1f, 0.18f, 0.85f));
        sharkFill = FillBar(sharkBar, Vector2.Zero, new Vector2(156, 15), new Vector4(1, 0.35f, 0.3f, 1));
        Show(sharkBar, false);
        for (int i = 0; i < NUMS; i++)
        {
            var t = UiKit.Txt(play, "", 46, BL, Vector2.Zero, WHITE, 4);
            Show(t, false);
            nums.Add(new Num { t = t });
        }
    }

    /// The text of a damage number: a minus and the damage rounded half to even; null when that rounds to 0
    /// (a minus zero tells the player nothing).
    public static string HitText(float dmg)
    {
        if (!(dmg >= 0.5f)) return null;
        int r = (int)MathF.Round(dmg, MidpointRounding.ToEven);
        return r <= 0 ? null : "-" + Int(r);
    }

    /// A blow of dmg on foe f at world point at: a damage number and, unless noBar, its health bar.
    public void FoeHit(IFoe f, Vector3 at, float dmg, bool noBar = false)
    {
        if (!(dmg >= 0.5f)) return;
        if (!noBar && f != null)
        {
            if (f != hitFoe) sharkFill.fillAmount = Math.Clamp(f.HpK + dmg / MathF.Max(f.MaxHp, 1), 0, 1);
            hitFoe = f;
            hitT = 3.5f;
        }
        string s = HitText(dmg);
        if (s == null) return;
        foreach (var n in nums)
        {
            if (n.age >= 0) continue;
            n.age = 0;
            n.at = at + InUnitSphere() * 0.4f;
            n.t.text = s;
            n.t.fontSize = dmg >= 100 ? 64 : 46;
            n.t.color = dmg >= 100 ? GOLD : dmg >= 40 ? HIT_BIG : WHITE;
            Show(n.t, true);
            return;
        }
    }

    /// A blow on a shark: its number over it and its bar, except for the king, whose bar is the boss bar.
    public void SharkHit(Shark s, float dmg) => FoeHit(s, s.Center + new Vector3(0, 0.6f * s.size, 0), dmg, s.king);

    static Vector3 InUnitSphere()
    {
        var r = Random.Shared;
        while (true)
        {
            var v = new Vector3(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    void DrawHits(float dt)
    {
        var cam = g?.cam;
        foreach (var n in nums)
        {
            if (n.age < 0) continue;
            n.age += dt;
            var w = n.at + new Vector3(0, 1.2f * n.age, 0);
            var sp = cam != null ? cam.WorldToScreen(w, Screen.Width, Screen.Height) : new Vector3(0, 0, -1);
            if (sp.Z < 0.3f || n.age > 0.9f)
            {
                n.age = -1;
                Show(n.t, false);
                continue;
            }
            Place(n.t, UiKit.ToCanvas(new Vector2(sp.X, sp.Y)));
            Scale(n.t, 0.6f + 0.6f * UiKit.EaseOutBack(n.age / 0.12f));
            var c = n.t.color;
            c.W = 1 - Math.Clamp((n.age - 0.6f) / 0.3f, 0, 1);
            n.t.color = c;
        }

        hitT -= dt;
        bool shown = false;
        if (hitFoe != null && hitFoe.AliveFoe && hitT > 0 && Mode == G.Mode.Play && cam != null)
        {
            var sp = cam.WorldToScreen(hitFoe.BarAt, Screen.Width, Screen.Height);
            if (sp.Z >= 0.3f)
            {
                shown = true;
                Place(sharkBar, UiKit.ToCanvas(new Vector2(sp.X, sp.Y)));
                sharkFill.fillAmount += (hitFoe.HpK - sharkFill.fillAmount) * Mathx.Damp(12, dt);
            }
        }
        Show(sharkBar, shown);
    }
}
