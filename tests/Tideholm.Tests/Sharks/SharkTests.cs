/*
 * Checks how sharks are spawned, notice and bite the player, take damage, flee, die and return,
 * and the queries weapons use to find them. A test places a shark with SharkKit.One and the player
 * with ChestAt, then calls the shark's Step, so a change of state can be tied to a known frame.
 * The manager's own Step is called separately where the warning gap or the return of a dead shark
 * matters. The kit sets static state, such as the random generator, which is why the class runs in
 * the global state collection and resets after each test.
 */
using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;
using Xunit;

namespace Tideholm.Tests.Sharks;

using World = Tideholm.World;

/// A headless scene out at sea (the floor some 34 m down) with the player, an island record to hold the shark
/// homes, and the shark manager. Sharks are stepped by hand so each test drives exactly the frames it looks at.
sealed class SharkKit
{
    public const float DT = 1f / 60f;
    public readonly PlayerKit k;
    public readonly Tideholm.Sharks sh;
    /// The island record the homes came from (not the game's: it was never built).
    public readonly World world;
    public G g => k.g;
    public Player p => k.p;
    public static readonly Vector3 SEA = PlayerKit.SEA + new Vector3(0, -6, 0);

    /// <summary>
    /// With homes at 0, Build is not called and the test spawns its own sharks through One.
    /// Otherwise the homes lie 60 m apart along X.
    /// </summary>
    public SharkKit(int homes = 0, G.Mode mode = G.Mode.Play)
    {
        k = new PlayerKit(mode: mode);
        G.I = g;
        // A fixed seed gives each new kit the same run of random numbers, so results repeat.
        Shark.rnd = new Random(5);
        // Kept in the field as well, because tests still compare homes with it after the game's
        // reference is cleared below.
        g.world = world = new World { templePos = SEA + new Vector3(200, 0, 0) };
        for (int i = 0; i < homes; i++) world.sharkHomes.Add(SEA + new Vector3(60 * i, 0, 0));
        g.sharks = sh = new Node("Game", null, k.s).Add(new Tideholm.Sharks());
        sh.g = g;
        // Has to run while the game still holds the island record, so before it is set to null.
        if (homes > 0) sh.Build(g);
        // An island that was never built has no ground for the player to ask for: the game runs without one.
        g.world = null;
    }

    public Shark One(string kind = "tiger", bool king = false, Vector3? at = null)
    {
        var s = sh.Spawn(kind, at ?? SEA, king);
        // Set again after Spawn, so the shark is exactly at the asked point with its nose along
        // +Z, whatever Spawn chose. Tests measure distances and bite reach from this pose.
        s.Node.Position = at ?? SEA;
        s.Node.Rotation = Quaternion.Identity;
        return s;
    }

    /// The player's chest at c, in the given state (swimming by default).
    public void ChestAt(Vector3 c, Player.St st = Player.St.Swim)
    {
        // Teleport takes a point one metre below the chest. The state is set after it, so the
        // asked state is the one that holds.
        p.Teleport(c - new Vector3(0, 1, 0), 0);
        p.st = st;
    }

    public static void Step(Shark s, float secs)
    {
        // The small margin keeps rounding in the running sum from adding a frame at the end; 6.9 s
        // comes to about 414 steps.
        for (float t = 0; t < secs - 1e-4f; t += DT) s.Step(DT);
    }

    public static void Dispose() => PlayerKit.Reset();
}

/// A boat that bites back like an iron hull: the shark's teeth break.
sealed class IronBoat : ISharkBoat
{
    public Vector3 BoatPos { get; set; }
    public int bites, bumps;
    public void Bump(Vector3 from) => bumps++;
    /// <summary>
    /// Reached from inside the shark's own Step, so BreakTeeth changes the shark's state while that
    /// step is still running, and the rest of the step must leave the change alone.
    /// </summary>
    public void Bitten(Shark s)
    {
        bites++;
        s.BreakTeeth();
    }
}

[Collection("global state")]
public sealed class SharkTests : IDisposable
{
    public void Dispose() => SharkKit.Dispose();

    [Fact]
    public void The_first_ten_homes_get_their_kinds_and_the_king_comes_last()
    {
        // Twelve homes give ten ordinary sharks and the king, 11 in all. The last two homes add no
        // ordinary shark.
        var k = new SharkKit(homes: 12);
        var all = k.sh.all;
        Assert.Equal(11, all.Count);
        Assert.Equal(10, k.sh.Ordinary);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(Tideholm.Sharks.kinds[i], all[i].variant);
            Assert.Equal(k.world.sharkHomes[i], all[i].home);
            Assert.Equal(40, all[i].homeR);
        }
        var king = all[^1];
        Assert.Same(k.sh.kingShark, king);
        Assert.True(king.king);
        Assert.Equal(34, king.homeR);
        Assert.Equal(700, king.maxHp);
        Assert.Equal(2.4f, king.size);
        Assert.NotNull(Shark.Deep(king.Node, "crown"));
        Assert.Null(Shark.Deep(all[0].Node, "crown"));

        // With fewer homes than kinds there is one shark for each home, plus the king: 3 + 1.
        var few = new SharkKit(homes: 3);
        Assert.Equal(4, few.sh.all.Count);
    }

    /// <summary>
    /// Other tests lean on the tiger row: its 70 hit points and its bite of 14.
    /// </summary>
    [Theory]
    [InlineData("tiger", 70, 1.1f, 3.41f, 0.605f, 14)]
    [InlineData("hammer", 90, 1.1f, 3.41f, 0.605f, 16)]
    [InlineData("chubby", 120, 1.1f, 3.751f, 0.7865f, 18)]
    [InlineData("baby", 30, 1.0f, 1.705f, 0.33f, 8)]
    public void Each_kind_has_its_health_size_length_reach_and_bite(string kind, float hp, float size, float len, float rad, float bite)
    {
        var s = new SharkKit().One(kind);
        Assert.Equal(hp, s.maxHp);
        Assert.Equal(size, s.size, 4);
        Assert.Equal(len, s.length, 3);
        Assert.Equal(rad, s.Radius, 3);
        Assert.Equal(bite, s.Dmg);
        Assert.Equal(new Vector3(size), s.Node.LocalScale);
        Assert.Equal(2, s.eyes.Count);
        Assert.Equal(6, s.lower.Count);
    }

    [Fact]
    public void A_start_point_keeps_clear_of_the_floor_and_under_the_surface()
    {
        var deep = SharkKit.SEA;
        float fl = Geo.H(deep.X, deep.Z);
        // Three cases: a point 5 m below the floor is lifted to 2 m above it, one 3 m above the
        // surface is lowered to -2, and one between the limits keeps its height.
        Assert.Equal(fl + 2, Tideholm.Sharks.StartAt(new Vector3(deep.X, fl - 5, deep.Z)).Y, 3);
        Assert.Equal(-2, Tideholm.Sharks.StartAt(new Vector3(deep.X, 3, deep.Z)).Y, 3);
        Assert.Equal(-10, Tideholm.Sharks.StartAt(new Vector3(deep.X, -10, deep.Z)).Y, 3);
    }

    // Notice: a swimmer within 24 m (34 for the king; 1.35 times as far below half health) draws a roaming shark.
    [Theory]
    [InlineData(false, 100, 23.5f, true)]
    [InlineData(false, 100, 24.5f, false)]
    [InlineData(false, 40, 32f, true)]
    [InlineData(false, 40, 33f, false)]
    [InlineData(true, 100, 33.5f, true)]
    [InlineData(true, 40, 45.5f, true)]
    public void A_swimmer_is_noticed_within_range(bool king, float hp, float dist, bool stalks)
    {
        // The hit points are the swimmer's. Below half health the range is 24 x 1.35 = 32.4 m, so
        // 32 is noticed and 33 is not; for the king 34 x 1.35 = 45.9 m takes in 45.5.
        var k = new SharkKit();
        var s = k.One(king ? "boss" : "tiger", king);
        s.home = SharkKit.SEA;
        k.p.hp = hp;
        k.ChestAt(s.Center + new Vector3(dist, 0, 0));
        s.Step(SharkKit.DT);
        Assert.Equal(stalks ? Shark.S.Stalk : Shark.S.Roam, s.st);
    }

    [Fact]
    public void A_stalk_is_warned_of_but_sharks_taking_turns_do_not_repeat_the_warning_within_its_gap()
    {
        var k = new SharkKit();
        var a = k.One(at: SharkKit.SEA);
        var b = k.One(at: SharkKit.SEA + new Vector3(0, 0, 12));
        a.home = b.home = SharkKit.SEA;
        k.ChestAt(SharkKit.SEA + new Vector3(15, 0, 0));
        a.Step(SharkKit.DT);
        b.Step(SharkKit.DT);
        Assert.Equal((Shark.S.Stalk, Shark.S.Stalk), (a.st, b.st));
        // Both sharks began to stalk, but the second did so within the gap opened by the first and
        // gave no warning.
        Assert.Equal(1, k.sh.warnings);
        // Runs the manager to half a second short of the gap. Putting a shark back to Roam makes
        // its next step start a new stalk, which must still be silent.
        for (float t = 0; t < Tideholm.Sharks.WARN_GAP - 0.5f; t += SharkKit.DT) k.sh.Step(SharkKit.DT);
        a.st = Shark.S.Roam;
        a.Step(SharkKit.DT);
        Assert.Equal(1, k.sh.warnings);
        // One more second ends about half a second past the gap, so the next stalk, by the other
        // shark, warns again.
        for (float t = 0; t < 1; t += SharkKit.DT) k.sh.Step(SharkKit.DT);
        b.st = Shark.S.Roam;
        b.Step(SharkKit.DT);
        Assert.Equal(Shark.S.Stalk, b.st);
        Assert.Equal(2, k.sh.warnings);
    }

    [Theory]
    [InlineData(Player.St.Ground, G.Mode.Play)]
    [InlineData(Player.St.Swim, G.Mode.Lobby)]
    [InlineData(Player.St.Swim, G.Mode.Pause)]
    public void Nobody_out_of_the_water_or_out_of_play_is_hunted(Player.St st, G.Mode mode)
    {
        var k = new SharkKit(mode: mode);
        var s = k.One();
        k.ChestAt(s.Center + new Vector3(5, 0, 0), st);
        s.Step(SharkKit.DT);
        Assert.Equal(Shark.S.Roam, s.st);
        // A chase already under way is dropped on the next step too, not only kept from starting.
        s.st = Shark.S.Chase;
        s.Step(SharkKit.DT);
        Assert.Equal(Shark.S.Roam, s.st);
    }

    [Theory]
    [InlineData("tiger", false, 2.6f)]
    [InlineData("boss", true, 2f)]
    public void A_bite_in_reach_hurts_and_waits_its_cooldown(string kind, bool king, float cd)
    {
        var k = new SharkKit();
        var s = k.One(kind, king);
        s.home = SharkKit.SEA;
        s.st = Shark.S.Chase;
        // Cleared so that only reach decides whether this step bites.
        s.biteCD = 0;
        // Just inside 0.35 of its length plus 2.2, in front of its nose.
        k.ChestAt(s.Center + new Vector3(0, 0, 0.35f * s.length + 2.1f));
        s.Step(SharkKit.DT);
        Assert.Equal(100 - s.Dmg, k.p.hp, 3);
        // The king goes to Back after a bite as well, though a blow or a scare does not drive him
        // off.
        Assert.Equal(Shark.S.Back, s.st);
        Assert.Equal(cd, s.biteCD, 3);
        Assert.Equal(1, s.jaw, 1);
    }

    [Fact]
    public void A_shark_out_of_bite_reach_or_on_cooldown_does_not_bite()
    {
        var k = new SharkKit();
        var s = k.One();
        s.st = Shark.S.Chase;
        s.biteCD = 0;
        // About 3.59 m for a tiger, 0.2 m beyond its reach, with the cooldown out of the way.
        k.ChestAt(s.Center + new Vector3(0, 0, 0.35f * s.length + 2.4f));
        s.Step(SharkKit.DT);
        Assert.Equal(Shark.S.Chase, s.st);
        // Now the chest is well within reach, so only the half second of cooldown prevents the
        // bite.
        s.biteCD = 0.5f;
        k.ChestAt(s.Center + new Vector3(0, 0, 1));
        s.Step(SharkKit.DT);
        Assert.Equal(100, k.p.hp);
    }

    [Fact]
    public void A_badly_hurt_shark_flees_and_comes_back_at_half_health()
    {
        var k = new SharkKit();
        var s = k.One();
        // On the ground the player cannot be hunted, so nothing draws the shark back once its
        // flight ends.
        k.ChestAt(s.Center + new Vector3(0, 0, 60), Player.St.Ground);
        // 70 - 30 leaves 40 and the shark attacks; a further 20 leaves 20 and it flees, so the
        // limit lies between the two.
        s.Damage(30, Vector3.UnitZ, false);
        Assert.Equal(Shark.S.Chase, s.st);
        s.Damage(20, Vector3.UnitZ, false);
        Assert.Equal(20, s.hp);
        Assert.Equal(Shark.S.Flee, s.st);
        // The flight lasts about 7 s: still fleeing at 6.9, roaming at 7.1. Health is then raised
        // from 20 to half of 70.
        SharkKit.Step(s, 6.9f);
        Assert.Equal(Shark.S.Flee, s.st);
        SharkKit.Step(s, 0.2f);
        Assert.Equal(Shark.S.Roam, s.st);
        Assert.Equal(35, s.hp);
    }

    [Fact]
    public void The_king_never_flees_backs_off_or_answers_blood_and_scares()
    {
        var k = new SharkKit();
        var s = k.One("boss", true);
        // Leaves 50 of 700, a far smaller share than the one that made the tiger flee.
        s.Damage(650, Vector3.UnitZ, true);
        Assert.Equal(Shark.S.Chase, s.st);
        s.Scare();
        s.Investigate(s.Center + Vector3.UnitX);
        Assert.Equal(Shark.S.Chase, s.st);
        s.st = Shark.S.Roam;
        s.Investigate(s.Center + Vector3.UnitX);
        Assert.Equal(Shark.S.Roam, s.st);
    }

    [Fact]
    public void A_breach_over_shallow_ground_gives_up_without_moving()
    {
        var k = new SharkKit();
        // Off the dock's beach, where the floor is about a metre down.
        var at = new Vector3(0, 0, 0);
        // Walks out a metre at a time until the floor is at least 1.5 m down, and stops after 400
        // tries so that the loop must end.
        for (int i = 0; i < 400 && Geo.H(at.X, at.Z) > -1.5f; i++) at += new Vector3(0, 0, -1);
        at.Y = Geo.H(at.X, at.Z) + 0.5f;
        var s = k.One(at: at);
        s.st = Shark.S.Breach;
        s.Step(SharkKit.DT);
        Assert.Equal(Shark.S.Roam, s.st);
        // An exact comparison: the step that gives up the breach must not move the shark at all.
        Assert.Equal(at, s.Center);
    }

    [Fact]
    public void A_swimming_shark_stays_under_the_surface_even_when_its_target_is_above()
    {
        var k = new SharkKit();
        var s = k.One();
        // The player and the waypoint are both put above the surface, so either one would lead the
        // shark out if the height were not limited.
        k.ChestAt(s.Center + new Vector3(0, 12, 8), Player.St.Ground);
        s.wp = s.Center + new Vector3(0, 30, 5);
        float top = -1e9f;
        for (int i = 0; i < 600; i++)
        {
            s.Step(SharkKit.DT);
            top = MathF.Max(top, s.Center.Y);
        }
        // For a tiger of size 1.1 the ceiling is -0.77. The highest point over 600 steps, 10 s, is
        // held to it.
        Assert.True(top <= -0.7f * s.size + 1e-4f, "rose to " + top);
    }

    [Fact]
    public void The_melee_line_hits_every_shark_in_reach_and_only_those()
    {
        var k = new SharkKit();
        var a = k.One(at: SharkKit.SEA);
        var b = k.One(at: SharkKit.SEA + new Vector3(0, 0, 4));
        var c = k.One(at: SharkKit.SEA + new Vector3(3, 0, 2));
        var from = SharkKit.SEA + new Vector3(0, 0, -3);
        // The line runs from z = -3 to z = 6 through the first two sharks. The third is 3 m to the
        // side, more than the line's 0.55 plus the body's 0.605, and keeps its 70.
        Assert.True(k.sh.HitLine(from, from + new Vector3(0, 0, 9), 0.55f, 10, Vector3.UnitZ, "spear_wood"));
        Assert.Equal(60, a.hp);
        Assert.Equal(60, b.hp);
        Assert.Equal(70, c.hp);
        // The short line ends before the other two sharks, so the dead one is the only body near
        // it and must not count as a hit.
        a.st = Shark.S.Dead;
        Assert.False(k.sh.HitLine(from, from + new Vector3(0, 0, 1), 0.55f, 10, Vector3.UnitZ, "fist"));
    }

    [Fact]
    public void Nearest_keeps_to_its_cone_and_finds_a_shark_on_top_of_it()
    {
        var k = new SharkKit();
        var near = k.One(at: SharkKit.SEA + new Vector3(0, 0, 6));
        var side = k.One(at: SharkKit.SEA + new Vector3(4, 0, 0));
        var o = SharkKit.SEA;
        // The shark ahead is 6 m off and the one at the side 4 m, so picking by distance alone
        // would return the wrong one.
        Assert.Same(near, k.sh.Nearest(o, 9, Vector3.UnitZ, 50));
        // The side shark is nearer but 90 degrees off.
        Assert.Same(side, k.sh.Nearest(o, 9, Vector3.UnitX, 50));
        // The tilt puts the side shark about 84 degrees off and the other about 174, both outside
        // the 50.
        Assert.Null(k.sh.Nearest(o, 9, -Vector3.UnitZ + Vector3.UnitX * 0.1f, 50));
        // At distance zero there is no direction to measure an angle from, so the shark must be
        // found even with a cone of 1 degree.
        Assert.Same(side, k.sh.Nearest(side.Center, 0.1f, Vector3.UnitZ, 1));
    }

    [Fact]
    public void A_dead_shark_comes_back_only_when_the_player_is_away_and_comes_back_still()
    {
        var k = new SharkKit();
        var s = k.One();
        s.home = SharkKit.SEA;
        k.ChestAt(s.home + new Vector3(0, 6, 0), Player.St.Ground);
        s.Damage(500, Vector3.UnitZ, true);
        Assert.Equal(Shark.S.Dead, s.st);
        Assert.Equal(1, k.sh.kills);
        // The body stays for about 7 s before the shark is Gone and its node inactive.
        SharkKit.Step(s, 7.1f);
        Assert.Equal(Shark.S.Gone, s.st);
        Assert.False(s.Node.ActiveSelf);
        // Leftover motion is put in by hand, so the zeros at the end show that the return clears
        // it.
        s.speed = 9;
        s.vel = new Vector3(8, 0, 0);
        // A minute passes in one step, but the player stands 6 m above the home and holds the
        // shark back.
        k.sh.Step(60);
        Assert.Equal(Shark.S.Gone, s.st);
        k.ChestAt(s.home + new Vector3(61, 6, 0), Player.St.Ground);
        // The waiting time has already run out, so one frame is enough once the player is 61 m to
        // the side.
        k.sh.Step(SharkKit.DT);
        Assert.Equal(Shark.S.Roam, s.st);
        Assert.Equal(s.maxHp, s.hp);
        Assert.Equal(0, s.speed);
        Assert.Equal(Vector3.Zero, s.vel);
    }

    [Fact]
    public void Teeth_broken_on_an_iron_hull_send_the_shark_fleeing()
    {
        var k = new SharkKit();
        var s = k.One();
        // Just ahead of and above the mouth, so the dash can bite on its first step.
        var boat = new IronBoat { BoatPos = s.Mouth + new Vector3(0, 0.4f, 0.5f) };
        k.sh.boat = boat;
        k.ChestAt(boat.BoatPos + new Vector3(0, 1, 0), Player.St.Boat);
        s.DashAtBoat();
        s.Step(SharkKit.DT);
        Assert.Equal(1, boat.bites);
        Assert.Equal(Shark.S.Flee, s.st);
        // Half of the six lower teeth are gone.
        Assert.Equal(3, s.lower.Count(t => t.ActiveSelf));
    }

    [Fact]
    public void A_blow_makes_the_body_flinch_through_the_steering()
    {
        var k = new SharkKit();
        var s = k.One();
        s.Damage(1, Vector3.UnitX, false);
        bool rolled = false;
        for (int i = 0; i < 10; i++)
        {
            // The shark is stepped without the scene's frames, so the clock is moved on here by
            // the same amount.
            Time.time += SharkKit.DT;
            s.Step(SharkKit.DT);
            var up = Vector3.Transform(Vector3.UnitY, s.body.LocalRotation);
            // The blow came along X, so the body's up axis must lean that way, by a little over 1
            // degree. Any one of the ten frames will do, since a flinch passes.
            if (MathF.Abs(up.X) > 0.02f) rolled = true;
        }
        Assert.True(rolled);
    }

    [Fact]
    public void The_segment_distance_handles_crossing_parallel_and_point_segments()
    {
        // Each case has an answer that can be worked by hand: lines crossing 1 apart in height,
        // parallel ones 2 apart, and two points at 3 and 4, so 5. Parallel and zero-length
        // segments are the ones where the usual formula divides by zero.
        Assert.Equal(1, Shark.SegSeg(new(-1, 0, 0), new(1, 0, 0), new(0, 1, -1), new(0, 1, 1)), 4);
        Assert.Equal(2, Shark.SegSeg(new(0, 0, 0), new(0, 0, 1), new(2, 0, 0), new(2, 0, 1)), 4);
        Assert.Equal(5, Shark.SegSeg(new(0, 0, 0), new(0, 0, 0), new(3, 4, 0), new(3, 4, 0)), 4);
        Assert.Equal(1, Shark.SegSeg(new(0, 0, 0), new(0, 0, 0), new(-1, 1, 0), new(1, 1, 0)), 4);
        // Past the end of the other: measured to its nearer end.
        Assert.Equal(MathF.Sqrt(2), Shark.SegSeg(new(0, 0, 0), new(0, 0, 1), new(1, 0, 2), new(1, 0, 5)), 4);
    }
}
