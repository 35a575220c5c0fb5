using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// Rules, Free and Place on a bare world (no terrain built: Geo answers every height).
[Collection("global state")]
public sealed class PlaceTests
{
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
        double next = w.rnd.NextDouble();
        var twin = new Random(1234);
        for (int n = 0; n < 1_000_000; n++)
            if (twin.NextDouble() == next) return n;
        throw new InvalidOperationException("the generator is not the island's");
    }

    static readonly Vector3 O = Vector3.Zero;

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

    [Theory]
    [InlineData(3, 4, true)]       // exactly on radius + pad
    [InlineData(0, -5, true)]
    [InlineData(2.99f, 4, false)]
    [InlineData(0, 0, false)]
    [InlineData(6, 0, true)]
    public void Free_treats_the_disc_edge_as_free(float x, float z, bool free)
    {
        var w = Bare();
        w.keepOut.Add(new Vector4(0, 0, 4, 0));
        Assert.Equal(free, w.Free(x, z, 1));
    }

    [Fact]
    public void Free_checks_every_disc()
    {
        var w = Bare();
        Assert.True(w.Free(0, 0, 100));
        w.keepOut.Add(new Vector4(50, 50, 1, 0));
        w.keepOut.Add(new Vector4(-10, 0, 2, 0));
        Assert.False(w.Free(-11, 0, 0));
        Assert.True(w.Free(-13, 0, 0.5f));
    }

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
        w.keepOut.Add(new Vector4(0, 0, 1000, 0));
        Assert.Equal(0, w.Place(new[] { "rock_a" }, 3, 10, 50, O, (x, z, h, up) => true, 1, 1, 0, 0));
        Assert.Equal(2 * 30 * 3, Drawn(w));
    }

    [Fact]
    public void Each_placed_prop_draws_four_numbers()
    {
        var w = Bare();
        Assert.Equal(5, w.Place(new[] { "rock_a" }, 5, 10, 50, O, (x, z, h, up) => true, 1, 1, 0, 0));
        Assert.Equal(5 * 4, Drawn(w));
    }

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
        Assert.Equal(w.propRoot.Children, got);
        for (int i = 0; i < got.Count; i++)
        {
            var o = got[i];
            Assert.Equal("abc"[i % 3].ToString(), o.Name);
            var p = o.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z));
            Assert.InRange(d, 4.999f, 30.001f);
            Assert.True(p.X < c.X);
            float s = o.LocalScale.X;
            Assert.InRange(s, 0.5f, 2f);
            Assert.Equal(Geo.H(p.X, p.Z) - 0.25f * s, p.Y, 3);
            Assert.Equal(World.L_SMALL, o.Layer);
            Assert.True(Vector3.Distance(o.Up, Vector3.UnitY) < 1e-4f);
        }
    }

    [Fact]
    public void Kept_props_hold_their_pad_clear_of_each_other()
    {
        var w = Bare();
        var got = new List<Node>();
        int n = w.Place(new[] { "rock_a" }, 60, 0, 40, O, (x, z, h, up) => true, 1, 1, 0, 0, 0.1f, 3, true, got);
        Assert.Equal(n, w.keepOut.Count);
        for (int i = 0; i < got.Count; i++)
        {
            Assert.Equal(new Vector4(got[i].Position.X, got[i].Position.Z, 3, 0), w.keepOut[i]);
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(LandmarkIsland.Flat(got[i].Position), LandmarkIsland.Flat(got[j].Position)) >= 6 - 1e-3f);
        }
    }

    [Fact]
    public void Spot_searches_stop_at_once_when_landmarks_filled_the_lists()
    {
        var w = Bare();
        for (int i = 0; i < World.LOGS_MAX; i++) w.logSpots.Add(Vector3.One);
        for (int i = 0; i < World.SCRAP_MAX; i++) w.scrapSpots.Add(Vector3.One);
        for (int i = 0; i < World.CHESTS_MAX; i++) w.chestSpots.Add(Vector3.One);
        for (int i = 0; i < World.CRATES_MAX; i++) w.crateSpots.Add(Vector3.One);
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
    readonly LandmarkIsland isle = LandmarkIsland.Shared;
    World W => isle.world;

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
            Assert.InRange(h, 1.1f, 34f);
            Assert.True(Geo.VolcanoD(q.X, q.Z) > 62);
            Assert.Equal(h - 0.05f * p.LocalScale.X, q.Y, 3);
        }
    }

    [Fact]
    public void Spots_obey_their_searches()
    {
        Assert.All(W.logSpots, p => Assert.InRange(p.Y, 0.25f, 2.4f));
        // Past the landmarks' own (the volcano's five, the wreck's markers and four), scrap lies 3 to 14 m deep.
        var ship = W.propRoot.Children.Single(c => c.Name == "shipwreck");
        int own = 5 + Enumerable.Range(1, 4).Count(k => Props.Find(ship, "scrap" + k) != null) + 4;
        Assert.All(W.scrapSpots.Skip(own), p => Assert.InRange(p.Y, -14f, -3f));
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
        foreach (var p in W.palms.Concat(W.bushes).Concat(W.ferns).Concat(W.clams).Concat(W.cliffs))
        {
            var q = LandmarkIsland.Flat(p.Position);
            Assert.True(Vector2.Distance(q, dock) >= 16);
            Assert.True(Vector2.Distance(q, temple) >= 42);
            Assert.True(Vector2.Distance(q, wreck) >= 20);
            Assert.True(Vector2.Distance(q, new Vector2(Geo.VOLCANO.X, Geo.VOLCANO.Z)) >= 24);
        }
    }

    [Fact]
    public void Still_props_are_merged_per_cell_and_listed_ones_stay_their_own()
    {
        static List<MeshRenderer> Rs(Node n) { var l = new List<MeshRenderer>(); n.GetAllInChildren(l); return l; }

        // The harvest manager hides, shakes or moves these: none of their parts may be drawn by a merged mesh.
        foreach (var p in W.palms.Concat(W.bushes).Concat(W.ferns).Concat(W.clams).Concat(W.crystalDeco).Concat(W.floatBarrels))
        {
            Assert.Same(W.propRoot, p.Parent);
            Assert.All(Rs(p), r => Assert.False(r.batched, p.Name + "/" + r.Node.Name));
        }

        Assert.NotEmpty(W.batches);
        Assert.All(W.batches, b =>
        {
            Assert.True(b.mesh.vertices.Length <= Mesh.MAX_VERTS);
            Assert.StartsWith("cell ", b.Node.Parent.Name);
            Assert.Same(W.cellRoot, b.Node.Parent.Parent);
        });
        // Every merged triangle comes from one original, and every original it replaced is marked.
        int merged = W.batches.Sum(b => b.mesh.TriangleCount);
        int marked = Rs(W.propRoot).Where(r => r.batched).Sum(r => r.mesh.TriangleCount);
        Assert.Equal(marked, merged);
        // The corals of the reef are merged; small and mid-size cells are culled with their layer.
        Assert.Contains(W.batches, b => b.Node.Layer == World.L_SMALL);
        Assert.Contains(W.batches, b => b.Node.Layer == World.L_MID);
        foreach (var b in W.batches)
        {
            var n = b.Node.Parent.Name.Split(' ');
            Assert.Equal(b.Node.Layer.ToString(), n[1]);
        }
        // The prop root still holds every prop, the merged ones included.
        Assert.All(W.propRoot.Children, c => Assert.DoesNotMatch("^(cell|Batch)", c.Name));
    }
}
