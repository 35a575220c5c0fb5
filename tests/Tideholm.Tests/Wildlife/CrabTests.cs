using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;
using Xunit;

namespace Tideholm.Tests.Wildlife;

[Collection("global state")]
public sealed class CrabTests : IDisposable
{
    public void Dispose() => PlayerKit.Reset();

    // A beach 1 m above the sea, with the water on the side away from the island's centre.
    static readonly Vector3 BEACH = BeastFixture.Shore(0.3f, 0.9f, 1.1f);
    static Vector3 Inland => Geo.Flat(-BEACH);

    // A small crab runs from a player within 4.5 m, but not from one in the boat.
    [Theory]
    [InlineData(4.3f, Player.St.Ground, true)]
    [InlineData(4.7f, Player.St.Ground, false)]
    [InlineData(2f, Player.St.Swim, true)]
    [InlineData(2f, Player.St.Boat, false)]
    public void A_small_crab_runs_from_a_player_close_by(float d, Player.St st, bool flees)
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH);
        f.PlayerAt(BEACH + Inland * d, st);
        f.Step(c);
        Assert.Equal(flees, c.Fleeing);
    }

    [Fact]
    public void A_fleeing_crab_makes_for_the_sea_and_hides_there()
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH);
        f.PlayerAt(BEACH + Inland * 3);
        Assert.True(f.RunUntil(() => c.Hidden, 6, c), "hid in " + c.st + " at " + c.Node.Position);
        Assert.Equal(Crab.S.Hide, c.st);
        var p = c.Node.Position;
        Assert.True(Geo.H(p.X, p.Z) < -0.25f);
        Assert.False(c.CanHit);
    }

    // A giant turns on a player on the shore within 11 m; one in the water is left alone, and past 20 m it gives up.
    [Theory]
    [InlineData(10.5f, Player.St.Ground, true)]
    [InlineData(11.5f, Player.St.Ground, false)]
    [InlineData(6f, Player.St.Boat, false)]
    [InlineData(6f, Player.St.Swim, false)]
    public void A_giant_turns_on_a_player_on_the_shore_within_its_distance(float d, Player.St st, bool angry)
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH, true);
        f.PlayerAt(BEACH + Inland * d, st);
        f.Step(c);
        Assert.Equal(angry, c.Angry);
    }

    [Fact]
    public void An_angry_giant_gives_up_on_a_player_beyond_twenty_metres()
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH, true);
        f.PlayerAt(BEACH + Inland * 8);
        f.Step(c);
        Assert.Equal(Crab.S.Aggro, c.st);
        f.PlayerAt(c.Node.Position + Inland * 21);
        f.Step(c);
        Assert.Equal(Crab.S.Idle, c.st);
    }

    // The giant faces +z. A blow coming against its face meets the armour and does 35 %; from behind or the
    // side it goes in whole, and a blast always does.
    [Theory]
    [InlineData(0, -1, false, 0.35f)]
    [InlineData(0.3f, -1, false, 0.35f)]
    [InlineData(0, 1, false, 1)]
    [InlineData(1, 0, false, 1)]
    [InlineData(-1, -0.3f, false, 1)]
    [InlineData(0, -1, true, 1)]
    public void The_giant_is_armoured_in_front_only(float dx, float dz, bool blast, float part)
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH, true);
        f.PlayerAt(BEACH + Inland * 30);
        BeastFixture.Face(c, 0);
        float hp0 = c.hp;
        c.OnHit(20, new Vector3(dx, 0, dz), "spear_wood", c.HitCenter, blast);
        Assert.Equal(hp0 - 20 * part, c.hp, 3);
    }

    [Fact]
    public void A_small_crab_cannot_be_killed_it_flips_and_then_runs()
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH);
        f.PlayerAt(BEACH + Inland * 10);
        c.OnHit(500, Vector3.UnitX, "spear_teeth", c.HitCenter, false);
        Assert.Equal(c.maxHp, c.hp);
        Assert.False(c.Dead);
        Assert.Equal(Crab.S.Flip, c.st);
        f.Run(1, c);
        Assert.True(c.Node.Up.Y < -0.5f, "on its back, up " + c.Node.Up);
        f.Run(1.1f, c);
        Assert.Equal(Crab.S.Flee, c.st);
    }

    [Fact]
    public void A_dead_giant_flips_over_counts_and_goes_after_seven_seconds()
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH, true);
        f.PlayerAt(BEACH + Inland * 30);
        c.OnHit(1000, Vector3.UnitZ, "spear_teeth", c.HitCenter, false);
        Assert.True(c.Dead);
        Assert.Equal(1, f.life.crabKills);
        f.Run(1, c);
        Assert.True(c.Node.Up.Y < -0.9f, "on its back, up " + c.Node.Up);
        f.Run(6.1f, c);
        Assert.True(c.Hidden);
    }

    // A small crab is back after 25 to 45 s by where it lives, with the player 25 m off; a giant after 200 s with
    // the player 60 m off.
    [Theory]
    [InlineData(false, -0.5f, 40, false)]
    [InlineData(false, 0.5f, 40, true)]
    [InlineData(false, 0.5f, 20, false)]
    [InlineData(true, -0.5f, 80, false)]
    [InlineData(true, 0.5f, 80, true)]
    [InlineData(true, 0.5f, 50, false)]
    public void A_hidden_crab_comes_back_home_after_its_time_with_the_player_away(bool giant, float after, float away, bool back)
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH, giant);
        f.PlayerAt(BEACH + Inland * away);
        c.Hide();
        c.st = Crab.S.Hide;
        float delay = giant ? 200 : 25 + MathF.Abs(c.home.X) % 20;
        Assert.Equal(delay, c.RespawnDelay);
        Assert.InRange(c.RespawnDelay, 25, 200);
        c.goneT = delay + after - BeastFixture.DT;
        f.Step(c);
        Assert.Equal(back, !c.Hidden);
        if (back) Assert.Equal(Crab.S.Idle, c.st);
    }

    [Fact]
    public void A_giant_never_walks_into_the_water()
    {
        var f = new BeastFixture();
        var c = f.Crab(BEACH, true);
        f.PlayerAt(BEACH + Inland * 40);
        for (int i = 0; i < 60 * 20; i++)
        {
            // Its wander point out at sea each frame.
            c.wp = BEACH - Inland * 30;
            f.Step(c);
            var p = c.Node.Position;
            Assert.True(Geo.H(p.X, p.Z) >= -0.15f, "in the water at " + p);
        }
    }

    [Fact]
    public void Made_giant_the_crab_keeps_one_body_the_giant_one()
    {
        var f = new BeastFixture();
        var c = f.life.Make<Crab>("crab_giant", BEACH);
        // More than one child to clear: destroying while walking the list would leave some behind.
        new Node("marker", c.Node);
        new Node("ripple", c.Node);
        c.MakeGiant();
        Assert.True(c.giant);
        Assert.Single(c.Node.Children);
        Assert.Same(c.model, c.Node.Children[0]);
        Assert.Equal(3.1f, c.model.LocalScale.X, 3);
        foreach (var n in new[] { "body", "claw_L", "claw_R", "legs_L", "legs_R" })
        {
            var part = c.Part(n);
            Assert.NotNull(part);
            Assert.False(part.Destroyed);
        }
        Assert.Equal(-1, c.side[c.Part("claw_L")]);
        Assert.Equal(1, c.side[c.Part("claw_R")]);
        Assert.Equal(110, c.maxHp);
        Assert.True(c.Fuse);
    }
}
