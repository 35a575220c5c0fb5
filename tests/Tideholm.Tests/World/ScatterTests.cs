/*
 * Checks how props and spots are strewn over the island, from single rules up to the finished
 * layout. PlaceTests runs Place, Free and SpotSearches on a world without terrain and counts the
 * random numbers they use, because one extra draw would move everything placed after it.
 * ScatterTests and LayoutTests read the same finished island, LandmarkIsland.Shared: the first
 * checks limits, distances and merging, the second compares each list with a stored hash.
 * IslandLayout turns the world's lists into plain numbers for that. The shared island must only be
 * read, since both classes depend on its lists.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// Rules, Free and Place on a bare world (no terrain built: Geo answers every height).
[Collection("global state")]
public sealed class PlaceTests
{
    /// <summary>
    /// Sets by hand the two nodes the tests need: placed props become children of propRoot, and
    /// nothing here runs the island's builders. The generator starts unused, which is what Drawn
    /// counts from.
    /// </summary>
    static World Bare()
    {
        Log.Console = false;
        var scene = new Scene();
        var w = new Node("Game", null, scene).Add(new World());
        w.root = new Node("World", null, scene);
        w.propRoot = new Node("Props", w.root);
        return w;
    }

    /// How many numbers the world's generator has drawn, found by walking a twin of it.
    static int Drawn(World w)
    {
        // Takes one number from the world's own generator, so call this last in a test: a second
        // call would count that number too.
        double next = w.rnd.NextDouble();
        // Has to carry the island's seed. The world's generator repeats the library's sequence
        // exactly, so the doubles can be compared with ==; if next equals the twin's first number,
        // nothing had been drawn and the answer is 0.
        var twin = new Random(1234);
        for (int n = 0; n < 1_000_000; n++)
            if (twin.NextDouble() == next) return n;
        throw new InvalidOperationException("the generator is not the island's");
    }

    static readonly Vector3 O = Vector3.Zero;

    /// <summary>
    /// The first number is an index into World.RULES, so reordering that table breaks these rows.
    /// Most rows come in pairs around a bound: rule 3 refuses a height of 35 and accepts 35.1, and
    /// rule 0 refuses 1.1 and accepts 1.2. The crater's centre is at x 18, z 46, so z = 108 is
    /// exactly 62 m away and refused, while z = 109 is accepted.
    /// </summary>
    [Theory]
    // rule, x, z, h, up, accepted
    [InlineData(0, 100, 0, 1.1f, 0.9f, false)]
    [InlineData(0, 100, 0, 1.2f, 0.9f, true)]
    [InlineData(0, 100, 0, 34f, 0.9f, false)]
    [InlineData(0, 100, 0, 5f, 0.8f, false)]
    [InlineData(0, 18, 46 + 62, 5f, 0.9f, false)]   // exactly 62 m from the crater's centre
    [InlineData(0, 18, 46 + 63, 5f, 0.9f, true)]
    [InlineData(1, 0, 0, -2f, 0.9f, false)]
    [InlineData(1, 0, 0, -1.9f, 0.56f, true)]
    [InlineData(2, 168, 0, 0f, 0.2f, false)]         // just inside the coast (CoastS < 0.97)
    [InlineData(2, 200, 0, 0f, 0.2f, true)]
    [InlineData(2, 200, 0, 4f, 0.2f, false)]
    [InlineData(2, 200, 0, -6f, 0.2f, false)]
    [InlineData(3, 0, 0, 35f, 0.9f, false)]
    [InlineData(3, 0, 0, 35.1f, 0.56f, true)]
    [InlineData(4, 0, 0, 1.8f, 0.9f, false)]
    [InlineData(4, 0, 0, 39.9f, 0.76f, true)]
    [InlineData(5, 0, 0, 2.2f, 0.9f, false)]
    [InlineData(5, 0, 0, 37.9f, 0.79f, true)]
    [InlineData(5, 0, 0, 10f, 0.78f, false)]
    [InlineData(6, 0, 0, -1f, 0f, false)]
    [InlineData(6, 0, 0, 59.9f, 0f, true)]
    [InlineData(7, 0, 0, -1.6f, 0.9f, false)]
    [InlineData(7, 0, 0, -12.9f, 0.71f, true)]
    [InlineData(7, 0, 0, -5f, 0.7f, false)]
    [InlineData(8, 0, 0, -20f, 0f, false)]
    [InlineData(8, 0, 0, -1.6f, 0f, true)]
    [InlineData(9, 0, 0, -9f, 0f, false)]
    [InlineData(9, 0, 0, -32.9f, 0f, true)]
    [InlineData(10, 0, 0, 50f, 0f, true)]
    [InlineData(11, 0, 0, -4f, 1f, false)]
    [InlineData(11, 0, 0, -4.1f, 0f, true)]
    [InlineData(12, 0, 0, -4f, 0.9f, false)]
    [InlineData(12, 0, 0, -13.9f, 0.81f, true)]
    [InlineData(12, 0, 0, -8f, 0.8f, false)]
    public void Rules_accept_only_strictly_inside_their_bounds(int rule, float x, float z, float h, float up, bool ok)
    {
        Assert.Equal(ok, World.RULES[rule](x, z, h, up));
    }

    /// <summary>
    /// The disc has radius 4 and the pad is 1, so a point is free from 5 m on: (3, 4) is exactly 5
    /// m away and passes, (2.99, 4) is about 4.994 m away and does not.
    /// </summary>
    [Theory]
    [InlineData(3, 4, true)]       // exactly on radius + pad
    [InlineData(0, -5, true)]
    [InlineData(2.99f, 4, false)]
    [InlineData(0, 0, false)]
    [InlineData(6, 0, true)]
    public void Free_treats_the_disc_edge_as_free(float x, float z, bool free)
    {
        var w = Bare();
        // A disc is stored as x, z, radius and 0, so the vector's Y holds the ground's z and its Z
        // holds the radius.
        w.keepOut.Add(new Vector4(0, 0, 4, 0));
        Assert.Equal(free, w.Free(x, z, 1));
    }

    [Fact]
    public void Free_checks_every_disc()
    {
        var w = Bare();
        // With no discs at all, even a pad of 100 m is free.
        Assert.True(w.Free(0, 0, 100));
        w.keepOut.Add(new Vector4(50, 50, 1, 0));
        w.keepOut.Add(new Vector4(-10, 0, 2, 0));
        // One metre from the second disc's centre but far from the first, so a search that stopped
        // after the first disc would wrongly call it free.
        Assert.False(w.Free(-11, 0, 0));
        // Three metres from the second centre, beyond its radius of 2 plus the pad of 0.5.
        Assert.True(w.Free(-13, 0, 0.5f));
    }

    /// <summary>
    /// Place gives up after 30 tries for each prop asked for, so a rule that cannot hold does not
    /// loop for ever. Picking a point takes two draws, even when it is then refused: 2 × 30 × 7 =
    /// 420 draws for seven props.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_rule_that_never_holds_places_nothing_after_thirty_tries_of_two_draws(int count)
    {
        var w = Bare();
        int n = w.Place(new[] { "rock_a" }, count, 10, 50, O, (x, z, h, up) => false, 1, 1, 0, 0);
        Assert.Equal(0, n);
        Assert.Empty(w.propRoot.Children);
        Assert.Equal(2 * 30 * count, Drawn(w));
    }

    [Fact]
    public void A_point_in_a_keep_out_disc_ends_the_try_after_two_draws()
    {
        var w = Bare();
        // The disc covers the whole ring from 10 to 50 m, and the rule accepts everything, so only
        // Free can be what refuses the points.
        w.keepOut.Add(new Vector4(0, 0, 1000, 0));
        Assert.Equal(0, w.Place(new[] { "rock_a" }, 3, 10, 50, O, (x, z, h, up) => true, 1, 1, 0, 0));
        Assert.Equal(2 * 30 * 3, Drawn(w));
    }

    /// <summary>
    /// Two draws pick the point and two more follow once it is accepted. The smallest and largest
    /// scale are both 1 here, yet the count stays at four, so a fixed scale does not shift the
    /// numbers that later props get.
    /// </summary>
    [Fact]
    public void Each_placed_prop_draws_four_numbers()
    {
        var w = Bare();
        Assert.Equal(5, w.Place(new[] { "rock_a" }, 5, 10, 50, O, (x, z, h, up) => true, 1, 1, 0, 0));
        Assert.Equal(5 * 4, Drawn(w));
    }

    /// <summary>
    /// The centre lies off the origin and the scale varies, so a ring measured from the wrong point
    /// or a sink that ignored the scale would show.
    /// </summary>
    [Fact]
    public void Props_land_in_the_ring_sunk_by_scale_and_names_cycle_by_the_number_placed()
    {
        var w = Bare();
        var c = new Vector3(40, 0, -25);
        var got = new List<Node>();
        // Rejects about half the points, so names must not follow the attempts.
        World.Rule west = (x, z, h, up) => x < c.X;
        int n = w.Place(new[] { "a", "b", "c" }, 12, 5, 30, c, west, 0.5f, 2, 0, World.L_SMALL, 0.25f, 1, false, got);

        Assert.Equal(12, n);
        // The caller's list receives the props in the order they became children of propRoot.
        Assert.Equal(w.propRoot.Children, got);
        for (int i = 0; i < got.Count; i++)
        {
            var o = got[i];
            // The i-th prop placed takes name i modulo 3. Had the names followed the tries, the
            // refused eastern points would leave gaps in a, b, c.
            Assert.Equal("abc"[i % 3].ToString(), o.Name);
            var p = o.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z));
            // The ring is measured on the ground plane; the millimetre on either side allows for
            // float rounding.
            Assert.InRange(d, 4.999f, 30.001f);
            Assert.True(p.X < c.X);
            float s = o.LocalScale.X;
            Assert.InRange(s, 0.5f, 2f);
            // The sink grows with the prop: at scale 2 it stands 0.25 × 2 = 0.5 m below the ground
            // height, at scale 0.5 only 0.125 m.
            Assert.Equal(Geo.H(p.X, p.Z) - 0.25f * s, p.Y, 3);
            Assert.Equal(World.L_SMALL, o.Layer);
            Assert.True(Vector3.Distance(o.Up, Vector3.UnitY) < 1e-4f);
        }
    }

    /// <summary>
    /// With keep set, each placed prop adds a disc of its pad's radius, and the next one tests its
    /// own pad against it, so two props end up at least 3 + 3 = 6 m apart.
    /// </summary>
    [Fact]
    public void Kept_props_hold_their_pad_clear_of_each_other()
    {
        var w = Bare();
        var got = new List<Node>();
        int n = w.Place(new[] { "rock_a" }, 60, 0, 40, O, (x, z, h, up) => true, 1, 1, 0, 0, 0.1f, 3, true, got);
        // Compared with n and not with 60, since a crowded ring may run out of tries before all
        // are placed.
        Assert.Equal(n, w.keepOut.Count);
        for (int i = 0; i < got.Count; i++)
        {
            Assert.Equal(new Vector4(got[i].Position.X, got[i].Position.Z, 3, 0), w.keepOut[i]);
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(LandmarkIsland.Flat(got[i].Position), LandmarkIsland.Flat(got[j].Position)) >= 6 - 1e-3f);
        }
    }

    /// <summary>
    /// With the lists already full the searches must end before their first draw. The vents and
    /// shark homes are still added, which the count of 0 shows to need no random numbers; the homes
    /// lie on a circle of 270 m around the origin.
    /// </summary>
    [Fact]
    public void Spot_searches_stop_at_once_when_landmarks_filled_the_lists()
    {
        var w = Bare();
        for (int i = 0; i < World.LOGS_MAX; i++) w.logSpots.Add(Vector3.One);
        for (int i = 0; i < World.SCRAP_MAX; i++) w.scrapSpots.Add(Vector3.One);
        for (int i = 0; i < World.CHESTS_MAX; i++) w.chestSpots.Add(Vector3.One);
        for (int i = 0; i < World.CRATES_MAX; i++) w.crateSpots.Add(Vector3.One);
        // No dock was built on this bare world, so both of its ends are set by hand before the
        // searches run.
        w.dockLand = new Vector3(0, 0.9f, -160);
        w.dockEnd = new Vector3(0, 1.2f, -184);
        w.SpotSearches();
        Assert.Equal(0, Drawn(w));
        Assert.Equal(World.LOGS_MAX, w.logSpots.Count);
        Assert.Equal(World.SCRAP_MAX, w.scrapSpots.Count);
        Assert.Equal(World.CRATES_MAX, w.crateSpots.Count);
        Assert.Equal(2, w.ventSpots.Count);
        Assert.Equal(6, w.sharkHomes.Count);
        Assert.All(w.sharkHomes, h => Assert.Equal(270f, new Vector2(h.X, h.Z).Length(), 3));
    }

    /// <summary>
    /// Both cases return before the first draw. Without the check on names, picking one by a
    /// remainder of zero names would throw.
    /// </summary>
    [Fact]
    public void Place_without_names_or_rule_places_nothing_and_draws_nothing()
    {
        var w = Bare();
        Assert.Equal(0, w.Place(Array.Empty<string>(), 5, 0, 10, O, (x, z, h, up) => true, 1, 1, 0, 0));
        Assert.Equal(0, w.Place(new[] { "a" }, 5, 0, 10, O, null, 1, 1, 0, 0));
        Assert.Equal(0, Drawn(w));
    }
}

/// The scatter of the whole island, read from one shared build.
[Collection("global state")]
public sealed class ScatterTests
{
    /// <summary>
    /// xUnit makes a new instance per test, so the island comes from a static member instead of
    /// being built each time. LayoutTests hashes the same island: a test that added to one of its
    /// lists would make those hashes depend on the order of the tests.
    /// </summary>
    readonly LandmarkIsland isle = LandmarkIsland.Shared;
    World W => isle.world;

    /// <summary>
    /// The lower bounds matter as much as the limits: a search whose rule no longer matches the
    /// terrain would leave its list short or empty and still respect the maximum.
    /// </summary>
    [Fact]
    public void Lists_stay_within_their_limits()
    {
        Assert.InRange(W.palms.Count, 1, 240);
        Assert.InRange(W.cliffs.Count, 1, 14);
        Assert.InRange(W.bushes.Count, 1, 300);
        Assert.InRange(W.ferns.Count, 1, 320);
        Assert.InRange(W.clams.Count, 1, 16);
        Assert.InRange(W.gardens.Count, 1, World.GARDENS_MAX);
        Assert.InRange(W.logSpots.Count, 1, World.LOGS_MAX);
        Assert.InRange(W.scrapSpots.Count, 14, World.SCRAP_MAX);
        // The search stops at eleven chests; the one under the dock may come on top.
        Assert.InRange(W.chestSpots.Count, 4, World.CHESTS_MAX + 1);
        Assert.InRange(W.crateSpots.Count, 3, World.CRATES_MAX);
        Assert.InRange(W.coconutSpots.Count, 1, World.COCONUTS_MAX);
        Assert.Equal(8, W.ventSpots.Count);
        Assert.Equal(12, W.sharkHomes.Count);
    }

    [Fact]
    public void Listed_props_keep_their_kind_and_layer()
    {
        Assert.All(W.palms, p => Assert.Matches("^palm_[abc]$", p.Name));
        Assert.All(W.palms, p => Assert.Equal(World.L_MID, p.Layer));
        // The first four show the cycle through the three names, starting over with palm_a.
        Assert.Equal(new[] { "palm_a", "palm_b", "palm_c", "palm_a" }, W.palms.Take(4).Select(p => p.Name));
        Assert.All(W.bushes, p => Assert.Equal(World.L_SMALL, p.Layer));
        Assert.All(W.ferns, p => Assert.Contains(p.Name, new[] { "fern", "flowers" }));
        Assert.All(W.clams, p => Assert.Equal("clam", p.Name));
        Assert.All(W.cliffs, p => Assert.Equal("cliff", p.Name));
        // Palms stand on their rule's ground, out of the crater's reach.
        foreach (var p in W.palms)
        {
            var q = p.Position;
            float h = Geo.H(q.X, q.Z);
            // These are the bounds of rule 0, read back from the finished island; the 62 m on the
            // next line come from the same rule.
            Assert.InRange(h, 1.1f, 34f);
            Assert.True(Geo.VolcanoD(q.X, q.Z) > 62);
            // Palms sink by 0.05 times their scale: one at scale 1.2 stands 0.06 m below the
            // ground height.
            Assert.Equal(h - 0.05f * p.LocalScale.X, q.Y, 3);
        }
    }

    [Fact]
    public void Spots_obey_their_searches()
    {
        Assert.All(W.logSpots, p => Assert.InRange(p.Y, 0.25f, 2.4f));
        // Past the landmarks' own (the volcano's five, the wreck's markers and four), scrap lies 3 to 14 m deep.
        var ship = W.propRoot.Children.Single(c => c.Name == "shipwreck");
        // Counts the entries that the landmarks put at the front of the list. With all four wreck
        // markers found this is 5 + 4 + 4 = 13, so the check starts at the fourteenth spot; a
        // landmark that adds or drops scrap has to be counted here too.
        int own = 5 + Enumerable.Range(1, 4).Count(k => Props.Find(ship, "scrap" + k) != null) + 4;
        Assert.All(W.scrapSpots.Skip(own), p => Assert.InRange(p.Y, -14f, -3f));
        // The first two crates are left out; from the third on, a crate rests 2 cm above the
        // ground.
        Assert.All(W.crateSpots.Skip(2), p => Assert.Equal(Geo.H(p.X, p.Z) + 0.02f, p.Y, 4));
        Assert.All(W.coconutSpots, p => Assert.True(p.Y > 0.6f));
        Assert.All(W.gardens, p => Assert.InRange(p.Y, -14f, -2.2f));
        // Logs keep 2 m discs and test a 2 m pad: no two lie closer than 4 m.
        for (int i = 0; i < W.logSpots.Count; i++)
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(LandmarkIsland.Flat(W.logSpots[i]), LandmarkIsland.Flat(W.logSpots[j])) >= 4 - 1e-3f);
    }

    [Fact]
    public void Nothing_scattered_lands_in_the_landmarks_keep_out_discs()
    {
        // The discs the landmarks laid down before the scatter began.
        var dock = new Vector2(W.dockLand.X, W.dockLand.Z);
        var temple = new Vector2(W.templePos.X, W.templePos.Z);
        var wreck = new Vector2(Geo.WRECK.X, Geo.WRECK.Z);
        // Joins the lists of placed props, so one loop tests every pair of prop and landmark.
        foreach (var p in W.palms.Concat(W.bushes).Concat(W.ferns).Concat(W.clams).Concat(W.cliffs))
        {
            var q = LandmarkIsland.Flat(p.Position);
            // The distances run from the prop's origin to the landmark's centre and are lower
            // limits: a landmark with a larger disc still passes, one with a smaller disc may
            // fail.
            Assert.True(Vector2.Distance(q, dock) >= 16);
            Assert.True(Vector2.Distance(q, temple) >= 42);
            Assert.True(Vector2.Distance(q, wreck) >= 20);
            Assert.True(Vector2.Distance(q, new Vector2(Geo.VOLCANO.X, Geo.VOLCANO.Z)) >= 24);
        }
    }

    /// <summary>
    /// Merging replaces many renderers by one mesh per material in a cell, and marks the originals
    /// as batched. Props in the listed sets, and those that are no landmark, must keep their own
    /// renderers.
    /// </summary>
    [Fact]
    public void Landmarks_are_merged_per_cell_and_listed_or_scattered_props_stay_their_own()
    {
        static List<MeshRenderer> Rs(Node n) { var l = new List<MeshRenderer>(); n.GetAllInChildren(l); return l; }
        var landmarks = new HashSet<string> { "dock", "hut", "campfire", "torch_post", "signpost", "temple", "column", "column_broken",
            "column_fallen", "arch", "statue_head", "wall_ruin_a", "wall_ruin_b", "shipwreck" };
        var listed = new HashSet<Node>(W.palms.Concat(W.bushes).Concat(W.ferns).Concat(W.clams).Concat(W.crystalDeco).Concat(W.floatBarrels));

        foreach (var p in W.propRoot.Children)
        {
            // The merged meshes hang under cellRoot; finding one among the props would mean that
            // it was put into the wrong tree.
            Assert.DoesNotMatch("^(cell|Batch)", p.Name);
            var rs = Rs(p);
            // A prop can carry a landmark's name and still be listed, so the list is asked first.
            if (listed.Contains(p) || !landmarks.Contains(p.Name))
                Assert.All(rs, r => Assert.False(r.batched, p.Name + "/" + r.Node.Name));
            // A part whose material has no partner in its cell is left as it is; the big landmarks always merge.
            else if (p.Name is "dock" or "hut" or "temple" or "shipwreck") Assert.Contains(rs, r => r.batched);
        }

        Assert.NotEmpty(W.batches);
        foreach (var b in W.batches)
        {
            Assert.True(b.mesh.vertices.Length <= Mesh.MAX_VERTS);
            // Two levels up: the batch's node sits in a cell's node, and the cell in cellRoot.
            Assert.Same(W.cellRoot, b.Node.Parent.Parent);
            // The second word of a cell's name is its layer number, so parts of different layers
            // must not end up in one batch.
            Assert.Equal(b.Node.Layer.ToString(), b.Node.Parent.Name.Split(' ')[1]);
        }
        // Every merged triangle comes from one original, and every original it replaced is marked.
        Assert.Equal(Rs(W.propRoot).Where(r => r.batched).Sum(r => r.mesh.TriangleCount), W.batches.Sum(b => b.mesh.TriangleCount));
        // The dock's planks and posts come down to a draw call or two per material.
        Assert.True(W.batches.Count < Rs(W.propRoot).Count(r => r.batched) / 4);
    }
}

/// The layout of the island is part of the game: the same seed must give the same places on every run, and a
/// change to any builder's draws or rules shows here. When a change is meant, the failure message gives the new value.
[Collection("global state")]
public sealed class LayoutTests
{
    readonly LandmarkIsland isle = LandmarkIsland.Shared;

    /// <summary>
    /// The counts are numbers, not entries: a point gives three, a placed prop four (position and
    /// scale), a disc four and a school six. So 960 for the palms means 240 palms, and 2424 for
    /// keepOut means 606 discs.
    /// </summary>
    [Theory]
    // list, number of values, hash of the values rounded to millimetres
    [InlineData("gardens", 360, "cd3625626e885e20")]
    [InlineData("crateSpots", 48, "bf552d61e7ea3478")]
    [InlineData("wreckCrates", 21, "38fc8ea3f8a6a4bf")]
    [InlineData("barrelSpots", 9, "30556d828df725f1")]
    [InlineData("coconutSpots", 90, "af466ba5b75fd7ed")]
    [InlineData("perchSpots", 12, "147978cea1030f71")]
    [InlineData("logSpots", 102, "2ae9325769cc0643")]
    [InlineData("scrapSpots", 66, "e1dfd583fb593c7e")]
    [InlineData("crystalSpots", 54, "e0496b7974d404e6")]
    [InlineData("chestSpots", 33, "8592d4563d3c121e")]
    [InlineData("ventSpots", 24, "d2e50d26c1fdf748")]
    [InlineData("sharkHomes", 36, "e8df41e0af6acecf")]
    [InlineData("keepOut", 2424, "1ca1f9d928d66baf")]
    [InlineData("points", 32, "508e37352102479f")]
    [InlineData("palms", 960, "31c7322d95c0a562")]
    [InlineData("bushes", 1200, "f99cdf57bdf94b82")]
    [InlineData("ferns", 1280, "c089064629127b94")]
    [InlineData("clams", 64, "ce1a46339178f53d")]
    [InlineData("cliffs", 56, "6615f3d8fd246f86")]
    [InlineData("crystalDeco", 88, "6c1b081064432255")]
    [InlineData("floatBarrels", 16, "a54f18f20ecad466")]
    [InlineData("schools", 120, "acd7c56c77bb83d2")]
    public void The_island_layout_is_the_golden_one(string list, int count, string hash)
    {
        // Single fails on a name that is missing or yielded twice, so a renamed list cannot slip
        // through unchecked.
        var v = IslandLayout.Lists(isle.world).Single(l => l.name == list).values;
        string got = IslandLayout.Hash(v);
        Assert.True(count == v.Count && hash == got, $"{list}: {v.Count} values, hash {got}");
    }

    /// <summary>
    /// One number stands for the whole count of draws: a builder that drew once more or once less
    /// would leave the generator at another place in its sequence, even if every list stayed the
    /// same.
    /// </summary>
    [Fact]
    public void The_builders_draw_the_golden_number_of_times()
    {
        Assert.Equal(0.60056233f, isle.nextDraw);
    }

    /// <summary>
    /// The second island is built while the first still exists, so anything the first left in
    /// static state and that affected placing would show. Values are compared exactly here, not
    /// rounded as in the hash.
    /// </summary>
    [Fact]
    public void Building_again_gives_the_same_lists_in_the_same_order()
    {
        var again = new LandmarkIsland();
        var a = IslandLayout.Lists(isle.world).ToList();
        var b = IslandLayout.Lists(again.world).ToList();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].name, b[i].name);
            Assert.Equal(a[i].values, b[i].values);
        }
        Assert.Equal(isle.nextDraw, again.nextDraw);
        // Compares the children in order as well, which catches a prop that is in none of the
        // lists.
        Assert.Equal(isle.world.propRoot.Children.Select(c => c.Name), again.world.propRoot.Children.Select(c => c.Name));
    }
}

/// Every list and point the island's builders leave for the managers, as numbers, in order.
public static class IslandLayout
{
    /// <summary>
    /// Yields name and values in a fixed order. The golden rows look lists up by name and the
    /// rebuild test pairs them by index; a new list needs a row of its own above, or only the
    /// rebuild test covers it.
    /// </summary>
    public static IEnumerable<(string name, List<float> values)> Lists(World w)
    {
        static List<float> Pts(IEnumerable<Vector3> ps) => ps.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToList();
        // All positions come first and then all scales, so two props give six coordinates followed
        // by two scales. Only the X scale is taken, and rotation is not part of the layout.
        static List<float> Objs(IEnumerable<Node> ns) => Pts(ns.Select(n => n.Position)).Concat(ns.Select(n => n.LocalScale.X)).ToList();
        yield return ("gardens", Pts(w.gardens));
        yield return ("crateSpots", Pts(w.crateSpots));
        yield return ("wreckCrates", Pts(w.wreckCrates));
        yield return ("barrelSpots", Pts(w.barrelSpots));
        yield return ("coconutSpots", Pts(w.coconutSpots));
        yield return ("perchSpots", Pts(w.perchSpots));
        yield return ("logSpots", Pts(w.logSpots));
        yield return ("scrapSpots", Pts(w.scrapSpots));
        yield return ("crystalSpots", Pts(w.crystalSpots));
        yield return ("chestSpots", Pts(w.chestSpots));
        yield return ("ventSpots", Pts(w.ventSpots));
        yield return ("sharkHomes", Pts(w.sharkHomes));
        yield return ("keepOut", w.keepOut.SelectMany(d => new[] { d.X, d.Y, d.Z, d.W }).ToList());
        // Ten points and two yaws make 10 × 3 + 2 = 32 numbers. Adding, removing or reordering one
        // changes the hash even if no place has moved.
        yield return ("points", Pts(new[] { w.wreckPos, w.parrotPerch, w.dockLand, w.dockEnd, w.boatSpot, w.spawn, w.benchSpot,
            w.chestGoldSpot, w.templeFront, w.templePos }).Append(w.dockYaw).Append(w.templeYaw).ToList());
        yield return ("palms", Objs(w.palms));
        yield return ("bushes", Objs(w.bushes));
        yield return ("ferns", Objs(w.ferns));
        yield return ("clams", Objs(w.clams));
        yield return ("cliffs", Objs(w.cliffs));
        yield return ("crystalDeco", Objs(w.crystalDeco));
        yield return ("floatBarrels", Objs(w.floatBarrels));
        yield return ("schools", w.schools.SelectMany(s => new[] { s.c.X, s.c.Z, s.r, s.sp, s.ph, s.y }).ToList());
    }

    /// FNV-1a over the values rounded to millimetres, so a last-bit difference in a sine does not count.
    public static string Hash(List<float> values)
    {
        ulong h = 14695981039346656037;
        foreach (var v in values)
        {
            // Rounding gives whole millimetres: 1.2341 and 1.2342 both become 1234 and hash alike.
            long q = (long)MathF.Round(v * 1000);
            // Feeds all eight bytes, lowest first, by shifting, so the result does not depend on
            // the machine's byte order. A negative value fills its high bytes with its sign: -1
            // gives eight bytes of 255. The multiplication is meant to wrap at 64 bits.
            for (int i = 0; i < 8; i++) { h ^= (byte)(q >> (8 * i)); h *= 1099511628211; }
        }
        // Pads to 16 digits, so a hash with leading zeros still has the length of the stored
        // strings.
        return h.ToString("x16");
    }
}
