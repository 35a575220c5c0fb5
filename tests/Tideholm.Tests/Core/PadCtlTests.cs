/*
 * Drives the gamepad path without hardware: a test sets the state of Pad, Input.Sample reads it
 * for the frame, and Ctl.Update turns it into the control values that are then checked. PadCtl
 * supplies the stick shaping, the button labels and the flag for which device was used last. Most
 * tests plug in a simulated pad through Pad.Plug, while the later ones install FakePad as the
 * backend to cover raw axes and device names. Pad, Ctl, Save and G.I are static, so they are reset
 * before and after each test.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Core;

/// The gamepad as controls: dead zones, the look curve, the buttons, and a pad that comes and goes.
[Collection("global state")]
public sealed class PadCtlTests : IDisposable
{
    public PadCtlTests()
    {
        Statics.ResetAll();
        App.IsPhone = false;
        Log.Console = false;
    }

    public void Dispose() => Statics.ResetAll();

    /// <summary>
    /// One input frame without a scene. Sampling comes first, so whatever a test did to Pad or
    /// Input beforehand shows in Ctl as soon as this returns.
    /// </summary>
    static void Frame()
    {
        Input.Sample(1f / 60f);
        Ctl.Update();
    }

    /// <summary>
    /// The length is rescaled as (length - 0.2) / (0.95 - 0.2) and held to 0..1: 0.575 gives 0.375
    /// / 0.75 = 0.5, and the small diagonal gives 0.0121 / 0.75 = 0.0162.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]        // rest noise inside the dead zone
    [InlineData(0.2f, 0f, 0f)]        // the edge itself still reads nothing
    [InlineData(0.575f, 0f, 0.5f)]    // half way through the live travel
    [InlineData(0.95f, 0f, 1f)]       // full at the outer edge
    [InlineData(1f, 0f, 1f)]          // and held there beyond it
    [InlineData(0.15f, 0.15f, 0.0162f)] // a small diagonal (0.21 long) barely out
    [InlineData(0.7f, 0.7f, 1f)]      // a full diagonal is full, not cut by a square zone
    public void The_stick_dead_zone_is_radial_and_rescaled(float x, float y, float want)
    {
        var v = PadCtl.Stick(new Vector2(x, y), PadCtl.DEAD, PadCtl.OUTER);
        Assert.Equal(want, v.Length(), 3);
        // A zero vector has no direction, so the angle is compared just for the cases that come
        // out of the dead zone.
        if (want > 0) Assert.True(MathF.Abs(MathF.Atan2(v.Y, v.X) - MathF.Atan2(y, x)) < 1e-4f, "direction kept");
    }

    [Fact]
    public void The_stick_dead_zone_shrugs_off_bad_numbers()
    {
        // One component that is not finite zeroes the whole stick, even when the other one is
        // good, so no NaN gets into the movement or the view.
        Assert.Equal(Vector2.Zero, PadCtl.Stick(new Vector2(float.NaN, 1), PadCtl.DEAD, PadCtl.OUTER));
        Assert.Equal(Vector2.Zero, PadCtl.Stick(new Vector2(float.PositiveInfinity, 0), PadCtl.DEAD, PadCtl.OUTER));
    }

    [Fact]
    public void The_look_curve_is_slow_near_the_centre_full_at_the_edge_and_rising()
    {
        Assert.Equal(0, PadCtl.LookCurve(Vector2.Zero).Length());
        Assert.Equal(1, PadCtl.LookCurve(new Vector2(0, 1)).Length(), 4);
        // The curve fits a square of the stick's length: half travel gives 0.5 * 0.5 = 0.25, and
        // full travel stays at 1.
        Assert.Equal(0.25f, PadCtl.LookCurve(new Vector2(0.5f, 0)).Length(), 4);
        float prev = 0;
        // The bound lies slightly above 1 because adding 0.05f twenty times does not land exactly
        // on 1. Within the loop the output must rise at each step and stay at or below the stick's
        // own length.
        for (float m = 0.05f; m <= 1.001f; m += 0.05f)
        {
            float k = PadCtl.LookCurve(new Vector2(m, 0)).Length();
            Assert.True(k > prev && k <= m + 1e-5f, "at " + m + ": " + k);
            prev = k;
        }
    }

    [Theory]
    [InlineData(1f, 0f, 1f, false, 4f, 0f)]       // full right at look speed 1: 240 deg/s for 1/60 s
    [InlineData(0f, 1f, 1f, false, 0f, 2.5f)]     // full up: 150 deg/s
    [InlineData(0f, 1f, 1f, true, 0f, -2.5f)]     // inverted
    [InlineData(1f, 0f, 2f, false, 8f, 0f)]       // look speed doubles it
    [InlineData(0.1f, 0f, 1f, false, 0f, 0f)]     // inside the dead zone
    public void The_right_stick_looks_with_the_look_speed_and_invert(float x, float y, float speed, bool invert, float wx, float wy)
    {
        // A root that is in no scene is enough here, as it just has to report play mode.
        G.I = new G { mode = G.Mode.Play };
        Save.D.look = speed;
        Save.D.invert = invert;
        Pad.Plug(true);
        Pad.SetRight(new Vector2(x, y));
        // No Scene.Frame runs to set the clock, so the frame time is set by hand. Looking is a
        // rate multiplied by this time: 240 * 1/60 = 4 degrees.
        Time.unscaledDeltaTime = 1f / 60f;
        Frame();
        Assert.Equal(wx, Ctl.look.X, 3);
        Assert.Equal(wy, Ctl.look.Y, 3);
    }

    [Fact]
    public void Buttons_drive_the_controls_and_a_menu_press_does_not_jump()
    {
        G.I = new G { mode = G.Mode.Play };
        Pad.Plug(true);
        Pad.SetLeft(new Vector2(0, 1));
        // HoldButton stays down until it is released, while PressButton lasts for one sample. That
        // is why use and attack are gone after the second frame.
        Pad.HoldButton(PadButton.A);
        Pad.HoldButton(PadButton.LB);
        Pad.PressButton(PadButton.X);
        Pad.PressButton(PadButton.RT);
        Frame();
        Assert.Equal(new Vector2(0, 1), Ctl.move);
        Assert.True(Ctl.jump && Ctl.sprint && Ctl.use && Ctl.attack && Ctl.attackHeld);
        Assert.True(PadCtl.last);
        Frame();
        Assert.False(Ctl.use || Ctl.attack);
        // A swallowed button reads as up for as long as it stays held. It works again once a frame
        // has seen it released, so the frame between the release and the new press below is
        // needed.
        PadCtl.Swallow(PadButton.A);
        Frame();
        Assert.False(Ctl.jump);
        Pad.HoldButton(PadButton.A, false);
        Frame();
        Pad.HoldButton(PadButton.A);
        Frame();
        Assert.True(Ctl.jump);
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_is_taken_and_pulling_it_out_pauses()
    {
        G.I = new G { mode = G.Mode.Play };
        Frame();
        Assert.False(Pad.Connected);
        Pad.Plug(true);
        Pad.PressButton(PadButton.A);
        Frame();
        Assert.True(Pad.Connected && PadCtl.last);
        Assert.False(Ctl.pause);
        // Losing the pad raises pause for a single frame and hands the last-device flag back. The
        // frame after it must be clear, or the game would be paused over and over.
        Pad.Plug(false);
        Frame();
        Assert.True(Ctl.pause);
        Assert.False(PadCtl.last);
        Frame();
        Assert.False(Ctl.pause);
    }

    [Fact]
    public void A_key_makes_the_keyboard_the_last_device_again()
    {
        Pad.Plug(true);
        Pad.PressButton(PadButton.B);
        Frame();
        Assert.True(PadCtl.last);
        // The pad is still plugged in here: the flag follows the latest input, not what is
        // connected.
        Input.PressKey(Key.K);
        Frame();
        Assert.False(PadCtl.last);
    }

    /// <summary>
    /// A backend that answers in port 2 alone, so it is found just when the search goes past the
    /// first ports. Axis 1 is the left stick's y and axis 4 the left trigger, which rests at -1 as
    /// raw triggers do.
    /// </summary>
    sealed class FakePad : IPadBackend
    {
        public bool on;
        public string name = "test pad";
        public float ly = 0.5f, lt = -1;
        public bool Connected(int pad) => on && pad == 2;
        public string Name(int pad) => name;
        public bool Held(int pad, PadButton b) => false;
        public float Axis(int pad, int axis) => axis == 1 ? ly : axis == 4 ? lt : 0;
    }

    [Fact]
    public void A_real_pad_in_any_port_reads_with_y_up_and_triggers_from_zero()
    {
        var fp = new FakePad();
        Pad.Backend = fp;
        Frame();
        Assert.False(Pad.Connected);
        fp.on = true;
        Frame();
        Assert.True(Pad.Connected);
        Assert.Equal("test pad", Pad.Name);
        // The raw y axis points down, so 0.5 becomes -0.5. The trigger is mapped from -1..1 to
        // 0..1 as (raw + 1) / 2: -1 gives 0, and 0.6 gives 0.8.
        Assert.Equal(-0.5f, Pad.Left.Y, 4);
        Assert.Equal(0, Pad.LeftTrigger, 4);
        Assert.False(Pad.Held(PadButton.LT));
        fp.lt = 0.6f;
        Frame();
        Assert.Equal(0.8f, Pad.LeftTrigger, 4);
        Assert.True(Pad.Held(PadButton.LT) && Ctl.dive);
        fp.ly = float.NaN;
        Frame();
        Assert.Equal(Vector2.Zero, Pad.Left);
    }

    /// <summary>
    /// Parts of a name shared with other pads must not decide: the Xbox pad is also a "Wireless
    /// Controller", and "Dual" occurs in a Logitech name. A null or empty name counts as not
    /// PlayStation.
    /// </summary>
    [Theory]
    [InlineData("Sony Interactive Entertainment Wireless Controller", true)]
    [InlineData("PS4 Controller", true)]
    [InlineData("DualSense Wireless Controller", true)]
    [InlineData("Xbox Wireless Controller", false)]
    [InlineData("Logitech Dual Action", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_playstation_pad_is_known_by_its_name(string name, bool ps) => Assert.Equal(ps, PadCtl.IsPlayStation(name));

    [Fact]
    public void The_buttons_are_named_as_the_pad_in_use_prints_them()
    {
        var fp = new FakePad { on = true, name = "PS5 Controller" };
        Pad.Backend = fp;
        Frame();
        Assert.True(PadCtl.ps);
        Assert.Equal(("CROSS", "SQUARE", "OPTIONS"), (PadCtl.Label(Binds.Act.Jump), PadCtl.Label(Binds.Act.Use), PadCtl.Label(Binds.Act.Pause)));
        // The name changes while the pad is out, with a frame in between to notice the loss, so
        // the second pad arrives as a new connection.
        fp.on = false;
        Frame();
        fp.name = "Xbox Controller";
        fp.on = true;
        Frame();
        Assert.False(PadCtl.ps);
        Assert.Equal(("A", "X", "START"), (PadCtl.Label(Binds.Act.Jump), PadCtl.Label(Binds.Act.Use), PadCtl.Label(Binds.Act.Pause)));
    }
}
