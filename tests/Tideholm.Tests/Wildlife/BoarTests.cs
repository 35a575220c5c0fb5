using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;
using Xunit;

namespace Tideholm.Tests.Wildlife;

[Collection("global state")]
public sealed class BoarTests : IDisposable
{
    public void Dispose() => PlayerKit.Reset();

    static readonly Vector3 HOME = BeastFixture.Meadow(-60, -40);

    // A wandering boar notices a player on land within 15 m, a grazing one within 13; never one in the water or
    // the boat.
    [Theory]
    [InlineData(Boar.S.Wander, 14.5f, Player.St.Ground, true)]
    [InlineData(Boar.S.Wander, 15.5f, Player.St.Ground, false)]
    [InlineData(Boar.S.Graze, 12.5f, Player.St.Ground, true)]
    [InlineData(Boar.S.Graze, 13.5f, Player.St.Ground, false)]
    [InlineData(Boar.S.Wander, 14.5f, Player.St.Air, true)]
    [InlineData(Boar.S.Wander, 5f, Player.St.Swim, false)]
    [InlineData(Boar.S.Wander, 5f, Player.St.Boat, false)]
    public void A_boar_notices_a_player_on_land_within_its_distance(Boar.S st, float d, Player.St pst, bool alert)
    {
        var f = new BeastFixture();
        var b = f.Boar(HOME);
        b.st = st;
        f.PlayerAt(HOME + new Vector3(d, 0, 0), pst);
        f.Step(b);
        Assert.Equal(alert, b.st == Boar.S.Alert);
        Assert.Equal(alert, b.Angry);
    }

    [Fact]
    public void Nothing_is_noticed_outside_play()
    {
        var f = new BeastFixture();
        var b = f.Boar(HOME);
        f.PlayerAt(HOME + new Vector3(4, 0, 0));
        f.g.mode = G.Mode.Pause;
        f.Step(b);
        Assert.Equal(Boar.S.Wander, b.st);
    }

    // A blow that leaves less than a quarter of its hit points sends it running; otherwise it turns on the player.
    [Theory]
    [InlineData(44, Boar.S.Alert)]
    [InlineData(46, Boar.S.Flee)]
    public void A_badly_hurt_boar_flees_for_six_seconds_and_comes_back_with_most_of_its_strength(float dmg, Boar.S then)
    {
        var f = new BeastFixture();
        var b = f.Boar(HOME);
        f.PlayerAt(HOME + new Vector3(40, 0, 0));
        b.OnHit(dmg, Vector3.UnitX, "spear_steel", b.HitCenter, false);
        Assert.Equal(then, b.st);
        if (then != Boar.S.Flee) return;
        var from = b.Node.Position;
        f.PlayerAt(HOME + new Vector3(3, 0, 0));
        f.Run(3, b);
        Assert.Equal(Boar.S.Flee, b.st);
        Assert.True(BeastFixture.Flat(b.Node.Position, f.p.Node.Position) > BeastFixture.Flat(from, f.p.Node.Position) + 10, "it ran away from the player");
        f.PlayerAt(b.Node.Position + new Vector3(60, 0, 0));
        f.Run(3.1f, b);
        Assert.Equal(Boar.S.Wander, b.st);
        Assert.Equal(0.6f * b.maxHp, b.hp, 3);
    }

    // The herd within 25 m of a hit boar is alarmed; farther boars and other herds are not.
    [Theory]
    [InlineData(20, 0, true)]
    [InlineData(30, 0, false)]
    [InlineData(10, 1, false)]
    public void A_hit_boar_alarms_its_herd_nearby(float d, int herd, bool alarmed)
    {
        var f = new BeastFixture();
        var b = f.Boar(HOME);
        var mate = f.Boar(HOME + new Vector3(0, 0, d), herd);
        f.PlayerAt(HOME + new Vector3(60, 0, 0));
        b.OnHit(5, Vector3.UnitX, "fist", b.HitCenter, false);
        Assert.Equal(alarmed, mate.st == Boar.S.Alert);
        if (alarmed) Assert.InRange(mate.alertDelay, 0.3f, 0.9f);
    }

    [Fact]
    public void An_alarmed_mate_waits_its_delay_then_snorts_and_paws_from_the_start()
    {
        var f = new BeastFixture();
        var b = f.Boar(HOME);
        f.PlayerAt(HOME + new Vector3(0, 0, 12));
        b.Alert(0.6f);
        f.Run(0.5f, b);
        Assert.Equal(Boar.S.Alert, b.st);
        Assert.True(b.alertDelay > 0);
        f.Run(0.15f, b);
        // The wait is over: its time in the state starts again, so the snort (in its first tenth of a second) and
        // the full pawing before a charge are not eaten by the delay.
        Assert.True(b.alertDelay <= 0);
        Assert.InRange(b.sT, 0, 0.1f);
    }

    /// Two boars side by side, both facing a player 9 m ahead on open ground, both alert.
    static (BeastFixture f, Boar a, Boar b) TwoAlert()
    {
        var f = new BeastFixture();
        var a = f.Boar(HOME + new Vector3(-1.5f, 0, 0));
        var b = f.Boar(HOME + new Vector3(1.5f, 0, 0), 1);
        f.PlayerAt(HOME + new Vector3(0, 0, 9));
        a.Alert(0);
        b.Alert(0);
        return (f, a, b);
    }

    [Fact]
    public void Only_one_boar_charges_at_a_time_and_the_next_waits_for_the_pause_after_it()
    {
        var (f, a, b) = TwoAlert();
        float firstEnd = -1, secondStart = -1;
        Boar first = null;
        for (int i = 0; i < 60 * 10 && secondStart < 0; i++)
        {
            // The player is set back on the spot each frame, so each charge comes from the same place.
            f.PlayerAt(HOME + new Vector3(0, 0, 9));
            f.Step(a, b);
            Assert.False(a.st == Boar.S.Charge && b.st == Boar.S.Charge, "two boars charging at once");
            if (first == null && (a.st == Boar.S.Charge || b.st == Boar.S.Charge)) first = a.st == Boar.S.Charge ? a : b;
            if (first != null && firstEnd < 0 && first.st != Boar.S.Charge) firstEnd = Time.time;
            var other = first == a ? b : a;
            if (first != null && other.st == Boar.S.Charge) secondStart = Time.time;
        }
        Assert.NotNull(first);
        Assert.True(firstEnd > 0, "the first charge ended");
        Assert.True(secondStart > 0, "the second boar charged in its turn");
        Assert.True(secondStart - firstEnd >= Boar.CHARGE_GAP - 1e-3f, "the second charged " + (secondStart - firstEnd) + " s after the first ended");
    }

    [Fact]
    public void A_charge_hits_the_player_once_and_never_one_in_the_boat()
    {
        var (f, a, _) = TwoAlert();
        float hp0 = f.p.hp;
        Assert.True(f.RunUntil(() => a.st == Boar.S.Charge, 3, a));
        Assert.True(f.RunUntil(() => a.st != Boar.S.Charge, 3, a));
        Assert.True(a.hitThisCharge);
        Assert.Equal(hp0 - Boar.DMG, f.p.hp, 3);

        var (f2, b, _) = TwoAlert();
        Assert.True(f2.RunUntil(() => b.st == Boar.S.Charge, 3, b));
        f2.p.st = Player.St.Boat;
        float hp1 = f2.p.hp;
        f2.RunUntil(() => b.st != Boar.S.Charge, 3, b);
        Assert.False(b.hitThisCharge);
        Assert.Equal(hp1, f2.p.hp);
    }

    // A charger that stops being stepped (left far behind the camera, or switched off) must not keep every
    // other boar from charging for ever.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_charger_that_stops_stepping_gives_up_the_right_to_charge(bool farFromCamera)
    {
        var (f, a, b) = TwoAlert();
        // Let a charge alone.
        Assert.True(f.RunUntil(() => a.st == Boar.S.Charge, 3, a));
        Assert.Same(a, f.life.charger);
        if (farFromCamera)
        {
            // The camera jumps away from a (as after a teleport) and a freezes where it is.
            var away = BeastFixture.MeadowAway(a.Node.Position, Boar.FAR + 5);
            Assert.True(BeastFixture.Flat(away, a.Node.Position) > Boar.FAR + 5);
            f.CamAt(away);
            f.Step(a);
            Assert.NotEqual(Boar.S.Charge, a.st);
            Assert.Null(f.life.charger);
            // b, beside the camera now, is alerted by a player there.
            b.Node.Position = away;
            b.home = away;
            f.PlayerAt(away + new Vector3(0, 0, 9));
            b.Alert(0);
            BeastFixture.Face(b, 0);
        }
        else a.Node.SetActive(false);
        bool charged = false;
        var spot = b.Node.Position + new Vector3(0, 0, 9);
        for (int i = 0; i < 60 * 6 && !charged; i++)
        {
            f.PlayerAt(spot);
            f.Step(farFromCamera ? new Critter[] { a, b } : new Critter[] { b });
            charged = b.st == Boar.S.Charge;
        }
        Assert.True(charged, "the other boar charged");
        Assert.Same(b, f.life.charger);
    }

    // A player who takes to the water or the boat ends a charge within 0.6 s and makes an alert boar give up
    // after 3 s.
    [Theory]
    [InlineData(Player.St.Swim)]
    [InlineData(Player.St.Boat)]
    public void Leaving_the_land_ends_a_charge_and_calms_an_alert_boar(Player.St off)
    {
        var (f, a, b) = TwoAlert();
        Assert.True(f.RunUntil(() => a.st == Boar.S.Charge || b.st == Boar.S.Charge, 3, a, b));
        var ch = a.st == Boar.S.Charge ? a : b;
        var other = ch == a ? b : a;
        f.p.st = off;
        f.Run(0.6f + 2 * BeastFixture.DT, a, b);
        Assert.NotEqual(Boar.S.Charge, ch.st);
        Assert.False(ch.hitThisCharge);
        Assert.Equal(Boar.S.Alert, other.st);
        Assert.True(f.RunUntil(() => other.st == Boar.S.Wander, 3.2f, a, b), "the alert boar gave up");
    }

    [Fact]
    public void A_boar_far_from_the_camera_stands_still()
    {
        var f = new BeastFixture();
        var b = f.Boar(HOME);
        f.PlayerAt(HOME + new Vector3(5, 0, 0));
        f.CamAt(HOME + new Vector3(Boar.FAR + 5, 0, 0));
        var at = b.Node.Position;
        f.Run(2, b);
        Assert.Equal(at, b.Node.Position);
        Assert.Equal(Boar.S.Wander, b.st);
        Assert.Equal(0, b.sT);
    }

    [Fact]
    public void A_killed_boar_topples_drops_out_after_seven_seconds_and_counts()
    {
        var f = new BeastFixture();
        var b = f.Boar(HOME);
        f.PlayerAt(HOME + new Vector3(40, 0, 0));
        b.OnHit(100, Vector3.UnitX, "spear_teeth", b.HitCenter, false);
        Assert.True(b.Dead);
        Assert.Equal(1, f.life.boarKills);
        f.Run(0.6f, b);
        // On its side: its up axis lies near level.
        Assert.True(MathF.Abs(b.Node.Up.Y) < 0.1f, "up " + b.Node.Up);
        f.Run(6.3f, b);
        Assert.False(b.Hidden);
        f.Run(0.2f, b);
        Assert.True(b.Hidden);
        Assert.False(b.CanHit);
    }

    // Back after 150 s hidden, and only while the player's chest is more than 60 m from its home.
    [Theory]
    [InlineData(149, 80, false)]
    [InlineData(151, 80, true)]
    [InlineData(151, 50, false)]
    public void A_killed_boar_comes_back_home_only_late_and_unseen(float hidden, float playerAway, bool back)
    {
        var f = new BeastFixture();
        var b = f.Boar(HOME);
        f.PlayerAt(HOME + new Vector3(playerAway, 0, 0));
        b.OnHit(100, Vector3.UnitX, "spear_teeth", b.HitCenter, false);
        f.Run(7.2f, b);
        Assert.True(b.Hidden);
        b.goneT = hidden - BeastFixture.DT;
        f.Step(b);
        Assert.Equal(back, !b.Hidden);
        if (!back) return;
        Assert.False(b.Dead);
        Assert.Equal(b.maxHp, b.hp);
        Assert.Equal(Boar.S.Wander, b.st);
        Assert.Equal(HOME, b.Node.Position);
    }

    [Fact]
    public void A_boar_never_steps_down_into_the_sea()
    {
        var f = new BeastFixture();
        var shore = BeastFixture.Shore(0.3f, 0.6f, 0.9f);
        var b = f.Boar(shore);
        // Fleeing from a player inland drives it at the sea.
        var inland = Geo.Flat(-shore);
        f.PlayerAt(shore + inland * 5);
        b.OnHit(50, -inland, "fist", b.HitCenter, false);
        Assert.Equal(Boar.S.Flee, b.st);
        for (int i = 0; i < 60 * 5; i++)
        {
            f.Step(b);
            var p = b.Node.Position;
            Assert.True(Geo.H(p.X, p.Z) >= 0.53f, "down to the sea at " + p);
        }
    }
}
