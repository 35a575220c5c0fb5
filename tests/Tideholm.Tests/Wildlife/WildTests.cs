/*
 * Checks how gulls, turtles, reef fish, butterflies, dolphins and jellyfish react to the player,
 * the boat, the camera and the depth of the water. Make puts one animal into a kit's scene, and
 * the test then places the player and winds timers forward by hand. Time moves in two ways: Run,
 * RunUntil and Frame advance the kit, while Step advances one animal by itself. Bot input and
 * Save.D are static, so the tests share one collection and the kit is reset after each case.
 */
using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Boats;
using Tideholm.Tests.Players;
using Xunit;

namespace Tideholm.Tests.Wildlife;

/// The shy and the sea animals, each made on its own in the player's small world out at sea (or at a point of
/// the real island where the ground matters), with the camera brought beside it so no distance freezes it.
[Collection("global state")]
public sealed class WildTests : IDisposable
{
    const float DT = PlayerKit.DT;

    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so the reset also runs
    /// when an assertion throws halfway through.
    /// </summary>
    public void Dispose() => PlayerKit.Reset();

    /// <summary>
    /// Each call moves the one camera to 2 m above and 6 m behind the new animal. With several
    /// animals the camera ends up beside the last, and a test that wants it elsewhere must move it
    /// after the last Make.
    /// </summary>
    static T Make<T>(PlayerKit k, string kind, Vector3 at) where T : Critter, new()
    {
        var c = new Node(kind, null, k.s).Add(new T());
        c.Init(k.g, null, kind, at);
        k.g.cam.Node.Position = at + new Vector3(0, 2, -6);
        return c;
    }

    /// <summary>
    /// The rows come in pairs on either side of a limit: a still player scares it somewhere between
    /// 6.4 and 6.6 m, and a boat between 11.9 and 12.1 m even at speed 0. At 9.9 m speed 5 is
    /// enough and speed 4 is not, while at 10.1 m even speed 8 does nothing.
    /// </summary>
    [Theory]
    [InlineData(6.4f, 0, false, true)]
    [InlineData(6.6f, 0, false, false)]
    [InlineData(9.9f, 5, false, true)]
    [InlineData(9.9f, 4, false, false)]
    [InlineData(10.1f, 8, false, false)]
    [InlineData(11.9f, 0, true, true)]
    [InlineData(12.1f, 0, true, false)]
    public void A_standing_gull_notices_a_near_walker_a_farther_runner_and_a_boat_farther_still(float d, float speed, bool boat, bool flies) =>
        Assert.Equal(flies, Gull.Scared(d, speed, boat));

    [Theory]
    [InlineData("turtle", 4.4f, true)]
    [InlineData("turtle", 4.6f, false)]
    [InlineData("fish", 3.4f, true)]
    [InlineData("fish", 3.6f, false)]
    [InlineData("butterfly", 2.1f, true)]
    [InlineData("butterfly", 2.3f, false)]
    public void Turtles_reef_fish_and_butterflies_take_fright_only_inside_their_distance(string kind, float d, bool fright)
    {
        var k = new PlayerKit();
        bool under = kind != "butterfly";
        k.g.under = under ? 1 : 0;
        var at = PlayerKit.SEA + new Vector3(0, under ? -8 : 1.2f, 0);
        Critter c = kind switch
        {
            "turtle" => Make<Turtle>(k, "turtle", at),
            "fish" => Make<ReefFish>(k, "fish_c", at),
            _ => Make<Butterfly>(k, "butterfly", at),
        };
        // The chest at distance d, in the water for the sea animals.
        k.p.Teleport(at + new Vector3(d, -1, 0), 0);
        k.p.st = under ? Player.St.Dive : Player.St.Ground;
        // A single step, so the fright has to begin in the same step that finds the player near,
        // and the animal has hardly moved from distance d.
        c.Step(DT);
        float left = c switch { Turtle t => t.scared, ReefFish f => f.flee, Butterfly b => b.flee, _ => 0 };
        Assert.Equal(fright, left > 0);
    }

    [Fact]
    public void A_gull_walked_up_to_takes_off_circles_and_lands_once_the_player_has_gone()
    {
        var k = new PlayerKit();
        k.Deck(0);
        var perch = PlayerKit.SEA + new Vector3(0, 1.5f, 0);
        var gull = Make<Gull>(k, "seagull", perch);
        // 9 m from the perch is outside the fright distance, so the gull stands until the walk
        // below closes the gap.
        k.Stand(PlayerKit.SEA + new Vector3(0, 0.2f, -9));
        k.Run(0.5f);
        Assert.Equal(Gull.S.Stand, gull.st);
        Assert.True(gull.CanHit);

        PlayerKit.Bot(new Vector2(0, 0.4f));
        Assert.True(k.RunUntil(() => gull.Flying, 6));
        PlayerKit.Bot(Vector2.Zero);
        // The upper bound shows it did not leave early. The 1.5 m below allows for what the two
        // cover between the fright and this check.
        Assert.InRange(Vector3.Distance(gull.Node.Position, k.p.Chest), Gull.NEAR - 1.5f, Gull.NEAR + 0.01f);
        k.Run(3);
        Assert.True(gull.Node.Position.Y > perch.Y + 3);
        Assert.False(gull.CanHit);

        // However long it has flown, it does not come down while the player is close to it.
        gull.flyFor = 0;
        // The gull moves on every step, so the player is put back 4 m from it each time. With
        // flyFor already at zero, only that nearness can keep it in the air.
        for (int i = 0; i < 5 * 60; i++)
        {
            k.p.Teleport(gull.Node.Position + new Vector3(0, -1, 4), 0);
            gull.Step(DT);
            Assert.Equal(Gull.S.Fly, gull.st);
        }
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 0.2f, -60), 0);
        Assert.True(k.RunUntil(() => gull.st == Gull.S.Stand, 80));
        // Compared exactly: landing has to put the gull on its perch itself, not merely close to
        // it.
        Assert.Equal(perch, gull.Node.Position);
    }

    [Fact]
    public void Far_from_the_camera_a_standing_gull_freezes_and_a_flying_one_flies_on()
    {
        var k = new PlayerKit();
        var stand = Make<Gull>(k, "seagull", PlayerKit.SEA + new Vector3(0, 1.5f, 0));
        var fly = Make<Gull>(k, "seagull", PlayerKit.SEA + new Vector3(40, 1.5f, 0));
        fly.TakeOff();
        // Has to follow both Make calls, since each brings the camera back to its own gull.
        k.g.cam.Node.Position = PlayerKit.SEA + new Vector3(0, 0, Gull.FREEZE + 20);
        var from = fly.Node.Position;
        for (int i = 0; i < 60; i++)
        {
            // From 1 m away the player would scare any gull that was still being updated, so one
            // that goes on standing must be frozen.
            k.p.Teleport(stand.Node.Position + new Vector3(0, -1, 1), 0);
            stand.Step(DT);
            fly.Step(DT);
        }
        Assert.Equal(Gull.S.Stand, stand.st);
        Assert.True(Vector3.Distance(from, fly.Node.Position) > 1);
    }

    [Fact]
    public void Boat_birds_never_land_and_circle_the_boat_only_while_the_player_sails_it()
    {
        var k = new BoatKit(PlayerKit.SEA);
        var bird = Make<Gull>(k.k, "seagull", PlayerKit.SEA + new Vector3(0, 14, 0));
        bird.boatBird = true;
        k.Seat();
        k.Run(0.2f);
        // The circle's centre follows the boat while the player is seated. After Leave, the last
        // assertion expects it back at the end of the dock.
        Assert.Equal(k.b.Node.Position, bird.circleC);
        Assert.True(bird.Flying);
        k.Run(60);
        Assert.Equal(Gull.S.Fly, bird.st);
        k.b.Leave(false);
        k.Run(0.2f);
        Assert.Equal(Tideholm.World.Marks(null).dockEnd, bird.circleC);
    }

    /// A point of the real coast where the water is about d deep.
    static Vector3 Shore(float d)
    {
        // Walks out along +X in quarter-metre steps and returns the first ground point lower than
        // -d, with sea level at 0. The depth found is therefore a little over d, by as much as the
        // ground falls within one step.
        for (float r = 120; r < 400; r += 0.25f)
            if (Geo.H(r, 0) < -d) return new Vector3(r, Geo.H(r, 0), 0);
        throw new InvalidOperationException("no such depth");
    }

    [Fact]
    public void A_turtle_held_down_by_the_shallows_gives_up_its_rise_in_bounded_time_and_does_not_start_it_again()
    {
        var k = new PlayerKit();
        var floor = Shore(1.0f);
        var tu = Make<Turtle>(k, "turtle", floor + new Vector3(0, 0.1f, 0));
        k.p.Teleport(PlayerKit.SEA, 0);
        // Nearly spent, so the rise starts within the next few frames instead of after a long
        // wait.
        tu.breathT = 0.01f;
        k.Run(0.1f);
        Assert.True(tu.goingUp);
        Assert.True(k.RunUntil(() => !tu.goingUp, Turtle.GIVE_UP + 1));
        // Giving up has to draw a fresh wait as well as clear goingUp. With breathT left at zero
        // the rise would begin again at once, which the 5 s run below would catch.
        Assert.InRange(tu.breathT, 39, 79);
        Assert.True(tu.Node.Position.Y < Turtle.SURFACE);
        k.Run(5);
        Assert.False(tu.goingUp);
    }

    [Fact]
    public void A_turtle_in_open_water_rises_breathes_and_goes_back_down()
    {
        var k = new PlayerKit();
        var tu = Make<Turtle>(k, "turtle", PlayerKit.SEA + new Vector3(0, -8, 0));
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 0, 80), 0);
        tu.breathT = 0.01f;
        float top = -99;
        // The condition also records the highest point, so top covers every moment at which it is
        // evaluated. goingUp being false does not prove that a rise took place; the check of top
        // against SURFACE does.
        Assert.True(k.RunUntil(() =>
        {
            top = MathF.Max(top, tu.Node.Position.Y);
            return !tu.goingUp && tu.t > 1;
        }, 40));
        // Its shell breaks the surface for the breath, no more.
        Assert.InRange(top, Turtle.SURFACE, 0.2f);
        Assert.InRange(tu.breathT, 39, 79);
    }

    /// <summary>
    /// The expected values are those of raising y to the floor first and cutting it to the ceiling
    /// last. For y -3, floor 0.2 and ceiling -0.25 that gives 0.2, then -0.25. Math.Clamp would
    /// throw there, because its minimum would exceed its maximum.
    /// </summary>
    [Theory]
    [InlineData(-5, -10, -0.25f, -5)]
    [InlineData(-20, -10, -0.25f, -10)]
    [InlineData(2, -10, -0.25f, -0.25f)]
    // Water shallower than the band: the ceiling wins and the animal stays in the sea.
    [InlineData(-3, 0.2f, -0.25f, -0.25f)]
    [InlineData(-0.1f, -0.05f, -0.9f, -0.9f)]
    public void The_height_band_keeps_its_ceiling_where_the_bounds_cross(float y, float floor, float ceiling, float want) =>
        Assert.Equal(want, Wild.Band(y, floor, ceiling));

    [Fact]
    public void Shallow_water_keeps_turtles_dolphins_and_reef_fish_in_the_sea_without_throwing()
    {
        var k = new PlayerKit();
        k.g.under = 1;
        var shallow = Shore(0.6f);
        var tu = Make<Turtle>(k, "turtle", shallow + new Vector3(0, 0.2f, 0));
        var fish = Make<ReefFish>(k, "fish_a", shallow + new Vector3(0, 0.2f, 0));
        k.g.cam.Node.Position = shallow + new Vector3(0, 0.3f, -3);
        k.p.Teleport(PlayerKit.SEA, 0);
        k.Run(3);
        Assert.True(Mathx.Finite(tu.Node.Position) && Mathx.Finite(fish.Node.Position));
        Assert.True(fish.Node.Position.Y <= ReefFish.CEILING + 0.05f);
        // A dolphin's target over dry ground is pushed out, and over ground too shallow for its band it stays
        // just under the surface.
        var t = Dolphin.Reachable(new Vector3(shallow.X - 60, 0, 0));
        Assert.True(t.Y <= Dolphin.CEILING);
        // Here the exact ceiling is expected, whereas the point farther inland only has to end up
        // at or below it.
        Assert.Equal(Dolphin.CEILING, Dolphin.Reachable(new Vector3(shallow.X - 25, 0, 0)).Y);
    }

    /// <summary>
    /// The first two rows have no horizontal part, and normalising a zero vector gives NaN. The
    /// third has almost none and points backwards. The forward axis must also stay level, so a
    /// climb never tips the model.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(0, -2, 0)]
    [InlineData(0, 1, -0.001f)]
    [InlineData(2, 0, 1)]
    public void A_butterfly_heading_is_finite_for_any_velocity_even_straight_up(float x, float y, float z)
    {
        var q = Butterfly.Heading(new Vector3(x, y, z));
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        Assert.Equal(0, Vector3.Transform(Vector3.UnitZ, q).Y, 4);
    }

    [Fact]
    public void A_butterfly_lifts_away_from_the_player_and_settles_back_about_two_seconds_after()
    {
        var k = new PlayerKit();
        k.Deck(0);
        var flower = PlayerKit.SEA + new Vector3(0, 1.2f, 0);
        var b = Make<Butterfly>(k, "butterfly", flower);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 0.2f, -30), 0);
        k.Run(4);
        Assert.True(b.model.ActiveSelf);
        Assert.InRange(b.Node.Position.Y, flower.Y - 1, flower.Y + 1);
        Assert.False(b.CanHit || b.Fuse);

        k.p.Teleport(b.Node.Position - new Vector3(0, 1, 0), 0);
        k.Frame();
        // Compared to one decimal place, so a timer that has already lost a frame still passes.
        Assert.Equal(Butterfly.FLEE, b.flee, 1);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 0.2f, -30), 0);
        k.Run(1.5f);
        Assert.True(b.Node.Position.Y > flower.Y + 1.2f);
        k.Run(3);
        // Exactly zero: the timer must stop there and not run on below it.
        Assert.Equal(0, b.flee);
        Assert.InRange(b.Node.Position.Y, flower.Y - 1, flower.Y + 1);

        // Under water or far from the camera it is not shown.
        k.g.under = 1;
        k.Frame();
        Assert.False(b.model.ActiveSelf);
        k.g.under = 0;
        k.g.cam.Node.Position = flower + new Vector3(0, 0, 60);
        k.Frame();
        Assert.False(b.model.ActiveSelf);
    }

    [Fact]
    public void Dolphins_keep_station_beside_a_boat_driven_fast_and_only_then()
    {
        var k = new BoatKit(PlayerKit.SEA);
        Save.D.ups.Add("engine");
        var d = Make<Dolphin>(k.k, "dolphin", PlayerKit.SEA + new Vector3(20, -2, 10));
        k.Seat();
        // A slow boat is not escorted.
        PlayerKit.Bot(new Vector2(0, 0.3f));
        k.Run(3);
        Assert.True(MathF.Abs(k.b.speed) < Dolphin.ESCORT_SPEED);
        Assert.True(Vector3.Distance(d.Node.Position, k.b.Node.Position) > 14);

        var start = k.b.Node.Position;
        // Both have moved during the slow run, so the dolphin goes back to its first offset, about
        // 22 m away, and has to catch up from there.
        d.Node.Position = start + new Vector3(20, -2, 10);
        PlayerKit.Bot(new Vector2(0.15f, 1));
        // Eight seconds to close the gap; only the 360 frames after that count towards worst.
        k.Run(8);
        float worst = 0;
        for (int i = 0; i < 360; i++)
        {
            k.Frame();
            worst = MathF.Max(worst, Vector3.Distance(d.Node.Position, k.b.Node.Position));
        }
        // Without this and the distance below, a boat that barely moved would let the dolphin pass
        // without any escorting.
        Assert.True(k.b.speed > 8);
        Assert.True(Vector3.Distance(start, k.b.Node.Position) > 80);
        Assert.True(worst < 14, "the dolphin fell " + worst + " m behind");
    }

    [Fact]
    public void Dolphins_play_round_a_diver_close_in_and_never_leap_while_they_do()
    {
        var k = new PlayerKit();
        var diver = PlayerKit.SEA + new Vector3(0, -6, 0);
        var d = Make<Dolphin>(k, "dolphin", diver + new Vector3(20, 0, 0));
        // With no wait left a leap could come at once, so its absence is owed to the diver.
        d.jumpCd = 0;
        float far = 0;
        for (int i = 0; i < 20 * 60; i++)
        {
            k.p.Teleport(diver, 0);
            k.p.st = Player.St.Dive;
            d.Step(DT);
            Assert.False(d.jumping);
            // The first eight seconds are left out, as the dolphin is still coming in from 20 m.
            if (i > 8 * 60) far = MathF.Max(far, Vector3.Distance(d.Node.Position, k.p.Chest));
        }
        Assert.InRange(far, 3, 8);
    }

    [Fact]
    public void A_jellyfish_stings_a_swimmer_once_per_cooldown_dies_to_eight_points_and_returns_when_the_player_is_away()
    {
        var k = new PlayerKit();
        var at = PlayerKit.SEA + new Vector3(0, -6, 0);
        var j = Make<Jelly>(k, "jellyfish", at);
        // Without drift it stays beside the player, so the sting's timing depends on the cooldown
        // alone.
        j.drift = Vector3.Zero;
        k.p.Teleport(at - new Vector3(0, 1.6f, 0), 0);
        k.p.st = Player.St.Dive;
        float hp0 = k.p.hp;
        j.Step(DT);
        Assert.True(k.p.hp < hp0);
        float hp1 = k.p.hp;
        // No second sting within 60 steps, but one by the 90th, which puts the cooldown between
        // the two.
        for (int i = 0; i < 60; i++) j.Step(DT);
        Assert.Equal(hp1, k.p.hp);
        for (int i = 0; i < 30; i++) j.Step(DT);
        Assert.True(k.p.hp < hp1);

        Assert.True(j.Fuse);
        j.OnHit(5, Vector3.UnitX, "fist", at, false);
        Assert.False(j.Dead);
        j.OnHit(3, Vector3.UnitX, "fist", at, false);
        Assert.True(j.Dead && j.Hidden);
        // Time alone must not bring it back: the player is still beside it through all these
        // steps. Once the player is 50 m off, a single step is enough.
        for (int i = 0; i < 95 * 60; i++) j.Step(DT);
        Assert.True(j.Hidden);
        k.p.Teleport(at + new Vector3(0, 6, 50), 0);
        j.Step(DT);
        Assert.False(j.Dead);
        Assert.Equal(j.maxHp, j.hp);
    }

    [Fact]
    public void Reef_fish_show_only_to_a_camera_under_water_and_near_and_dart_from_the_player()
    {
        var k = new PlayerKit();
        var at = PlayerKit.SEA + new Vector3(0, -10, 0);
        var f = Make<ReefFish>(k, "fish_b", at);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 0, 80), 0);
        k.Frame();
        Assert.False(f.model.ActiveSelf);
        var still = f.Node.Position;
        k.Run(1);
        // A hidden fish is not moved at all, hence the exact comparison.
        Assert.Equal(still, f.Node.Position);

        k.g.under = 1;
        k.Frame();
        Assert.True(f.model.ActiveSelf);
        k.p.Teleport(f.Node.Position - new Vector3(0, 1.5f, 0), 0);
        k.Frame();
        Assert.True(f.flee > 0);
        var from = k.p.Chest;
        k.Run(1);
        Assert.True(Vector3.Distance(f.Node.Position, from) > 3.5f);
    }

    [Fact]
    public void Only_the_jellyfish_stops_a_rocket_and_only_turtles_jellyfish_and_standing_gulls_take_blows()
    {
        var k = new PlayerKit();
        var at = PlayerKit.SEA + new Vector3(0, -5, 0);
        // The order matters: the two arrays of expected flags below are matched to it by position.
        Critter[] all =
        {
            Make<Gull>(k, "seagull", at), Make<Turtle>(k, "turtle", at), Make<Dolphin>(k, "dolphin", at),
            Make<Jelly>(k, "jellyfish", at), Make<ReefFish>(k, "fish_a", at), Make<Butterfly>(k, "butterfly", at),
        };
        Assert.Equal(new[] { false, false, false, true, false, false }, all.Select(c => c.Fuse));
        Assert.Equal(new[] { true, true, false, true, false, false }, all.Select(c => c.CanHit));
        var gull = (Gull)all[0];
        gull.OnHit(5, Vector3.UnitX, "fist", at, false);
        Assert.True(gull.Flying && !gull.CanHit);
        Assert.Equal(10, all[1].hp);
        all[1].OnHit(5, Vector3.UnitX, "fist", at, false);
        // A turtle accepts the blow, since CanHit is true, yet loses no health.
        Assert.Equal(10, all[1].hp);
    }
}
