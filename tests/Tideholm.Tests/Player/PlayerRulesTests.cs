/*
 * Checks the player's rules for water, breath, health, damage, knocks, weapons and turning, mostly
 * one rule at a time. WaterState and TurnTo are static and are fed bare numbers; the other rules
 * run on the player of a fresh PlayerKit. A test there writes the starting state straight into the
 * fields, then calls the rule's own method with a chosen time step, so the rest of the frame can't
 * interfere. Only drowning and waking from a faint step whole frames. Save.D and Time.time are
 * static and outlast a kit, so each case ends in PlayerKit.Reset.
 */
using System.Numerics;
using Tideholm.Engine;
using St = Tideholm.Player.St;

namespace Tideholm.Tests.Players;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel. These tests write static state such as
/// Save.D and Time.time, which a test running alongside would see change under it.
/// </summary>
[Collection("global state")]
public sealed class PlayerRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds and disposes a new instance for each case, so the reset also runs between the
    /// rows of one theory.
    /// </summary>
    public void Dispose() => PlayerKit.Reset();

    /// <summary>
    /// The rows bracket each threshold: walking turns to swimming between 1.10 and 1.20 m, and
    /// swimming ends between 1.05 and 0.95 m. At 1.05 m a swimmer therefore stays a swimmer while a
    /// walker stays a walker, which keeps small waves from flipping the state.
    /// </summary>
    [Theory]
    // from      depth  chestWet headUnder dive grounded vy     -> state
    [InlineData(St.Ground, 1.10f, true, false, false, true, 0f, St.Ground)]   // wading, not yet swimming
    [InlineData(St.Ground, 1.20f, true, false, false, true, 0f, St.Swim)]
    [InlineData(St.Air, 1.20f, true, false, false, false, 0f, St.Swim)]
    [InlineData(St.Ground, 1.20f, false, false, false, true, 0f, St.Ground)]  // deep water under a dry chest: a deck
    [InlineData(St.Ground, 3.00f, true, true, true, false, 0f, St.Dive)]
    [InlineData(St.Swim, 1.05f, true, false, false, true, 0f, St.Swim)]      // between the two depths nothing changes
    [InlineData(St.Swim, 0.95f, true, false, false, true, 0f, St.Ground)]
    [InlineData(St.Swim, 0.95f, true, false, false, false, 0f, St.Air)]
    [InlineData(St.Swim, 3.00f, true, true, true, false, 0f, St.Dive)]
    [InlineData(St.Swim, 3.00f, true, true, false, false, 0f, St.Swim)]
    [InlineData(St.Swim, 3.00f, true, false, true, false, 0f, St.Swim)]      // dive held but the head is not under yet
    [InlineData(St.Dive, 0.50f, true, true, false, true, 0f, St.Dive)]
    [InlineData(St.Dive, 3.00f, true, false, false, false, -0.5f, St.Dive)]  // still going down
    [InlineData(St.Dive, 3.00f, true, false, false, false, 0f, St.Swim)]
    [InlineData(St.Dive, 1.00f, true, false, false, true, 0f, St.Ground)]
    [InlineData(St.Ground, 0.3f, false, false, false, false, 0f, St.Air)]
    [InlineData(St.Dead, 5f, true, true, true, false, 0f, St.Dead)]
    public void The_water_decides_the_state_with_a_gap_between_entering_and_leaving(
        St from, float depth, bool chestWet, bool headUnder, bool dive, bool grounded, float vy, St want)
    {
        // The surface is at 0 and the chest half a metre to either side, so the height agrees with
        // the chestWet flag. No dry row starts from Swim, so the rule about a risen chest is left
        // to the next test.
        float surf = 0, chest = chestWet ? -0.5f : 0.5f;
        Assert.Equal(want, Player.WaterState(from, depth, chest, surf, headUnder, chestWet, dive, grounded, vy));
    }

    [Fact]
    public void A_swimmer_whose_chest_rises_well_above_the_surface_stands()
    {
        // At a depth of 3 the depth rule alone would keep the player swimming, so the chest height
        // decides. The limit lies between 0.25 and 0.35 m above the surface.
        Assert.Equal(St.Ground, Player.WaterState(St.Swim, 3, 0.35f, 0, false, false, false, true, 0));
        Assert.Equal(St.Swim, Player.WaterState(St.Swim, 3, 0.25f, 0, false, false, false, true, 0));
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 75f)]
    public void Breath_lasts_30_s_or_75_s_with_the_tank(bool tank, float secs)
    {
        // The tank has to be in the save before Spawn, because Spawn fills the air up to AirMax:
        // 30 without the tank, 75 with it.
        var k = new PlayerKit();
        if (tank) Save.D.ups.Add("tank");
        k.p.Spawn(false);
        Assert.Equal(secs, k.p.AirMax);
        Assert.Equal(secs, k.p.air);
        k.p.st = St.Dive;
        float t = 0;
        // The limit of 200 s makes a breath that doesn't run out fail the test instead of hanging
        // it.
        while (k.p.air > 0 && t < 200)
        {
            k.p.Air(0.01f, true);
            t += 0.01f;
        }
        Assert.Equal(secs, t, 0.05f);
        // The last step may reach past the end of the air. One step of drowning costs 12 * 0.01 =
        // 0.12, so 99.88 still passes, but two such steps would not.
        Assert.True(k.p.hp > 99.8f, "no harm while there was air: " + k.p.hp);
    }

    [Fact]
    public void Breath_comes_back_at_the_surface_and_not_under_it()
    {
        var k = new PlayerKit();
        k.p.st = St.Dive;
        k.p.air = 10;
        k.p.Air(1, false);
        // Without the tank AirMax is 30, so one second gives 10 + 0.6 * 30 = 28.
        Assert.Equal(28, k.p.air, 3);  // 60 % of the lungs a second
        k.p.air = 10;
        k.p.st = St.Swim;
        k.p.Air(1, true);
        Assert.Equal(28, k.p.air, 3);  // only a diver's head under water counts
    }

    [Fact]
    public void Without_air_health_drops_12_a_second_with_a_hurt_flash_at_most_every_0_8_s()
    {
        var k = new PlayerKit();
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, -12, 0), 0);
        k.p.st = St.Dive;
        k.p.air = 0.5f;
        int flashes = 0;
        // Half a second of air leaves 2 s of drowning, which costs 24 health. Flashes fall at
        // about 0.5, 1.3 and 2.1 s; a fourth would come at 2.9 s. The small margin in the
        // condition stops float rounding from adding a frame.
        for (float t = 0; t < 2.5f - 1e-4f; t += PlayerKit.DT)
        {
            k.Frame();
            // A hurt sets hurtT back to 0 and it grows from there, so a value below half a frame
            // marks the frame of the flash itself.
            if (k.p.hurtT < PlayerKit.DT * 0.5f) flashes++;
        }
        Assert.Equal(St.Dive, k.p.st);
        Assert.Equal(100 - 12 * 2f, k.p.hp, 0.5f);
        Assert.Equal(3, flashes);
        Assert.Equal(0, k.p.air);
    }

    [Theory]
    [InlineData(St.Ground, 5f, 57f)]
    [InlineData(St.Swim, 5f, 57f)]
    [InlineData(St.Air, 4.5f, 57f)]
    [InlineData(St.Ground, 3.5f, 50f)]  // hurt too recently
    [InlineData(St.Dive, 30f, 50f)]     // never while diving
    public void Health_comes_back_at_7_a_second_after_4_quiet_seconds(St st, float quiet, float want)
    {
        var k = new PlayerKit();
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 5, 0), 0);
        k.p.st = st;
        k.p.hp = 50;
        // The clock is set by hand and no frame runs, so the quiet time is exactly the row's
        // value. The wait ends between 3.5 and 4.5 s, and a one-second step then gives 50 + 7 =
        // 57.
        Time.time = 100;
        k.p.lastHurtT = 100 - quiet;
        k.p.Health(1);
        Assert.Equal(want, k.p.hp, 3);
    }

    [Fact]
    public void Health_never_heals_past_100()
    {
        var k = new PlayerKit();
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 5, 0), 0);
        k.p.hp = 98;
        Time.time = 100;
        // One second would heal 7 and reach 105, so the cap has to cut it.
        k.p.Health(1);
        Assert.Equal(100, k.p.hp);
    }

    [Fact]
    public void Lava_burns_at_most_every_half_second_and_throws_the_player_up_and_out()
    {
        var k = new PlayerKit();
        float lavaY = Geo.CraterFloorY + 1.4f;
        // Standing 3 m to the +X side of the axis makes "outwards" mean +X, which the velocity
        // check relies on.
        k.p.Teleport(new Vector3(Geo.VOLCANO.X + 3, lavaY, Geo.VOLCANO.Z), 0);
        k.p.Health(0.02f);
        Assert.Equal(78, k.p.hp, 3);
        Assert.Equal(9, k.p.vel.Y);
        Assert.True(k.p.vel.X > 2.5f, "thrown away from the volcano's axis: " + k.p.vel);
        k.p.Health(0.02f);
        Assert.Equal(78, k.p.hp, 3);
        // Health alone is called here, so hurtT is moved past the half second by hand. Each burn
        // costs 22: 100, 78, 56.
        k.p.hurtT = 0.6f;
        k.p.Health(0.02f);
        Assert.Equal(56, k.p.hp, 3);
    }

    [Theory]
    [InlineData(G.Mode.Play, St.Ground, true)]
    [InlineData(G.Mode.Play, St.Swim, true)]
    [InlineData(G.Mode.Pause, St.Ground, false)]
    [InlineData(G.Mode.Lobby, St.Ground, false)]
    [InlineData(G.Mode.Play, St.Dead, false)]
    public void Damage_counts_only_in_play_and_never_on_a_fainted_player(G.Mode mode, St st, bool counts)
    {
        var k = new PlayerKit(mode: mode);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 5, 0), 0);
        k.p.st = st;
        // The blow comes from the -X side and from above the chest, so a push straight away from
        // it would point downwards. The expected push is 4 along +X with no vertical part.
        k.p.Hurt(30, k.p.Chest + new Vector3(-1, 0.5f, 0));
        Assert.Equal(counts ? 70 : 100, k.p.hp);
        if (!counts) return;
        Assert.Equal(0, k.p.hurtT);
        // Knocked away from where the blow came from, never down into the ground.
        Assert.Equal(4, k.p.vel.X, 3);
        Assert.Equal(0, k.p.vel.Y, 3);
        Assert.Equal(st == St.Ground, k.p.av.Busy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lethal_damage_faints_unless_noFaint_and_the_player_wakes_at_the_dock(bool noFaint)
    {
        var k = new PlayerKit();
        k.p.noFaint = noFaint;
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 5, 0), 0);
        k.p.st = St.Ground;
        // Nearly empty lungs make the refill on waking visible.
        k.p.air = 3;
        k.p.Hurt(500, k.p.Chest + Vector3.UnitX);
        if (noFaint)
        {
            Assert.Equal(1, k.p.hp);
            Assert.Equal(St.Ground, k.p.st);
            Assert.Equal(0, k.p.faints);
            return;
        }
        Assert.Equal(St.Dead, k.p.st);
        Assert.Equal(0, k.p.hp);
        Assert.Equal(1, k.p.faints);
        float t = 0;
        // Waking is driven by frames, about 2.6 s of them; the 5 s limit ends the loop if the
        // player doesn't wake.
        while (k.p.st == St.Dead && t < 5)
        {
            k.Frame();
            t += PlayerKit.DT;
        }
        Assert.Equal(2.6f, t, 0.05f);
        Assert.Equal(St.Ground, k.p.st);
        Assert.Equal(100, k.p.hp);
        Assert.Equal(k.p.AirMax, k.p.air);
        var spawn = Tideholm.World.Marks(null).spawn;
        Assert.True(Vector3.Distance(spawn, k.Pos) < 0.5f, "woke at " + k.Pos + ", the spawn point is " + spawn);
    }

    /// <summary>
    /// A knock of 3 upwards turns Ground into Air, while 0.5 changes only the velocity. A swimmer
    /// takes the velocity and keeps the state; a dead or boating player ignores the knock.
    /// </summary>
    [Theory]
    [InlineData(St.Ground, 0f, 3f, 0f, St.Air, 3f)]
    [InlineData(St.Ground, 2f, 0.5f, 0f, St.Ground, 0.5f)]
    [InlineData(St.Swim, 0f, 3f, 0f, St.Swim, 3f)]
    [InlineData(St.Dead, 0f, 3f, 0f, St.Dead, 0f)]
    [InlineData(St.Boat, 0f, 3f, 0f, St.Boat, 0f)]
    public void An_upward_knock_lifts_the_player_off_the_ground(St st, float x, float y, float z, St want, float vy)
    {
        var k = new PlayerKit();
        k.p.st = st;
        k.p.Knock(new Vector3(x, y, z));
        Assert.Equal(want, k.p.st);
        Assert.Equal(vy, k.p.vel.Y);
        // A value of 1 is far beyond the short grace in which a jump still works after leaving an
        // edge.
        if (want == St.Air) Assert.Equal(1, k.p.sinceGround);  // no jump from the air after it
    }

    /// <summary>
    /// Upgrades count as owned through Save.D.ups, but the rpg has its own flag in the save. A
    /// weapon that is unknown, null or not owned falls back to the fist.
    /// </summary>
    [Theory]
    [InlineData("spear_wood", "spear_wood", false, "spear_wood")]
    [InlineData("spear_steel", "spear_wood", false, "fist")]
    [InlineData("rpg", "", false, "fist")]
    [InlineData("rpg", "", true, "rpg")]
    [InlineData("fist", "", false, "fist")]
    [InlineData("no_such_thing", "", false, "fist")]
    [InlineData(null, "", false, "fist")]
    public void Only_owned_weapons_can_be_equipped(string want, string ups, bool rpg, string got)
    {
        var k = new PlayerKit();
        foreach (var u in ups.Split(',', StringSplitOptions.RemoveEmptyEntries)) Save.D.ups.Add(u);
        Save.D.rpg = rpg;
        k.p.Equip(want);
        Assert.Equal(got, Save.D.weapon);
        Assert.Equal(got, k.p.av.weapon);
    }

    /// <summary>
    /// From 10 to 350 the raw difference is 340, which wraps to -20, so a step of 20 ends at -10.
    /// The result isn't wrapped back to 350. From 0 to 3 the step of 5 is cut short so that it
    /// doesn't overshoot.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, 20f, -10f)]
    [InlineData(170f, -170f, 5f, 175f)]   // the short way, across 180
    [InlineData(0f, 3f, 5f, 3f)]
    public void Turning_goes_the_short_way_by_at_most_the_step(float from, float to, float step, float want)
    {
        Assert.Equal(want, Player.TurnTo(from, to, step), 3);
    }
}
