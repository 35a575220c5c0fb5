/*
 * Checks the weapon rules, the models held in the hands and the oar stroke, using numbers pinned
 * from play. Each test builds a SharkKit, sets Save.D and the player's or avatar's fields
 * directly, then moves time by hand: Swing(dt) advances a blow, and Frame() must run before any
 * model is read. Save.D is static and outlives a test, so the classes share one xUnit collection,
 * which keeps them from running in parallel, and each calls SharkKit.Dispose after every case.
 */
using System.Numerics;
using Tideholm.Engine;
using Xunit;

namespace Tideholm.Tests.Sharks;

/// The weapon table, owning and cycling, aim assist toward sharks and the swing that strikes them.
[Collection("global state")]
public sealed class WeaponTests : IDisposable
{
    public void Dispose() => SharkKit.Dispose();

    /// <summary>
    /// The engine row repeats the fist's four numbers: an id that is no weapon gets fist stats
    /// rather than failing.
    /// </summary>
    [Theory]
    [InlineData("fist", 9, 1.7f, 0.42f, 0.12f)]
    [InlineData("spear_wood", 16, 2.7f, 0.55f, 0.14f)]
    [InlineData("spear_steel", 27, 2.8f, 0.5f, 0.14f)]
    [InlineData("sword_fire", 38, 2.6f, 0.5f, 0.16f)]
    [InlineData("spear_teeth", 52, 2.9f, 0.45f, 0.13f)]
    [InlineData("rpg", 170, 0, 1.4f, 0)]
    [InlineData("engine", 9, 1.7f, 0.42f, 0.12f)]
    public void The_weapon_table(string w, float dmg, float reach, float cd, float hitAt)
    {
        var k = new SharkKit();
        Assert.Equal(new Player.W(dmg, reach, cd, hitAt), k.p.Stats(w));
    }

    [Fact]
    public void The_fire_sword_hits_softer_with_its_flame_out()
    {
        var k = new SharkKit();
        // Stats reads the avatar's flag when called, so no frame is needed for the damage to drop
        // from 38 to 20.
        k.p.av.wLit = false;
        Assert.Equal(20, k.p.Stats("sword_fire").dmg);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("tank")]
    [InlineData("turbo")]
    [InlineData("")]
    public void Upgrades_that_are_not_weapons_are_never_owned_as_weapons(string id)
    {
        var k = new SharkKit();
        // The id goes straight into the save, so Owns has to refuse it for what it is and not
        // because it is missing.
        Save.D.ups.Add(id);
        Assert.False(Player.Owns(id));
        k.p.Equip(id);
        Assert.Equal("fist", Save.D.weapon);
    }

    [Fact]
    public void Swap_cycles_through_what_is_owned_and_stays_on_fists_with_nothing_else()
    {
        var k = new SharkKit();
        k.p.Equip("fist");
        k.p.Swap();
        Assert.Equal("fist", Save.D.weapon);
        // The rpg is not owned yet, so Equip must leave the fists in hand.
        k.p.Equip("rpg");
        Assert.Equal("fist", Save.D.weapon);
        Save.D.ups.Add("spear_steel");
        Save.D.ups.Add("engine");
        // The rpg is owned through its own flag, not through the ups list.
        Save.D.rpg = true;
        var seen = new List<string>();
        // Four swaps over three weapons show the wrap back to the first; the engine in ups must
        // not take a turn.
        for (int i = 0; i < 4; i++)
        {
            k.p.Swap();
            seen.Add(Save.D.weapon);
        }
        Assert.Equal(new[] { "spear_steel", "rpg", "fist", "spear_steel" }, seen);
        // The cycle stopped on spear_steel, so BestWeapon has to change the weapon; the rpg has
        // the highest table damage owned, 170 against 27 and 9.
        k.p.BestWeapon();
        Assert.Equal("rpg", Save.D.weapon);
    }

    // The assist pulls a melee aim onto a shark within 9 m and 50 degrees of the view, and leaves it alone outside.
    [Theory]
    [InlineData(40, 6, true)]
    [InlineData(55, 6, false)]
    [InlineData(20, 10.5f, false)]
    public void Aim_assist_pulls_onto_a_shark_in_its_cone(float deg, float dist, bool pulled)
    {
        var k = new SharkKit();
        k.ChestAt(SharkKit.SEA);
        float a = deg * Mathx.Deg;
        // The angle is measured from +Z, the straight view: 40 degrees at 6 m puts the shark about
        // 3.86 m to the side and 4.60 m ahead.
        var s = k.One(at: k.p.Chest + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * dist);
        var d = k.p.AimDir();
        var straight = Vector3.UnitZ;
        // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
        // prevents that.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(d, straight), -1, 1)) * Mathx.Rad;
        // The pull is partial: for a shark 40 degrees off, the aim must turn 28 to 32 degrees, not
        // all the way.
        if (pulled) Assert.InRange(off, 0.7f * deg, 0.8f * deg);
        else Assert.True(off < 0.01f, "aim turned " + off);
    }

    [Fact]
    public void A_swap_mid_swing_keeps_the_blow_of_the_weapon_that_started_it()
    {
        var k = new SharkKit();
        // Without this the later Equip would be ignored, and the test would pass with no swap
        // made.
        Save.D.rpg = true;
        k.ChestAt(SharkKit.SEA);
        var s = k.One(at: k.p.Chest + new Vector3(0, 0.1f, 1.4f));
        k.p.Equip("fist");
        k.p.Attack();
        k.p.Swing(0.05f);
        k.p.Equip("rpg");
        // Now 0.15 s into the swing, past the fist's hit moment of 0.12, so the blow lands with
        // the rpg in hand and must still cost 9.
        k.p.Swing(0.1f);
        Assert.Equal(s.maxHp - 9, s.hp);
    }

    [Fact]
    public void A_fist_strikes_a_shark_once_at_its_hit_moment()
    {
        var k = new SharkKit();
        k.ChestAt(SharkKit.SEA);
        var s = k.One(at: k.p.Chest + new Vector3(0, 0.1f, 1.6f));
        k.p.Equip("fist");
        k.p.Attack();
        // Short of the 0.12 s hit moment, so no damage is due yet.
        k.p.Swing(0.1f);
        Assert.Equal(s.maxHp, s.hp);
        // The first step reaches 0.13 s and lands the blow; the other nine, up to 0.4 s, must not
        // land it again.
        for (int i = 0; i < 10; i++) k.p.Swing(0.03f);
        Assert.Equal(s.maxHp - 9, s.hp);
        Assert.True(k.p.swingT < 0);
    }

    [Fact]
    public void A_faint_or_a_teleport_drops_a_blow_in_flight()
    {
        var k = new SharkKit();
        k.ChestAt(SharkKit.SEA);
        var s = k.One(at: k.p.Chest + new Vector3(0, 0.1f, 1.2f));
        k.p.Equip("fist");
        k.p.Attack();
        k.p.Swing(0.05f);
        // The faint falls between 0.05 s and 0.15 s, just before the blow would have landed at
        // 0.12.
        k.p.Faint();
        k.p.Swing(0.1f);
        Assert.Equal(s.maxHp, s.hp);

        k.p.hp = 100;
        k.ChestAt(SharkKit.SEA);
        // Only 0.15 s of the fist's 0.42 s cooldown has been stepped; a refused attack would leave
        // the shark unhurt and prove nothing.
        k.p.cdT = 0;
        k.p.Attack();
        k.p.Swing(0.05f);
        // The same spot again keeps the shark within reach, so only the move itself can cancel the
        // blow.
        k.ChestAt(SharkKit.SEA);
        k.p.Swing(0.1f);
        Assert.Equal(s.maxHp, s.hp);
    }
}

/// The held weapon models: which parts show for each weapon, and which burn.
[Collection("global state")]
public sealed class WeaponModelTests : IDisposable
{
    public void Dispose() => SharkKit.Dispose();

    [Theory]
    [InlineData("fist", false, false, false, false, false, false)]
    [InlineData("spear_wood", true, true, false, false, false, false)]
    [InlineData("spear_teeth", true, false, true, false, false, true)]
    [InlineData("sword_fire", false, false, false, true, false, true)]
    [InlineData("rpg", false, false, false, false, true, false)]
    public void Each_weapon_shows_its_own_model_and_only_the_lit_blades_burn(string w, bool spear, bool head, bool teeth, bool sword, bool rpg, bool burns)
    {
        var k = new SharkKit();
        Save.D.ups.Add(w);
        Save.D.rpg = true;
        k.p.Equip(w);
        k.k.Frame();
        var av = k.p.av;
        Assert.True(av.wRoot.ActiveSelf);
        Assert.Equal(spear, av.wSpear.ActiveSelf);
        // The head and teeth count only while the spear shows, since their own flags may stay on
        // under a hidden spear.
        Assert.Equal(head, av.wHead.ActiveSelf && spear);
        Assert.Equal(teeth, av.wTeethT.ActiveSelf && spear);
        Assert.Equal(sword, av.wSword.ActiveSelf);
        Assert.Equal(rpg, av.wRpg.ActiveSelf);
        Assert.Equal(burns, av.wFire.TrueForAll(ps => ps.isPlaying));
        // Only the sword's blade glows with its flame.
        Assert.Equal(w == "sword_fire", av.mBlade.GetColor("_Emit").X > 0);
        av.wLit = false;
        k.k.Frame();
        Assert.False(av.wFire.Exists(ps => ps.isPlaying));
    }

    [Fact]
    public void The_code_built_bazooka_fires_from_its_muzzle_ahead_of_its_rear()
    {
        var k = new SharkKit();
        Save.D.rpg = true;
        k.p.Equip("rpg");
        k.k.Frame();
        var av = k.p.av;
        var axis = av.wRpg.Forward;
        // Projecting onto the weapon's forward axis gives signed distances from its origin, so the
        // muzzle is positive, the rear negative, and sideways offset is ignored.
        Assert.Equal(0.95f, Vector3.Dot(av.WMuzzle - av.wRpg.Position, axis), 3);
        Assert.Equal(-0.6f, Vector3.Dot(av.WRear - av.wRpg.Position, axis), 3);
    }
}

/// The oars in the hands and the stroke that drives them.
[Collection("global state")]
public sealed class OarTests : IDisposable
{
    public void Dispose() => SharkKit.Dispose();

    // Drive to 0.58 of a stroke with the blade dipping in and out over 0.07, then the recovery with the blade out.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.035f, 0.0105f, 0.5f)]
    [InlineData(0.29f, 0.5f, 1f)]
    [InlineData(0.58f, 1f, 0f)]
    [InlineData(0.79f, 0.5f, 0f)]
    [InlineData(3.29f, 0.5f, 1f)]
    public void The_stroke_pulls_with_the_blade_in_and_recovers_with_it_out(float ph, float k, float w)
    {
        // Whole strokes drop out, so 3.29 equals 0.29. The pull is eased: 0.035 is 0.06 of the
        // drive, yet gives 0.0105, as a smoothstep does. In recovery it runs back from 1, reaching
        // 0.5 at 0.79, midway between 0.58 and 1.
        Avatar.Row(ph, out float kk, out float ww);
        Assert.Equal(k, kk, 3);
        Assert.Equal(w, ww, 3);
    }

    [Fact]
    public void With_the_oars_in_the_hands_the_weapon_is_put_away()
    {
        var k = new SharkKit();
        // An avatar of its own: the player lets go of the oars whenever it is not seated in a boat.
        var av = new Node("rower", null, k.k.s).Add(new Avatar());
        av.Build(k.g);
        av.weapon = "spear_wood";
        av.oars = true;
        // The locks are world positions, offset from the avatar: the first on its +X side, the
        // second mirrored on -X.
        av.lockA = av.Node.Position + new Vector3(0.82f, 0.62f, 0.05f);
        av.lockB = av.Node.Position + new Vector3(-0.82f, 0.62f, 0.05f);
        av.rowPh = 0.3f;
        k.k.Frame();
        Assert.True(av.OarsShown);
        Assert.True(av.oarT[1].ActiveSelf);
        Assert.False(av.wRoot.ActiveSelf);
        // Each oar reaches out past its own side's lock.
        Assert.True(Vector3.Dot(av.bladeT[0].Position - av.Node.Position, Vector3.UnitX) > 1);
        Assert.True(Vector3.Dot(av.bladeT[1].Position - av.Node.Position, Vector3.UnitX) < -1);
        av.oars = false;
        // The weapon id was never cleared, so one frame without oars brings the spear back.
        k.k.Frame();
        Assert.False(av.OarsShown);
        Assert.True(av.wRoot.ActiveSelf);
    }
}
