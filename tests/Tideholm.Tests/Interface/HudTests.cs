/*
 * Checks the HUD outside the controls page: toasts, flying icons, damage numbers, the foe bar,
 * markers, the workbench panel, settings, and the step from lobby to play. Each test gets a HudKit
 * with a player, a HUD and a store in a temporary folder. Input is queued and then handled by
 * kit.Frame or kit.Run, after which the tests read the HUD's fields, Save.D, or the store through
 * kit.Stored. Input held over a change of screen gets special care, since one press must not act
 * twice.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Interface;

/// <summary>
/// Save, Ctl, Input, Screen and Time are static, so these tests cannot run beside others that use
/// them. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("global state")]
public sealed class HudTests : IDisposable
{
    readonly HudKit kit = new();
    Hud h => kit.h;

    public void Dispose() => kit.Dispose();

    // ---- toasts ----

    [Fact]
    public void A_toast_shows_for_its_time_then_the_next_waiting_one()
    {
        // FIRST has 1.2 s: it is still up after 1.1 s and gone after 1.3 s. The time of SECOND
        // starts only when it is shown, not when it is queued.
        h.Toast("FIRST", 1.2f);
        h.Toast("SECOND", 1.5f);
        kit.Frame();
        Assert.Equal("FIRST", h.ToastText);
        kit.Run(1.1f);
        Assert.Equal("FIRST", h.ToastText);
        kit.Run(0.2f);
        Assert.Equal("SECOND", h.ToastText);
        kit.Run(1.6f);
        Assert.Equal("", h.ToastText);
    }

    [Fact]
    public void The_same_text_again_keeps_it_up_longer_instead_of_queueing()
    {
        h.Toast("TOO FAR!", 1.5f);
        kit.Run(1.0f);
        // The second call sets the time to 1.5 s from now, so the toast ends at 2.5 s instead of
        // 1.5 s. The checks at 2.2 s and 2.6 s lie on either side of that.
        h.Toast("TOO FAR!", 1.5f);
        Assert.Empty(h.toasts);
        kit.Run(1.2f);
        Assert.Equal("TOO FAR!", h.ToastText);
        kit.Run(0.4f);
        Assert.Equal("", h.ToastText);
        Assert.Equal(2, h.toastLog.Count);
    }

    [Fact]
    public void With_four_waiting_a_fifth_is_dropped_but_logged()
    {
        // No frame has run yet, so A is still in the queue too and the four places go to A to D.
        // The log takes E as well.
        foreach (var s in new[] { "A", "B", "C", "D", "E" }) h.Toast(s, 0.5f);
        Assert.Equal(4, h.toasts.Count);
        Assert.Equal(new[] { "A", "B", "C", "D", "E" }, h.toastLog);
        var seen = new List<string>();
        // The frames have to cover four toasts of 0.5 s, 2 s in all. Only changes of text are
        // noted, so each toast counts once.
        for (int i = 0; i < 200; i++)
        {
            kit.Frame();
            if (h.ToastText != "" && (seen.Count == 0 || seen[^1] != h.ToastText)) seen.Add(h.ToastText);
        }
        Assert.Equal(new[] { "A", "B", "C", "D" }, seen);
    }

    // ---- flying icons ----

    [Fact]
    public void A_gain_flies_to_its_counter_and_pulses_it_on_arrival_or_at_once_when_every_icon_is_busy()
    {
        var at = new Vector3(0, 0, 10);
        // This uses up every icon. An icon is in flight while its t is zero or more, and free when
        // t is negative.
        for (int i = 0; i < Hud.FLIES; i++) h.Gain("wood", 1, at);
        Assert.All(h.flies, f => Assert.True(f.t >= 0));
        Assert.Equal(0, h.resPulse["iron"]);
        // No icon is left for the iron, so its counter pulses at once and the gain is not lost
        // from view. Wood has not pulsed yet, as none of its icons has landed.
        h.Gain("iron", 2, at);
        Assert.Equal(1, h.resPulse["iron"]);
        Assert.Equal(0, h.resPulse["wood"]);
        kit.Run(0.7f);
        Assert.All(h.flies, f => Assert.True(f.t < 0));
        // The limit is below the full 1 because a pulse fades, and some time has passed since the
        // landing.
        Assert.True(h.resPulse["wood"] > 0.5f);
    }

    // ---- damage numbers and the foe bar ----

    sealed class Foe : IFoe
    {
        public Vector3 BarAt { get; set; } = new(0, 0, 10);
        public float HpK { get; set; } = 1;
        public float MaxHp { get; set; } = 100;
        public bool AliveFoe { get; set; } = true;
    }

    /// <summary>
    /// Half to even means 1.5 and 2.5 both read -2, while 3.5 reads -4. 0.5 rounds to zero and
    /// gives null, so no number is shown at all, and NaN gives null too.
    /// </summary>
    [Theory]
    [InlineData(0.4f, null)]
    [InlineData(0.5f, null)]
    [InlineData(1.5f, "-2")]
    [InlineData(2.5f, "-2")]
    [InlineData(3.5f, "-4")]
    [InlineData(99.6f, "-100")]
    [InlineData(float.NaN, null)]
    public void A_damage_number_rounds_half_to_even_and_never_reads_minus_zero(float dmg, string want) =>
        Assert.Equal(want, Hud.HitText(dmg));

    [Fact]
    public void A_hit_too_small_to_count_shows_neither_number_nor_bar()
    {
        var f = new Foe();
        // A number with an age below zero is not in use, so these checks say that none was
        // started.
        h.FoeHit(f, new Vector3(0, 0, 10), 0.4f);
        Assert.Null(h.hitFoe);
        Assert.All(h.nums, n => Assert.True(n.age < 0));
        // Half a point shows the bar but no number.
        h.FoeHit(f, new Vector3(0, 0, 10), 0.5f);
        Assert.Same(f, h.hitFoe);
        Assert.All(h.nums, n => Assert.True(n.age < 0));
    }

    [Fact]
    public void A_new_foe_bar_starts_at_the_health_before_the_hit_and_drains()
    {
        // HpK is the share of health left after the hit. 20 of 100 is 0.2, so the bar starts at
        // 0.5 + 0.2 = 0.7 and then drains to 0.5.
        var f = new Foe { HpK = 0.5f };
        h.FoeHit(f, f.BarAt, 20);
        Assert.Equal(0.7f, h.sharkFill.fillAmount, 3);
        Assert.Single(h.nums, n => n.age >= 0 && n.t.text == "-20");
        kit.Run(0.5f);
        Assert.True(h.sharkBar.ActiveSelf);
        Assert.Equal(0.5f, h.sharkFill.fillAmount, 2);
        // The bar has to go as soon as its foe is dead, without waiting for its time to run out.
        f.AliveFoe = false;
        kit.Frame();
        Assert.False(h.sharkBar.ActiveSelf);
    }

    // ---- markers ----

    [Theory]
    [InlineData(100, 0, 125, 0)]
    [InlineData(0, 30, 0, 125)]
    [InlineData(0.5f, 0.5f, 0, -125)]
    [InlineData(200, 0, 200, 0)]
    public void The_chest_marker_keeps_its_distance_from_the_workbench_marker(float bx, float by, float wx, float wy)
    {
        // The marker is pushed out along its own direction until it is 125 away: (100, 0) becomes
        // (125, 0). An offset as small as (0.5, 0.5) gives no useful direction and goes straight
        // to (0, -125). One already farther away is left alone.
        var a = new Vector2(500, 500);
        var got = Hud.Apart(a + new Vector2(bx, by), a, Hud.MARK_GAP);
        Assert.Equal(a.X + wx, got.X, 3);
        Assert.Equal(a.Y + wy, got.Y, 3);
    }

    [Theory]
    // A point on screen inside the frame stays where it is.
    [InlineData(900, 600, false, false, 900, 600)]
    // Far right is pulled in to 200 units from the edge, along the line from the centre.
    [InlineData(3840, 540, false, false, 1720, 540)]
    // Far up stops 300 units under the top.
    [InlineData(960, 5000, false, false, 960, 780)]
    // Behind the camera, slightly right of centre, it goes to the left edge.
    [InlineData(970, 540, true, false, 200, 540)]
    // With touch controls the left inset clears the joystick.
    [InlineData(-3000, 540, false, true, 480, 540)]
    public void Markers_stay_inside_the_screen_edges(float x, float y, bool behind, bool touch, float wx, float wy)
    {
        // The centre is (960, 540). A point behind the camera is projected mirrored, so 970, 10
        // right of centre, really lies to the left. It is also pushed out to the edge although it
        // falls inside the frame, because it is not in view.
        var got = Hud.EdgeClamp(new Vector2(x, y), behind, 1920, touch);
        Assert.Equal(wx, got.X, 2);
        Assert.Equal(wy, got.Y, 2);
    }

    // ---- the workbench panel ----

    /// Presses use the way the player does when the workbench is its target: it opens the panel.
    sealed class UsesBench : Behaviour
    {
        public Hud h;
        public override void Update()
        {
            // The HUD reads the same press in the same frame, and that is where opening and
            // closing can collide.
            if (Ctl.use) h.OpenBench();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_use_press_closes_the_panel_without_opening_it_again(bool userFirst)
    {
        // Whichever of the two updates runs first in the frame.
        Node u = null;
        if (userFirst)
        {
            u = new Node("user", null, kit.k.s);
            u.Add(new UsesBench { h = h });
        }
        // The first press opens the panel, and the HUD must not take that same press as the one to
        // close it.
        Ctl.botUse = true;
        kit.Frame();
        if (!userFirst)
        {
            // The HUD got this press before the user saw it; open by hand as the player's use would have.
            h.OpenBench();
            new Node("user", null, kit.k.s).Add(new UsesBench { h = h });
        }
        Assert.Equal(G.Mode.Bench, kit.g.mode);
        // A frame without a press shows that the panel stays open by itself.
        kit.Frame();
        Assert.Equal(G.Mode.Bench, kit.g.mode);
        // Now the HUD closes the panel while the user still sees Ctl.use in play. The press must
        // be spent, or the panel would open again at once.
        Ctl.botUse = true;
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);
    }

    /// <summary>
    /// The query is lazy and reads the log anew at every use, so it also counts toasts added later.
    /// </summary>
    IEnumerable<string> Deny => h.toastLog.Where(t => t == Say.NeedMore);

    [Theory]
    [InlineData("owned")]
    [InlineData("locked")]
    public void A_number_key_on_an_owned_or_locked_card_does_nothing(string why)
    {
        // There is plenty of iron, so a lack of it cannot be the reason that nothing is built. The
        // card must also stay silent, without the toast for not enough.
        Save.D.iron = 50;
        Key key = why == "owned" ? Key.D3 : Key.D5;
        if (why == "owned") Save.D.ups.Add("spear_steel");
        h.OpenBench();
        kit.Frame();
        Input.PressKey(key);
        kit.Frame();
        Assert.Empty(Deny);
        Assert.Equal(50, Save.D.iron);
        Assert.DoesNotContain("iron", Save.D.ups);
    }

    [Fact]
    public void A_number_key_on_an_unaffordable_card_says_not_enough()
    {
        h.OpenBench();
        kit.Frame();
        // Key 3 is the steel spear, which is not locked in a new record, so only its price stands
        // in the way.
        Input.PressKey(Key.D3);
        kit.Frame();
        Assert.Single(Deny);
        Assert.Empty(Save.D.ups);
    }

    [Fact]
    public void A_built_weapon_is_equipped_and_the_tank_fills_the_air()
    {
        // The wooden spear costs 3 wood, so this is just enough for it. The rest is for the tank.
        Save.D.wood = 3; Save.D.iron = 5; Save.D.crystal = 2;
        h.OpenBench();
        kit.Frame();
        Input.PressKey(Key.D1);
        kit.Frame();
        Assert.Equal("spear_wood", Save.D.weapon);
        Assert.Contains(Say.Built, h.toastLog);
        // The air is lowered first so that the fill can be seen. With the tank it goes up to 75,
        // where it is 30 without one.
        kit.p.air = 10;
        Input.PressKey(Key.D4);
        kit.Frame();
        Assert.Equal(75, kit.p.air);
        Assert.Equal(new[] { "spear_wood", "tank" }, kit.Stored().ups);
    }

    [Fact]
    public void A_build_tapped_on_its_card_costs_and_pops_the_card()
    {
        Save.D.wood = 4;
        h.OpenBench();
        kit.Frame();
        kit.Tap(h.CardBtn("spear_wood"));
        kit.Frame();
        Assert.Equal(1, Save.D.wood);
        // The pop starts when the card is built and fades, so it is checked in the same frame. One
        // frame later the button is gone, as the card is owned.
        Assert.True(h.cards[0].pop > 0.9f);
        kit.Frame();
        Assert.False(h.CardBtn("spear_wood").ActiveSelf);
    }

    // ---- settings ----

    void Pause()
    {
        // The frame lets the HUD lay out the pause screen, because a tap is aimed at a button's
        // centre at the moment Tap is called.
        kit.g.SetMode(G.Mode.Pause);
        kit.Frame();
    }

    [Fact]
    public void Two_reset_taps_within_three_seconds_start_over_and_keep_every_setting()
    {
        Save.D.ups.Add("tank");
        Save.D.wood = 7;
        Save.D.weapon = "spear_wood";
        Save.D.ups.Add("spear_wood");
        var d = Save.D;
        d.look = 2; d.sound = false; d.quality = 0; d.volume = 0.3f; d.invert = true; d.fullscreen = false;
        kit.p.air = 75;
        Pause();
        kit.Tap(h.resetBtn);
        kit.Frame();
        // The first tap only arms the button and changes its label. Nothing is erased before the
        // second.
        Assert.Equal(7, Save.D.wood);
        Assert.Equal(Say.Sure, h.resetLbl.text);
        kit.Run(1);
        kit.Tap(h.resetBtn);
        kit.Frame();
        // The record is fetched again, since d could still be the one from before the reset.
        var n = Save.D;
        Assert.Equal((0, 0), (n.wood, n.ups.Count));
        Assert.Equal("fist", n.weapon);
        Assert.Equal((2f, false, 0, 0.3f, true), (n.look, n.sound, n.quality, n.volume, n.invert));
        // The tank is gone with the upgrades, so the air must fall from 75 to 30 as well.
        Assert.Equal(30, kit.p.air);
        Assert.Contains(Say.ResetDone, h.toastLog);
        Assert.Empty(kit.Stored().ups);
    }

    [Fact]
    public void Reset_taps_three_seconds_apart_only_arm_again()
    {
        Save.D.wood = 7;
        Pause();
        kit.Tap(h.resetBtn);
        kit.Frame();
        // After 3.1 s the label is back to its first text, so the next tap counts as a first one
        // and the wood stays.
        kit.Run(3.1f);
        Assert.Equal(Say.Reset, h.resetLbl.text);
        kit.Tap(h.resetBtn);
        kit.Frame();
        Assert.Equal(7, Save.D.wood);
        Assert.Equal(Say.Sure, h.resetLbl.text);
    }

    [Fact]
    public void A_reset_from_the_lobby_says_so_on_the_button_and_queues_no_toast()
    {
        kit.g.SetMode(G.Mode.Lobby);
        // The lobby's buttons ease in, and one without size cannot be tapped.
        kit.Run(1);
        kit.Tap(h.GearBtn);
        kit.Frame();
        kit.Tap(h.resetBtn);
        kit.Frame();
        kit.Tap(h.resetBtn);
        kit.Frame();
        // In the lobby the button's label gives the answer. A queued toast would wait there and
        // turn up later, in play.
        Assert.Equal(Say.ResetDone, h.resetLbl.text);
        Assert.Empty(h.toasts);
        Assert.DoesNotContain(Say.ResetDone, h.toastLog);
    }

    [Theory]
    [InlineData(5000f, 2.5f)]
    [InlineData(-5000f, 0.3f)]
    public void A_look_drag_by_touch_past_an_end_stores_that_end_when_the_finger_lifts(float dx, float want)
    {
        Pause();
        var c = UiKit.Center(h.slider);
        Input.FingerDown(1, c);
        kit.Frame();
        Input.FingerMove(1, c + new Vector2(dx, 0));
        kit.Frame();
        // The value follows the finger at once and stops at the end of its range, 2.5 or 0.3,
        // however far the drag goes.
        Assert.Equal(want, Save.D.look, 3);
        // Nothing is written during the drag, which would otherwise mean a write in every frame. A
        // new Store reads the folder itself, not something kept in memory.
        Assert.Null(new Store(kit.dir).GetString(Save.KEY));
        Input.FingerUp(1);
        kit.Frame();
        kit.Frame();
        Assert.Equal(want, kit.Stored().look, 3);
    }

    [Fact]
    public void Switches_toggle_and_write_at_once()
    {
        Pause();
        kit.Tap(h.swInvert);
        kit.Frame();
        Assert.True(kit.Stored().invert);
        kit.Tap(h.swSound);
        kit.Frame();
        Assert.False(kit.Stored().sound);
    }

    // ---- the lobby and the controls ----

    [Fact]
    public void Space_that_starts_play_does_not_also_jump()
    {
        // With the bot off, Ctl takes its state from the keys and mouse that the test holds.
        Ctl.bot = false;
        kit.g.SetMode(G.Mode.Lobby);
        kit.Run(1);
        Input.HoldKey(Key.Space);
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);
        kit.Run(0.3f);
        Assert.False(Ctl.jump);
        // Space was held all the time since the lobby, so it has to be released and pressed again
        // before it is a jump.
        Input.HoldKey(Key.Space, false);
        kit.Frame();
        Input.HoldKey(Key.Space);
        kit.Frame();
        Assert.True(Ctl.jump);
    }

    [Fact]
    public void A_click_on_PLAY_held_into_play_is_not_an_attack()
    {
        Ctl.bot = false;
        kit.g.SetMode(G.Mode.Lobby);
        kit.Run(1);
        Input.SetMousePosition(UiKit.Center(h.PlayBtn));
        Input.HoldMouse(MouseButton.Left);
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);
        Assert.True(Input.PointerLocked);
        // Each frame is added up, because an attack could last a single frame and be missed by a
        // check at the end.
        bool swung = false;
        for (int i = 0; i < 20; i++)
        {
            kit.Frame();
            swung |= Ctl.attack || Ctl.attackHeld;
        }
        Assert.False(swung);
        // A new click after the release must attack, which shows that the button was held back
        // only until then.
        Input.HoldMouse(MouseButton.Left, false);
        kit.Frame();
        Input.PressMouse(MouseButton.Left);
        kit.Frame();
        Assert.True(Ctl.attack);
    }

    [Fact]
    public void PLAY_counts_the_start_and_shows_the_key_hints_to_a_new_player()
    {
        kit.g.SetMode(G.Mode.Lobby);
        kit.Frame();
        kit.Tap(h.PlayBtn);
        kit.Frame();
        // Not yet eased in: the button is there but has no size.
        Assert.Equal(G.Mode.Lobby, kit.g.mode);
        kit.Run(1);
        kit.Tap(h.PlayBtn);
        kit.Frame();
        Assert.Equal(G.Mode.Play, kit.g.mode);
        // The start is counted and written as play begins, not only when the game is left.
        Assert.Equal(1, kit.Stored().plays);
        Assert.False(kit.Stored().hints);
        kit.Frame();
        Assert.True(h.keysBox.ActiveSelf);
    }

    [Fact]
    public void The_pause_button_pauses_and_time_stands_still()
    {
        kit.Frame();
        kit.Tap(h.PauseBtn);
        kit.Frame();
        Assert.Equal(G.Mode.Pause, kit.g.mode);
        Assert.Equal(0, Time.timeScale);
        // The menu still answers while the time scale is zero, so the HUD must not depend on
        // scaled time to handle taps.
        kit.Tap(h.MenuBtn);
        kit.Frame();
        Assert.Equal(G.Mode.Lobby, kit.g.mode);
        Assert.NotNull(kit.Stored());
    }

    [Theory]
    [InlineData(G.Mode.Play)]
    [InlineData(G.Mode.Pause)]
    [InlineData(G.Mode.Bench)]
    [InlineData(G.Mode.Lobby)]
    public void Drawing_a_screen_allocates_nothing_frame_to_frame(G.Mode mode)
    {
        kit.g.SetMode(mode);
        // Low air and health, a toast of 30 s and a foe's bar bring in parts that a quiet screen
        // would not draw.
        kit.p.hp = 20;
        kit.p.air = 10;
        Save.D.wood = 2;
        h.Toast("A LONG ONE", 30);
        h.FoeHit(new Foe(), new Vector3(0, 0, 10), 12);
        // The first second lets one-time work such as text building finish, so that only the
        // steady cost is counted.
        kit.Run(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Update is called directly instead of kit.Frame, so that what the rest of the world
        // allocates is not counted. A string built per frame is enough to fail this.
        for (int i = 0; i < 200; i++) h.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Every_picture_the_interface_names_is_drawn()
    {
        // Checked first for the names asked for while the HUD was built, and again at the end for
        // those looked up here. Names put together at run time, like ic_ with a weapon, are not
        // checked by the compiler.
        Assert.Empty(UiKit.Missing);
        foreach (var u in Ups.ALL) Assert.NotNull(UiKit.Sp(u.pic));
        foreach (var w in Player.ORDER) Assert.NotNull(UiKit.Sp("ic_" + w));
        foreach (var n in new[] { "ic_exit", "ic_boat", "ic_shark", "res_teeth", "switch_off", "btn_build_off", "card_done", "card_locked" })
            Assert.NotNull(UiKit.Sp(n));
        Assert.Empty(UiKit.Missing);
    }
}
