using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Short notices one at a time with a small queue, and resource icons that fly from where they were picked up
/// to their counter.
public sealed partial class Hud
{
    public sealed class Fly
    {
        public Image i;
        public Vector2 from;
        public string res;
        public float t = -1;
    }

    public const int QUEUE = 4, FLIES = 12;

    public Node toastR;
    public Text toastT;
    public Group toastCg;
    public Image toastIcon;
    public readonly Queue<(string text, string icon, float time)> toasts = new();
    public float toastAge = -1;
    public float toastLife;
    /// Every toast text ever asked for, in order (the self-check reports them).
    public readonly List<string> toastLog = new();
    public readonly List<Fly> flies = new();
    string toastNow = "";

    /// The toast's own layer above the menus, so "UPGRADED!" and "NOT ENOUGH" show over the workbench panel.
    public Node toastLayer;

    void BuildToast()
    {
        toastLayer = UiKit.Layer(cOver, "toasts");
        toastR = UiKit.Node(toastLayer, "toast", TC, new Vector2(0, -330), new Vector2(620, 90));
        toastCg = toastR.Add(new Group());
        UiKit.Pic(toastR, "toast", MID, Vector2.Zero, 0.82f, new Vector2(760, 110), new Vector4(0.05f, 0.1f, 0.18f, 0.88f), true);
        toastIcon = UiKit.Pic(toastR, "ic_hand", MID, new Vector2(-250, 2), 0.55f, new Vector2(128, 128), WHITE);
        Show(toastIcon, false);
        toastT = UiKit.Txt(toastR, "", 42, MID, Vector2.Zero, WHITE, 3);
        Show(toastR, false);
    }

    void BuildFlies()
    {
        for (int i = 0; i < FLIES; i++)
        {
            var img = PicSized(play, "res_wood", BL, Vector2.Zero, new Vector2(56, 56), new Vector2(56, 56), 1, GOLD);
            Show(img, false);
            flies.Add(new Fly { i = img });
        }
    }

    /// The toast on screen now, "" when none.
    public string ToastText => toastAge >= 0 ? toastNow : "";

    public bool ToastShown => toastAge >= 0;

    /// Queues a notice for time seconds with an optional icon. The same text already on screen stays up longer
    /// instead of queueing again; with four waiting, more are dropped (still logged).
    public void Toast(string s, float time, string icon = "")
    {
        s ??= "";
        toastLog.Add(s);
        if (toastAge >= 0 && toastNow == s)
        {
            toastAge = MathF.Min(toastAge, 0.2f);
            return;
        }
        if (toasts.Count >= QUEUE) return;
        toasts.Enqueue((s, icon ?? "", time));
    }

    void Toasts(float dt)
    {
        if (toastAge < 0 && toasts.Count > 0)
        {
            var (s, icon, time) = toasts.Dequeue();
            toastNow = s;
            toastLife = time;
            toastAge = 0;
            UiKit.Fit(toastT, s, 42, 520);
            bool withIcon = icon.Length > 0 && UiKit.Sp(icon) != null;
            if (withIcon) UiKit.SetPic(toastIcon, icon);
            Show(toastIcon, withIcon);
            Place(toastT, new Vector2(withIcon ? 30 : 0, 0));
            Show(toastR, true);
        }
        if (toastAge < 0) return;
        toastAge += dt;
        float age = toastAge, life = toastLife;
        float a = age < 0.25f ? UiKit.EaseOutBack(4 * age) : 1;
        if (age > life - 0.25f) a = Math.Clamp((life - age) * 4, 0, 1);
        toastCg.alpha = Math.Clamp(age < 0.2f ? age / 0.2f : a, 0, 1);
        Scale(toastR, 0.85f + 0.15f * MathF.Min(a, 1.08f));
        // Over the workbench panel the notice goes under it, clear of the cards.
        float y = Mode == G.Mode.Bench ? -1032 : -330;
        Place(toastR, new Vector2(0, y + 20 * (1 - Math.Clamp(a, 0, 1))));
        if (age > life)
        {
            Show(toastR, false);
            toastAge = -1;
        }
    }

    /// Flies a resource icon from a world point to its counter; with every icon in flight the counter pulses at once.
    public void Gain(string res, int n, Vector3 world)
    {
        if (res == null || !resPulse.ContainsKey(res)) return;
        var from = new Vector2(UiKit.CanvasW / 2, 540);
        var cam = g?.cam;
        if (cam != null)
        {
            var sp = cam.WorldToScreen(world, Screen.Width, Screen.Height);
            if (sp.Z > 0) from = UiKit.ToCanvas(new Vector2(sp.X, sp.Y));
        }
        foreach (var f in flies)
        {
            if (f.t >= 0) continue;
            f.res = res;
            f.from = from;
            f.t = 0;
            UiKit.SetPic(f.i, "res_" + res);
            Place(f.i, from);
            Show(f.i, true);
            return;
        }
        resPulse[res] = 1;
    }

    void Flies(float dt)
    {
        foreach (var f in flies)
        {
            if (f.t < 0) continue;
            f.t += dt / 0.6f;
            var target = UiKit.ToCanvas(UiKit.Center(resPill[f.res])) + new Vector2(-52, 0);
            float s = Math.Clamp(f.t, 0, 1);
            s = s * s * (3 - 2 * s);
            var ctl = (f.from + target) * 0.5f + new Vector2(0, 160);
            var p = Vector2.Lerp(Vector2.Lerp(f.from, ctl, s), Vector2.Lerp(ctl, target, s), s);
            Place(f.i, p);
            Scale(f.i, 1.3f - 0.5f * s);
            if (f.t >= 1)
            {
                Show(f.i, false);
                f.t = -1;
                resPulse[f.res] = 1;
            }
        }
    }
}
