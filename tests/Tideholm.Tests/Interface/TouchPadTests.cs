using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;

namespace Tideholm.Tests.Interface;

/// The touch pad on the HUD's small world, played with injected fingers (and the mouse as one) with the bot's
/// controls off, as touch play runs.
[Collection("global state")]
public sealed class TouchPadTests : IDisposable
{
    readonly HudKit kit = new();
    TouchPad pad => kit.h.pad;
    Player p => kit.p;
    /// Pixels per reference unit on the kit's 1280 x 720 screen.
    static float K => 720f / 1080f;

    public TouchPadTests()
    {
        Ctl.Touch = true;
        Ctl.bot = false;
        kit.k.Deck(0);
        kit.k.Stand(PlayerKit.SEA + new Vector3(0, 0.2f, 0));
        kit.Frame();
    }

    public void Dispose() => kit.Dispose();

    sealed class Sign : Usable
    {
        public override void Use(Player p) { }
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) kit.Frame();
    }

    static Vector2 At(float fx, float fy) => new(fx * Screen.Width, fy * Screen.Height);

    // ---- the stick ----

    // Offsets in reference units on the screen (x right, y down); the stick's x right, y forward.
    [Theory]
    [InlineData(250f, 0f, 1f, 0f)]         // twice the radius: exactly full
    [InlineData(0f, -250f, 0f, 1f)]        // up the screen is forward
    [InlineData(0f, 125f, 0f, -1f)]        // down the screen is back
    [InlineData(62.5f, 0f, 0.5f, 0f)]      // half the radius: half the stick
    [InlineData(10f, 0f, 0f, 0f)]          // 0.08 of the radius: inside the dead zone
    [InlineData(0f, -12.4f, 0f, 0f)]       // just under 0.1
    [InlineData(0f, -12.6f, 0f, 0.1008f)]  // just over 0.1
    public void The_stick_is_its_offset_in_radii_turned_up_with_a_dead_zone(float dx, float dy, float x, float y)
    {
        var basePos = new Vector2(300, 400);
        var move = TouchPad.Move(TouchPad.Stick(basePos + new Vector2(dx, dy) * K, basePos, K));
        Assert.Equal(x, move.X, 3);
        Assert.Equal(y, move.Y, 3);
    }

    [Fact]
    public void Pushing_the_thumb_up_walks_the_player_forward()
    {
        var basePos = At(0.2f, 0.6f);
        Input.FingerDown(1, basePos);
        kit.Frame();
        Input.FingerMove(1, basePos + new Vector2(0, -250 * K));
        Frames(2);
        Assert.Equal(new Vector2(0, 1), Ctl.move);
        var a = kit.k.Pos;
        kit.Run(1);
        var d = kit.k.Pos - a;
        // Yaw 0 faces +z.
        Assert.True(d.Z > 2 && MathF.Abs(d.X) < 0.3f, "walked " + d);
        Assert.True(pad.joyKnob.ActiveSelf && !pad.joyHint.ActiveSelf);
    }

    // Where a first thumb lands (share of the width) and what it becomes.
    [Theory]
    [InlineData(0.05f, "joy")]
    [InlineData(0.40f, "joy")]
    [InlineData(0.449f, "joy")]
    [InlineData(0.451f, "look")]
    [InlineData(0.50f, "look")]
    public void The_left_45_percent_takes_the_joystick_the_rest_looks(float fx, string want)
    {
        Input.FingerDown(1, At(fx, 0.4f));
        kit.Frame();
        Assert.Equal(want == "joy" ? 1 : -1, pad.fJoy);
        Assert.Equal(want == "look" ? 1 : -1, pad.fLook);
    }

    [Fact]
    public void More_fingers_on_the_left_look_once_then_do_nothing()
    {
        Input.FingerDown(1, At(0.1f, 0.5f));
        kit.Frame();
        Input.FingerDown(2, At(0.2f, 0.3f));
        kit.Frame();
        Input.FingerDown(3, At(0.3f, 0.3f));
        kit.Frame();
        Assert.Equal((1, 2), (pad.fJoy, pad.fLook));
        Input.FingerMove(3, At(0.3f, 0.3f) + new Vector2(0, -200));
        Frames(2);
        Assert.Equal(Vector2.Zero, Ctl.move);
        Assert.Equal(Vector2.Zero, Ctl.look);
    }

    // ---- looking ----

    [Fact]
    public void A_look_drag_turns_like_the_mouse_and_a_slide_on_attack_turns_at_sixty_percent()
    {
        Save.D.look = 1;
        var lp = At(0.7f, 0.3f);
        Input.FingerDown(2, lp);
        kit.Frame();
        Input.FingerMove(2, lp + new Vector2(60, -30));
        Frames(2);
        var look = Ctl.look;
        // Right turns right, up the screen looks up, at LOOK_DEG a reference unit.
        Assert.Equal(60 / K * 0.17f, look.X, 3);
        Assert.Equal(30 / K * 0.17f, look.Y, 3);
        Input.FingerUp(2);
        Frames(2);

        var ap = UiKit.Center(pad.AttackBtn);
        Input.FingerDown(3, ap);
        kit.Frame();
        Input.FingerMove(3, ap + new Vector2(60, -30));
        Frames(2);
        Assert.Equal(look.X * 0.6f, Ctl.look.X, 3);
        Assert.Equal(look.Y * 0.6f, Ctl.look.Y, 3);
        Assert.True(Ctl.attackHeld && Ctl.attack);
        Assert.Equal(0.9f, pad.AttackBtn.LocalScale.X, 3);
        // The frame the thumb lifts still counts as held.
        Input.FingerUp(3);
        Frames(3);
        Assert.False(Ctl.attackHeld);
        Assert.Equal(1, pad.AttackBtn.LocalScale.X, 3);
    }

    // ---- buttons ----

    // The player's state, the weapon, a use target and a second weapon; then which buttons show and the use icon.
    [Theory]
    [InlineData("Ground", "fist", false, false, "attack,jump", "ic_hand")]
    [InlineData("Ground", "fist", true, true, "attack,jump,use,swap", "ic_heart")]
    [InlineData("Swim", "fist", false, false, "attack,jump,dive", "ic_hand")]
    [InlineData("Dive", "spear_wood", false, true, "attack,jump,dive,swap", "ic_hand")]
    [InlineData("Boat", "fist", false, false, "use", "ic_exit")]
    [InlineData("Boat", "rpg", true, true, "attack,use,swap", "ic_exit")]
    public void Buttons_show_only_when_they_apply(string st, string weapon, bool target, bool two, string shown, string useIcon)
    {
        if (two) Save.D.ups.Add("spear_wood");
        if (weapon == "rpg") Save.D.rpg = true;
        Save.D.weapon = weapon;
        p.st = Enum.Parse<Player.St>(st);
        p.target = target ? new Node("sign", null, kit.k.s).Add(new Sign { icon = "ic_heart" }) : null;
        pad.Buttons();
        var on = new List<string>();
        if (pad.AttackBtn.ActiveSelf) on.Add("attack");
        if (pad.JumpBtn.ActiveSelf) on.Add("jump");
        if (pad.DiveBtn.ActiveSelf) on.Add("dive");
        if (pad.UseBtn.ActiveSelf) on.Add("use");
        if (pad.SwapBtn.ActiveSelf) on.Add("swap");
        Assert.Equal(shown, string.Join(",", on));
        Assert.Equal(useIcon, pad.iUse.sprite.Name);
        Assert.Equal("ic_" + weapon, pad.iAttack.sprite.Name);
    }

    [Fact]
    public void In_the_boat_a_thumb_where_the_jump_button_hides_does_not_throw_the_player_out()
    {
        var jumpAt = UiKit.Center(pad.JumpBtn);
        var g = kit.g;
        var b = new Node("Boat", null, kit.k.s).Add(new BoatRig());
        g.boat = b;
        b.Build(g);
        b.Place(PlayerKit.SEA + new Vector3(20, 0, 0), 0);
        kit.k.Run(0.5f);
        p.Teleport(b.Node.Position + new Vector3(1, -1, 0), 0);
        p.st = Player.St.Swim;
        b.Board(p);
        Frames(3);
        Assert.Equal(Player.St.Boat, p.st);
        Assert.False(pad.JumpBtn.ActiveSelf);
        Assert.Equal("ic_exit", pad.iUse.sprite.Name);
        Input.FingerDown(4, jumpAt);
        Frames(4);
        Assert.Equal(Player.St.Boat, p.st);
        Assert.Equal((-1, 4), (pad.fJump, pad.fLook));
        Input.FingerUp(4);
        Frames(2);

        // The use button, which shows the exit, takes them out with one press, drawn pressed while held.
        var uses = new List<bool>();
        Input.FingerDown(5, UiKit.Center(pad.UseBtn));
        for (int i = 0; i < 3; i++)
        {
            kit.Frame();
            uses.Add(Ctl.use);
        }
        Assert.Equal(new[] { false, true, false }, uses);
        Assert.NotEqual(Player.St.Boat, p.st);
        Assert.True(pad.UseBtn.LocalScale.X < 1);
        Input.FingerUp(5);
        Frames(2);
        Assert.Equal(1, pad.UseBtn.LocalScale.X, 3);
    }

    [Fact]
    public void A_tap_on_swap_is_one_press_and_the_pause_button_pauses()
    {
        Save.D.ups.Add("spear_wood");
        Frames(1);
        var swaps = new List<bool>();
        string w = Save.D.weapon;
        Input.FingerDown(7, UiKit.Center(pad.SwapBtn));
        for (int i = 0; i < 4; i++)
        {
            kit.Frame();
            swaps.Add(Ctl.swap);
        }
        Assert.Equal(new[] { false, true, false, false }, swaps);
        Assert.NotEqual(w, Save.D.weapon);
        Assert.Equal("ic_" + Save.D.weapon, pad.iAttack.sprite.Name);
        Input.FingerUp(7);
        Frames(2);

        // The HUD's own pause button, though it lies on the pad's right side.
        Input.FingerDown(8, UiKit.Center(kit.h.PauseBtn));
        Frames(3);
        Assert.Equal(G.Mode.Pause, kit.g.mode);
        Assert.False(pad.Visible);
    }

    // ---- leaving play ----

    [Theory]
    [InlineData(G.Mode.Pause)]
    [InlineData(G.Mode.Bench)]
    [InlineData(G.Mode.Lobby)]
    public void Leaving_play_frees_every_finger_and_a_stick_held_through_it_walks_no_more(G.Mode away)
    {
        var basePos = At(0.2f, 0.6f);
        Input.FingerDown(1, basePos);
        Input.FingerDown(2, UiKit.Center(pad.JumpBtn));
        kit.Frame();
        Input.FingerMove(1, basePos + new Vector2(0, -250 * K));
        Frames(2);
        Assert.True(Ctl.move.Y > 0.9f && Ctl.jump);

        kit.g.SetMode(away);
        Frames(2);
        Assert.False(pad.Visible);
        Assert.Equal((-1, -1), (pad.fJoy, pad.fJump));
        Assert.Equal(Vector2.Zero, Ctl.tMove);
        Assert.False(Ctl.tJump);

        kit.g.SetMode(G.Mode.Play);
        Input.FingerMove(1, basePos + new Vector2(30, -250 * K));
        // Past the slowing down from the walk before the pause.
        kit.Run(0.5f);
        var a = kit.k.Pos;
        kit.Run(0.5f);
        Assert.Equal(Vector2.Zero, Ctl.move);
        Assert.False(Ctl.jump);
        var d = kit.k.Pos - a;
        Assert.True(new Vector2(d.X, d.Z).Length() < 0.05f, "walked on " + d);
        Assert.True(pad.joyHint.ActiveSelf && !pad.joyKnob.ActiveSelf);
    }

    [Fact]
    public void Without_touch_the_pad_stays_hidden_and_writes_nothing()
    {
        Ctl.Touch = false;
        Input.FingerDown(1, At(0.2f, 0.6f));
        kit.Frame();
        Input.FingerMove(1, At(0.2f, 0.3f));
        Frames(2);
        Assert.False(pad.Visible);
        Assert.Equal(Vector2.Zero, Ctl.tMove);
    }

    // ---- the mouse as a finger ----

    [Fact]
    public void The_mouse_plays_one_finger_and_never_swings()
    {
        var basePos = At(0.2f, 0.6f);
        Input.SetMousePosition(basePos);
        kit.Frame();
        Input.HoldMouse(MouseButton.Left);
        kit.Frame();
        Assert.Equal(TouchPad.MOUSE, pad.fJoy);
        Input.SetMousePosition(basePos + new Vector2(250 * K, 0));
        Frames(2);
        Assert.Equal(new Vector2(1, 0), Ctl.move);
        Assert.False(Ctl.attack || Ctl.attackHeld);
        Input.HoldMouse(MouseButton.Left, false);
        Frames(2);
        Assert.Equal(-1, pad.fJoy);
        Assert.Equal(Vector2.Zero, Ctl.move);
    }

    // ---- the screen's safe area ----

    [Fact]
    public void The_buttons_and_the_hint_keep_inside_the_safe_area()
    {
        Screen.SafeArea = new Rect(60, 0, 1280 - 120, 720 - 40);
        Frames(2);
        var safe = Screen.SafeArea;
        foreach (var n in new[] { pad.AttackBtn, pad.JumpBtn, pad.joyHint })
        {
            var r = UiKit.ScreenRect(n);
            Assert.True(r.xMax <= safe.xMax + 0.5f && r.x >= safe.x - 0.5f && r.yMax <= safe.yMax + 0.5f, n.Name + " at " + r);
        }
        // Moved in by the inset: the attack button's right edge is 60 px further in than on the full screen.
        Screen.ResetSafeArea();
        Frames(1);
        var full = UiKit.ScreenRect(pad.AttackBtn);
        Screen.SafeArea = safe;
        Frames(1);
        Assert.Equal(full.xMax - 60, UiKit.ScreenRect(pad.AttackBtn).xMax, 1);
    }
}
