/*
 * Checks how Ctl merges keyboard, touch, mouse and a scripted bot into one set of controls per
 * frame. A test sets the sources, calls Frame, and reads the resulting Ctl fields; a second Frame
 * shows which inputs were used up and which are still held. All of this state is static, so it is
 * cleaned before and after each test.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Core;

[Collection("global state")]
public sealed class CtlTests : IDisposable
{
    public CtlTests() => Clean();
    public void Dispose() => Clean();

    static void Clean()
    {
        Statics.ResetAll();
        App.IsPhone = false;
    }

    static void Frame()
    {
        Input.Sample(1f / 60f);
        Ctl.Update();
    }

    static void Hold(string keys)
    {
        // Dropping empty entries lets "" mean no keys; Enum.Parse would throw on an empty name.
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) Input.HoldKey(Enum.Parse<Key>(k));
    }

    /// <summary>
    /// W and D add up to (1, 1), which is scaled to 0.7071 each. W and Up count once: added twice
    /// with Right they would give (1, 2) and a result of about (0.447, 0.894).
    /// </summary>
    [Theory]
    [InlineData("W,D", 0.7071f, 0.7071f)]
    [InlineData("W,S", 0f, 0f)]
    [InlineData("A,D", 0f, 0f)]
    [InlineData("A", -1f, 0f)]
    [InlineData("Down,Left", -0.7071f, -0.7071f)]
    [InlineData("W,Up,Right", 0.7071f, 0.7071f)]
    [InlineData("", 0f, 0f)]
    public void Keys_give_a_move_of_at_most_unit_length(string keys, float x, float y)
    {
        Hold(keys);
        Frame();
        Assert.Equal(x, Ctl.move.X, 3);
        Assert.Equal(y, Ctl.move.Y, 3);
    }

    /// <summary>
    /// The shorter input is dropped, not added. A stick at (0.6, 0.6) is about 0.85 long and passes
    /// through unscaled.
    /// </summary>
    [Theory]
    [InlineData("Right", 0f, 0.5f, 1f, 0f)]      // the arrow's unit vector is longer than half a stick
    [InlineData("", 0.6f, 0.6f, 0.6f, 0.6f)]
    [InlineData("W", 0f, 0.9f, 0f, 1f)]
    public void The_longer_of_stick_and_keys_wins(string keys, float sx, float sy, float x, float y)
    {
        Ctl.Touch = true;
        Ctl.tMove = new Vector2(sx, sy);
        Hold(keys);
        Frame();
        Assert.Equal(new Vector2(x, y), Ctl.move);
    }

    [Fact]
    public void A_touch_drag_turns_the_camera_once_and_held_buttons_stay()
    {
        Ctl.Touch = true;
        Save.D.look = 2;
        Ctl.tLook = new Vector2(10, -3);
        Ctl.tJump = true;
        Ctl.tUse = true;
        Frame();
        // The drag is multiplied by the look setting of 2. It is used up with the tap on use, so
        // the next frame sees neither, while jump stays on until the finger lifts.
        Assert.Equal(new Vector2(20, -6), Ctl.look);
        Assert.True(Ctl.jump);
        Assert.True(Ctl.use);
        Frame();
        Assert.Equal(Vector2.Zero, Ctl.look);
        Assert.True(Ctl.jump);
        Assert.False(Ctl.use);
    }

    public static TheoryData<string> OneFrameButtons => new() { "attack", "use", "swap" };

    [Theory]
    [MemberData(nameof(OneFrameButtons))]
    public void A_bot_press_lasts_exactly_one_frame(string which)
    {
        Ctl.bot = true;
        switch (which)
        {
            case "attack": Ctl.botAttack = true; break;
            case "use": Ctl.botUse = true; break;
            default: Ctl.botSwap = true; break;
        }
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            // The flag is set once and never cleared here, so the false in the second and third
            // frames shows that Update consumes it.
            Frame();
            seen.Add(which switch { "attack" => Ctl.attack && Ctl.attackHeld, "use" => Ctl.use, _ => Ctl.swap });
        }
        Assert.Equal(new[] { true, false, false }, seen);
    }

    [Fact]
    public void The_bot_replaces_keys_and_stick_but_not_pause()
    {
        Ctl.Touch = true;
        Ctl.tMove = new Vector2(0, 1);
        Ctl.bot = true;
        Ctl.botMove = new Vector2(-0.5f, 0);
        Ctl.botJump = true;
        Ctl.botSprint = true;
        Hold("W,LeftControl");
        Input.PressKey(Key.Escape);
        Frame();
        Assert.Equal(new Vector2(-0.5f, 0), Ctl.move);
        Assert.True(Ctl.jump);
        // LeftControl is held and would dive from the keyboard, so this shows the keys really are
        // ignored while the bot drives.
        Assert.False(Ctl.dive);
        Assert.True(Ctl.sprint);
        Assert.True(Ctl.pause);
    }

    // Touch on or off, the pointer locked or free: whether holding the left button swings.
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]    // the mouse plays a finger: dragging the stick or the view is no swing
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]  // the click that locks the pointer
    public void The_mouse_swings_only_while_the_pointer_is_locked_and_touch_is_off(bool touch, bool locked, bool swings)
    {
        G.I = new G { mode = G.Mode.Play };
        Ctl.Touch = touch;
        Input.LockPointer(locked);
        Input.HoldMouse(MouseButton.Left);
        Frame();
        Assert.Equal(swings, Ctl.attack);
        Frame();
        // The button is still down in the second frame: the held flag continues, but the press
        // itself counts for one frame only.
        Assert.Equal(swings, Ctl.attackHeld);
        Assert.False(Ctl.attack);
    }

    [Fact]
    public void A_phone_ignores_the_keyboard_but_the_back_key_pauses()
    {
        App.IsPhone = true;
        Hold("W,Space");
        // Escape stands for the back key here and is the one key that still gets through.
        Input.PressKey(Key.Escape);
        Frame();
        Assert.Equal(Vector2.Zero, Ctl.move);
        Assert.False(Ctl.jump);
        Assert.True(Ctl.pause);
    }
}
