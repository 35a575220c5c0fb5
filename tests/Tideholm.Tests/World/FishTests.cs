/*
 * Drives the schools of fish without a running game. Schools builds a bare scene and calls
 * BuildFish. A test then hands in reports with Scare and SeePlayer and moves time by calling
 * fish.Step with its own clock and camera. A report has to go in before the step that should react
 * to it. The outcome is read from the school's own fields (off, scare, near) and from the fish
 * nodes, with SchoolPoint giving where the school is now.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because Log.Console
/// and Time.frameCount are static, and a class running alongside would see them change.
/// </summary>
[Collection("global state")]
public sealed class FishTests
{
    const float DT = 1f / 60;
    static readonly string[] COLOURS = { "#FF9D4D", "#FFD94D", "#FF6F91", "#5CF2FF", "#B07CFF" };

    /// Schools built on a bare world; the temple is put on dry land so its four candidates make no school.
    static World Schools(bool templeOnLand = false)
    {
        Log.Console = false;
        var scene = new Scene();
        var w = new Node("Game", null, scene).Add(new World());
        w.root = new Node("World", null, scene);
        w.propRoot = new Node("Props", w.root);
        // The dry spot is 40 m from the island's middle, well inside the smallest coast radius of
        // about 134 m, so the floor there is nowhere near deep enough for fish.
        w.templePos = templeOnLand ? new Vector3(0, 0, -40) : new Vector3(Geo.TEMPLE.X, World.TEMPLE_Y, Geo.TEMPLE.Z);
        w.BuildFish();
        return w;
    }

    /// <summary>
    /// The callback runs before its step, so a report made in it is used by that same step. Time
    /// restarts at 0 on each call: 144 steps run the clock from 0 to 143/60 s, and a second call
    /// begins at 0 again.
    /// </summary>
    static void Steps(World w, int n, Vector3 cam, bool under = true, float dt = DT, Action<int> each = null)
    {
        for (int i = 0; i < n; i++)
        {
            each?.Invoke(i);
            w.fish.Step(dt, i * dt, under, cam);
        }
    }

    /// A camera 2 m above the school's point, under water.
    static Vector3 Near(World.School s) => World.SchoolPoint(s) + new Vector3(0, 2, 0);

    [Fact]
    public void Schools_form_over_deep_floor_with_colours_by_the_count_made()
    {
        var w = Schools(templeOnLand: true);
        Assert.InRange(w.schools.Count, 1, 17);
        // The colour goes by the index in w.schools, so a candidate spot that made no school uses
        // up no colour.
        for (int n = 0; n < w.schools.Count; n++)
        {
            var s = w.schools[n];
            float h = Geo.H(s.c.X, s.c.Z);
            // At a floor of exactly -3 the swimming band checked below closes to one height: -3 +
            // 1.5 = -1.5. Shallower floor would turn the band upside down.
            Assert.True(h <= -3);
            Assert.Equal(s.c, s.home);
            // The centre is kept at sea level; the swimming height is held apart in s.y, and
            // SchoolPoint joins the two.
            Assert.Equal(0f, s.c.Y);
            Assert.Equal(Vector3.Zero, s.off);
            Assert.InRange(s.r, 3f, 7f);
            Assert.InRange(MathF.Abs(s.sp), 0.25f, 0.45f);
            // Between 1.5 m over the floor and 1.5 m under the surface, nearer the floor.
            float low = h + 1.5f, high = -1.5f;
            // For a floor at -11.5 the band runs from -10 to -1.5, a span of 8.5, so the school
            // must swim between -8.3 and -4.9.
            Assert.InRange(s.y, low + 0.2f * (high - low) - 1e-3f, low + 0.6f * (high - low) + 1e-3f);

            Assert.Equal(9, s.f.Length);
            foreach (var f in s.f)
            {
                Assert.Equal("fish", f.Name);
                Assert.Same(w.root, f.Parent);
                // Fish start hidden; a Step with a camera near enough and under water is what
                // shows them.
                Assert.False(f.ActiveSelf);
                var rs = new List<MeshRenderer>();
                f.GetAllInChildren(rs);
                // The order of the renderers counts below: the first two share the coloured
                // material, the last two are the eyes, one on either side of X = 0.
                Assert.Equal(4, rs.Count);
                Assert.All(rs, r => Assert.False(r.castShadows));
                Assert.All(rs, r => Assert.Equal(World.L_SMALL, r.Node.Layer));
                Assert.Equal("fish" + COLOURS[n % 5], rs[0].material.Name);
                Assert.Same(rs[0].material, rs[1].material);
                Assert.Equal("fishEye", rs[2].material.Name);
                Assert.True(rs[2].Node.LocalPosition.X < 0 && rs[3].Node.LocalPosition.X > 0);
            }
        }
    }

    [Fact]
    public void The_full_set_has_temple_and_wreck_schools()
    {
        var w = Schools();
        // Up to 17 schools form without the temple and its four candidates can add 4, hence 21.
        // The lower limit of 18 is one above that 17, so the count alone calls for a temple
        // school.
        Assert.InRange(w.schools.Count, 18, 21);
        Assert.Contains(w.schools, s => s.c == new Vector3(Geo.WRECK.X + 10, 0, Geo.WRECK.Z));
        Assert.Contains(w.schools, s => Vector2.Distance(new Vector2(s.c.X, s.c.Z), new Vector2(Geo.TEMPLE.X, Geo.TEMPLE.Z)) < 85);
    }

    /// <summary>
    /// The first row is as near as the second, so only the water flag can hide the fish there. The
    /// last two rows put the cutoff between 89 and 91 m.
    /// </summary>
    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(true, 2, true)]
    [InlineData(true, 89, true)]
    [InlineData(true, 91, false)]
    public void Fish_show_only_to_a_camera_under_water_nearby(bool under, float away, bool shown)
    {
        var w = Schools();
        var s = w.schools[0];
        w.fish.Step(DT, 0, under, s.c + new Vector3(away, 0, 0));
        Assert.All(s.f, f => Assert.Equal(shown, f.ActiveSelf));
    }

    [Fact]
    public void A_hidden_school_is_not_moved()
    {
        var w = Schools();
        var s = w.schools[0];
        var before = s.f.Select(f => f.Position).ToList();
        // A shark 3 m off is well inside the 14 m that frightens a visible school, so only being
        // hidden can keep this one still.
        Steps(w, 30, Near(s), under: false, each: _ => w.fish.Scare(World.SchoolPoint(s) + new Vector3(3, 0, 0)));
        Assert.Equal(Vector3.Zero, s.off);
        Assert.Equal(0f, s.scare);
        Assert.Equal(before, s.f.Select(f => f.Position));
    }

    [Fact]
    public void A_shark_close_by_scares_the_school_away_and_the_fright_fades_in_two_and_a_half_seconds()
    {
        var w = Schools();
        var s = w.schools[0];
        var cam = Near(s);
        var shark = World.SchoolPoint(s) + new Vector3(6, 0, 0);
        w.fish.Scare(shark);
        // One long step makes the speed easy to read: 0.7 m in 0.1 s is a flight of 7 m/s, along
        // -X because the shark is on the +X side. The fright is still a full 1 after the step that
        // set it.
        w.fish.Step(0.1f, 0, true, cam);
        Assert.Equal(1f, s.scare);
        Assert.Equal(-0.7f, s.off.X, 4);
        Assert.Equal(0f, s.off.Z, 4);

        // One report is used once: the next step has no shark.
        Steps(w, 144, cam);
        Assert.True(s.scare > 0, "scare " + s.scare);
        // At an even fade of 1 / 2.5 = 0.4 a second, 144 steps (2.4 s) leave about 0.04, and these
        // 6 steps bring the total to 2.5 s and the fright to 0.
        Steps(w, 6, cam);
        Assert.Equal(0f, s.scare, 3);
    }

    [Fact]
    public void A_shark_farther_than_fourteen_metres_is_ignored()
    {
        var w = Schools();
        var s = w.schools[0];
        // One centimetre beyond the limit, so widening the range even slightly makes this fail.
        w.fish.Scare(World.SchoolPoint(s) + new Vector3(0, 0, 14.01f));
        w.fish.Step(DT, 0, true, Near(s));
        Assert.Equal(0f, s.scare);
        Assert.Equal(Vector3.Zero, s.off);
    }

    [Fact]
    public void Frightened_schools_tighten()
    {
        var w = Schools();
        var s = w.schools[0];
        var cam = Near(s);
        float Spread() => s.f.Average(f => Vector2.Distance(LandmarkIsland.Flat(f.Position), LandmarkIsland.Flat(World.SchoolPoint(s))));
        w.fish.Step(DT, 0, true, cam);
        float calm = Spread();
        // The shark is straight below, so the flight is vertical and the flat distances compare
        // only how wide the school swims. At full fright that width is 0.45 of the calm one: 4 m
        // would become 1.8 m.
        w.fish.Scare(World.SchoolPoint(s) + new Vector3(0, -6, 0));
        w.fish.Step(DT, 0, true, cam);
        Assert.Equal(0.45f, Spread() / calm, 2);
    }

    /// <summary>
    /// Normalising a zero vector divides 0 by 0, and a NaN that gets into off or ph stays there
    /// through later steps. Hence the many steps first and the check at the end.
    /// </summary>
    [Fact]
    public void Zero_length_directions_never_give_a_NaN()
    {
        var w = Schools();
        var s = w.schools[0];
        var cam = Near(s);
        // The fixed seed makes a failure repeatable.
        var rnd = new Random(5);
        Steps(w, 600, cam, each: i =>
        {
            var p = World.SchoolPoint(s);
            // A shark exactly on the school, a still diver exactly on it, and one exactly on a fish.
            if (i % 3 == 0) w.fish.Scare(p);
            // In the first 25 of each 50 steps the diver is exactly on the school (even steps) or
            // exactly on a fish (odd steps); in the other 25 it is within half a millionth of a
            // metre of the school.
            if (i % 50 < 25) w.fish.SeePlayer(i % 2 == 0 ? p : s.f[i % 9].Position, 0, true);
            else w.fish.SeePlayer(p + new Vector3((float)rnd.NextDouble() - 0.5f, 0, 0) * 1e-6f, 0, true);
            if (i % 7 == 0) w.fish.Scare(p + new Vector3(0, 1e-7f, 0));
        });
        foreach (var sc in w.schools)
        {
            Assert.True(Mathx.Finite(sc.off) && float.IsFinite(sc.ph) && float.IsFinite(sc.scare) && float.IsFinite(sc.near));
            Assert.All(sc.f, f => Assert.True(Mathx.Finite(f.Position) && Mathx.Finite(f.Forward)));
        }
    }

    [Fact]
    public void Bad_reports_are_ignored()
    {
        var w = Schools();
        var s = w.schools[0];
        // One bad component is enough to spoil a report: a NaN here, an infinite height in the
        // next line.
        w.fish.Scare(new Vector3(float.NaN, 0, 0));
        w.fish.SeePlayer(new Vector3(0, float.PositiveInfinity, 0), 0, true);
        w.fish.Step(DT, 0, true, Near(s));
        Assert.Equal(0f, s.scare);
        Assert.All(s.f, f => Assert.True(Mathx.Finite(f.Position)));
    }

    [Fact]
    public void A_still_diver_draws_the_school_to_about_five_metres_and_swimming_sends_it_home()
    {
        var w = Schools();
        var s = w.schools[0];
        // Straight above, so the sea floor never holds the school back.
        var chest = World.SchoolPoint(s) + new Vector3(0, 10, 0);
        // The chest stays fixed while the school climbs from 10 m away. After 90 s it has to have
        // settled just outside 5 m, not merely be passing through.
        Steps(w, 60 * 90, chest, each: _ => w.fish.SeePlayer(chest, 0.2f, true));
        float d = Vector3.Distance(chest, World.SchoolPoint(s));
        Assert.InRange(d, 5f, 5.25f);
        Assert.Equal(1f, s.near);

        float off = s.off.Length();
        Steps(w, 60, chest, each: _ => w.fish.SeePlayer(chest, 2f, true));
        // Sixty steps are one second, so the school goes home at 1.2 m/s: an offset of 4.9 m
        // becomes 3.7 m.
        Assert.Equal(off - 1.2f, s.off.Length(), 2);
        Assert.True(s.near < 1);
    }

    /// <summary>
    /// Each refused row breaks one condition and keeps the others. The speed limit is strict, as
    /// 0.8 itself is already too fast; the distance limit lies somewhere between 9.9 and 16.1 m.
    /// </summary>
    [Theory]
    [InlineData(0.79f, true, 9.9f, true)]
    [InlineData(0.8f, true, 9.9f, false)]
    [InlineData(0.2f, false, 9.9f, false)]
    [InlineData(0.2f, true, 16.1f, false)]
    public void Only_a_slow_diver_close_by_calls_the_school(float speed, bool diving, float away, bool called)
    {
        var w = Schools();
        var s = w.schools[0];
        var chest = World.SchoolPoint(s) + new Vector3(0, away, 0);
        Steps(w, 60, chest, each: _ => w.fish.SeePlayer(chest, speed, diving));
        Assert.Equal(called, s.off.Y > 0.01f);
        Assert.Equal(called, s.near > 0);
    }

    [Fact]
    public void A_diver_who_stops_reporting_is_forgotten()
    {
        var w = Schools();
        var s = w.schools[0];
        var chest = World.SchoolPoint(s) + new Vector3(0, 9, 0);
        w.fish.SeePlayer(chest, 0, true);
        // A report counts only while it is recent in frames, so the counter is moved by hand to
        // age it. At 9 m a fresh report would call the school, as 9.9 m does in the test above.
        Time.frameCount += 5;
        // The counter is static, so it is put back even when an assertion throws; otherwise later
        // tests would start five frames ahead.
        try
        {
            Steps(w, 60, chest);
            Assert.Equal(0f, s.near);
            Assert.Equal(Vector3.Zero, s.off);
        }
        finally { Time.frameCount -= 5; }
    }

    [Fact]
    public void Fleeing_goes_no_farther_than_thirty_metres()
    {
        var w = Schools();
        var s = w.schools[0];
        // A shark that keeps a metre above the school drives it straight down, clear of the floor test.
        Steps(w, 60 * 10, Near(s), each: _ => w.fish.Scare(World.SchoolPoint(s) + new Vector3(0, 1, 0)));
        // Ten seconds at 7 m/s would carry the school 70 m, so the 30 m reached here is the cap at
        // work.
        Assert.Equal(30f, s.off.Length(), 3);
    }

    [Fact]
    public void Fish_face_the_way_they_swim()
    {
        var w = Schools();
        var s = w.schools[0];
        var cam = Near(s);
        // With a dt of 0 and no reports the school itself stays put. Only the clock moves, from 10
        // to 10.02 s, so the difference in position is the fish's own path.
        w.fish.Step(0, 10, true, cam);
        var a = s.f.Select(f => f.Position).ToArray();
        w.fish.Step(0, 10.02f, true, cam);
        for (int i = 0; i < 9; i++)
        {
            var move = Vector2.Normalize(LandmarkIsland.Flat(s.f[i].Position - a[i]));
            var fwd = Vector2.Normalize(LandmarkIsland.Flat(s.f[i].Forward));
            // The tail wag turns a fish at most 10 degrees off its path.
            Assert.True(Vector2.Dot(move, fwd) > MathF.Cos(11 * Mathx.Deg), "fish " + i);
        }
    }

    [Fact]
    public void Stepping_the_schools_allocates_nothing()
    {
        var w = Schools();
        var s = w.schools[0];
        var cam = Near(s);
        void Run()
        {
            for (int i = 0; i < 200; i++)
            {
                // Scaring on alternate steps, and surfacing for 10 of each 40, brings fright,
                // calm, showing and hiding into the measured run.
                if (i % 2 == 0) w.fish.Scare(World.SchoolPoint(s) + Vector3.UnitX);
                w.fish.SeePlayer(cam, 0, true);
                w.fish.Step(DT, i * DT, i % 40 < 30, cam);
            }
        }
        // The first run takes the one-time costs, such as JIT work and buffers that grow, so that
        // the second can be held to exactly zero bytes.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void NearestSchool_finds_the_closest_point_strictly_within_range()
    {
        var w = Schools();
        var p = new Vector3(-100, -10, 250);
        // Sorting the schools by distance gives an answer that owes nothing to the search being
        // tested.
        var best = w.schools.Select(World.SchoolPoint).OrderBy(q => Vector3.Distance(q, p)).First();
        float d = Vector3.Distance(best, p);

        Assert.True(w.NearestSchool(p, 10000, out var at));
        Assert.Equal(best, at);
        Assert.True(w.NearestSchool(p, d + 0.01f, out at));
        Assert.Equal(best, at);
        // A range 0.1 % short of the distance must find nothing, and the out value is then zero,
        // not the nearest miss.
        Assert.False(w.NearestSchool(p, d * 0.999f, out at));
        Assert.Equal(Vector3.Zero, at);

        // The point moves with the school's displacement.
        var s = w.schools[0];
        s.off = new Vector3(3, -2, 1);
        // Asking from the displaced point itself makes the distance 0, so a range of 1 mm is
        // enough, but only if the search adds off to the centre and to s.y.
        Assert.True(w.NearestSchool(World.SchoolPoint(s), 0.001f, out at));
        Assert.Equal(new Vector3(s.c.X + 3, s.y - 2, s.c.Z + 1), at);
    }
}
