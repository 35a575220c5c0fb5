using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The controls page of the settings: every action with its two keys, the inputs that always stay and the pad's
/// button. A tap on a key waits for the next key press and binds it there (Escape cancels; a key used elsewhere
/// swaps places with the old one); a reset puts every key back.
public sealed partial class Hud
{
    public Node controlsBtn, ctlPage, ctlReset, ctlBack;
    public Text ctlHint;
    Node setPanel;
    readonly Node[,] slotBtn = new Node[Binds.ACTS.Length, Binds.SLOTS];
    readonly Image[,] slotImg = new Image[Binds.ACTS.Length, Binds.SLOTS];
    readonly Text[,] slotTxt = new Text[Binds.ACTS.Length, Binds.SLOTS];
    readonly Text[] actTxt = new Text[Binds.ACTS.Length];
    readonly Text[] padTxt = new Text[Binds.ACTS.Length];
    bool shownPs;
    /// The slot waiting for a key: action index and slot, or -1.
    public int listenA = -1, listenS = -1;
    int shownBinds = -1, shownListen = -2;
    /// Escape or B went to this page this frame: it must not also close the settings or resume play.
    bool ateBack;
    Vector4 slotCol = Vector4.One;

    static readonly Key[] ALL_KEYS = Enum.GetValues<Key>();
    static readonly Vector4 SLOT_COL = new(0.25f, 0.42f, 0.62f, 1);
    static readonly Vector4 DIM = new(0.7f, 0.76f, 0.85f, 1);
    const float ROW0 = 305, ROW_H = 50, C_ALSO = 290, C_PAD = 440;

    void BuildControls(Node panel)
    {
        setPanel = panel;
        controlsBtn = UiKit.SlicedPic(panel, "toast", new Vector4(56, 0, 56, 0), MID, new Vector2(195, R_RESET), new Vector2(360, 78),
            0.7090909f, new Vector4(0.12f, 0.3f, 0.45f, 0.95f)).Node;
        UiKit.Fit(UiKit.Txt(controlsBtn, "", 30, MID, Vector2.Zero, WHITE, 3), Say.Controls, 30, 280);

        ctlPage = UiKit.Pic(settings, "panel_settings", MID, new Vector2(0, 40), 0.92f, new Vector2(900, 840),
            new Vector4(0.06f, 0.13f, 0.22f, 0.94f), true).Node;
        ctlPage.Layout().sizeDelta = new Vector2(1100, 900);
        UiKit.Txt(ctlPage, Say.Controls, 54, TC, new Vector2(0, -45), WHITE, 3);
        UiKit.Txt(ctlPage, Say.Keys, 26, MID, new Vector2(0, ROW0 + 45), DIM, 2);
        UiKit.Txt(ctlPage, Say.Also, 26, MID, new Vector2(C_ALSO, ROW0 + 45), DIM, 2);
        UiKit.Txt(ctlPage, Say.PadCol, 26, MID, new Vector2(C_PAD, ROW0 + 45), DIM, 2);
        for (int a = 0; a < Binds.ACTS.Length; a++)
        {
            float y = ROW0 - ROW_H * a;
            actTxt[a] = UiKit.Txt(ctlPage, "", 30, MID, new Vector2(-520, y), WHITE, 3, TextAlign.MiddleLeft);
            UiKit.Fit(actTxt[a], Say.Acts[a], 30, 330);
            for (int s = 0; s < Binds.SLOTS; s++)
            {
                var img = UiKit.SlicedPic(ctlPage, "pill", new Vector4(42, 0, 42, 0), MID, new Vector2(-90 + 180 * s, y), new Vector2(160, 44),
                    1.6f, SLOT_COL);
                slotImg[a, s] = img;
                slotCol = img.color;
                slotBtn[a, s] = img.Node;
                slotTxt[a, s] = UiKit.Txt(img.Node, "", 26, MID, Vector2.Zero, WHITE, 2);
            }
            string fixedKey = Binds.Fixed(Binds.ACTS[a]);
            if (fixedKey != null) UiKit.Fit(UiKit.Txt(ctlPage, "", 26, MID, new Vector2(C_ALSO, y), DIM, 2), fixedKey, 26, 150);
            padTxt[a] = UiKit.Txt(ctlPage, "", 26, MID, new Vector2(C_PAD, y), GOLD, 2);
        }
        ctlHint = UiKit.Txt(ctlPage, "", 26, MID, new Vector2(0, ROW0 - ROW_H * Binds.ACTS.Length - 5), DIM, 2);
        ctlReset = UiKit.SlicedPic(ctlPage, "toast", new Vector4(56, 0, 56, 0), MID, new Vector2(-175, -345), new Vector2(330, 78),
            0.7090909f, new Vector4(0.35f, 0.1f, 0.12f, 0.9f)).Node;
        UiKit.Fit(UiKit.Txt(ctlReset, "", 30, MID, Vector2.Zero, RESET_COL, 3), Say.ResetKeys, 30, 250);
        ctlBack = UiKit.SlicedPic(ctlPage, "toast", new Vector4(56, 0, 56, 0), MID, new Vector2(175, -345), new Vector2(330, 78),
            0.7090909f, new Vector4(0.12f, 0.3f, 0.45f, 0.95f)).Node;
        UiKit.Fit(UiKit.Txt(ctlBack, "", 30, MID, Vector2.Zero, WHITE, 3), Say.Back, 30, 250);
        Show(ctlPage, false);
    }

    public bool ControlsOpen => ctlPage != null && ctlPage.ActiveInHierarchy;

    public void OpenControls()
    {
        Show(setPanel, false);
        Show(ctlPage, true);
        StopListening();
        DrawControls();
    }

    /// Back to the settings rows; the page's state goes with it (no key left waiting).
    public void CloseControls()
    {
        StopListening();
        Show(ctlPage, false);
        Show(setPanel, true);
    }

    void StopListening()
    {
        listenA = listenS = -1;
        Ctl.listen = false;
    }

    /// The page's input, in place of the settings rows' while it is open.
    void ControlsInput()
    {
        var b = Save.D.binds;
        if (listenA >= 0)
        {
            // The key pressed now is the one to bind; Escape, or B on the pad, keeps the old one.
            if (Input.GetKeyDown(Key.Escape) || Pad.Down(PadButton.B) || Pad.Down(PadButton.Start))
            {
                ateBack = true;
                StopListening();
                Sound("ui_close");
            }
            else
            {
                foreach (var k in ALL_KEYS)
                {
                    if (!Binds.Bindable(k) || !Input.GetKeyDown(k)) continue;
                    b.Set(Binds.ACTS[listenA], listenS, k);
                    Save.Write();
                    // Held on, the key would act in the game the moment listening stops.
                    Ctl.Swallow(k);
                    StopListening();
                    Sound("ui_click");
                    break;
                }
            }
        }
        bool slotHit = false;
        for (int a = 0; a < Binds.ACTS.Length; a++)
            for (int s = 0; s < Binds.SLOTS; s++)
                if (Tapped(slotBtn[a, s], 2))
                {
                    slotHit = true;
                    Listen(a, s);
                }
        // A tap on the action's name chooses its first key (the name's line runs under the keys, so they come first).
        if (!slotHit)
            for (int a = 0; a < Binds.ACTS.Length; a++)
                if (TappedLine(actTxt[a].Node)) Listen(a, 0);
        if (Tapped(ctlReset, 5))
        {
            StopListening();
            b.Defaults();
            Save.Write();
            Sound("ui_click");
        }
        if (Tapped(ctlBack, 5) || (listenA < 0 && !ateBack && Ctl.pause))
        {
            ateBack = true;
            CloseControls();
            // Back on the settings, the pad's focus stands where the page was opened from.
            focus = controlsBtn;
            Sound("ui_close");
        }
        DrawControls();
    }

    /// Waits for a key for that slot; a second tap on the slot already waiting stops the wait.
    void Listen(int a, int s)
    {
        bool same = listenA == a && listenS == s;
        StopListening();
        if (!same)
        {
            listenA = a;
            listenS = s;
            Ctl.listen = true;
        }
        Sound("ui_click");
    }

    /// A tap on a line of text within its row: from its left edge to where its letters end.
    bool TappedLine(Node t)
    {
        var r = UiKit.ScreenRect(t);
        float w = t.Get<Text>() is { } tx ? tx.PreferredWidth * UiKit.S : r.width;
        for (int i = 0; i < taps.Count; i++)
        {
            var p = taps[i];
            if (p.X >= r.x && p.X <= r.x + w && p.Y >= r.y && p.Y <= r.yMax) return true;
        }
        return false;
    }

    void DrawControls()
    {
        var b = Save.D.binds;
        int l = listenA * Binds.SLOTS + listenS;
        if (b.version == shownBinds && l == shownListen && PadCtl.ps == shownPs) return;
        shownBinds = b.version;
        shownListen = l;
        shownPs = PadCtl.ps;
        for (int a = 0; a < Binds.ACTS.Length; a++)
        {
            var act = Binds.ACTS[a];
            actTxt[a].color = b.Unbound(act) && Binds.Fixed(act) == null ? CORAL : WHITE;
            UiKit.Fit(padTxt[a], PadCtl.Label(act), 26, 140);
            for (int s = 0; s < Binds.SLOTS; s++)
            {
                bool on = a == listenA && s == listenS;
                var k = b.Get(act, s);
                UiKit.Fit(slotTxt[a, s], on ? "?" : Binds.Label(k), 26, 145);
                // The slot waiting for a key: a gold question mark on a lit pill.
                slotTxt[a, s].color = on ? GOLD : k == Key.None ? DIM : WHITE;
                slotImg[a, s].color = on ? slotCol * 1.6f : slotCol;
            }
        }
        UiKit.Fit(ctlHint, listenA >= 0 ? Say.PressKey + " " + Say.Acts[listenA] + " - " + Say.EscCancels : Say.ClickKey, 26, 780);
    }
}
