/*
 * Checks what the player can pick up or use: the choice of the use target, air vents, pickups and
 * chests. Most tests build a HarvestKit, put the player's chest at a point with ChestAt, run
 * frames, and compare the resources in Save.D or the state of the item. Times and distances are
 * tested just inside and just outside their limits. Save.D, Ctl and Time are static, so Dispose
 * resets them after each test.
 */
using System.Numerics;
using Tideholm.Engine;
using St = Tideholm.Player.St;

namespace Tideholm.Tests.Harvest;

/// Pickups, the use target, vents and chests.
[Collection("global state")]
public sealed class ItemsTests : IDisposable
{
    // Out at sea, where the floor is some 34 m down: nothing lands on it during a test.
    static readonly Vector3 AT = new(0, 2, -420);

    public void Dispose() => HarvestKit.Dispose();

    [Fact]
    public void The_nearest_usable_in_range_is_the_target_and_the_first_registered_wins_a_tie()
    {
        var h = new HarvestKit();
        // Whatever the kit registered is removed, so that only the spots made here compete.
        h.items.usables.Clear();
        h.ChestAt(AT);
        var a = Spot.At(h.s, AT + new Vector3(1, 0, 0));
        var b = Spot.At(h.s, AT + new Vector3(-1, 0, 0));
        // This spot is registered last but is only 0.5 m away, so it shows that distance comes
        // before order. The other two tie at 1 m.
        var c = Spot.At(h.s, AT + new Vector3(0, 0, 0.5f));
        h.items.usables.AddRange(new Usable[] { a, b, c });
        Assert.Same(c, h.items.Best(h.p));
        // The candidates are now ruled out one by one in three ways: can is false, the node is
        // inactive, the component is disabled. With none left, Best gives null.
        c.can = false;
        Assert.Same(a, h.items.Best(h.p));
        a.Node.SetActive(false);
        Assert.Same(b, h.items.Best(h.p));
        b.Enabled = false;
        Assert.Null(h.items.Best(h.p));
    }

    [Theory]
    [InlineData(2.68f, true)]   // radius² + 1.5: a 2.4 m usable reaches about 2.69 m
    [InlineData(2.70f, false)]
    public void The_use_range_is_compared_squared_with_a_margin(float d, bool inRange)
    {
        var h = new HarvestKit();
        h.items.usables.Clear();
        h.ChestAt(AT);
        // The limit is 2.4² + 1.5 = 7.26. 2.68² is 7.18 and passes, 2.70² is 7.29 and does not.
        var u = Spot.At(h.s, AT + new Vector3(d, 0, 0));
        h.items.usables.Add(u);
        Assert.Equal(inRange, h.items.Best(h.p) == u);
    }

    [Fact]
    public void A_use_press_after_the_target_went_out_of_range_does_nothing()
    {
        var h = new HarvestKit();
        h.items.usables.Clear();
        var u = Spot.At(h.s, AT + new Vector3(1, 0, 0));
        h.items.usables.Add(u);
        h.ChestAt(AT);
        // The target is set by hand, as an earlier frame would have left it. The next frame must
        // look at the range again before it acts on the press.
        h.p.target = u;
        // The player was carried off (a faint, a teleport) before the press landed.
        h.ChestAt(AT + new Vector3(30, 0, 0));
        Ctl.botUse = true;
        h.Frame();
        Assert.Equal(0, u.used);
        Assert.Null(h.p.target);
    }

    [Theory]
    [InlineData(St.Ground, true)]
    [InlineData(St.Swim, true)]
    [InlineData(St.Dive, true)]   // sunken chests and clams are used while diving
    [InlineData(St.Dead, false)]  // a fainted player has nothing to use, however near
    public void The_use_target_is_kept_in_every_state_but_fainted(St st, bool hasTarget)
    {
        var h = new HarvestKit();
        h.items.usables.Clear();
        h.p.cc.Enabled = false;
        // The word chest means the player's own chest here, the point ChestAt places, not a loot
        // chest. For swimming and diving it goes 6 m down to Y = -4, under water.
        var chest = st == St.Swim || st == St.Dive ? AT - new Vector3(0, 6, 0) : AT;
        var u = Spot.At(h.s, chest + new Vector3(1, 0, 0));
        h.items.usables.Add(u);
        h.ChestAt(chest, st);
        h.p.noFaint = true;
        h.Frame();
        Assert.Equal(hasTarget, h.p.target == u);
    }

    [Theory]
    [InlineData(0, 1.1f, 0, true)]
    [InlineData(0, -0.9f, 0, true)]
    [InlineData(0, -1f, 0, false)]    // the column starts 1 m under the air point, open
    [InlineData(0, 5.9f, 0, true)]
    [InlineData(0, 6f, 0, false)]
    [InlineData(2.39f, 0, 0, true)]
    [InlineData(2.41f, 0, 0, false)]
    public void A_vent_refills_air_in_its_column(float dx, float dy, float dz, bool near)
    {
        var h = new HarvestKit();
        var v = new Vector3(10, -20, 10);
        // The vent joins the others in the list, so the rows that expect false hold only while no
        // other vent reaches this spot. The column ends below 6 m, and its radius lies between
        // 2.39 and 2.41 m.
        h.items.vents.Add(v);
        Assert.Equal(near, h.items.NearVent(v + new Vector3(dx, dy, dz)));
    }

    [Theory]
    [InlineData(false, 1.85f, true)]
    [InlineData(false, 1.95f, false)]
    [InlineData(true, 2.25f, true)]
    [InlineData(true, 2.35f, false)]
    public void Pickups_are_collected_from_farther_in_the_water(bool swimming, float d, bool taken)
    {
        var h = new HarvestKit();
        // A swimmer's chest is in the sea, a walker's above it.
        var chest = swimming ? AT - new Vector3(0, 2.5f, 0) : AT;
        // The fourth argument makes the pickup temporary, so it leaves the list when taken. The
        // null velocity means it was not launched and can be taken in the first frame.
        var k = h.items.Add("iron", 1, chest + new Vector3(d, -0.02f, 0), true, null);
        h.ChestAt(chest, swimming ? St.Swim : St.Ground);
        h.p.cc.Enabled = false;
        // Counted before the frame, so that the check is on the gain of exactly one.
        int n0 = Save.D.iron;
        h.Frame();
        Assert.Equal(taken, Save.D.iron == n0 + 1);
        Assert.Equal(taken, !h.items.pickups.Contains(k));
    }

    [Fact]
    public void A_launched_pickup_cannot_be_taken_in_its_first_0_45_s_even_at_the_player()
    {
        var h = new HarvestKit();
        h.p.cc.Enabled = false;
        h.ChestAt(AT);
        // Having any velocity marks the pickup as launched. This one is tiny, so the delay and not
        // the distance keeps it from the player: nothing at 0.4 s, taken by 0.5 s.
        h.items.Add("wood", 1, AT, true, new Vector3(0, 0.001f, 0));
        h.Run(0.4f);
        Assert.Equal(0, Save.D.wood);
        h.Run(0.1f);
        Assert.Equal(1, Save.D.wood);
    }

    [Fact]
    public void Pickups_wait_while_the_game_is_not_in_play()
    {
        var h = new HarvestKit(G.Mode.Bench);
        h.p.cc.Enabled = false;
        h.ChestAt(AT);
        h.items.Add("wood", 1, AT, true, null);
        // The clock is made to run, so that only the mode can be what holds the pickup back.
        Time.timeScale = 1;
        h.Run(0.2f);
        Assert.Equal(0, Save.D.wood);
        h.g.mode = G.Mode.Play;
        h.Frame();
        Assert.Equal(1, Save.D.wood);
    }

    [Fact]
    public void A_fixed_pickup_comes_back_after_its_time_only_once_the_player_is_away()
    {
        var h = new HarvestKit();
        h.p.cc.Enabled = false;
        h.ChestAt(AT);
        // A fixed pickup stays in the list when taken: alive turns false and back counts down to
        // its return.
        var k = h.items.Add("crystal", 1, AT, false, null);
        h.Frame();
        Assert.False(k.alive);
        Assert.Equal(Items.BACK_CRYSTAL, k.back, 1);
        h.Run(250);
        Assert.False(k.alive);                       // time is up but the player stands on it
        // 29 m is still too near and 31 m is far enough, so the limit lies between them. Without
        // it the crystal would appear before the player's eyes.
        h.ChestAt(AT + new Vector3(29, 0, 0));
        h.Frame();
        Assert.False(k.alive);
        h.ChestAt(AT + new Vector3(31, 0, 0));
        h.Frame();
        Assert.True(k.alive);
        Assert.True(k.t.ActiveSelf);
        // It returns to its home point, wherever it was when it was taken.
        Assert.Equal(k.home, k.t.Position);
    }

    [Fact]
    public void A_temporary_pickup_vanishes_after_three_minutes()
    {
        var h = new HarvestKit();
        // At 100 m the player cannot collect it, so only its age can remove it. The two runs end
        // at 179 s and 181 s, on either side of the limit.
        h.ChestAt(AT + new Vector3(100, 0, 0));
        h.p.cc.Enabled = false;
        var k = h.items.Add("iron", 1, AT, true, null);
        h.Run(179);
        Assert.Contains(k, h.items.pickups);
        h.Run(2);
        Assert.DoesNotContain(k, h.items.pickups);
        Assert.True(k.t.Destroyed);
    }

    [Fact]
    public void A_log_knocked_into_the_sea_floats_where_it_first_is_under_water_and_a_tooth_sinks_to_the_floor()
    {
        var h = new HarvestKit();
        h.ChestAt(AT + new Vector3(100, 0, 0));
        h.p.cc.Enabled = false;
        var log = h.items.Add("wood", 1, AT + new Vector3(0, 1, 0), true, new Vector3(2, 1, 0));
        h.items.DropTeeth(AT, 1);
        // DropTeeth returns nothing used here, so the tooth is taken as the last entry, before
        // anything else is added.
        var tooth = h.items.pickups[^1];
        // A minute is enough to sink some 34 m and is well under the three minutes after which
        // temporary pickups vanish.
        h.Run(60);
        Assert.Equal(Vector3.Zero, log.vel);
        Assert.InRange(log.t.Position.Y, -0.6f, 0);
        var tp = tooth.t.Position;
        // The tooth rests 0.2 m above the floor height at the place where it ended, which need not
        // be where it was dropped.
        Assert.Equal(Geo.H(tp.X, tp.Z) + 0.2f, tp.Y, 2);
    }

    [Fact]
    public void Chest_loot_stays_within_its_ranges_and_gives_the_crystal_about_half_the_time()
    {
        // The fixed seed makes the run repeatable. Both kinds of chest draw from the same
        // generator, so another draw added in Loot shifts all later results.
        var r = new Random(5);
        int crystals = 0;
        for (int i = 0; i < 2000; i++)
        {
            var land = Chest.Loot(false, r);
            Assert.Equal("wood", land[0].res);
            Assert.InRange(land[0].n, 2, 4);
            Assert.InRange(land[1].n, 1, 2);
            if (land.Count == 3) crystals++;
            var sea = Chest.Loot(true, r);
            Assert.Equal(new[] { "iron", "crystal" }, sea.Select(l => l.res));
            Assert.InRange(sea[0].n, 2, 3);
            Assert.InRange(sea[1].n, 1, 2);
        }
        // Of 2000 even chances about 1000 come up, with a standard deviation near 22, so the
        // allowed 100 either way is more than four deviations.
        Assert.InRange(crystals, 900, 1100);
    }

    [Fact]
    public void Both_ends_of_the_chest_ranges_come_up()
    {
        var r = new Random(9);
        var wood = new HashSet<int>();
        // Random.Next leaves out its upper bound, so a range written one too short would never
        // give 4. The range check alone would not notice that.
        for (int i = 0; i < 500; i++) wood.Add(Chest.Loot(false, r)[0].n);
        Assert.Equal(new[] { 2, 3, 4 }, wood.OrderBy(x => x));
    }

    [Fact]
    public void A_wooden_chest_gives_once_then_fills_again_after_300_s_with_the_player_40_m_away()
    {
        var h = new HarvestKit();
        h.p.cc.Enabled = false;
        var node = Props.Make("chest_wood", null, AT, 0, 1, 0);
        var c = node.Add(new Chest());
        c.Setup(h.g, "c0", false, false);
        h.ChestAt(AT + new Vector3(1.5f, 0, 0));
        int sum0 = Save.D.wood + Save.D.iron + Save.D.crystal;
        c.Use(h.p);
        int sum1 = Save.D.wood + Save.D.iron + Save.D.crystal;
        // The least is 2 wood and 1 of the second resource, 3 in all. The most is 4 and 2 with a
        // crystal on top, which makes 7.
        Assert.InRange(sum1 - sum0, 3, 7);
        Assert.False(c.CanUse(h.p));
        // Use must itself refuse an open chest, since a caller may not have asked CanUse first.
        c.Use(h.p);
        Assert.Equal(sum1, Save.D.wood + Save.D.iron + Save.D.crystal);
        h.Run(301);
        // The 300 s are over, but the player still stands 1.5 m away, so the chest stays open
        // until the move to 41 m.
        Assert.True(c.IsOpen);
        h.ChestAt(AT + new Vector3(41, 0, 0));
        h.Frame();
        Assert.False(c.IsOpen);
        Assert.True(c.CanUse(h.p));
    }

    [Theory]
    [InlineData("chest_wood")]
    [InlineData("chest_gold")]
    public void An_opened_lid_rises_above_the_chest_instead_of_hanging_down_its_back(string model)
    {
        var h = new HarvestKit();
        var node = Props.Make(model, null, AT, 30, 1, 0);
        var c = node.Add(new Chest());
        c.Setup(h.g, "c0", model == "chest_gold", false);
        // Measured before the chest is used, as the height the open lid has to beat. A lid turned
        // the wrong way about its hinge would end lower.
        float shut = Things.Bounds(c.lid).Center.Y;
        h.ChestAt(AT + new Vector3(1.5f, 0, 0));
        c.Use(h.p);
        h.Run(0.6f);
        Assert.Equal(1, c.open, 3);
        Assert.True(Things.Bounds(c.lid).Center.Y > shut + 0.1f, "lid at " + Things.Bounds(c.lid).Center.Y + ", shut " + shut);
    }

    [Fact]
    public void The_golden_chest_is_found_once_is_remembered_and_a_reset_closes_it_again()
    {
        var h = new HarvestKit();
        var gold = h.items.gold;
        Assert.True(gold.CanUse(h.p));
        gold.Use(h.p);
        Assert.Contains("gold", Save.D.opened);
        Assert.False(gold.CanUse(h.p));
        gold.Use(h.p);
        // Using it again must not add the id to the record a second time.
        Assert.Single(Save.D.opened, o => o == "gold");
        // 400 s is longer than a wooden chest needs to fill again, yet the golden one stays open
        // until Reset.
        h.Run(400);
        Assert.True(gold.IsOpen);
        gold.Reset();
        Assert.True(gold.CanUse(h.p));

        // A new start with the find in the record: the chest is open from the first frame.
        var again = new HarvestKit();
        // The id has to be in the record before Setup, because Setup decides from it whether the
        // chest starts open. No frame is run in between.
        Save.D.opened.Add("gold");
        var c = Props.Make("chest_gold", null, AT, 0, 1, 0).Add(new Chest());
        c.Setup(again.g, "gold", true, true);
        Assert.True(c.IsOpen);
    }
}
