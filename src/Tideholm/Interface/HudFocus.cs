using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The menus with a gamepad: the D-pad (or the left stick) moves a visible focus between the buttons on screen, A
/// presses the focused one as a tap would, B backs out (close, resume, back), left and right move a focused slider.
/// The focus shows while the pad is the device last used. The key hints follow the chosen keys, or show the pad's
/// buttons while the pad is in use.
public sealed partial class Hud
{
    public Node focus;
    Node ring;
    readonly List<Node> focusables = new();
    /// Seconds until a stick held over repeats its step.
    float navT;
    Vector2 navWas;
    string hintText = Say.PcKeys;
    int hintBinds = -1;
    bool hintPad, hintPs;
    Text swapKey;
    int lettersBinds = -1;
    bool lettersPad, lettersPs;

    const float NAV_TILT = 0.6f, NAV_FIRST = 0.35f, NAV_REPEAT = 0.16f;

    void BuildFocus()
    {
        ring = UiKit.Node(cOver, "pad_focus", BL, Vector2.Zero, new Vector2(100, 100));
        ring.Add(new Image { sprite = Ring, type = ImageType.Sliced, color = GOLD });
        Show(ring, false);
    }

    Sprite ringSprite;

    /// A rounded frame 6 pixels wide, nine-sliced so it fits any button; one per HUD, like the rest of its pictures.
    Sprite Ring => ringSprite ??= MakeRing(96, 30, 6);

    static Sprite MakeRing(int n, float r, float w)
    {
        var tex = new Texture(n, n) { Name = "focus_ring", Clamp = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                float qx = Math.Clamp(cx, r, n - r), qy = Math.Clamp(cy, r, n - r);
                float d = MathF.Sqrt((cx - qx) * (cx - qx) + (cy - qy) * (cy - qy));
                // Inside the outer edge and outside the inner one, soft over a pixel each side.
                float a = Math.Clamp(r - d + 0.5f, 0, 1) * Math.Clamp(d - (r - w) + 0.5f, 0, 1);
                tex.SetPixel(x, y, 255, 255, 255, (byte)MathF.Round(a * 255));
            }
        return new Sprite(tex, new Rect(0, 0, n, n), new Vector4(r, r, r, r)) { Name = tex.Name };
    }

    /// The pad in the menus, after this frame's taps are collected (its presses join them).
    void PadMenus(float dt)
    {
        var m = Mode;
        bool menus = m is G.Mode.Lobby or G.Mode.Pause or G.Mode.Bench;
        if (!Pad.Connected || !menus)
        {
            focus = null;
            Show(ring, false);
            return;
        }
        Focusables(m);
        if (focus == null || !focusables.Contains(focus)) focus = DefaultFocus(m);

        var dir = NavStep(dt);
        if (dir != Vector2.Zero && focus != null)
        {
            if (dir.Y == 0 && (focus == slider || focus == volSlider)) Nudge(focus, dir.X);
            else
            {
                var next = Nearest(focus, dir);
                if (next != null)
                {
                    focus = next;
                    Sound("ui_click");
                }
            }
        }
        if (Pad.Down(PadButton.A) && focus != null)
        {
            taps.Add(UiKit.Center(focus));
            PadCtl.Swallow(PadButton.A);
        }
        if (Pad.Down(PadButton.B))
        {
            var back = BackButton(m);
            if (back != null) taps.Add(UiKit.Center(back));
            PadCtl.Swallow(PadButton.B);
        }
        // Start on the title screen plays, as Return does.
        if (m == G.Mode.Lobby && !settings.ActiveSelf && Pad.Down(PadButton.Start)) taps.Add(UiKit.Center(playBtn));

        bool shown = focus != null && PadCtl.last;
        Show(ring, shown);
        if (shown)
        {
            var r = UiKit.ScreenRect(focus);
            float s = UiKit.S > 0 ? UiKit.S : 1;
            var rn = ring.Layout();
            rn.anchoredPosition = UiKit.ToCanvas(r.Center);
            rn.sizeDelta = new Vector2(r.width / s + 24, r.height / s + 24);
        }
    }

    /// A D-pad press, or a stick tilt that repeats while held: one step right, left, up or down (y down, as the
    /// screen's), else zero.
    Vector2 NavStep(float dt)
    {
        if (Pad.Down(PadButton.Up)) return new Vector2(0, -1);
        if (Pad.Down(PadButton.Down)) return new Vector2(0, 1);
        if (Pad.Down(PadButton.Left)) return new Vector2(-1, 0);
        if (Pad.Down(PadButton.Right)) return new Vector2(1, 0);
        var v = Pad.Left;
        Vector2 d = MathF.Abs(v.X) > MathF.Abs(v.Y)
            ? (MathF.Abs(v.X) > NAV_TILT ? new Vector2(MathF.Sign(v.X), 0) : Vector2.Zero)
            : (MathF.Abs(v.Y) > NAV_TILT ? new Vector2(0, -MathF.Sign(v.Y)) : Vector2.Zero);
        if (d == Vector2.Zero)
        {
            navWas = Vector2.Zero;
            return d;
        }
        if (d != navWas)
        {
            navWas = d;
            navT = NAV_FIRST;
            return d;
        }
        navT -= dt;
        if (navT > 0) return Vector2.Zero;
        navT = NAV_REPEAT;
        return d;
    }

    /// What can take the focus on the screen that shows now, in reading order.
    void Focusables(G.Mode m)
    {
        focusables.Clear();
        if (m == G.Mode.Bench)
        {
            foreach (var c in cards) Add(c.btn);
            Add(benchClose);
            return;
        }
        if (m == G.Mode.Lobby && !settings.ActiveSelf)
        {
            Add(playBtn);
            Add(gearBtn);
            return;
        }
        if (ControlsOpen)
        {
            foreach (var n in slotBtn) Add(n);
            Add(ctlReset);
            Add(ctlBack);
            return;
        }
        Add(swSound); Add(volSlider); Add(slider); Add(swInvert); Add(swQuality); Add(swFull);
        Add(resetBtn); Add(controlsBtn); Add(closeSet);
        if (m == G.Mode.Pause)
        {
            Add(resumeBtn);
            Add(menuBtn);
        }
    }

    void Add(Node n)
    {
        if (n != null && n.ActiveInHierarchy) focusables.Add(n);
    }

    Node DefaultFocus(G.Mode m)
    {
        if (m == G.Mode.Pause && !ControlsOpen && resumeBtn.ActiveInHierarchy) return resumeBtn;
        if (m == G.Mode.Lobby && !settings.ActiveSelf && playBtn.ActiveInHierarchy) return playBtn;
        return focusables.Count > 0 ? focusables[0] : null;
    }

    /// The button a back press taps on this screen.
    Node BackButton(G.Mode m) => m switch
    {
        G.Mode.Bench => benchClose,
        _ when ControlsOpen => ctlBack,
        G.Mode.Pause => resumeBtn,
        G.Mode.Lobby when settings.ActiveSelf => closeSet,
        _ => null,
    };

    /// The focusable whose centre lies most nearly along dir from the current one: distance along the way counts
    /// once, distance off it twice, and anything outside a cone ahead is out.
    Node Nearest(Node from, Vector2 dir)
    {
        var c = UiKit.Center(from);
        Node best = null;
        float bestScore = float.MaxValue;
        foreach (var n in focusables)
        {
            if (n == from) continue;
            var d = UiKit.Center(n) - c;
            float along = Vector2.Dot(d, dir);
            float off = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Only what lies within 60 degrees of the way asked counts as that way.
            if (along < 4 || off > along * 1.75f) continue;
            float score = along + 2 * off;
            if (score < bestScore)
            {
                bestScore = score;
                best = n;
            }
        }
        return best;
    }

    /// Left or right on a focused slider: a tenth of its travel, written at once.
    void Nudge(Node s, float sign)
    {
        var d = Save.D;
        if (s == slider) d.look = Settings.LOOK.Clamp(d.look + sign * 0.1f * (Settings.LOOK.max - Settings.LOOK.min));
        else
        {
            d.volume = Settings.VOLUME.Clamp(d.volume + sign * 0.1f);
            g?.sfx?.Apply();
        }
        Save.Write();
        Sound("ui_click");
        DrawSettings();
    }

    // ---- hints that follow the keys and the device ----

    /// The key hints' text for the chosen keys, or the pad's buttons; made again only when either changes.
    public string HintText()
    {
        var b = Save.D.binds;
        bool pad = PadCtl.last;
        if (b.version == hintBinds && pad == hintPad && PadCtl.ps == hintPs) return hintText;
        hintBinds = b.version;
        hintPad = pad;
        hintPs = PadCtl.ps;
        hintText = pad ? (PadCtl.ps ? Say.PadKeysPs : Say.PadKeys) : KeyHints(b);
        return hintText;
    }

    /// As the default hints read, with each action's first key: "WASD MOVE   SPACE JUMP ...".
    public static string KeyHints(Binds b)
    {
        string mv = K(b, Binds.Act.Forward) + K(b, Binds.Act.Left) + K(b, Binds.Act.Back) + K(b, Binds.Act.Right);
        if (mv.Length != 4) mv = K(b, Binds.Act.Forward) + "/" + K(b, Binds.Act.Left) + "/" + K(b, Binds.Act.Back) + "/" + K(b, Binds.Act.Right);
        string attack = b.Unbound(Binds.Act.Attack) ? "CLICK" : "CLICK/" + K(b, Binds.Act.Attack);
        return mv + " MOVE   " + K(b, Binds.Act.Jump) + " JUMP   " + K(b, Binds.Act.Dive) + " DIVE   " + attack + " ATTACK   "
            + K(b, Binds.Act.Use) + " USE   " + K(b, Binds.Act.Swap) + " SWAP";
    }

    /// The action's first key as the hints name it.
    static string K(Binds b, Binds.Act a)
    {
        var k = b.Get(a, 0);
        if (k == Key.None) k = b.Get(a, 1);
        return k switch { Key.LeftControl or Key.RightControl => "CTRL", Key.LeftShift or Key.RightShift => "SHIFT", _ => Binds.Label(k) };
    }

    /// The use prompt's and the weapon slot's key letters follow the chosen keys and the device.
    void KeyLetters()
    {
        bool pad = PadCtl.last;
        var b = Save.D.binds;
        if (b.version == lettersBinds && pad == lettersPad && PadCtl.ps == lettersPs) return;
        lettersBinds = b.version;
        lettersPad = pad;
        lettersPs = PadCtl.ps;
        string use = pad ? PadCtl.Label(Binds.Act.Use) : K(b, Binds.Act.Use);
        if (promptKey != null && promptKey.text != use) UiKit.Fit(promptKey, use, 34, 150);
        string swap = pad ? PadCtl.Label(Binds.Act.Swap) : K(b, Binds.Act.Swap);
        if (swapKey != null && swapKey.text != swap) UiKit.Fit(swapKey, swap, 32, 46);
    }
}
