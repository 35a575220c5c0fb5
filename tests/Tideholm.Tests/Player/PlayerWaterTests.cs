/*
 * Checks how the player floats, dives, surfaces, climbs onto ledges, wades ashore and loses the
 * sword's flame in water. Most tests place the player, hold a scripted input through PlayerKit.Bot
 * and step frames, so input, movement and state changes run together; the flame tests call
 * FireRule directly. Bot input stays in force until the next Bot call, which is why a single press
 * is set, stepped for one frame and then cleared. Heights are those of the feet, with the sea at 0
 * and the head taken as 1.42 m above the feet.
 */
using System.Numerics;
using Tideholm.Engine;
using St = Tideholm.Player.St;

namespace Tideholm.Tests.Players;

/// Swimming, diving and climbing out in deep water off the island (a flat sea at 0).
[Collection("global state")]
public sealed class PlayerWaterTests : IDisposable
{
    public void Dispose() => PlayerKit.Reset();

    /// <summary>
    /// Drops the player in from just above the surface in the Air state, so that the game's own
    /// rules turn it into a swimmer. Three seconds let the bobbing settle before a test measures
    /// from the float height.
    /// </summary>
    static PlayerKit Floating(bool rig = false)
    {
        var k = new PlayerKit(rig);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 0.3f, 0), 0);
        k.p.st = St.Air;
        k.Run(3);
        return k;
    }

    [Fact]
    public void Deep_water_floats_the_feet_1_15_m_under_the_surface()
    {
        var k = Floating();
        Assert.Equal(St.Swim, k.p.st);
        Assert.Equal(-1.15f, k.Pos.Y, 0.05f);
        Assert.Equal(k.p.AirMax, k.p.air);
    }

    [Fact]
    public void Dive_starts_only_once_the_head_is_0_12_m_under()
    {
        var k = Floating();
        PlayerKit.Bot(Vector2.Zero, dive: true);
        // Floating feet at -1.15 put the head at 0.27 above the water, so the player has to sink
        // about 0.39 m before the head passes -0.12.
        float headBefore = k.Pos.Y + 1.42f;
        for (int i = 0; i < 120 && k.p.st != St.Dive; i++)
        {
            // Taken before the step, because the frame decides the state from this position; the
            // height after the step would be one frame too deep.
            headBefore = k.Pos.Y + 1.42f;
            k.Frame();
            // The state is decided from where the frame starts.
            if (k.p.st == St.Swim) Assert.True(headBefore >= -0.12f, "still swimming with the head " + headBefore + " under");
        }
        Assert.Equal(St.Dive, k.p.st);
        Assert.True(headBefore < -0.12f, "dived with the head at " + headBefore);
        Assert.True(headBefore > -0.3f, "dived late, with the head at " + headBefore);
    }

    [Theory]
    [InlineData(10f, 0.25f)]
    [InlineData(2f, 1.2f)]
    public void A_diver_without_input_rises_slowly_when_deep_and_faster_near_the_surface(float headDepth, float rate)
    {
        var k = new PlayerKit();
        // The feet go 1.42 m below the wanted head depth. Even at 1.2 m/s the shallow case rises
        // less than 1 m in 0.8 s, so the head is still a metre under and the state stays Dive.
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, -headDepth - 1.42f, 0), 0);
        k.p.st = St.Dive;
        k.Run(0.8f);
        Assert.Equal(St.Dive, k.p.st);
        Assert.Equal(rate, k.p.vel.Y, 0.05f);
    }

    [Fact]
    public void A_diver_swims_where_the_camera_looks()
    {
        var k = new PlayerKit(rig: true);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, -10, 0), 0);
        k.p.st = St.Dive;
        k.rig.pitch = 60;
        PlayerKit.Bot(new Vector2(0, 1));
        k.Run(1.5f);
        Assert.Equal(St.Dive, k.p.st);
        // The expected velocity is the camera's forward direction at the diving speed of 4.6. At a
        // pitch of 60 its vertical part is -4.6 * sin 60 = -3.98, so the last check confirms that
        // the camera really looks down.
        var want = Vector3.Transform(Vector3.UnitZ, k.rig.Rot) * 4.6f;
        Assert.True(Vector3.Distance(want, k.p.vel) < 0.1f, "velocity " + k.p.vel + ", looking along " + want);
        Assert.True(want.Y < -3.9f);
    }

    [Fact]
    public void A_diver_is_stopped_at_the_surface_instead_of_leaping_out()
    {
        var k = new PlayerKit();
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, -6, 0), 0);
        k.p.st = St.Dive;
        // Jump is held from the depth up through the surface, so it must not turn into the hop
        // that a fresh press gives a swimmer.
        PlayerKit.Bot(Vector2.Zero, jump: true);
        float top = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            k.Frame();
            top = MathF.Max(top, k.Pos.Y);
        }
        Assert.Equal(St.Swim, k.p.st);
        // Floating feet rest at -1.15, so this allows an overshoot of at most 0.35 m.
        Assert.True(top < -0.8f, "the feet rose to " + top);
    }

    // A ledge straight ahead of a floating swimmer, its top `rise` above the feet; a ceiling `gap` above the top
    // when gap > 0. Without a ledge (rise 0) the jump is a hop out of the water.
    [Theory]
    [InlineData(1.0f, 0f, true)]
    [InlineData(1.8f, 0f, true)]
    [InlineData(2.6f, 0f, true)]
    [InlineData(3.2f, 0f, false)]  // too high
    [InlineData(1.5f, 1.2f, false)] // no room to stand up there
    [InlineData(1.5f, 1.8f, true)]
    [InlineData(0f, 0f, false)]
    public void A_jump_in_front_of_a_ledge_climbs_out_when_it_is_in_reach_and_has_headroom(float rise, float gap, bool climbs)
    {
        var k = Floating();
        // The ledge is measured from the settled height, so small changes in floating don't shift
        // the reach under test.
        float feet = k.Pos.Y;
        var front = PlayerKit.SEA + new Vector3(0, 0, 0.9f);
        float top = feet + rise;
        // The box runs from -12 up to top, with its near face 0.9 m ahead of the swimmer. A rise
        // of 1.8 from -1.15 gives a top of 0.65, a centre of -5.675 and a height of 12.65.
        if (rise > 0) k.Box(new Vector3(front.X, (top - 12) * 0.5f, front.Z + 2), new Vector3(6, top + 12, 4), "ledge");
        // The roof's underside is exactly gap above the ledge, and it begins 0.2 m behind the
        // ledge's edge.
        if (gap > 0) k.Box(new Vector3(front.X, top + gap + 2, front.Z + 2.2f), new Vector3(6, 4, 4), "roof");
        PlayerKit.Bot(Vector2.Zero, jump: true);
        k.Frame();
        PlayerKit.Bot(Vector2.Zero);
        Assert.Equal(climbs, k.p.Climbing);
        if (!climbs)
        {
            if (rise == 0) Assert.True(k.p.vel.Y > 3, "a hop: " + k.p.vel.Y);
            return;
        }
        // The climb has to last longer than 0.4 s and be over 0.1 s later. It ends slightly above
        // the ledge, and the next half second lets the player settle onto it.
        k.Run(0.4f);
        Assert.True(k.p.Climbing);
        k.Run(0.1f);
        Assert.False(k.p.Climbing);
        Assert.Equal(top + 0.05f, k.Pos.Y, 0.06f);
        Assert.True(k.Pos.Z > front.Z, "on the ledge, not in front of it");
        k.Run(0.5f);
        Assert.Equal(St.Ground, k.p.st);
        Assert.Equal(top, k.Pos.Y, 0.1f);
    }

    [Fact]
    public void A_swimmer_heading_for_a_beach_stands_up_and_walks_out_of_the_water()
    {
        var k = new PlayerKit(rig: true);
        // The south shore east of the dock, as the island's height function gives it, 1.8 m deep to start.
        var inland = Vector3.Normalize(new Vector3(-0.35f, 0, 1));
        // From here the loop steps out to sea by half a metre at a time until the ground lies at
        // least 1.8 m under the surface, too deep to stand in.
        var start = new Vector3(22, 0, 0);
        while (Geo.H(start.X, start.Z) > -1.8f) start -= inland * 0.5f;
        var shore = Island.Patch(k.s, start + inland * 15, 22);
        // The yaw is in degrees with 0 along +Z, hence X before Z in Atan2; this heading comes to
        // about -19.
        k.p.Teleport(start + new Vector3(0, 0.3f, 0), MathF.Atan2(inland.X, inland.Z) * Mathx.Rad);
        k.p.st = St.Air;
        k.Run(1);
        Assert.Equal(St.Swim, k.p.st);
        PlayerKit.Bot(new Vector2(0, 1));
        var seen = new List<St>();
        // Ends when the feet are half a metre above the sea, or after 480 frames.
        for (int i = 0; i < 8 * 60 && k.Pos.Y < 0.5f; i++)
        {
            k.Frame();
            // Only changes are stored, so the list reads as the sequence of states, and a return
            // to swimming shows up as a second Swim.
            if (seen.Count == 0 || seen[^1] != k.p.st) seen.Add(k.p.st);
        }
        Assert.True(k.Pos.Y >= 0.5f, "still in the water at " + k.Pos + " over " + Geo.H(k.Pos.X, k.Pos.Z) + " from " + start + " after " + string.Join(",", seen));
        // Once standing, the shallows never make a swimmer of the player again.
        int stood = seen.IndexOf(St.Ground);
        // IndexOf gives -1 if the player never stood and 0 if it stood from the first frame; both
        // fail, since standing has to follow swimming.
        Assert.True(stood > 0, string.Join(",", seen));
        Assert.DoesNotContain(St.Swim, seen.Skip(stood));
        PlayerKit.Bot(Vector2.Zero);
        k.Run(0.3f);
        Assert.Equal(St.Ground, k.p.st);
    }

    [Fact]
    public void The_fire_sword_goes_out_in_water_relights_after_1_2_s_and_says_so_once_per_20_s()
    {
        var k = new PlayerKit();
        Save.D.ups.Add("sword_fire");
        k.p.Equip("sword_fire");
        Assert.True(k.p.av.wLit);
        var under = PlayerKit.SEA + new Vector3(0, -3, 0);
        var dry = PlayerKit.SEA + new Vector3(0, 4, 0);

        // Two clocks are at work: the message follows Time.time, set by hand here, while
        // relighting adds up the steps passed to FireRule.
        Time.time = 30;
        k.p.Teleport(under, 0);
        k.p.FireRule(0.02f);
        Assert.False(k.p.av.wLit);
        Assert.Equal(30, k.p.fireOutMsgT);

        k.p.Teleport(dry, 0);
        for (int i = 0; i < 55; i++) k.p.FireRule(0.02f);
        Assert.False(k.p.av.wLit);  // 1.1 s
        // 61 dry steps of 0.02 s make 1.22 s, just past the 1.2 s needed.
        for (int i = 0; i < 6; i++) k.p.FireRule(0.02f);
        Assert.True(k.p.av.wLit);

        // Only 15 s after the first message, so the flame goes out but the message time stays at
        // 30.
        Time.time = 45;
        k.p.Teleport(under, 0);
        k.p.FireRule(0.02f);
        Assert.False(k.p.av.wLit);
        Assert.Equal(30, k.p.fireOutMsgT);

        // Equipping lights the sword at once, even under water, so the next call has a flame to
        // put out. At 51 the last message is 21 s old and a new one is due.
        k.p.Equip("sword_fire");
        Assert.True(k.p.av.wLit);
        Time.time = 51;
        k.p.FireRule(0.02f);
        Assert.Equal(51, k.p.fireOutMsgT);
    }

    [Fact]
    public void Other_weapons_have_no_flame_to_lose()
    {
        var k = new PlayerKit();
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, -3, 0), 0);
        k.p.FireRule(0.02f);
        // wLit stays true for a weapon without a flame, so on its own it doesn't mean that
        // something is burning.
        Assert.True(k.p.av.wLit);
    }
}
