/*
 * Drives the controls page and the pad menus through the same input a player gives. Taps and key
 * or button presses are only queued, and the HUD acts on them in the next kit.Frame, so the two
 * always go in pairs. While a slot waits for a key, h.listenA and h.listenS name it and the static
 * Ctl.listen is true; listenA is -1 otherwise. Results are checked in Save.D and often also in the
 * store on disk.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Interface;

/// The controls page (rebinding through the page as a player does) and the menus with a gamepad.
[Collection("global state")]
public sealed class HudControlsTests : IDisposable
{
    readonly HudKit kit = new();
    Hud h => kit.h;

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// listenA is a plain int so that it can hold -1 for no action, hence the cast for comparing.
    /// </summary>
    static int A(Binds.Act a) => (int)a;

    void OpenPage()
    {
        // The page is reached from the pause screen. The frame after the mode change puts that
        // screen up, so that the button can be tapped.
        kit.g.SetMode(G.Mode.Pause);
        kit.Frame();
        kit.Tap(h.controlsBtn);
        kit.Frame();
        Assert.True(h.ControlsOpen);
    }

    Node Slot(Binds.Act a, int s)
    {
        // slotBtn is private and is found by name, indexed by action and then by slot. Renaming it
        // still compiles, but the tests then fail with a null reference.
        var f = typeof(Hud).GetField("slotBtn", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        return ((Node[,])f.GetValue(h))[(int)a, s];
    }

    [Fact]
    public void Click_an_action_press_a_key_and_it_is_bound_and_stored_the_old_owner_getting_the_old_key()
    {
        OpenPage();
        kit.Tap(Slot(Binds.Act.Jump, 0));
        kit.Frame();
        Assert.Equal((A(Binds.Act.Jump), 0), (h.listenA, h.listenS));
        Assert.True(Ctl.listen);
        // E belongs to Use. Jump takes it and Use gets Jump's old Space, so neither action is left
        // without a key.
        Input.PressKey(Key.E);
        kit.Frame();
        Assert.Equal(-1, h.listenA);
        Assert.False(Ctl.listen);
        Assert.Equal(Key.E, Save.D.binds.Get(Binds.Act.Jump, 0));
        Assert.Equal(Key.Space, Save.D.binds.Get(Binds.Act.Use, 0));
        var stored = kit.Stored();
        Assert.Equal((Key.E, Key.Space), (stored.binds.Get(Binds.Act.Jump, 0), stored.binds.Get(Binds.Act.Use, 0)));
        // The key that was bound did nothing in the game meanwhile, and the page is still up.
        Assert.Equal(G.Mode.Pause, kit.g.mode);
        Assert.True(h.ControlsOpen);
    }

    [Fact]
    public void Clicking_the_action_s_name_chooses_its_first_key_and_a_second_click_on_a_waiting_slot_stops()
    {
        OpenPage();
        var f = typeof(Hud).GetField("actTxt", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        var name = ((Text[])f.GetValue(h))[(int)Binds.Act.Sprint].Node;
        var r = UiKit.ScreenRect(name);
        // The tap lands 5 units from the left edge of the name instead of its centre, so the
        // name's own area must take clicks.
        Hud.fakeTaps.Add(new Vector2(r.x + 5, r.Center.Y));
        kit.Frame();
        Assert.Equal((A(Binds.Act.Sprint), 0), (h.listenA, h.listenS));
        kit.Tap(Slot(Binds.Act.Sprint, 0));
        kit.Frame();
        Assert.Equal(-1, h.listenA);
        Assert.False(Ctl.listen);
    }

    [Fact]
    public void Escape_cancels_the_choosing_and_leaves_the_page_and_the_pause_as_they_were()
    {
        OpenPage();
        // Escape does two jobs, and here it must do only the first: end the waiting. It must
        // neither be bound to Pause nor leave the page.
        kit.Tap(Slot(Binds.Act.Pause, 0));
        kit.Frame();
        Input.PressKey(Key.Escape);
        kit.Frame();
        Assert.Equal(-1, h.listenA);
        Assert.Equal(Key.P, Save.D.binds.Get(Binds.Act.Pause, 0));
        Assert.True(h.ControlsOpen);
        Assert.Equal(G.Mode.Pause, kit.g.mode);
        // Not choosing, Escape goes back a page, still paused; then it resumes.
        Input.PressKey(Key.Escape);
        kit.Frame();
        Assert.False(h.ControlsOpen);
        Assert.Equal(G.Mode.Pause, kit.g.mode);
        Input.PressKey(Key.Escape);
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);
    }

    [Fact]
    public void Reset_keys_puts_the_defaults_back_and_stores_them()
    {
        // Jump is moved off Space first, otherwise the reset would have nothing to show.
        Save.D.binds.Set(Binds.Act.Jump, 0, Key.J);
        OpenPage();
        kit.Tap(h.ctlReset);
        kit.Frame();
        Assert.Equal(Key.Space, Save.D.binds.Get(Binds.Act.Jump, 0));
        Assert.Equal(Key.Space, kit.Stored().binds.Get(Binds.Act.Jump, 0));
    }

    [Fact]
    public void Leaving_the_pause_screen_while_a_key_is_awaited_stops_waiting()
    {
        OpenPage();
        // The waiting is left through RESUME instead of a key. Ctl.listen is static and would
        // outlast the page if closing it did not clear it.
        kit.Tap(Slot(Binds.Act.Dive, 1));
        kit.Frame();
        Assert.True(Ctl.listen);
        kit.Tap(h.ResumeBtn);
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);
        Assert.False(Ctl.listen);
        Assert.False(h.ControlsOpen);
    }

    [Fact]
    public void The_hints_follow_the_chosen_keys_and_the_pad()
    {
        Assert.Equal(Say.PcKeys, Hud.KeyHints(new Binds()));
        Save.D.binds.Set(Binds.Act.Jump, 0, Key.J);
        Assert.Contains("J JUMP", h.HintText());
        Pad.Plug(true);
        // The hints change to the pad's after a button has been pressed on it and a frame has run.
        Pad.PressButton(PadButton.A);
        kit.Frame();
        Assert.Equal(Say.PadKeys, h.HintText());
    }

    // ---- menus with a pad ----

    [Fact]
    public void The_d_pad_moves_the_focus_and_a_presses_the_focused_button()
    {
        kit.g.SetMode(G.Mode.Pause);
        Pad.Plug(true);
        kit.Frame();
        Assert.Same(h.ResumeBtn, h.focus);
        Pad.PressButton(PadButton.Left);
        kit.Frame();
        Assert.Same(h.MenuBtn, h.focus);
        Pad.PressButton(PadButton.Right);
        kit.Frame();
        Assert.Same(h.ResumeBtn, h.focus);
        Pad.PressButton(PadButton.A);
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);
        // The A that pressed RESUME does not jump as play comes back.
        Pad.HoldButton(PadButton.A);
        kit.Frame();
        Assert.False(Ctl.jump);
    }

    [Fact]
    public void B_backs_out_of_the_workbench_and_a_focused_slider_moves_with_left_and_right()
    {
        kit.g.SetMode(G.Mode.Bench);
        Pad.Plug(true);
        kit.Frame();
        kit.Frame();
        Pad.PressButton(PadButton.B);
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);

        kit.g.SetMode(G.Mode.Pause);
        kit.Frame();
        // The focus is set directly, to test the slider without depending on the way the d-pad
        // gets there.
        h.focus = h.slider;
        float look = Save.D.look;
        Pad.PressButton(PadButton.Right);
        kit.Frame();
        Assert.Same(h.slider, h.focus);
        // One press moves the look speed by 0.22, a tenth of its range from 0.3 to 2.5, and the
        // focus stays on the slider.
        Assert.Equal(look + 0.22f, Save.D.look, 3);
        Assert.Equal(Save.D.look, kit.Stored().look, 3);
    }
}
