/*
 * Checks how harvestable objects take damage, drop their loot, disappear and come back. Pure rules
 * such as Palm.BlowDir or Clam.ShutAt are called directly; the other tests build a HarvestKit,
 * place one kind of object, strike or use it and run frames. Regrowth is tested in two steps:
 * first the time runs out with the player near, then the player is moved away for one more frame.
 * Tests that need certain drops replace Things.rnd after building the kit, because its constructor
 * seeds that static source.
 */
using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;
using St = Tideholm.Player.St;

namespace Tideholm.Tests.Harvest;

using World = Tideholm.World;

/// A source whose every draw is the same value: chances either always or never come up.
sealed class Fixed : Random
{
    /// <summary>
    /// Has to lie in the range 0 to below 1 that Random promises. With 0.99 the uncertain drops
    /// tested here fail, with 0 they come up.
    /// </summary>
    readonly double v;
    public Fixed(double v) { this.v = v; }
    public override double NextDouble() => v;
    /// <summary>
    /// Random bases inherited draws such as Next(int) on Sample, so overriding NextDouble alone
    /// would leave those unfixed.
    /// </summary>
    protected override double Sample() => v;
}

/// Palms, crates and barrels, crystal nodes, clams, coconuts and debris.
[Collection("global state")]
public sealed class HarvestablesTests : IDisposable
{
    // Level jungle ground, well inland.
    static readonly Vector3 LAND = Geo.Ground(60, -40);
    /// <summary>
    /// The height is 2, so tests that subtract 10 or 20 work at -8 and -18.
    /// </summary>
    static readonly Vector3 SEA = new(0, 2, -420);

    /// <summary>
    /// xunit calls this after every case, which clears the static state before the next one.
    /// </summary>
    public void Dispose() => HarvestKit.Dispose();

    /// <summary>
    /// The kit's island has no spots and so no palms of its own; the palm is added to the manager's
    /// list by hand.
    /// </summary>
    static Palm MakePalm(HarvestKit h, Vector3 at, string name = "palm_b")
    {
        var o = Props.Make(name, null, at, 0, 1, 0, World.L_MID);
        var p = o.Add(new Palm());
        p.Setup(h.g, h.things);
        h.things.palms.Add(p);
        return p;
    }

    [Theory]
    [InlineData("fist", 34 - 9 * 0.85f)]
    [InlineData("spear_wood", 34 - 9)]
    public void A_fist_takes_85_percent_of_its_blow_from_a_palm(string weapon, float left)
    {
        var h = new HarvestKit();
        var p = MakePalm(h, LAND);
        p.OnHit(9, Vector3.UnitZ, weapon, p.HitCenter, false);
        // A palm starts with 34: a fist leaves 34 - 7.65 = 26.35, the spear 34 - 9 = 25.
        Assert.Equal(left, p.hp, 3);
        Assert.Equal(Palm.STANDING, p.state);
    }

    [Theory]
    [InlineData(1, 0, 0, 1, 0, 0)]
    [InlineData(3, -4, 4, 0.6f, 0, 0.8f)]
    [InlineData(0.05f, -1, 0.05f, 0, 0, 1)]   // from straight above: the palm's own forward
    public void A_palm_falls_along_the_level_part_of_the_blow(float x, float y, float z, float fx, float fy, float fz)
    {
        // The vertical part is dropped and the rest brought to length 1: (3, -4, 4) becomes (3, 0,
        // 4), of length 5, then (0.6, 0, 0.8). In the last row only about 0.07 is left, too little
        // for a direction, so the palm's forward is used, +Z for the identity.
        var d = Palm.BlowDir(new Vector3(x, y, z), Quaternion.Identity);
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), d) < 1e-4f, d.ToString());
    }

    [Theory]
    [InlineData(6, 30, 0.4f, 5, true)]     // the crown touches
    [InlineData(6, 30, 0.6f, 0.3f, true)]  // the trunk's middle touches
    [InlineData(6, 30, 0.6f, 0.4f, false)]
    [InlineData(6, 96, 5, 5, true)]        // past 95 degrees, whatever the ground
    [InlineData(-3, 96, 0, 0, false)]      // on the way back up from a bounce nothing counts
    public void A_falling_palm_meets_the_ground_only_while_it_tips_further(float fallV, float fallA, float crownUp, float midUp, bool touch)
    {
        // Crown and middle are set relative to the ground height here, so the rows state
        // clearances. The crown has a wider margin than the trunk: 0.4 counts as touching for the
        // crown but not for the middle.
        float gh = Geo.H(LAND.X, LAND.Z);
        var crown = new Vector3(LAND.X, gh + crownUp, LAND.Z);
        var mid = new Vector3(LAND.X, gh + midUp, LAND.Z);
        Assert.Equal(touch, Palm.Touches(fallV, fallA, crown, mid));
    }

    [Fact]
    public void A_felled_palm_drops_its_logs_vanishes_and_grows_back_only_with_the_player_away()
    {
        var h = new HarvestKit();
        h.p.cc.Enabled = false;
        h.ChestAt(LAND + new Vector3(-3, 1.5f, 0));
        var p = MakePalm(h, LAND);
        // Each blow takes 7.65, so four leave 3.4 and the fifth fells the palm.
        for (int i = 0; i < 5; i++) p.OnHit(9, Vector3.UnitX, "fist", p.HitCenter, false);
        Assert.Equal(Palm.FALLING, p.state);
        Assert.False(p.CanHit);
        Assert.Equal(1, h.things.chopped);
        // A blow during the fall must not count as a second felling.
        p.OnHit(100, Vector3.UnitX, "fist", p.HitCenter, false);
        Assert.Equal(1, h.things.chopped);
        Assert.True(p.stump.ActiveSelf);

        Assert.True(h.k.RunUntil(() => p.state == Palm.GONE, 12));
        int logs = h.items.pickups.Count(k => k.temp && k.res == "wood");
        Assert.Equal(p.height > Palm.TALL ? 3 : 2, logs);
        Assert.DoesNotContain(p, Hittable.All);
        Assert.False(p.Node.ActiveSelf);

        // The regrow time alone is not enough while the player stands 3 m away; moved to 61 m, the
        // next frame brings the palm back.
        h.Run(Palm.REGROW + 1);
        Assert.Equal(Palm.GONE, p.state);               // the player is still by it
        h.ChestAt(LAND + new Vector3(61, 1.5f, 0));
        h.Frame();
        Assert.True(p.Standing);
        // The palm left the hit registry when it vanished, so it is registered again at the end of
        // the list.
        Assert.Same(p, Hittable.All[^1]);
        Assert.Equal(2, p.coconutsLeft);
        Assert.False(p.stump.ActiveSelf);
        h.Run(1.3f);
        Assert.Equal(1, p.growK);
        Assert.Equal(p.baseS, p.Node.LocalScale);
    }

    [Fact]
    public void A_blast_starts_the_fall_six_times_faster_and_always_frees_a_coconut()
    {
        var h = new HarvestKit();
        var p = MakePalm(h, LAND);
        // With 0.99 the first, ordinary blow frees no coconut, so the one freed later must come
        // from the blast and not from chance.
        Things.rnd = new Fixed(0.99);
        p.OnHit(10, Vector3.UnitX, "fist", p.HitCenter, false);
        Assert.Equal(2, p.coconutsLeft);
        p.OnHit(100, Vector3.UnitX, "rpg", p.HitCenter, true);
        // One knocked loose by the blast, the other dropped by the fall.
        Assert.Equal(0, p.coconutsLeft);
        Assert.Equal(2, h.things.coconuts.Count);
        Assert.Equal(50, p.fallV, 3);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(8, false)]
    public void A_falling_palm_hurts_a_player_by_its_middle_once(float off, bool hurt)
    {
        var h = new HarvestKit();
        Island.Patch(h.s, LAND, 16);
        var p = MakePalm(h, LAND);
        // The palm falls along the blow, +X, so this point lies under the trunk's middle. An
        // offset of 0 puts the player there, 8 puts it well to the side.
        var mid = LAND + Vector3.UnitX * (0.55f * p.height);
        h.k.Stand(Geo.Ground(mid.X, mid.Z + off) + new Vector3(0, 0.3f, 0));
        for (int i = 0; i < 5 && p.Standing; i++) p.OnHit(9, Vector3.UnitX, "fist", p.HitCenter, false);
        Assert.True(h.k.RunUntil(() => p.state == Palm.FELLED, 8));
        // The loss is exactly 10, although the trunk may stay in contact for several frames.
        Assert.Equal(hurt ? 90 : 100, h.p.hp, 1);
    }

    [Theory]
    [InlineData(40, 12)]
    [InlineData(20, 7)]
    [InlineData(1, 3)]
    public void A_blow_pushes_a_crate_with_a_strength_between_3_and_12(float dmg, float strength)
    {
        // The direction has length 2, yet the push along X does not double, so only its heading
        // counts. The middle row lies inside the limits, the others at the ends; the upward part
        // is the same for every blow.
        var j = Breakable.Impulse(dmg, new Vector3(2, 0, 0), 18);
        Assert.Equal(strength * 18 * 0.25f, j.X, 3);
        Assert.Equal(2.5f * 18 * 0.25f, j.Y, 3);
    }

    [Theory]
    [InlineData("crate", false, "wood", 1.0, "iron", 0.65, "crystal", 0.2)]
    [InlineData("barrel", false, "wood", 1.0, "iron", 0.45, "crystal", 0.0)]
    [InlineData("crate", true, "wood", 0.0, "iron", 1.0, "crystal", 0.6)]
    public void Loot_tables_give_their_shares(string kind, bool deep, string a, double pa, string b, double pb, string c, double pc)
    {
        var r = new Random(3);
        // With 4000 draws the spread of a share is at most about 0.008, so a tolerance of 0.03 is
        // ample, and the fixed seed makes the result repeat.
        const int N = 4000;
        var got = new Dictionary<string, int> { [a] = 0, [b] = 0, [c] = 0 };
        for (int i = 0; i < N; i++)
            foreach (var (res, n) in Breakable.Loot(kind, deep, r))
            {
                // A resource missing from the row has no key and throws here, so unexpected loot
                // fails the test.
                got[res]++;
                // Wood comes in twos, and so does iron from deep crates; other amounts are left
                // unchecked.
                if (res != "crystal" && (res == "wood" || deep)) Assert.Equal(2, n);
            }
        Assert.InRange(got[a] / (double)N, pa - 0.03, pa + 0.03);
        Assert.InRange(got[b] / (double)N, pb - 0.03, pb + 0.03);
        Assert.InRange(got[c] / (double)N, pc - 0.03, pc + 0.03);
    }

    [Fact]
    public void A_sunken_crate_never_moves_gives_two_iron_and_comes_back_with_the_player_away()
    {
        var h = new HarvestKit();
        h.p.cc.Enabled = false;
        var at = SEA - new Vector3(0, 20, 0);
        // A swimmer, not a diver: over these minutes a diver would drown and wake at the dock.
        h.ChestAt(at + new Vector3(2, 0, 0), St.Swim);
        var b = Breakable.Make(h.g, h.things.root, "crate", at, true);
        h.things.breakables.Add(b);
        h.s.Physics.Prepare();
        // The certain iron still drops at 0.99, while the 0.6 chance of a crystal fails.
        Things.rnd = new Fixed(0.99);
        while (!b.Broken) b.OnHit(9, Vector3.UnitX, "fist", b.HitCenter, false);
        Assert.Equal(at, b.Node.Position);
        Assert.Equal(2, h.items.pickups.Count(k => k.res == "iron"));
        Assert.Equal(0, h.items.pickups.Count(k => k.res == "crystal"));
        Assert.Equal(1, h.things.smashed);
        Assert.Equal(6, h.things.bits.Count);
        Assert.False(b.CanHit);

        // The waiting time is over, but the player is only 2 m away, so the crate stays broken
        // until the move to 51 m.
        h.Run(Breakable.BACK + 1);
        Assert.True(b.Broken);
        h.ChestAt(at + new Vector3(51, 0, 0), St.Swim);
        h.Frame();
        Assert.True(b.CanHit);
        Assert.Equal(b.maxHp, b.hp);
        Assert.True(b.rb.isKinematic);
    }

    [Fact]
    public void A_crate_on_land_is_knocked_by_a_blow_and_put_back_home_when_it_is_lost()
    {
        var h = new HarvestKit();
        Island.Patch(h.s, LAND, 8);
        var b = Breakable.Make(h.g, h.things.root, "crate", LAND + new Vector3(0, 0.05f, 0), false);
        // Lets the crate settle on the patch first, so that the movement measured below comes from
        // the blow.
        h.Run(0.5f);
        var p0 = b.Node.Position;
        b.OnHit(9, Vector3.UnitX, "fist", b.HitCenter, false);
        h.Run(0.3f);
        Assert.True(b.Node.Position.X - p0.X > 0.05f, "not knocked: " + (b.Node.Position - p0));
        b.rb.Teleport(new Vector3(700, 0, 0), Quaternion.Identity);
        h.Frame();
        Assert.True(Vector3.Distance(b.home, b.Node.Position) < 0.5f);
        // Coming home does not repair the crate; the 9 points of the blow stay lost.
        Assert.Equal(b.maxHp - 9, b.hp);
    }

    [Theory]
    [InlineData("crystal_a", 2)]
    [InlineData("crystal_b", 3)]
    public void A_broken_crystal_node_throws_its_crystals_and_grows_back_with_the_player_away(string name, int crystals)
    {
        var h = new HarvestKit();
        h.p.cc.Enabled = false;
        h.ChestAt(SEA + new Vector3(3, 0, 0));
        var c = Props.Make(name, null, SEA, 0, 1, 0, World.L_MID).Add(new CrystalNode());
        c.Setup(h.g);
        Assert.True(c.radius >= 0.6f);
        // Keeps the blows from chipping off extra crystals, so the count is what the break itself
        // throws.
        Things.rnd = new Fixed(0.99);
        while (!c.Broken) c.OnHit(9, Vector3.UnitX, "fist", c.HitCenter, false);
        Assert.Equal(crystals, h.items.pickups.Count(k => k.res == "crystal"));
        Assert.Equal(1, h.things.mined);
        Assert.False(c.CanHit);
        h.Run(CrystalNode.BACK + 1);
        Assert.True(c.Broken);
        h.ChestAt(SEA + new Vector3(51, 0, 0));
        h.Frame();
        Assert.True(c.CanHit);
    }

    [Fact]
    public void A_crystal_chipped_by_a_blast_flies_no_faster_than_by_any_blow()
    {
        var h = new HarvestKit();
        var c = Props.Make("crystal_a", null, SEA, 0, 1, 0, World.L_MID).Add(new CrystalNode());
        c.Setup(h.g);
        Things.rnd = new Fixed(0);
        // A blast's direction is the way from its centre plus one up: here 6 m long.
        c.OnHit(5, new Vector3(6, 1, 0), "rpg", c.HitCenter, true);
        var k = h.items.pickups.Single();
        // The direction handed in is about 6.1 long; if its length fed into the speed, a crystal
        // would fly faster the farther the blast was.
        Assert.InRange(k.vel.Length(), 1, 5.01f);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0.075f, 0.5f)]
    [InlineData(0.15f, 1)]
    [InlineData(4.99f, 1)]
    [InlineData(5.75f, 0.5f)]
    [InlineData(6.5f, 0)]
    public void A_clam_snaps_shut_in_0_15_s_and_opens_from_5_s_over_1_5_s(float t, float shut)
    {
        // Rises from 0 to 1 over 0.15 s, holds until 5 s, then falls over 1.5 s: at 5.75 s half of
        // that has passed, so 0.5 is left. Negative time means fully open.
        Assert.Equal(shut, Clam.ShutAt(t), 3);
    }

    [Fact]
    public void A_clam_gives_its_pearl_once_and_grows_another_with_the_player_away()
    {
        var h = new HarvestKit();
        h.p.cc.Enabled = false;
        var at = SEA - new Vector3(0, 10, 0);
        var c = Props.Make("clam", null, at, 0, 1, 0).Add(new Clam());
        c.Setup(h.g);
        // Items.Best below finds the clam only among the registered usables.
        h.items.usables.Add(c);
        h.ChestAt(c.pearl.Position + new Vector3(1.5f, 0.5f, 0), St.Swim);
        Assert.Same(c, h.items.Best(h.p));
        c.Use(h.p);
        Assert.Equal(Clam.PEARL, Save.D.crystal);
        Assert.False(c.CanUse(h.p));
        Assert.False(c.pearl.ActiveSelf);
        // A second use without a pearl must leave the saved crystals as they were.
        c.Use(h.p);
        Assert.Equal(Clam.PEARL, Save.D.crystal);
        // 0.2 s is past the 0.15 s snap and far from reopening, so the clam is fully shut.
        h.Run(0.2f);
        Assert.Equal(1, c.shut, 3);
        h.Run(Clam.REGROW);
        Assert.False(c.HasPearl);
        h.ChestAt(at + new Vector3(31, 0, 0), St.Swim);
        h.Frame();
        Assert.True(c.HasPearl);
        Assert.True(c.pearl.ActiveSelf);
    }

    /// <summary>
    /// The limit is 99 and lies outside: 98.9 may eat, 99 may not. Diving forbids it even at 50.
    /// </summary>
    [Theory]
    [InlineData(98.9f, St.Ground, true)]
    [InlineData(99f, St.Ground, false)]
    [InlineData(50f, St.Swim, true)]
    [InlineData(50f, St.Dive, false)]
    public void A_coconut_can_be_eaten_only_by_a_hurt_player_who_is_not_diving(float hp, St st, bool can)
    {
        var h = new HarvestKit();
        var nut = h.things.SpawnCoconut(SEA, Vector3.Zero, true);
        h.p.hp = hp;
        h.p.st = st;
        Assert.Equal(can, nut.eat.CanUse(h.p));
    }

    [Theory]
    [InlineData(50, 85)]
    [InlineData(80, 100)]
    public void Eating_heals_35_up_to_100_and_the_coconut_is_gone(float hp, float after)
    {
        var h = new HarvestKit();
        var nut = h.things.SpawnCoconut(SEA, Vector3.Zero, true);
        h.p.hp = hp;
        var eat = nut.eat;
        eat.Use(h.p);
        // 50 + 35 = 85, while 80 + 35 = 115 is cut to 100.
        Assert.Equal(after, h.p.hp, 3);
        Assert.Equal(1, h.things.eaten);
        Assert.DoesNotContain(nut, h.things.coconuts);
        Assert.DoesNotContain(eat, h.items.usables);
        Assert.True(nut.Node.Destroyed);
        h.p.hp = 10;
        // The usable was kept from before, and using it once more after the coconut is gone must
        // not heal again.
        eat.Use(h.p);
        Assert.Equal(10, h.p.hp);
    }

    [Fact]
    public void Past_46_coconuts_the_one_farthest_from_the_player_goes_first()
    {
        var h = new HarvestKit();
        h.ChestAt(SEA);
        for (int i = 0; i < 46; i++) h.things.SpawnCoconut(SEA + new Vector3(i, 0, 0), Vector3.Zero, true);
        // The coconuts lie 0 to 45 m from the player along X, so the last one is the farthest; the
        // new one, 1 m away, takes its place.
        var far = h.things.coconuts[45];
        h.things.SpawnCoconut(SEA + new Vector3(0, 0, 1), Vector3.Zero, true);
        Assert.Equal(46, h.things.coconuts.Count);
        Assert.DoesNotContain(far, h.things.coconuts);
        Assert.DoesNotContain(far.eat, h.items.usables);
    }

    [Fact]
    public void A_coconut_that_drifts_past_the_edge_of_the_world_is_removed()
    {
        var h = new HarvestKit();
        var nut = h.things.SpawnCoconut(new Vector3(630, 1, 0), Vector3.Zero, true);
        h.Frame();
        Assert.Contains(nut, h.things.coconuts);
        nut.rb.Teleport(new Vector3(645, 1, 0), Quaternion.Identity);
        h.Frame();
        Assert.DoesNotContain(nut, h.things.coconuts);
    }

    [Fact]
    public void No_debris_for_no_pieces_and_a_full_pool_reuses_the_pieces_nearest_their_end()
    {
        var h = new HarvestKit();
        h.things.Debris("plank", SEA, Vector3.Zero, 0, 0.3f);
        Assert.Empty(h.things.bits);
        for (int i = 0; i < 70; i++)
        {
            h.things.Debris("plank", SEA, Vector3.Zero, 1, 0.3f);
            // Gives the pieces lives of 10 to 79 in order, so the first six are those nearest
            // their end.
            h.things.bits[^1].life = 10 + i;
        }
        var oldest = h.things.bits.Take(6).ToList();
        h.things.Debris("plank", SEA, Vector3.Zero, 6, 0.3f);
        Assert.Equal(70, h.things.bits.Count);
        // A renewed life lies between 4.5 and 6, below every life set above, so old values cannot
        // pass by accident.
        Assert.All(oldest, b => Assert.InRange(b.life, 4.5f, 6));
        // A kind the pool does not hold yet gets pieces of its own.
        h.things.Debris("shard", SEA, Vector3.Zero, 2, 0.3f);
        Assert.Equal(72, h.things.bits.Count);
        Assert.All(h.things.bits, b => Assert.Equal(World.L_DEBRIS, b.o.Layer));
    }
}
