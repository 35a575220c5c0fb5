/*
 * Builds the settings panel, turns taps and drags into changes to the saved record, and paints the
 * widgets from that record. BuildSettings has to run first, since drawing and input use the nodes
 * it makes. SettingsInput hands over to the controls page while that is open; otherwise it handles
 * the switches, the reset button and the sliders, then calls DrawSettings. Widgets hold no setting
 * of their own: Save.D is the one source, so a new setting needs a change there, a tap branch and
 * a draw line.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The settings panel, shared by the pause screen and the lobby's gear: sound and master volume, look speed and
/// inverted look, quality, fullscreen, a progress reset that asks to be tapped twice, and the controls page.
public sealed partial class Hud
{
    public Node closeSet, swSound, swQuality, swInvert, swFull, slider, sliderKnob, volSlider, volKnob, resetBtn;
    public Image swSoundI, swQualityI, swInvertI, swFullI;
    public Text qualityLbl, resetLbl, invertLbl, fullLbl;
    /// <summary>
    /// Unscaled time of the first reset tap, negative while no reset is pending.
    /// </summary>
    public float resetArm = -1;
    public bool dragSlider;
    /// The slider being dragged: the look slider or the volume slider.
    Node dragging;
    /// Seconds the reset button still says the reset is done (in the lobby, where toasts do not run).
    float resetDoneT;
    /// <summary>
    /// Whether the switch picture was found at build time; SetSwitch swaps pictures if so and only
    /// tints if not.
    /// </summary>
    bool switchArt;

    /// <summary>
    /// Seconds a first reset tap stays armed: a second tap after 2.9 s resets, one at 3 s or later
    /// only arms again.
    /// </summary>
    const float ARM = 3;
    static readonly Vector4 RESET_COL = new(1, 0.75f, 0.7f, 1);
    static readonly Vector4 SWITCH_OFF = new(0.3f, 0.35f, 0.4f, 1);

    // Row heights from the panel's centre.
    const float R_SOUND = 270, R_VOL = 185, R_LOOK = 100, R_INV = 15, R_QUAL = -70, R_FULL = -155, R_RESET = -265;

    void BuildSettings()
    {
        UiKit.Shade(settings, CLEAR);
        var panel = UiKit.Pic(settings, "panel_settings", MID, new Vector2(0, 60), 0.92f, new Vector2(900, 840),
            new Vector4(0.06f, 0.13f, 0.22f, 0.94f), true).Node;
        // The title is written as text only when the panel has no art.
        if (!UiKit.IsArt("panel_settings")) UiKit.Txt(panel, Say.Settings, 54, TC, new Vector2(0, -40), WHITE, 3);
        switchArt = UiKit.Sp("switch_on") != null;

        Row(panel, Say.Sound, R_SOUND);
        swSoundI = Switch(panel, R_SOUND, out swSound);
        Row(panel, Say.Volume, R_VOL);
        volSlider = Slider(panel, R_VOL, out volKnob);
        Row(panel, Say.Look, R_LOOK);
        slider = Slider(panel, R_LOOK, out sliderKnob);
        Row(panel, Say.Invert, R_INV);
        invertLbl = Value(panel, R_INV);
        swInvertI = Switch(panel, R_INV, out swInvert);
        Row(panel, Say.Quality, R_QUAL);
        qualityLbl = Value(panel, R_QUAL);
        swQualityI = Switch(panel, R_QUAL, out swQuality);
        Row(panel, Say.Full, R_FULL);
        fullLbl = Value(panel, R_FULL);
        swFullI = Switch(panel, R_FULL, out swFull);

        resetBtn = UiKit.SlicedPic(panel, "toast", new Vector4(56, 0, 56, 0), MID, new Vector2(-195, R_RESET), new Vector2(360, 78),
            0.7090909f, new Vector4(0.35f, 0.1f, 0.12f, 0.9f)).Node;
        resetLbl = UiKit.Txt(resetBtn, "", 30, MID, Vector2.Zero, RESET_COL, 3);
        UiKit.Fit(resetLbl, Say.Reset, 30, 290);

        closeSet = UiKit.Pic(panel, "btn_close", TR, new Vector2(-60, -62), 0.82f, new Vector2(110, 110), CORAL).Node;
        BuildControls(panel);
        Show(settings, false);
    }

    static void Row(Node panel, string s, float y) =>
        UiKit.Txt(panel, s, 40, MID, new Vector2(-330, y), WHITE, 3, TextAlign.MiddleLeft);

    static Text Value(Node panel, float y) =>
        UiKit.Txt(panel, "", 32, MID, new Vector2(120, y), GOLD, 2, TextAlign.MiddleRight);

    static Image Switch(Node panel, float y, out Node n)
    {
        var img = UiKit.Pic(panel, "switch_on", MID, new Vector2(230, y), 1, new Vector2(150, 76), TEAL, true);
        n = img.Node;
        return img;
    }

    static Node Slider(Node panel, float y, out Node knob)
    {
        var s = UiKit.Pic(panel, "slider_bg", MID, new Vector2(144, y), 0.62f, new Vector2(520, 40), new Vector4(0.05f, 0.1f, 0.18f, 1), true).Node;
        // The knob hangs from the bar's left end, so its x runs from 0 to the bar's width, as Knob
        // assumes.
        knob = PicSized(s, "slider_knob", ML, Vector2.Zero, new Vector2(62, 62), new Vector2(62, 62), 1, WHITE).Node;
        return s;
    }

    public void DrawSettings()
    {
        var d = Save.D;
        SetSwitch(swSoundI, d.sound);
        SetSwitch(swQualityI, d.quality != 0);
        qualityLbl.text = d.quality != 0 ? Say.High : Say.Low;
        SetSwitch(swInvertI, d.invert);
        invertLbl.text = d.invert ? Say.On : Say.Off;
        SetSwitch(swFullI, d.fullscreen);
        fullLbl.text = d.fullscreen ? Say.On : Say.Off;
        // Undoes the mapping in Drag: look runs from 0.3 to 2.5, so 1.4 puts the knob at (1.4 -
        // 0.3) / 2.2 = 0.5. Change both together.
        Knob(slider, sliderKnob, Math.Clamp((d.look - 0.3f) / 2.2f, 0, 1));
        Knob(volSlider, volKnob, Math.Clamp(d.volume, 0, 1));
        bool armed = resetArm >= 0 && Time.unscaledTime - resetArm < ARM;
        // The done message outranks the armed one, and both outrank the plain label.
        string s = resetDoneT > 0 ? Say.ResetDone : armed ? Say.Sure : Say.Reset;
        // Refitted only when the wording changes, as this runs on every SettingsInput pass that
        // reaches the end.
        if (resetLbl.text != s) UiKit.Fit(resetLbl, s, 30, 290);
        resetLbl.color = armed || resetDoneT > 0 ? WHITE : RESET_COL;
    }

    void SetSwitch(Image i, bool on)
    {
        if (switchArt) UiKit.SetPic(i, on ? "switch_on" : "switch_off");
        else i.color = on ? TEAL : SWITCH_OFF;
    }

    static void Knob(Node bar, Node knob, float k)
    {
        // The bar's own layout width, not its size on screen, because the knob is placed in the
        // bar's units.
        float w = bar.Layout().sizeDelta.X;
        Place(knob, new Vector2(k * w, 0));
    }

    public void SettingsInput()
    {
        ateBack = false;
        if (ControlsOpen)
        {
            ControlsInput();
            return;
        }
        if (Tapped(controlsBtn, 5))
        {
            Sound("ui_open");
            OpenControls();
            return;
        }
        var d = Save.D;
        if (Tapped(swSound, 15))
        {
            d.sound = !d.sound;
            Changed();
            // The choice is already saved here, so with no game running it is kept and only the
            // live update is skipped.
            g?.sfx?.Apply();
        }
        if (Tapped(swQuality, 15))
        {
            // Any non-zero quality counts as high and drops to 0; 0 goes to 1.
            d.quality = d.quality != 0 ? 0 : 1;
            Changed();
            g?.ApplyQuality();
        }
        if (Tapped(swInvert, 15))
        {
            d.invert = !d.invert;
            Changed();
        }
        if (Tapped(swFull, 15))
        {
            d.fullscreen = !d.fullscreen;
            Changed();
            Screen.SetFullScreen(d.fullscreen);
        }
        if (Tapped(resetBtn, 5))
        {
            if (resetArm >= 0 && Time.unscaledTime - resetArm < ARM) ResetProgress();
            else
            {
                resetArm = Time.unscaledTime;
                // Clears the done message, which would otherwise hide the question DrawSettings is
                // about to show.
                resetDoneT = 0;
                Sound("ui_click");
            }
        }
        // Dragging comes before drawing so the knob shows the value set in this same pass.
        Drag();
        DrawSettings();
    }

    /// <summary>
    /// Callers change Save.D first, because this writes the record as it stands.
    /// </summary>
    void Changed()
    {
        Save.Write();
        Sound("ui_click");
    }

    /// A new game: the progress goes, the settings stay; the fist, a closed golden chest and a refitted boat.
    void ResetProgress()
    {
        // The record is cleared first: GoldReset counts on the list of opened chests being empty
        // already.
        Save.Reset();
        BoatApply();
        var pl = g?.player;
        if (pl != null)
        {
            pl.Equip("fist");
            // Air is only ever lowered here, to fit under the player's current limit.
            pl.air = MathF.Min(pl.air, pl.AirMax);
        }
        GoldReset();
        // Disarmed, so another tap asks again instead of resetting twice.
        resetArm = -1;
        Sound("deny");
        // Toasts run only on the play screen: in the lobby the button itself says the reset is done.
        if (Mode == G.Mode.Lobby) resetDoneT = 1.5f;
        else Toast(Say.ResetDone, 1.5f, "");
    }

    /// The sliders follow the first touch, else the mouse, while it is held; letting go writes the value.
    void Drag()
    {
        bool touch = Input.TouchCount > 0;
        var p = touch ? Input.GetTouch(0).position : Input.MousePosition;
        bool held = touch || Input.GetMouseButton(MouseButton.Left);
        if (!dragSlider)
        {
            // A grab falls through to the code below, so the value jumps to the pressed point at
            // once.
            if (Tapped(slider, 30)) StartDrag(slider);
            else if (Tapped(volSlider, 30)) StartDrag(volSlider);
        }
        if (!dragSlider) return;
        // On release the pointer is not read again; the value from the last held pass is the one
        // written.
        if (!held)
        {
            EndDrag();
            return;
        }
        var r = UiKit.ScreenRect(dragging);
        // Share of the bar left of the pointer, held to 0..1 beyond its ends: a bar from x 100,
        // 400 wide, with the pointer at 300 gives 0.5, a look of 1.4. A bar without width gives 0.
        float k = r.width > 0 ? Math.Clamp((p.X - r.x) / r.width, 0, 1) : 0;
        if (dragging == slider) Save.D.look = 0.3f + 2.2f * k;
        else
        {
            // Volume is heard while dragging, but the record is written only in EndDrag.
            Save.D.volume = k;
            g?.sfx?.Apply();
        }
    }

    void StartDrag(Node s)
    {
        dragSlider = true;
        dragging = s;
    }

    /// However the drag ends (mouse, touch, a mode change), the value it left is written.
    void EndDrag()
    {
        // Without a drag under way nothing is written, so a spare call does no harm.
        if (dragSlider) Save.Write();
        dragSlider = false;
        dragging = null;
    }
}
