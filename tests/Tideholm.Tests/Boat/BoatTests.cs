/*
 * Drives a `BoatRig` through the `BoatKit` fixture and checks speed, steering, collisions,
 * boarding, leaving, damage, looks and camera. Some tests call `Drive` by hand with a fixed step;
 * others run whole frames, where bot input reaches the boat through the seated player. Upgrades,
 * the chosen weapon and bot input live in static state, so `Dispose` resets it after each case. A
 * test that checks models or materials after adding upgrades must call `Apply` first.
 */
using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;
using Xunit;
using St = Tideholm.Player.St;

namespace Tideholm.Tests.Boats;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which the shared statics
/// require.
/// </summary>
[Collection("global state")]
public sealed class BoatTests : IDisposable
{
    const float DT = PlayerKit.DT;

    public void Dispose() => PlayerKit.Reset();

    /// <summary>
    /// Adds upgrades straight to the save. Driving and bites pick them up from there, while the
    /// visible parts wait for `Apply`.
    /// </summary>
    static void Own(params string[] ids)
    {
        foreach (var id in ids) Save.D.ups.Add(id);
    }

    [Theory]
    [InlineData("", 5, 2)]
    [InlineData("engine", 9.5f, 3.8f)]
    [InlineData("engine,turbo", 15.5f, 6.2f)]
    public void Top_speeds_forward_and_in_reverse(string ups, float fwd, float back)
    {
        var k = new BoatKit();
        if (ups != "") Own(ups.Split(','));
        // 600 steps are enough to settle at the top speed. The reverse run then starts from full
        // speed ahead, so it also covers braking through zero. In each row reverse is 0.4 of
        // forward: 9.5 × 0.4 = 3.8.
        for (int i = 0; i < 600; i++) k.b.Drive(new Vector2(0, 1), DT);
        Assert.Equal(fwd, k.b.speed, 3);
        for (int i = 0; i < 600; i++) k.b.Drive(new Vector2(0, -1), DT);
        Assert.Equal(-back, k.b.speed, 3);
    }

    [Fact]
    public void Releasing_the_stick_slows_the_rowed_boat_faster_than_an_empty_boat_coasts()
    {
        var k = new BoatKit();
        k.b.speed = 5;
        k.b.Drive(Vector2.Zero, DT);
        Assert.Equal(5 - 3.08f * DT, k.b.speed, 4);

        // Nobody aboard: the boat coasts down at 2 m/s² and keeps bobbing.
        k.b.speed = 5;
        // With no rider `Drive` is not called from here; the frame itself must apply the drag.
        k.Frame();
        Assert.Equal(5 - 2 * DT, k.b.speed, 4);
        // Three seconds at 2 m/s² could take off 6, more than the 5 there is, so the speed must
        // stop at exactly 0 and not turn negative.
        k.Run(3);
        Assert.Equal(0, k.b.speed);
    }

    /// <summary>
    /// The full turn rate is 46. At a standstill 0.35 of it remains, 16.1, and in reverse the sign
    /// flips at 0.6 of it, -27.6.
    /// </summary>
    [Theory]
    [InlineData(0, 46 * 0.35f)]
    [InlineData(-1, -46 * 0.6f)]
    [InlineData(4, 46)]
    public void Steering_turns_on_the_spot_and_like_a_car_in_reverse(float speed, float rate)
    {
        var k = new BoatKit();
        k.b.speed = speed;
        for (int i = 0; i < 300; i++)
        {
            // Speed is put back before each step and the stick asks for that same speed, 4 / 5 =
            // 0.8 ahead or -1 / 2 = -0.5 astern, so only the turn rate has to settle.
            k.b.speed = speed;
            k.b.Drive(new Vector2(1, speed >= 0 ? speed / 5 : speed / 2), DT);
        }
        Assert.Equal(rate, k.b.yawV, 1);
    }

    /// A point out to sea along +x where the ground is still deep, with the first shallows (above -0.55) a little
    /// way further in toward the island.
    static (Vector3 at, float shallowX) Beach()
    {
        // Walks in from the sea in 5 cm steps to the first shallow ground; `x > 0` ends the search
        // if there is none. The start returned lies 2.7 m to seaward of it.
        float x = 400;
        while (Geo.H(x, 0) <= BoatRig.SHALLOW && x > 0) x -= 0.05f;
        return (new Vector3(x + 2.4f + 0.3f, 0, 0), x);
    }

    [Fact]
    public void Driving_at_a_beach_bounces_back_off_the_shallows_with_one_bump_sound_per_gap()
    {
        var (at, _) = Beach();
        // Yaw -90 points the bow along -x, toward the island.
        var k = new BoatKit(at, -90);
        k.b.speed = 3.05f;
        var before = k.b.basePos;
        float t = 0;
        while (k.b.speed > 0 && t < 2)
        {
            // Taken anew each frame, so after the loop it holds the position just before the frame
            // that hit.
            before = k.b.basePos;
            k.Frame();
            t += DT;
        }
        // The move is undone and the boat backs off 5 cm, at a quarter of its speed.
        Assert.True(k.b.speed < -0.7f && k.b.speed > -0.77f, "rebound " + k.b.speed);
        // Seaward is +x here, so backing off adds to X. A quarter of 3.05 is 0.76, and coasting in
        // loses a little more, hence the range above.
        Assert.Equal(before.X + 0.05f, k.b.basePos.X, 3);
        // The timer starts at 0.6 and has already lost one step by the end of the same frame.
        Assert.Equal(0.6f - DT, k.b.bumpT, 3);

        // Another bump at speed straight after does not reset the gap.
        k.b.speed = 3;
        k.b.yawV = 0;
        k.Run(0.1f);
        // Left alone, the timer now reads a little under 0.5; a restart would have lifted it back
        // toward 0.6.
        Assert.True(k.b.bumpT < 0.6f - 0.1f, "gap restarted: " + k.b.bumpT);
        Assert.True(Geo.H(k.b.basePos.X, 0) < BoatRig.SHALLOW, "the boat stands over ground at " + Geo.H(k.b.basePos.X, 0));
    }

    [Fact]
    public void The_boat_cannot_leave_the_660_m_circle_and_halves_its_speed_at_it()
    {
        // Starts 0.1 m inside the edge with the bow pointing straight out, so one frame at 15 m/s
        // reaches it.
        var k = new BoatKit(new Vector3(659.9f, 0, 0), 90);
        k.b.speed = 15;
        k.Frame();
        float r = new Vector2(k.b.basePos.X, k.b.basePos.Z).Length();
        Assert.Equal(BoatRig.EDGE, r, 2);
        // The order counts: the empty boat's drag comes off first, then the rest is halved.
        Assert.Equal((15 - 2 * DT) * 0.5f, k.b.speed, 3);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, -0.06f)]
    public void The_iron_boat_sits_6_cm_lower(bool iron, float y)
    {
        var k = new BoatKit();
        if (iron) Own("engine", "iron");
        k.b.Apply();
        // The height is only set when the boat updates, so a frame must pass before it is read.
        k.Frame();
        // Calm water and a world clock at 0: only the plating's draught moves the hull off the waterline.
        Assert.Equal(y, k.b.Node.Position.Y, 4);
        Assert.Equal(iron, k.b.rivets.ActiveSelf);
        Assert.Same(iron ? k.b.mIron : k.b.mWood, k.b.woodR[0].material);
    }

    /// <summary>
    /// Each row holds the case, the boat's offset from the dock's end, used by the dock case alone,
    /// and a height: the rock's top or the swimmer's final Y. The dock case ignores the height.
    /// </summary>
    public static TheoryData<string, Vector3, float> Exits() => new()
    {
        // Boat 4 m from the dock's end: onto the dock, 0.6 m in from its end toward the boat.
        { "dock", new Vector3(4, 0, 0), 0 },
        // Out at sea with a rock on the starboard side whose top is at 0.5.
        { "rock", Vector3.Zero, 0.5f },
        // Open water: into the sea beside the boat.
        { "water", Vector3.Zero, -1.1f },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Leaving_puts_the_rider_on_the_dock_on_land_beside_the_boat_or_in_the_water(string where, Vector3 off, float y)
    {
        // Without a built world the dock's end is where the dock would put it.
        var dockEnd = Tideholm.World.Marks(null).dockEnd;
        var k = new BoatKit(where == "dock" ? dockEnd + off : PlayerKit.SEA);
        // At yaw 0 the boat's right is +x, so the box sits under the exit point 1.7 m to
        // starboard. It is 1 high and centred on the boat's height, which puts its top at 0.5.
        if (where == "rock") k.k.Box(k.b.Node.Position + new Vector3(1.7f, 0, 0), new Vector3(1.5f, 1, 1.5f));
        k.Seat();
        Assert.Equal(St.Boat, k.p.st);
        k.b.Leave(false);
        Assert.Null(k.b.rider);
        var p = k.p.Node.Position;
        if (where == "dock")
        {
            Assert.Equal(dockEnd + new Vector3(-0.6f, 0.2f, 0), p, new Vec3Near(0.01f));
            return;
        }
        var side = k.b.Node.Position + k.b.RightF * 1.7f;
        Assert.Equal(side.X, p.X, 2);
        Assert.Equal(side.Z, p.Z, 2);
        // On rock the rider lands 0.1 above the top, 0.5 + 0.1 = 0.6; in water at -1.1 exactly.
        Assert.Equal(where == "rock" ? y + 0.1f : y, p.Y, 2);
    }

    [Fact]
    public void Fainting_while_seated_leaves_the_boat_first_the_boat_stops_and_is_docked_on_waking()
    {
        var k = new BoatKit();
        k.Seat();
        PlayerKit.Bot(new Vector2(0, 1));
        k.Run(1.5f);
        Assert.True(k.b.speed > 2, "rowing at " + k.b.speed);
        PlayerKit.Bot(Vector2.Zero);
        var at = k.b.basePos;
        // No frame runs between the speed check and this hit, so the zero speed below comes from
        // fainting and not from drag.
        k.p.Hurt(500, k.p.Chest + Vector3.UnitX);
        Assert.Equal(St.Dead, k.p.st);
        Assert.Null(k.b.rider);
        Assert.Equal(0, k.b.speed);
        k.Run(1);
        Assert.True(Vector3.Distance(at, k.b.basePos) < 0.01f, "the empty boat drove on");

        Assert.True(k.k.RunUntil(() => k.p.st != St.Dead, 3), "never woke");
        Assert.Null(k.b.rider);
        // Waking moves the boat to a mooring beside the dock's end. Only X and Z are compared.
        var moor = Tideholm.World.Marks(null).dockEnd + new Vector3(2.9f, -1.2f, 2.5f);
        Assert.Equal(moor.X, k.b.basePos.X, 2);
        Assert.Equal(moor.Z, k.b.basePos.Z, 2);
        Assert.True(Vector3.Distance(Tideholm.World.Marks(null).spawn, k.p.Node.Position) < 0.5f, "woke at " + k.p.Node.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bite_breaks_teeth_on_the_iron_boat_and_hurts_the_rider_of_the_wooden_one(bool iron)
    {
        var k = new BoatKit();
        if (iron) Own("engine", "iron");
        k.Seat();
        float hp = k.p.hp;
        // The mouth is 1.2 m off on the +x side, biting back toward the boat.
        var mouth = k.b.Node.Position + new Vector3(1.2f, 0, 0);
        bool broke = k.b.Bitten(mouth, -Vector3.UnitX);
        Assert.Equal(iron, broke);
        // The wooden boat lets 9 points of damage through to the rider.
        Assert.Equal(iron ? hp : hp - 9, k.p.hp, 3);
    }

    [Theory]
    [InlineData(1, -70)]
    [InlineData(-1, 70)]
    public void A_ram_dips_the_boat_toward_the_side_it_came_from(float side, float kick)
    {
        var k = new BoatKit();
        k.b.Bump(k.b.Node.Position + k.b.RightF * side * 2);
        // `Bump` only sets the roll speed; the next frame turns it into an angle, which must lean
        // the same way.
        Assert.Equal(kick, k.b.rockV);
        k.Frame();
        Assert.True(MathF.Sign(k.b.rockA) == MathF.Sign(kick), "roll " + k.b.rockA);
    }

    [Fact]
    public void Boarding_from_the_water_needs_reach_and_an_empty_boat()
    {
        var k = new BoatKit();
        k.p.Teleport(k.b.Node.Position + new Vector3(5, -1, 0), 0);
        k.p.st = St.Swim;
        // 5 m is out of reach and 3 m within it, so the limit lies somewhere between.
        Assert.False(k.b.CanBoard(k.p));
        k.p.Teleport(k.b.Node.Position + new Vector3(3, -1, 0), 0);
        k.p.st = St.Swim;
        Assert.True(k.b.CanBoard(k.p));
        k.p.st = St.Dead;
        Assert.False(k.b.CanBoard(k.p));
        k.p.st = St.Swim;
        // The jump input boards within a single frame.
        PlayerKit.Bot(Vector2.Zero, jump: true);
        k.Frame();
        Assert.Equal(St.Boat, k.p.st);
        Assert.Same(k.p, k.b.rider);
        Assert.False(k.b.CanBoard(k.p));
    }

    [Fact]
    public void A_bazooka_shot_from_the_boat_keeps_the_oars_down_for_the_shot()
    {
        var k = new BoatKit();
        k.Seat();
        k.Run(0.2f);
        Assert.True(k.p.av.OarsShown);
        Save.D.weapon = "rpg";
        Ctl.botAttack = true;
        k.Frame();
        Assert.False(k.p.av.OarsShown);
        // Stops 0.1 s short of the hiding time, then runs 0.2 s more to land just past it, so both
        // ends of the interval are checked.
        k.Run(Player.OARS_OFF - 0.1f);
        Assert.False(k.p.av.OarsShown);
        k.Run(0.2f);
        Assert.True(k.p.av.OarsShown);
    }

    [Fact]
    public void The_camera_orbits_a_point_above_the_boat_from_farther_back_while_seated()
    {
        var k = new BoatKit(rig: true);
        k.Seat();
        PlayerKit.Bot(new Vector2(0.5f, 1));
        k.Run(3);
        // Smoothing trails a moving boat a little: judge it once the boat has come to rest.
        PlayerKit.Bot(Vector2.Zero);
        k.Run(3);
        var rig = k.k.rig;
        Assert.True(Vector3.Distance(k.b.Node.Position + new Vector3(0, 1.6f, 0), rig.piv) < 0.2f,
            "pivot " + rig.piv + ", boat " + k.b.Node.Position);
        Assert.Equal(7.5f, rig.distS, 1);
        Assert.True(rig.Node.Position.Y >= 0.45f - 0.01f, "camera under the sea at " + rig.Node.Position.Y);
    }

    [Fact]
    public void Driving_riding_the_waves_and_the_motor_allocate_nothing_once_warm()
    {
        var k = new BoatKit();
        Own("engine", "turbo", "iron");
        k.b.Apply();
        k.Seat();
        // `Update` is called directly here, without the kit's frame, so the time step has to be
        // set by hand.
        Time.deltaTime = DT;
        void Step()
        {
            for (int i = 0; i < 60; i++)
            {
                k.b.Drive(new Vector2(0.4f, 1), DT);
                k.b.Update();
            }
        }
        // The first round absorbs one-time costs such as JIT compilation and first-use setup; only
        // the second is measured, on this thread's own counter.
        Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_motor_replaces_the_oars_and_shows_only_with_the_engine()
    {
        var k = new BoatKit();
        Assert.False(k.b.engine.ActiveSelf);
        k.Seat();
        k.Run(0.2f);
        Assert.True(k.p.av.OarsShown);
        Own("engine", "turbo");
        k.b.Apply();
        k.Run(0.1f);
        Assert.False(k.p.av.OarsShown);
        Assert.True(k.b.engine.ActiveSelf);
        // Turbo enlarges the motor to 1.25 and gives it another cap material.
        Assert.Equal(1.25f, k.b.engine.LocalScale.X);
        Assert.Same(k.b.mCapT, k.b.cap.Get<MeshRenderer>().material);
    }
}

/// Vectors equal within a distance.
sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Nearness is not transitive, so no varied hash could agree with `Equals`; a constant one
    /// does.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
