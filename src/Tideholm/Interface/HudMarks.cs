using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Markers that point the way to the workbench (when the next upgrade is affordable) and to the golden chest,
/// kept inside the screen edges and clear of each other.
public sealed partial class Hud
{
    public Node homeMark, goldMark;
    public Text homeDist, goldDist;
    Image homeRing;
    int homeShownM = -1, goldShownM = -1;
    /// Closest the chest marker may come to the workbench marker, in canvas units.
    public const float MARK_GAP = 125;

    void BuildMarks()
    {
        homeMark = Mark("home", "prompt_ring", new Vector4(0.4f, 1, 0.6f, 0.5f), "ic_hammer", out homeDist, out homeRing);
        homeRing.color = new Vector4(0.55f, 1, 0.65f, 1);
        goldMark = Mark("gold", "prompt_ring_gold", new Vector4(1, 0.8f, 0.3f, 0.5f), "ic_chest", out goldDist, out _);
    }

    Node Mark(string name, string ring, Vector4 fb, string icon, out Text dist, out Image ringImg)
    {
        var n = UiKit.Node(play, name, BL, Vector2.Zero, new Vector2(90, 90));
        ringImg = UiKit.Pic(n, ring, MID, Vector2.Zero, 0.56f, new Vector2(160, 160), fb);
        UiKit.Pic(n, icon, MID, new Vector2(0, 2), 0.44f, new Vector2(128, 128), WHITE);
        dist = UiKit.Txt(n, "", 32, BC, new Vector2(0, -18), WHITE, 3);
        Show(n, false);
        return n;
    }

    public bool GoldMarkShown => goldMark != null && goldMark.ActiveInHierarchy;
    /// Where the chest marker stands, in canvas units from the bottom-left corner.
    public Vector2 GoldMarkAt => goldMark != null ? goldMark.Layout().anchoredPosition : Vector2.Zero;
    public bool HomeMarkShown => homeMark != null && homeMark.ActiveInHierarchy;

    void Marks(bool inPlay)
    {
        var pl = g?.player;
        var u = Ups.Next();
        float t = Time.unscaledTime;
        bool toast = ToastShown;
        bool home = false;
        Vector2 hp = default;
        if (inPlay && pl != null && u != null && BenchAt(out var b))
        {
            var w = b + new Vector3(0, 2.5f, 0);
            float d = Vector3.Distance(pl.Node.Position, w);
            if (d > 22 && Ups.Afford(u) && !toast)
            {
                home = true;
                hp = MarkPos(w);
                Place(homeMark, hp);
                SetMeters(homeDist, d, ref homeShownM);
                Scale(homeMark, 1 + 0.06f * MathF.Sin(5 * t));
            }
        }
        Show(homeMark, home);

        bool gold = false;
        if (inPlay && pl != null && !Save.D.rpg && !GoldOpen() && !toast && pl.st != Player.St.Dead)
        {
            var c = GoldAt() + new Vector3(0, 1.6f, 0);
            float d = Vector3.Distance(pl.Node.Position, c);
            if (d > 14)
            {
                gold = true;
                var gp = MarkPos(c);
                if (home) gp = Apart(gp, hp, MARK_GAP);
                Place(goldMark, gp);
                SetMeters(goldDist, d, ref goldShownM);
            }
        }
        Show(goldMark, gold);
    }

    static void SetMeters(Text t, float d, ref int shown)
    {
        int m = (int)MathF.Round(d, MidpointRounding.ToEven);
        if (m == shown) return;
        shown = m;
        t.text = Meters(m);
    }

    /// Marker b pushed to exactly gap from marker a when it is closer, along the line between them (straight
    /// down when they nearly coincide).
    public static Vector2 Apart(Vector2 b, Vector2 a, float gap)
    {
        var d = b - a;
        float l = d.Length();
        if (l >= gap) return b;
        var dir = l > 1 ? d / l : new Vector2(0, -1);
        return a + dir * gap;
    }

    /// Where a marker for world point wp stands on screen, in canvas units from the bottom-left corner.
    public Vector2 MarkPos(Vector3 wp)
    {
        var cam = g?.cam;
        if (cam == null) return new Vector2(UiKit.CanvasW / 2, 540);
        var sp = cam.WorldToScreen(wp, Screen.Width, Screen.Height);
        var c = UiKit.ToCanvas(new Vector2(sp.X, sp.Y));
        return EdgeClamp(c, sp.Z < 0, UiKit.CanvasW, Ctl.Touch);
    }

    /// Keeps a projected point (canvas units) inside the frame inset from the screen edges, clear of the touch
    /// controls when they show; a point behind the camera goes to the opposite edge.
    public static Vector2 EdgeClamp(Vector2 p, bool behind, float canvasW, bool touch)
    {
        float a = canvasW / 2, c = 540;
        float dx = p.X - a, dy = p.Y - c;
        if (behind) { dx *= -1000; dy *= -1000; }
        float inL = touch ? 480 : 200, inR = touch ? 760 : 200, inT = 300, inB = touch ? 300 : 250;
        float kx = MathF.Abs(dx) / MathF.Max(a - (dx < 0 ? inL : inR), 60);
        float ky = MathF.Abs(dy) / MathF.Max(c - (dy > 0 ? inT : inB), 60);
        float k = MathF.Max(1, MathF.Max(kx, ky));
        return new Vector2(a + dx / k, c + dy / k);
    }
}
