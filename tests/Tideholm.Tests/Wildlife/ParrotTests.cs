/*
 * Tests the parrot from its perch through befriending to flying, riding on the shoulder or the
 * bow, warning of sharks and scouting for pearls. Kit builds a scene with a still player, a camera
 * and a save in a temporary folder; the friendship flag must be set there, before the parrot is
 * made, since it decides how the bird starts. Run then drives Step and LateUpdate frame by frame,
 * with a callback that moves the player or the boat first. The bird changes mode over time, so
 * most checks follow a few seconds of running.
 */
using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;
using Xunit;

namespace Tideholm.Tests.Wildlife;

[Collection("global state")]
public sealed class ParrotTests : IDisposable
{
    const float DT = LifeKit.DT;
    /// <summary>
    /// xunit makes a new instance for each test, so each one gets a folder and a save of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-parrot-" + Guid.NewGuid().ToString("N"));

    public ParrotTests()
    {
        Directory.CreateDirectory(dir);
        // Reset before the test as well as after it, so it does not start from static state
        // another one left.
        LifeKit.Dispose();
        App.SetArgs(Array.Empty<string>());
        Log.Console = false;
    }

    public void Dispose()
    {
        // The static state is reset while the folder its store points into still exists; only then
        // is the folder deleted.
        LifeKit.Dispose();
        Directory.Delete(dir, true);
    }

    static readonly Vector3 PERCH = PlayerKit.SEA + new Vector3(3, 0.5f, 0);

    LifeKit Kit(bool friend = false)
    {
        var k = new LifeKit();
        Save.store = new Store(dir, Save.KEY + "-unreadable");
        // Read when a parrot is made: a friend starts in the air, a stranger on its perch.
        Save.D.pet = friend;
        // The player stands on the perch's level, still, facing +z; the camera well off behind.
        k.Player(PERCH + new Vector3(-3, 0, 0));
        k.g.cam.Node.Position = k.p.Node.Position + new Vector3(0, 2.5f, -4.5f);
        k.g.cam.Node.Rotation = Mathx.LookRotation(k.p.Chest - k.g.cam.Node.Position, Vector3.UnitY);
        return k;
    }

    static void Run(Parrot b, float secs, Action each = null)
    {
        // The small margin keeps rounding in the summed t from adding a frame.
        for (float t = 0; t < secs - 1e-4f; t += DT)
        {
            // Runs first, so Step and LateUpdate see where the player and the boat are in this
            // frame.
            each?.Invoke();
            b.Step(DT);
            b.LateUpdate();
        }
    }

    [Fact]
    public void Befriending_is_the_use_saves_the_pet_flag_at_once_and_happens_only_once()
    {
        var k = Kit();
        var b = k.life.Make<Parrot>("parrot", PERCH);
        Assert.Equal(Parrot.M.Perch, b.m);
        Assert.Equal(PERCH + new Vector3(0, 1.62f, 0), b.pos);
        Assert.True(b.use.CanUse(k.p));
        Assert.False(b.CanHit);
        Assert.False(b.Fuse);

        b.use.Use(k.p);
        Assert.True(b.Friend);
        Assert.Equal(Parrot.M.Fly, b.m);
        // It takes off straight up, at 3 m/s.
        Assert.Equal(new Vector3(0, 3, 0), b.v);
        Assert.False(b.use.CanUse(k.p));
        // Written to the store at once, not on the way out.
        Save.D = new Save.Data();
        // The data in memory was replaced with a fresh set, so a true flag can only have come from
        // the store.
        Save.Load();
        Assert.True(Save.D.pet);

        // A blow does nothing to it.
        b.OnHit(500, Vector3.UnitX, "rpg", b.pos, true);
        Assert.Equal(10, b.hp);
    }

    [Fact]
    public void A_saved_friend_starts_in_the_air_and_a_progress_reset_sends_it_back_to_its_perch()
    {
        var k = Kit(friend: true);
        var b = k.life.Make<Parrot>("parrot", PERCH);
        Assert.Equal(Parrot.M.Fly, b.m);
        Run(b, 2);
        Assert.NotEqual(Parrot.M.Perch, b.m);
        Assert.True(Vector3.Distance(b.pos, b.perchPos) > 0.5f);

        // One Step after the reset is all it gets: mode, position and node must be back at the
        // perch within that frame, with no flight home.
        Save.Reset();
        b.Step(DT);
        Assert.Equal(Parrot.M.Perch, b.m);
        Assert.Equal(b.perchPos, b.pos);
        Assert.Equal(b.perchPos, b.Node.Position);
        Assert.True(b.use.CanUse(k.p));
    }

    [Fact]
    public void At_a_walk_it_lands_on_the_shoulder_and_stays_there_as_the_player_walks()
    {
        var k = Kit(friend: true);
        var b = k.life.Make<Parrot>("parrot", PERCH);
        Run(b, 6);
        Assert.Equal(Parrot.M.Shoulder, b.m);
        Assert.True(b.seated);
        Assert.True(Vector3.Distance(b.pos, b.ShoulderSeat) < 1e-4f);
        // The player is not stepped, so the callback moves the feet 3 * DT = 0.05 m a frame and
        // sets the velocity that goes with it.
        Run(b, 2, () => k.Player(k.p.Node.Position + new Vector3(0, 0, 3 * DT), vel: new Vector3(0, 0, 3)));
        Assert.Equal(Parrot.M.Shoulder, b.m);
        Assert.True(Vector3.Distance(b.pos, b.ShoulderSeat) < 1e-4f);

        // Faster than a walk it takes off.
        Run(b, 0.5f, () => k.Player(k.p.Node.Position + new Vector3(0, 0, 6 * DT), vel: new Vector3(0, 0, 6)));
        // It stayed at 3 m/s and has left within half a second at 6, so the limit lies between the
        // two.
        Assert.Equal(Parrot.M.Fly, b.m);
        Assert.False(b.seated);
    }

    [Theory]
    // Metres the bow moves each frame: a slow row, and more than the landing distance (a fast boat, or a slow frame).
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(0.9f)]
    public void Once_seated_on_the_bow_it_rides_there_however_fast_the_boat_goes(float perFrame)
    {
        var k = Kit(friend: true);
        var boat = new Node("Boat", null, k.s) { Position = PERCH + new Vector3(-6, 0, 0) };
        k.g.boat = boat.Add(new BoatRig());
        var b = k.life.Make<Parrot>("parrot", PERCH);
        k.Player(boat.Position, Player.St.Boat);
        // With the boat at rest it has six seconds to land, so the ride below starts from the
        // seat.
        Run(b, 6, () => k.Player(boat.Position, Player.St.Boat));
        Assert.Equal(Parrot.M.Boat, b.m);
        Assert.True(Vector3.Distance(b.pos, b.BowSeat) < 1e-4f);

        float worst = 0;
        Run(b, 3, () =>
        {
            boat.Position += boat.Forward * perFrame;
            // The boat also turns, about 41 degrees over the three seconds, so a bird carried only
            // along its first heading would slip off the bow.
            boat.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.004f) * boat.Rotation;
            // The velocity matches the distance moved: 0.3 m a frame is 18 m/s, and 0.9 is 54.
            k.Player(boat.Position, Player.St.Boat, boat.Forward * perFrame / DT);
        });
        worst = Vector3.Distance(b.pos, b.BowSeat);
        Assert.Equal(Parrot.M.Boat, b.m);
        // A bird one frame late would be behind by about perFrame, 0.05 m at the least, far over
        // this limit.
        Assert.True(worst < 1e-4f, "left " + worst + " m behind the bow");
        // It faces the way the boat goes.
        Assert.True(Vector3.Dot(b.Node.Forward, boat.Forward) > 0.95f);
    }

    [Theory]
    [InlineData(Player.St.Ground)]
    [InlineData(Player.St.Boat)]
    public void A_danger_sends_it_to_circle_and_squawk_over_the_danger_even_from_the_bow(Player.St st)
    {
        var k = Kit(friend: true);
        var boat = new Node("Boat", null, k.s) { Position = k.p.Node.Position };
        k.g.boat = boat.Add(new BoatRig());
        // The squawks are read back from Sfx.played at the end of the warning.
        k.g.sfx = new Node("Sfx", null, k.s).Add(new Sfx());
        var b = k.life.Make<Parrot>("parrot", PERCH);
        k.Player(k.p.Node.Position, st);
        // It gets four seconds with no shark about, so the warning has to break off whatever it
        // was doing.
        Run(b, 4);
        var sh = k.Sharks();
        var s = sh.Spawn("tiger", k.p.Chest + new Vector3(15, -4, 0), false);
        // Put there again after Spawn, so that it stalks from this exact spot, well inside the 28
        // m at which a shark counts as a danger.
        s.Node.Position = k.p.Chest + new Vector3(15, -4, 0);
        s.st = Shark.S.Stalk;
        Run(b, 4);
        Assert.Equal(Parrot.M.Warn, b.m);
        Assert.Equal(s.Center, b.scoutAt);
        // Measured over the ground: the lower bound shows that it circles and does not hover on
        // the spot, the upper that it stays over the shark.
        Assert.InRange(new Vector2(b.pos.X - s.Center.X, b.pos.Z - s.Center.Z).Length(), 1.5f, 6);
        Assert.True(b.pos.Y >= 2.2f);
        Assert.True(Sfx.played.Contains("parrot1") || Sfx.played.Contains("parrot2"), string.Join(",", Sfx.played));

        // The danger gone, it warns on for its three seconds, then comes back.
        s.st = Shark.S.Roam;
        Run(b, 2.5f);
        Assert.Equal(Parrot.M.Warn, b.m);
        // 2.5 s falls within the three seconds of warning, and 3.5 s is past them.
        Run(b, 1);
        Assert.NotEqual(Parrot.M.Warn, b.m);
    }

    /// <summary>
    /// Added to the usables by hand, so g.items must be set before this is called. A new clam holds
    /// a pearl, which the tests count on.
    /// </summary>
    static Clam Clam(LifeKit k, Vector3 at)
    {
        var c = new Node("clam", null, k.s) { Position = at }.Add(new Clam());
        k.g.items.usables.Add(c);
        return c;
    }

    [Fact]
    public void It_scouts_the_nearest_pearl_not_too_near_nor_shown_lately_and_waits_before_scouting_again()
    {
        var k = Kit(friend: true);
        k.g.items = new Node("Items", null, k.s).Add(new Items());
        var chest = k.p.Chest;
        // 4 m is too near to be worth showing and 60 m too far, which leaves the clams at 20 and
        // 30 m.
        var near = Clam(k, chest + new Vector3(4, 0, 0));
        var first = Clam(k, chest + new Vector3(0, 0, 20));
        var second = Clam(k, chest + new Vector3(0, 0, -30));
        var far = Clam(k, chest + new Vector3(60, 0, 0));
        var b = k.life.Make<Parrot>("parrot", PERCH);
        Assert.True(b.FindTreasure(k.p, out var at));
        Assert.Equal(first.Node.Position, at);

        // Standing still past the first 20 s: it goes to show the nearest.
        Run(b, 20.5f);
        // The 20 s of waiting are over by half a second, time enough to set out.
        Assert.Equal(Parrot.M.Scout, b.m);
        Assert.Equal(first.Node.Position, b.scoutAt);
        Run(b, 7);
        Assert.NotEqual(Parrot.M.Scout, b.m);
        // Compared to the nearest second, as a few frames may have run since the wait was set.
        Assert.Equal(35, b.scoutCd, 0);

        // Shown lately: the next one is the other; once its pearl is gone, and the first shown, none.
        Assert.True(b.FindTreasure(k.p, out at));
        Assert.Equal(second.Node.Position, at);
        second.hasPearl = false;
        Assert.False(b.FindTreasure(k.p, out _));
        // Both still hold pearls, so it is their distance that kept them from being chosen.
        Assert.True(near.HasPearl && far.HasPearl);
        // 34 s stays just inside the wait of about 35.
        Run(b, 34);
        Assert.NotEqual(Parrot.M.Scout, b.m);
    }

    [Fact]
    public void Over_a_diver_it_circles_above_the_water_and_never_flies_under_the_surface()
    {
        var k = Kit(friend: true);
        var b = k.life.Make<Parrot>("parrot", PERCH);
        var under = PlayerKit.SEA + new Vector3(0, -12, 0);
        float lowest = float.MaxValue, widest = 0;
        // The first eight seconds let it reach its circle. Only its height is watched here, as its
        // distance settles later.
        Run(b, 8, () =>
        {
            k.Player(under, Player.St.Dive);
            lowest = MathF.Min(lowest, b.pos.Y);
        });
        Run(b, 4, () =>
        {
            k.Player(under, Player.St.Dive);
            lowest = MathF.Min(lowest, b.pos.Y);
            widest = MathF.Max(widest, new Vector2(b.pos.X - under.X, b.pos.Z - under.Z).Length());
        });
        Assert.True(lowest >= 0.25f, "down to " + lowest);
        // The widest point must be at least 1.5 m out, which a bird hovering over the diver would
        // not reach.
        Assert.InRange(widest, 1.5f, 3.5f);

        // A swimmer's chest well down (as on a steep climb out): its follow point would be under water; it is not.
        Run(b, 3, () =>
        {
            k.Player(under, Player.St.Swim);
            lowest = MathF.Min(lowest, b.pos.Y);
        });
        Assert.True(lowest >= 0.25f, "down to " + lowest);
    }

    [Fact]
    public void Left_far_behind_it_catches_up_from_above_and_behind()
    {
        var k = Kit(friend: true);
        var b = k.life.Make<Parrot>("parrot", PERCH);
        Run(b, 3);
        k.Player(k.p.Node.Position + new Vector3(0, 0, 200), vel: new Vector3(0, 0, 7));
        // A single frame. No flight covers 200 m in that time, so the bird has to be set down near
        // the player.
        Run(b, DT);
        var pl = k.p.Node.Position;
        Assert.True(Vector3.Distance(b.pos, pl) < 12, "still " + Vector3.Distance(b.pos, pl) + " m away");
        // The player runs toward +z, so a smaller z is behind.
        Assert.True(b.pos.Y > pl.Y + 3 && b.pos.Z < pl.Z);
    }

    [Fact]
    public void It_keeps_out_of_the_line_from_the_camera_to_the_player()
    {
        var k = Kit(friend: true);
        var b = k.life.Make<Parrot>("parrot", PERCH);
        var c = k.g.cam.Node.Position;
        var h = k.p.Chest;
        var u = Vector3.Normalize(h - c);
        // Distance from the line: the part of the offset that runs along u is taken away and the
        // rest measured.
        static float Off(Vector3 p, Vector3 c, Vector3 u) => (p - c - u * Vector3.Dot(p - c, u)).Length();

        // On the line itself, and a little off it.
        foreach (float side in new[] { 0f, 0.3f })
        {
            b.pos = Vector3.Lerp(c, h, 0.5f) + Vector3.Normalize(Vector3.Cross(u, Vector3.UnitY)) * side;
            b.v = Vector3.Zero;
            float d0 = Off(b.pos, c, u);
            // Called alone for 30 frames, so the move measured is its own and not the bird's
            // flight.
            for (int i = 0; i < 30; i++) b.KeepOutOfView(k.p, DT);
            Assert.True(Off(b.pos, c, u) > d0 + 0.5f, "only " + Off(b.pos, c, u) + " m off the line");
            // With a side of 0 the bird starts on the line, where there is no sideways offset to
            // push along. Normalizing a zero vector gives NaN, which would show here.
            Assert.True(Mathx.Finite(b.pos));
        }
        // Behind the player, or well clear: left alone.
        b.pos = h + u * 2;
        var p0 = b.pos;
        b.KeepOutOfView(k.p, DT);
        // Exact equality: the bird must not be moved at all, not even slightly.
        Assert.Equal(p0, b.pos);
    }

    [Theory]
    [InlineData(0.85f, false)]
    [InlineData(0.95f, true)]
    public void It_vanishes_only_while_the_camera_is_inside_it(float camDist, bool seen)
    {
        // A stranger stays on its perch, so the distance to the camera is exactly the one given.
        var k = Kit();
        var b = k.life.Make<Parrot>("parrot", PERCH);
        k.g.cam.Node.Position = b.perchPos + new Vector3(camDist, 0, 0);
        b.Step(DT);
        Assert.Equal(seen, b.shown);
        Assert.All(b.rends, r => Assert.Equal(seen, r.Enabled));
        // Assert.All passes on an empty list, so the check above needs this one.
        Assert.NotEmpty(b.rends);
    }

    [Fact]
    public void Flying_sitting_and_warning_allocate_nothing_once_warm()
    {
        var k = Kit(friend: true);
        k.g.items = new Node("Items", null, k.s).Add(new Items());
        Clam(k, k.p.Chest + new Vector3(0, 0, 20));
        var sh = k.Sharks();
        // Starts 60 m off, out of danger range, until Phases brings it in.
        var s = sh.Spawn("tiger", k.p.Chest + new Vector3(60, -4, 0), false);
        var b = k.life.Make<Parrot>("parrot", PERCH);
        // A loop of its own in place of Run, whose callback would capture the speed and so
        // allocate a delegate that the test would count.
        void Walk(float speed, float secs)
        {
            for (float t = 0; t < secs; t += DT)
            {
                k.Player(k.p.Node.Position + new Vector3(0, 0, speed * DT), vel: new Vector3(0, 0, speed));
                b.Step(DT);
                b.LateUpdate();
            }
        }
        // Settled on the shoulder, flying alongside a run, then warning of a stalking shark.
        void Phases()
        {
            Walk(2, 1);
            Walk(7, 1);
            s.st = Shark.S.Stalk;
            s.Node.Position = k.p.Chest + new Vector3(10, -4, 0);
            Walk(2, 1);
            // The shark goes back out of range, so the second pass begins as the first did.
            s.st = Shark.S.Roam;
            s.Node.Position = k.p.Chest + new Vector3(60, -4, 0);
        }
        // The first pass takes the allocations made only once, such as buffers on first use; only
        // the second is measured, and by a counter that sees this thread alone.
        Phases();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        Phases();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    [Theory]
    // Horizontal metres from the bird to the player's chest, and how far the chest is below it.
    [InlineData(1, 0.6f, true)]
    [InlineData(2.5f, 0.8f, true)]
    [InlineData(2.7f, 0.6f, false)]
    // Standing under a high perch: the first 0.8 m of height are free, the rest counts.
    [InlineData(0.5f, 3.2f, true)]
    [InlineData(0.5f, 3.5f, false)]
    public void The_befriending_is_offered_within_reach_with_some_height_to_spare(float flat, float below, bool reach)
    {
        var k = Kit();
        var b = k.life.Make<Parrot>("parrot", PERCH);
        // The chest is 1 m above the feet, so the feet go 1 m lower than the height asked for.
        k.Player(b.pos - new Vector3(flat, below + 1, 0));
        // Under the high perch 3.2 m counts as 2.4, which with 0.5 m across makes 2.45 m, in
        // reach; 3.5 m counts as 2.7 and makes 2.75, out of it. With the level cases this puts the
        // limit between 2.5 and 2.7 m.
        Assert.Equal(reach, b.use.InRange(k.p));
        Assert.Equal(b.pos + new Vector3(0, 0.8f, 0), b.use.PromptAt);
        Assert.Equal("ic_hand", b.use.icon);
    }
}
