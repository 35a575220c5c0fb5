/*
 * Runs the avatar's hair simulation frame by frame and checks where the strands end up. Two setups
 * feed the tests: Body builds the full avatar under a player node, while HairRig.Attach hangs one
 * two-bone strand on a hand-made skeleton, with a profile written for the case. Scene.Frame drives
 * the simulation, and the checks compare a chain's simulated points (pos) with its unbent ones
 * (rest) and with its bones (b). The setups touch global state such as Time, Log and Assets, hence
 * the shared collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Players;

/// The strand simulation on the real character and on the small test rig.
[Collection("global state")]
public sealed class HairTests
{
    static (Scene s, Node player, Avatar av) Body()
    {
        Time.Reset();
        var s = new Scene();
        var player = new Node("Player", null, s);
        var av = new Node("Avatar", player).Add(new Avatar());
        av.Build(null);
        // Stops here, with hair.off as the message, if the hair did not come up; the loops over
        // chains in the tests could otherwise pass without checking anything.
        Assert.True(av.hair.ready, av.hair.off);
        return (s, player, av);
    }

    // Runs, turns and hops the body about: enough to swing every strand hard.
    static void Romp(Scene s, Node player, Avatar av, float t, float dt)
    {
        av.pose = t < 0.5f ? "Idle" : "Run";
        // Straight ahead until 1.5 s, then a turn at 4 rad/s: at t = 2 the yaw is (2 - 1.5) * 4 =
        // 2 rad.
        float yaw = t < 1.5f ? 0 : (t - 1.5f) * 4;
        // Set before the move below, which goes along the new heading.
        player.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // The horizontal part adds up over the frames, at 6.2 m/s or about 0.10 m in 1/60 s.
        // Subtracting the present Y makes the height absolute instead, 0.4 * |sin 5t|, so hops
        // stay between 0 and 0.4 m and do not pile up.
        player.LocalPosition += Vector3.Transform(Vector3.UnitZ, player.LocalRotation) * (t < 0.5f ? 0 : 6.2f * dt)
            + new Vector3(0, 0.4f * MathF.Abs(MathF.Sin(t * 5)) - player.LocalPosition.Y, 0);
        s.Frame(dt);
    }

    /// <summary>
    /// Gets the number of steps from how far the hair's own clock moves during the frame; rounding
    /// absorbs the error of the summed steps.
    /// </summary>
    static int StepsOf(AvatarHair h, Action frame)
    {
        double t0 = h.time;
        frame();
        return (int)Math.Round((h.time - t0) / AvatarHair.STEP);
    }

    /// <summary>
    /// The rows rest on 120 steps a second, so 1/30 s gives 4. A frame of 1/144 s is shorter than a
    /// step: some frames run none, and the remainder must carry over to reach 120 steps in 144
    /// frames. The 0.5 s row wants 12 steps, not 60, so a long frame counts for no more than 0.1 s.
    /// </summary>
    [Theory]
    // frame time, frames, fewest and most steps in a frame, steps in all
    [InlineData(1 / 30f, 30, 4, 4, 120)]
    [InlineData(1 / 60f, 60, 2, 2, 120)]
    [InlineData(1 / 144f, 144, 0, 1, 120)]
    [InlineData(0.5f, 3, 12, 12, 36)]
    [InlineData(0f, 10, 0, 0, 0)]
    public void Fixed_steps_follow_the_frame_time_and_carry_the_remainder(float dt, int frames, int fewest, int most, int total)
    {
        Time.Reset();
        var s = new Scene();
        var hair = HairRig.Attach(HairRig.Build(s), HairRig.Profile(), null);
        s.Frame(0);
        int sum = 0;
        for (int f = 0; f < frames; f++)
        {
            int n = StepsOf(hair, () => s.Frame(dt));
            Assert.InRange(n, fewest, most);
            sum += n;
            // The time left over must stay within one step; the small negative bound leaves room
            // for float rounding.
            Assert.InRange(hair.acc, -1e-5f, AvatarHair.STEP);
        }
        // One step of slack, since rounding in the summed frame times can push the last step just
        // past the final frame.
        Assert.InRange(sum, total - 1, total + 1);
    }

    [Theory]
    // angle of d from the axis, the limit, the angle wanted back (degrees)
    [InlineData(10, 30, 10)]
    [InlineData(30, 30, 30)]
    [InlineData(50, 30, 30)]
    [InlineData(120, 45, 45)]
    [InlineData(180, 20, 20)]
    [InlineData(90, 0, 0)]
    public void Clamp_keeps_a_direction_inside_its_cone_and_on_its_side(float angle, float limit, float want)
    {
        var axis = Vector3.Normalize(new Vector3(0.3f, -1, 0.2f));
        var side = AvatarHair.Ortho(axis);
        float a = angle * Mathx.Deg;
        // With axis and side at right angles, cos and sin place d at exactly the wanted angle. At
        // 120 degrees d points backwards (cos = -0.5) but still leans to side (sin = 0.87);
        // limited to 45 it must come back with a lean of 0.71 on that same side.
        var d = Vector3.Normalize(axis * MathF.Cos(a) + side * MathF.Sin(a));
        var r = AvatarHair.Clamp(d, axis, limit * Mathx.Deg);
        Assert.Equal(1, r.Length(), 4);
        // Compared to one decimal, because acos near 1 turns the smallest float error into about
        // 0.02 degrees.
        Assert.Equal(want, HairRig.AngleDeg(r, axis), 1);
        // At 180 degrees d has no side to keep, and a limit of 0 leaves no lean, so neither case
        // can be asked for one.
        if (angle < 180 && want > 0)
            Assert.True(Vector3.Dot(r, side) > 0, "the clamped direction leans the same way as d");
    }

    [Theory]
    [InlineData(30, 60)]
    [InlineData(10, 10)]
    [InlineData(0, 45)]
    public void A_strand_pushed_hard_bends_to_the_edge_of_its_cone_and_no_further(float rootAngle, float tipAngle)
    {
        Time.Reset();
        var s = new Scene();
        var fam = "[ { \"name\": \"lock\", \"factor\": 1, \"rootAngle\": " + rootAngle + ", \"tipAngle\": " + tipAngle + ", \"padding\": 0 } ]";
        // Wind of 1e5 against a spring of 50 makes the cone, not the spring, decide where the
        // strand stops.
        var hair = HairRig.Attach(HairRig.Build(s), HairRig.Profile(preset: HairRig.Preset("wind", 50, 2, 0, 1e5f, 0.3f), families: fam), null);
        var c = hair.chains[0];
        // Two bones make three points and two segments: segment 1 is held by the root angle,
        // segment 2 by the tip angle.
        float[] limit = { rootAngle, tipAngle };
        float[] widest = new float[2];
        for (int f = 0; f < 120; f++)
        {
            s.Frame(1 / 60f);
            for (int i = 1; i <= 2; i++)
            {
                float ang = HairRig.AngleDeg(c.pos[i] - c.pos[i - 1], c.rest[i] - c.rest[i - 1]);
                Assert.True(ang <= limit[i - 1] + 0.05f, "segment " + i + " at " + ang + " beyond " + limit[i - 1]);
                widest[i - 1] = MathF.Max(widest[i - 1], ang);
            }
        }
        // The check in the loop would also pass for a strand that barely moved; this one demands
        // that the widest bend reached the limit, to the nearest degree.
        Assert.Equal(limit[0], widest[0], 0);
        Assert.Equal(limit[1], widest[1], 0);
    }

    [Fact]
    public void Segments_keep_their_length_and_the_bones_lie_on_the_simulated_strand()
    {
        var (s, player, av) = Body();
        var rng = new Random(5);
        float t = 0;
        while (t < 3)
        {
            // Uneven frames between 1/144 and 1/20 s mix frames with no step and frames with
            // several; the fixed seed repeats the same sequence on each run.
            float dt = 1 / 144f + (float)rng.NextDouble() * (1 / 20f - 1 / 144f);
            Romp(s, player, av, t, dt);
            t += dt;
            foreach (var c in av.hair.chains)
            {
                int n = c.b.Length;
                for (int i = 1; i <= n; i++)
                {
                    float len = Vector3.Distance(c.rest[i], c.rest[i - 1]);
                    Assert.Equal(len, Vector3.Distance(c.pos[i], c.pos[i - 1]), 4);
                }
                // A chain of n bones has n + 1 points. The last point has no bone of its own, so
                // the tip is checked through endL, carried by the last bone.
                for (int i = 0; i < n; i++) Assert.True(Vector3.Distance(c.b[i].Position, c.pos[i]) < 2e-4f, c.name + " bone " + i);
                Assert.True(Vector3.Distance(c.b[n - 1].TransformPoint(c.endL), c.pos[n]) < 2e-4f, c.name + " tip");
            }
        }
        // It did swing: the ponytail's tip left its rest pose along the way.
        var tail = av.hair.chains[0];
        Assert.True(HairRig.AngleDeg(tail.pos[^1] - tail.pos[0], tail.rest[^1] - tail.rest[0]) > 3);
    }

    [Fact]
    public void The_same_motion_gives_the_same_hair()
    {
        var runs = new List<List<Vector3>>();
        for (int r = 0; r < 2; r++)
        {
            var (s, player, av) = Body();
            var rec = new List<Vector3>();
            for (int f = 0; f < 150; f++)
            {
                Romp(s, player, av, f / 60f, 1 / 60f);
                foreach (var c in av.hair.chains) { rec.AddRange(c.pos); rec.Add(c.b[^1].Rotation.AsVector4().AsVector3()); }
            }
            runs.Add(rec);
        }
        // Exact equality with no tolerance: both runs start from a fresh Body with the clock
        // reset, so any difference means state leaked in from outside.
        Assert.Equal(runs[0], runs[1]);
    }

    public static IEnumerable<object[]> Blocking() => new[]
    {
        // family, colliders (the blocking capsule at x 0.12, radius 0.06), blocked
        new object[] { "lock", new[] { 0.12f }, true },
        new object[] { "hero", new[] { 0.12f }, true },
        new object[] { "lock", new[] { -1f, -1.5f, 0.12f }, true },
        // the "hero" family collides with the first two capsules only
        new object[] { "hero", new[] { -1f, -1.5f, 0.12f }, false },
        new object[] { "lock", Array.Empty<float>(), false },
    };

    /// <summary>
    /// The strand hangs at x = 0 and the wind pushes it toward +x, where the blocking capsule's
    /// surface begins at 0.12 - 0.06 = 0.06. The capsules at -1 and -1.5 are out of its reach,
    /// being there to take up the first two places in the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blocking))]
    public void Strands_blown_against_a_capsule_stay_outside_it(string family, float[] capsules, bool blocked)
    {
        Time.Reset();
        var s = new Scene();
        var cols = "[ " + string.Join(", ", capsules.Select((x, i) => HairRig.Capsule("c" + i, x, 0.06f))) + " ]";
        var hair = HairRig.Attach(HairRig.Build(s), HairRig.Profile(preset: HairRig.Preset("wind", 60, 3, 0, 4000, 0.3f), family: family, colliders: cols), null);
        var c = hair.chains[0];
        var a = new Vector3(0.12f, 1.5f, -0.2f);
        var b = new Vector3(0.12f, 1.9f, -0.2f);
        float nearest = float.MaxValue;
        for (int f = 0; f < 180; f++)
        {
            s.Frame(1 / 60f);
            for (int i = 1; i <= 2; i++)
                foreach (float k in new[] { 0.55f, 1f })
                {
                    // Looks near the middle of a segment as well as at its end, since a segment
                    // can cut into the capsule while both its ends are outside.
                    var q = Vector3.Lerp(c.pos[i - 1], c.pos[i], k);
                    nearest = MathF.Min(nearest, Vector3.Distance(q, AvatarHair.Closest(q, a, b)));
                }
        }
        // The lower bound, 0.058, catches sinking in; the upper one, 0.065, proves that the strand
        // was really blown up against the capsule.
        if (blocked) Assert.InRange(nearest, 0.06f - 2e-3f, 0.065f);
        else Assert.True(nearest < 0.04f, "the strand should have gone through: " + nearest);
    }

    [Theory]
    // wind: with none the strand must not move at all; pushed into the capsule it must not sink deeper
    [InlineData(0f)]
    [InlineData(3000f)]
    public void A_strand_resting_inside_a_capsule_neither_jumps_out_nor_sinks_in(float wind)
    {
        Time.Reset();
        var s = new Scene();
        var cols = "[ " + HairRig.Capsule("c", 0.05f, 0.08f) + " ]";
        // The capsule's axis is 0.05 m from the strand and its radius 0.08, so the strand rests
        // 0.03 m deep. With wind and vertical both 0 nothing pushes it off its rest pose, and a
        // collider that forced it to the surface would show up as movement.
        var hair = HairRig.Attach(HairRig.Build(s), HairRig.Profile(preset: HairRig.Preset("wind", 400, 6, 0, wind, 0.3f), colliders: cols), null);
        var c = hair.chains[0];
        var a = new Vector3(0.05f, 1.5f, -0.2f);
        var b = new Vector3(0.05f, 1.9f, -0.2f);
        float Dist(Vector3 q) => Vector3.Distance(q, AvatarHair.Closest(q, a, b));
        float start = Dist(c.rest[2]);
        Assert.True(start < 0.08f);
        for (int f = 0; f < 120; f++)
        {
            s.Frame(1 / 60f);
            if (wind == 0)
                for (int i = 0; i <= 2; i++) Assert.True(Vector3.Distance(c.pos[i], c.rest[i]) < 1e-5f, "point " + i + " moved");
            else Assert.True(Dist(c.pos[2]) >= start - 1e-3f, "sank to " + Dist(c.pos[2]));
        }
    }

    [Theory]
    // Only the preset named "wind" blows steadily one way; any other swings both ways.
    [InlineData("wind", false)]
    [InlineData("breeze", true)]
    public void The_wind_preset_blows_one_way_others_swing_both_ways(string name, bool bothWays)
    {
        Time.Reset();
        var s = new Scene();
        var hair = HairRig.Attach(HairRig.Build(s), HairRig.Profile(preset: HairRig.Preset(name, 100, 6, 0, 600, 0.5f)), null);
        var c = hair.chains[0];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int f = 0; f < 360; f++)
        {
            s.Frame(1 / 60f);
            // Skips the first second. The strand starts at rest with an offset near 0, which would
            // spoil the strict lo > 0 check for the steady wind.
            if (f < 60) continue;
            float x = c.pos[2].X - c.rest[2].X;
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
        }
        Assert.True(hi > 0.01f);
        if (bothWays) Assert.True(lo < -0.01f, "lowest " + lo);
        else Assert.True(lo > 0, "lowest " + lo);
    }

    /// <summary>
    /// The rows place the snapping threshold above 1 m and at or below 3 m in a frame. Even 1 m in
    /// 1/60 s, or 60 m/s, is still simulated as motion.
    /// </summary>
    [Theory]
    // how far the body jumps in one frame, whether the strands snap to rest
    [InlineData(50f, true)]
    [InlineData(3f, true)]
    [InlineData(1f, false)]
    public void A_teleport_snaps_the_strands_to_rest_instead_of_whipping(float jump, bool snaps)
    {
        var (s, player, av) = Body();
        for (int f = 0; f < 60; f++) s.Frame(1 / 60f);
        player.LocalPosition += new Vector3(jump, 0, 0);
        s.Frame(1 / 60f);
        var tail = av.hair.chains[0];
        float worst = 0;
        for (int i = 1; i < tail.pos.Length; i++)
            worst = MathF.Max(worst, HairRig.AngleDeg(tail.pos[i] - tail.pos[i - 1], tail.rest[i] - tail.rest[i - 1]));
        // Snapped, the strands have only sagged for one frame from rest; a whip throws the tip to its cone.
        if (snaps) Assert.True(worst < 2, "worst " + worst);
        else Assert.True(worst > 20, "a fast step still swings the hair: " + worst);
        foreach (var c in av.hair.chains) Assert.All(c.pos, p => Assert.True(Mathx.Finite(p)));
    }

    [Fact]
    public void A_broken_body_pose_never_reaches_the_strands_as_NaN_and_the_hair_recovers()
    {
        var (s, player, av) = Body();
        for (int f = 0; f < 20; f++) Romp(s, player, av, f / 60f, 1 / 60f);
        var good = player.LocalPosition;
        player.LocalPosition = new Vector3(float.NaN, 0, 0);
        for (int f = 0; f < 3; f++) s.Frame(1 / 60f);
        // Local values are checked because world positions take on the NaN of the player node
        // above them.
        foreach (var c in av.hair.chains) Assert.All(c.b, b => Assert.True(float.IsFinite(b.LocalRotation.W) && Mathx.Finite(b.LocalPosition)));
        // Must come before Romp, which adds to the present position and would keep the NaN
        // forever.
        player.LocalPosition = good;
        for (int f = 0; f < 20; f++) Romp(s, player, av, 1 + f / 60f, 1 / 60f);
        foreach (var c in av.hair.chains)
        {
            Assert.All(c.pos, p => Assert.True(Mathx.Finite(p)));
            Assert.True(Vector3.Distance(c.b[0].Position, c.pos[0]) < 1e-4f);
        }
    }

    [Fact]
    public void The_hair_follows_the_pose_pass_of_the_avatar()
    {
        var (s, player, av) = Body();
        // A clip that drifts the hips sideways; the avatar's pose pass pins them back after the clips.
        var drift = new AnimClip("Drift", 1);
        // Both keys hold the same value, so the clip keeps the hips 0.3 m aside throughout. Hair
        // that read the body before the pose pass would have its roots off by about that much, far
        // beyond the 1e-5 allowed below.
        drift.Pos("Hips", 0, new Vector3(0.3f, DaruModel.HIPS_Y, 0.2f)).Pos("Hips", 1, new Vector3(0.3f, DaruModel.HIPS_Y, 0.2f));
        av.anim.Add(drift);
        av.anim.Rebind();
        av.pose = "Drift";
        for (int f = 0; f < 30; f++) s.Frame(1 / 60f);
        Assert.Equal(0, av.hips.LocalPosition.X, 4);
        foreach (var c in av.hair.chains)
        {
            Assert.True(Vector3.Distance(c.b[0].Position, c.rest[0]) < 1e-5f, c.name + " rest root off the posed body");
            Assert.True(Vector3.Distance(c.b[0].Position, c.pos[0]) < 1e-5f, c.name + " simulated root off the posed body");
        }
    }

    /// <summary>
    /// The Swim row shows that being in the water is not enough; it takes the Dive state.
    /// </summary>
    [Theory]
    [InlineData(Player.St.Dive, "underwater")]
    [InlineData(Player.St.Swim, "air")]
    [InlineData(Player.St.Ground, "air")]
    public void The_avatar_picks_the_underwater_preset_while_the_player_dives(Player.St st, string want)
    {
        var (s, _, av) = Body();
        av.g = new G { player = new Player { st = st } };
        s.Frame(1 / 60f);
        Assert.Equal(want, av.hair.preset);
        Assert.Equal(want, av.hair.Current.name);
        // With no player set on the new G, the avatar must fall back to "air" instead of keeping
        // the last preset.
        av.g = new G();
        s.Frame(1 / 60f);
        Assert.Equal("air", av.hair.preset);
    }

    /// <summary>
    /// With air:1 and air:3 in one list the later entry wins, giving 3. No list holds "wind", so
    /// asking for it gives the first entry, with spring 1.
    /// </summary>
    [Theory]
    // presets in the profile (name:spring), the preset asked for, the spring of the one used
    [InlineData("air:1,underwater:2,air:3", "air", 3)]
    [InlineData("air:1,underwater:2,air:3", "underwater", 2)]
    [InlineData("air:1,underwater:2", "wind", 1)]
    [InlineData("underwater:2,air:1", "", 2)]
    public void The_preset_is_the_last_of_its_name_or_else_the_first(string list, string ask, float spring)
    {
        Time.Reset();
        var s = new Scene();
        var pre = "[ " + string.Join(", ", list.Split(',').Select(e =>
        {
            var p = e.Split(':');
            return "{ \"name\": \"" + p[0] + "\", \"spring\": " + p[1] + ", \"drag\": 4, \"vertical\": 0, \"wind\": 0, \"hz\": 0.3 }";
        })) + " ]";
        var hair = HairRig.Attach(HairRig.Build(s), HairRig.Profile(preset: pre), null);
        hair.preset = ask;
        // Read without running a frame: Current must follow a change of preset at once.
        Assert.Equal(spring, hair.Current.spring);
    }

    [Fact]
    public void A_frame_of_hair_allocates_nothing()
    {
        var (s, player, av) = Body();
        for (int f = 0; f < 30; f++) Romp(s, player, av, f / 60f, 1 / 60f);
        var hair = av.hair;
        // A direct call before counting, so that one-time costs of the first call stay out of the
        // measurement.
        hair.Advance(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls Advance itself, not Scene.Frame, so the rest of the scene does not count. The mix
        // of 1/30 and 1/144 s covers calls with several steps, with one and with none.
        for (int f = 0; f < 200; f++) hair.Advance(f % 3 == 0 ? 1 / 30f : 1 / 144f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ResetHair_puts_every_strand_at_rest_with_no_speed()
    {
        var (s, player, av) = Body();
        for (int f = 0; f < 60; f++) Romp(s, player, av, f / 60f, 1 / 60f);
        av.hair.ResetHair();
        // A leftover part of a step would make the next frame start ahead of time.
        Assert.Equal(0, av.hair.acc);
        foreach (var c in av.hair.chains)
        {
            Assert.Equal(c.rest, c.pos);
            // With old equal to pos no speed is left, and with restOld equal to rest no body
            // movement from before the reset is carried into the next frame.
            Assert.Equal(c.rest, c.old);
            Assert.Equal(c.rest, c.restOld);
        }
        // Standing still afterwards, the strands only settle under gravity: no leftover swing.
        for (int f = 0; f < 3; f++) s.Frame(1 / 60f);
        var tail = av.hair.chains[0];
        Assert.True(HairRig.AngleDeg(tail.pos[^1] - tail.pos[0], tail.rest[^1] - tail.rest[0]) < 3);
    }
}
