/*
 * Checks where the island's landmarks stand: first the heading helper World.Orient on bare nodes,
 * then the dock, hut, fires, temple, avenue, wreck and spot lists of a built world. OrientTests
 * makes a small scene per case, while LandmarkTests reads the build held by LandmarkIsland.Shared,
 * so a test there must not move or add anything. Many expected positions are recomputed from Geo
 * and from the world's own anchors (dockLand, templePos, templeFront). Moving such an anchor
 * therefore moves those expectations with it, while a changed offset, count or build order fails.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters because building the
/// island sets static state such as Scene.Current and Log.Console.
/// </summary>
[Collection("global state")]
public sealed class OrientTests
{
    /// <summary>
    /// The model stands off the origin so that mixing up the marker's world position with its
    /// offset from the model shows up as a wrong heading. A null marker leaves the model without a
    /// child.
    /// </summary>
    static Node Model(float yawDeg, Vector3? marker, string markerName = "end")
    {
        var scene = new Scene();
        var o = new Node("model", null, scene) { LocalPosition = new Vector3(5, 1, -7) };
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * Mathx.Deg);
        if (marker.HasValue) new Node(markerName, o) { LocalPosition = marker.Value };
        return o;
    }

    /// <summary>
    /// Shortest way round between two headings, 0 to 180 degrees. 359.95 against 0 gives d = 359.95
    /// and then 360 - d = 0.05, so a yaw just short of a full turn still matches 0.
    /// </summary>
    static float Angle(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360;
        return MathF.Min(d, 360 - d);
    }

    /// <summary>
    /// Yaw 0 looks along +z and grows towards +x, so the wanted yaw is the heading of the direction
    /// minus that of the marker. Marker (3, 0) is at 90 and direction +z at 0, giving -90 = 270.
    /// For the temple, the marker is at 180 and the direction at 237.25, giving 57.25. The start
    /// yaw must not matter, hence the rows that differ in nothing else.
    /// </summary>
    [Theory]
    // The dock's own marker points exactly away from the sea: the turn must still be a clean half turn.
    [InlineData(0, 24, 0, -1, 0, 180)]
    [InlineData(0, 24, 0, 1, 0, 0)]
    [InlineData(0, 24, 1, 0, 0, 90)]
    [InlineData(0, 24, -1, 0, 0, 270)]
    [InlineData(0, 24, 0, -1, 90, 180)]
    [InlineData(0, 24, 0, -1, 180, 180)]
    [InlineData(3, 0, 0, 1, 0, 270)]
    // The temple's entrance marker and the direction to the island.
    [InlineData(0, -30, -0.841, -0.541, 0, 57.25)]
    [InlineData(0, -30, -0.841, -0.541, 200, 57.25)]
    public void Turns_the_marker_onto_the_direction(float mx, float mz, float dx, float dz, float startYaw, float wantYaw)
    {
        var o = Model(startYaw, new Vector3(mx, 1.2f, mz));
        // Marker and direction have different heights on purpose: only their flat parts may count.
        World.Orient(o, "end", new Vector3(dx, 0.4f, dz));

        Assert.True(Angle(World.YawOf(o), wantYaw) < 0.1f, "yaw " + World.YawOf(o));
        // Measures the turned marker itself, independently of the yaw worked out by hand in the
        // row.
        var a = Vector2.Normalize(LandmarkIsland.Flat(Props.Find(o, "end").Position - o.Position));
        var d = Vector2.Normalize(new Vector2(dx, dz));
        Assert.True(Vector2.Dot(a, d) > 0.99999f);
        // Exactly opposite directions have no unique turning axis, so a general from-to rotation
        // could yield NaN here.
        Assert.True(Mathx.Finite(o.Forward));
        Assert.Equal(new Vector3(5, 1, -7), o.Position);
    }

    /// <summary>
    /// The heights 2 and 5 are large while a flat part is tiny or zero, so a length taken in 3D
    /// would wrongly pass as a usable direction. The start yaw of 30 makes a reset to no rotation
    /// visible.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, 0, -1)]   // marker on the model's axis
    [InlineData(0, 24, 0, 0)]           // no direction
    [InlineData(0, 24, 0.05f, 0.05f)]   // almost no direction
    public void Leaves_the_model_alone_without_two_directions(float mx, float mz, float dx, float dz)
    {
        var o = Model(30, new Vector3(mx, 2, mz));
        var before = o.Rotation;
        World.Orient(o, "end", new Vector3(dx, 5, dz));
        Assert.Equal(before, o.Rotation);
    }

    [Fact]
    public void Leaves_the_model_alone_without_the_marker()
    {
        // The marker has a usable offset but another name, so the failed lookup alone must stop
        // the turn.
        var o = Model(30, new Vector3(0, 0, 24), "other");
        var before = o.Rotation;
        World.Orient(o, "end", new Vector3(0, 0, -1));
        Assert.Equal(before, o.Rotation);
    }

    [Fact]
    public void Keeps_only_the_heading_and_finds_numbered_markers()
    {
        // The node is called front.001 but looked up as "front", so the lookup has to accept a
        // numbered suffix.
        var o = Model(0, new Vector3(0, 0, 10), "front.001");
        o.Rotation = Mathx.Euler(20, 40, 10);
        World.Orient(o, "front", new Vector3(1, 0, 0));
        // The tilt set above must be gone: an upright model has its up axis on +y whatever its
        // heading.
        Assert.True(Vector3.Distance(Vector3.UnitY, o.Up) < 1e-5f);
        var a = Vector2.Normalize(LandmarkIsland.Flat(Props.Find(o, "front").Position - o.Position));
        Assert.True(Vector2.Dot(a, Vector2.UnitX) > 0.9999f);
    }
}

[Collection("global state")]
public sealed class LandmarkTests
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so building here would repeat the
    /// whole island build.
    /// </summary>
    readonly LandmarkIsland isle = LandmarkIsland.Shared;
    World W => isle.world;

    /// <summary>
    /// A negative offset means sunk into the ground. A float as third argument of Assert.Equal is a
    /// tolerance, whereas the int used elsewhere is a number of decimals.
    /// </summary>
    static void OnGround(Vector3 p, float above = 0, float tol = 1e-4f) => Assert.Equal(Geo.H(p.X, p.Z) + above, p.Y, tol);

    [Fact]
    public void The_dock_runs_out_to_sea_from_the_landing_point()
    {
        var land = Geo.DockLand();
        Assert.Equal(land, W.dockLand);
        var dock = Assert.Single(isle.Props("dock"));
        // The dock's origin is at height 0, not at the ground height of the landing point.
        Assert.Equal(new Vector3(land.X, 0, land.Z), dock.Position);
        Assert.Equal(180f, World.YawOf(dock), 3);
        Assert.Equal(180f, W.dockYaw);

        // The sea end lies south of the land end, over water, and the boat is moored beside it.
        Assert.True(W.dockEnd.Z < land.Z - 20, "dock end " + W.dockEnd);
        Assert.Equal(land.X, W.dockEnd.X, 3);
        Assert.Equal(1.2f, W.dockEnd.Y, 3);
        // Deep enough means ground more than 1 below height 0, both here and under the boat.
        Assert.True(Geo.H(W.dockEnd.X, W.dockEnd.Z) < -1);
        Assert.Equal(0f, W.boatSpot.Y);
        Assert.True(Geo.H(W.boatSpot.X, W.boatSpot.Z) < -1);
        Assert.InRange(Vector2.Distance(LandmarkIsland.Flat(W.boatSpot), LandmarkIsland.Flat(W.dockEnd)), 2f, 8f);
        Assert.Contains(new Vector4(land.X, land.Z, 16, 0), W.keepOut);
    }

    [Fact]
    public void The_hut_faces_the_dock_and_holds_the_bench()
    {
        var hut = Assert.Single(isle.Props("hut"));
        // The hut's place is derived from the landing point, and the barrels, crates and bench
        // follow from the hut.
        var h = Geo.Ground(W.dockLand.X + 17, W.dockLand.Z + 13);
        Assert.Equal(h, hut.Position);
        OnGround(W.benchSpot);
        // The bench side of the hut is the side towards the dock.
        var toDock = Vector2.Normalize(LandmarkIsland.Flat(W.dockLand - h));
        var toBench = Vector2.Normalize(LandmarkIsland.Flat(W.benchSpot - h));
        // 0.999 allows about 2.6 degrees. Heights are dropped because bench, hut and dock lie on
        // ground of differing height.
        Assert.True(Vector2.Dot(toDock, toBench) > 0.999f);
        Assert.Contains(new Vector4(h.X, h.Z, 9, 0), W.keepOut);

        Assert.Equal(3, W.barrelSpots.Count);
        Assert.All(W.barrelSpots, p => OnGround(p));
        // The hut's two crates must be the first entries, so a builder that adds crate spots
        // earlier breaks these indexes.
        Assert.Equal(Geo.Ground(h.X - 4.6f, h.Z - 1.6f), W.crateSpots[0]);
        Assert.Equal(Geo.Ground(h.X + 4.2f, h.Z - 2.8f), W.crateSpots[1]);
    }

    [Fact]
    public void The_player_starts_just_inland_of_the_dock()
    {
        var l = W.dockLand;
        // The dock runs towards -z, so adding to z moves inland. The height is sampled at the
        // shifted point, not at the landing point.
        Assert.Equal(new Vector3(l.X, Geo.H(l.X, l.Z + 3.5f) + 0.05f, l.Z + 3.5f), W.spawn);
        Assert.Equal(Geo.Ground(l.X - 13, l.Z + 5), W.parrotPerch);
    }

    [Fact]
    public void Birds_perch_on_four_posts_alternating_along_the_dock()
    {
        Assert.Equal(4, W.perchSpots.Count);
        for (int j = 0; j < 4; j++)
        {
            var p = W.perchSpots[j];
            Assert.Equal(W.dockEnd.Y, p.Y);
            // Even posts are on the -x side and odd ones on the +x side.
            Assert.Equal(W.dockLand.X + (j % 2 == 0 ? -1.4f : 1.4f), p.X, 3);
            // Ordered from the land out to sea, between 45 % and 90 % of the way.
            float t = (p.Z - W.dockLand.Z) / (W.dockEnd.Z - W.dockLand.Z);
            // The dock runs along z, so t is the fraction of its length; both differences are
            // negative and give a positive t. The four posts come out at 0.45, 0.60, 0.75 and
            // 0.90.
            Assert.Equal(0.45f + 0.15f * j, t, 3);
        }
    }

    [Fact]
    public void Fires_burn_at_the_campfire_and_on_both_torches()
    {
        var fire = Assert.Single(isle.Props("campfire"));
        Assert.Equal(Geo.Ground(W.dockLand.X - 9, W.dockLand.Z + 8), fire.Position);
        Assert.Equal(20f, World.YawOf(fire), 3);
        var fxNode = fire.Find("campfire_fx");
        Assert.NotNull(fxNode);
        // The flame sits 0.3 above the base of the fire, against 2.3 up the torch posts below.
        Assert.Equal(fire.Position.Y + 0.3f, fxNode.Position.Y, 3);
        Assert.Contains(new Vector4(fire.Position.X, fire.Position.Z, 4, 0), W.keepOut);

        var posts = isle.Props("torch_post");
        Assert.Equal(2, posts.Count);
        Assert.All(posts, p => Assert.Equal(p.Position.Y + 2.3f, p.Find("torch_fx").Position.Y, 3));
        // One lamp each: the campfire and the two torches.
        Assert.Equal(3, isle.fx.lamps.Count);
        Assert.Single(isle.Props("signpost"));
    }

    [Fact]
    public void The_temple_faces_the_island_and_holds_the_golden_chest()
    {
        var t = Assert.Single(isle.Props("temple"));
        Assert.Equal(new Vector3(365, -33.2f, 235), W.templePos);
        Assert.Equal(W.templePos, t.Position);
        // The island lies round the origin, so the way to it is the negated temple position:
        // (-365, -235) over its length 434.1 is (-0.841, -0.541), the direction used in the
        // OrientTests rows.
        var dir = Vector2.Normalize(-LandmarkIsland.Flat(W.templePos));
        var front = Vector2.Normalize(LandmarkIsland.Flat(W.templeFront - W.templePos));
        Assert.True(Vector2.Dot(front, dir) > 0.9999f);
        Assert.Equal(World.YawOf(t), W.templeYaw, 3);
        Assert.InRange(W.templeYaw, 0f, 360f);
        Assert.Equal(W.templePos + new Vector3(0, 24.1f, 0), W.chestGoldSpot);
        Assert.Contains(new Vector4(W.templePos.X, W.templePos.Z, 42, 0), W.keepOut);
    }

    [Fact]
    public void The_avenue_has_nine_pairs_of_columns_from_8_to_96_metres_out()
    {
        // The prefix gathers whole, broken and fallen columns in one list in build order, which
        // the index 2 * i + j below relies on.
        var cols = W.propRoot.Children.Where(c => c.Name.StartsWith("column")).ToList();
        Assert.Equal(18, cols.Count);
        var dir = Vector3.Normalize(new Vector3(-W.templePos.X, 0, -W.templePos.Z));
        // Horizontal and square to the avenue; for a direction of +z it would be +x. Swapping the
        // operands would swap the two rows.
        var side = Vector3.Cross(Vector3.UnitY, dir);
        for (int i = 0; i < 9; i++)
            for (int j = 0; j < 2; j++)
            {
                var c = cols[2 * i + j];
                var rel = c.Position - W.templeFront;
                Assert.Equal(8 + 11 * i, Vector3.Dot(rel, dir), 2);
                Assert.Equal(j == 0 ? -9f : 9f, Vector3.Dot(rel, side), 2);
                // Columns are sunk 0.2 into the ground.
                OnGround(c.Position, -0.2f);
                // Since 7 * i % 6 equals i % 6, the first row is fallen at i = 0 and 6 and broken
                // at 3. The second row is shifted by 3: broken at 0 and 6, fallen at 3. A pair
                // thus never has the same damage on both sides.
                int k = (j == 1 ? 7 * i + 3 : 7 * i) % 6;
                Assert.Equal(k == 0 ? "column_fallen" : k == 3 ? "column_broken" : "column", c.Name);
            }
        Assert.Equal(2, isle.Props("arch").Count);
        Assert.All(isle.Props("arch"), a => Assert.Equal(1.25f, a.LocalScale.X));
        // The heads flank the far end of the avenue with their faces (their -z side) towards the island; the arches
        // turn along the side direction.
        var heads = isle.Props("statue_head");
        Assert.Equal(2, heads.Count);
        for (int j = 0; j < 2; j++)
        {
            var rel = heads[j].Position - W.templeFront;
            // 104 is 8 beyond the last pair of columns at 96.
            Assert.Equal(104f, Vector3.Dot(rel, dir), 2);
            Assert.Equal(j == 0 ? -15f : 15f, Vector3.Dot(rel, side), 2);
            Assert.True(Vector3.Dot(-heads[j].Forward, dir) > 0.9999f);
        }
        // The absolute value accepts an arch turned either way along the side direction.
        Assert.All(isle.Props("arch"), a => Assert.True(MathF.Abs(Vector3.Dot(a.Forward, side)) > 0.9999f));
    }

    [Fact]
    public void Ruined_walls_leave_the_approach_from_the_island_open()
    {
        var walls = W.propRoot.Children.Where(c => c.Name.StartsWith("wall_ruin")).ToList();
        // At least one wall must stand and at least one must have been left out, otherwise the
        // open approach would go untested.
        Assert.InRange(walls.Count, 1, World.TEMPLE_WALLS - 1);
        var dir = Vector3.Normalize(new Vector3(-W.templePos.X, 0, -W.templePos.Z));
        foreach (var w in walls)
        {
            var v = w.Position - W.templePos;
            // A dot product of 0.8 is about 37 degrees, so the gap spans that much to either side
            // of the line to the island.
            Assert.True(Vector3.Dot(Vector3.Normalize(v), dir) <= 0.8f);
            Assert.InRange(LandmarkIsland.Flat(v).Length(), 44f, 82f);
        }
    }

    [Fact]
    public void Every_third_crystal_cluster_is_big_and_solid()
    {
        // The full count shows that no cluster was skipped, which the every-third rule by index
        // needs.
        Assert.Equal(World.TEMPLE_CLUSTERS, W.crystalDeco.Count);
        for (int k = 0; k < W.crystalDeco.Count; k++)
        {
            var c = W.crystalDeco[k];
            bool big = k % 3 == 0;
            Assert.Equal(big ? "crystal_b" : "crystal_a", c.Name);
            var cols = new List<Collider>();
            c.GetAllInChildren(cols);
            // Small clusters must have no collider at all, big ones at least one.
            Assert.Equal(big, cols.Count > 0);
            Assert.Equal(World.L_MID, c.Layer);
            Assert.InRange(LandmarkIsland.Flat(c.Position - W.templePos).Length(), 35.9f, 95.1f);
        }
    }

    [Fact]
    public void The_beacon_stands_over_the_temple_and_is_kept_in_view()
    {
        Assert.NotNull(isle.fx.farB);
        Assert.Equal("beacon", isle.fx.farB.Name);
        // The stored position is compared, not the node's own, so this says nothing about where
        // the node is drawn.
        Assert.Equal(W.templePos + new Vector3(0, 30, 0), isle.fx.farBPos);
    }

    [Fact]
    public void The_wreck_lies_on_the_sea_floor_with_barrels_bobbing_above()
    {
        var w = Geo.WRECK;
        var ship = Assert.Single(isle.Props("shipwreck"));
        Assert.Equal(new Vector3(w.X, -27.4f, w.Z), ship.Position);
        Assert.Equal(35f, World.YawOf(ship), 3);
        Assert.Equal(new Vector3(w.X, -27.4f, w.Z), W.wreckPos);

        Assert.Equal(4, W.floatBarrels.Count);
        // Compares the lists element by element, so the effects must hold the same barrels in the
        // same order.
        Assert.Equal(W.floatBarrels, isle.fx.floaters);
        // Up.Y is the cosine of the tip angle: 0.342 at 70 degrees and -0.174 at 100, so a limit
        // of 0.35 on its absolute value covers the whole range.
        foreach (var b in W.floatBarrels)
        {
            Assert.Equal(-0.45f, b.Position.Y, 4);
            Assert.InRange(b.Position.X - w.X, -8f, 8f);
            Assert.InRange(b.Position.Z - w.Z, -8f, 8f);
            // Lying on its side: tipped 70..100 degrees.
            Assert.True(MathF.Abs(b.Up.Y) <= 0.35f, "up " + b.Up);
        }

        Assert.Equal(7, W.wreckCrates.Count);
        Assert.All(W.wreckCrates, p => OnGround(p, -0.15f));
        Assert.Contains(new Vector4(w.X, w.Z, 20, 0), W.keepOut);
    }

    [Fact]
    public void Landmark_spots_come_first_in_their_lists()
    {
        var w = Geo.WRECK;
        // The volcano's five scrap spots, then the wreck's markers and four more round it.
        var ship = Assert.Single(isle.Props("shipwreck"));
        // The ship model decides how many scrap markers there are, and the indexes below shift
        // with it: with 4 markers the extra spots are entries 9 to 12, with none they are 5 to 8.
        // Markers must be numbered from 1 without gaps.
        int marks = Enumerable.Range(1, 4).Count(k => Props.Find(ship, "scrap" + k) != null);
        for (int i = 0; i < marks; i++) Assert.Equal(Props.Find(ship, "scrap" + (i + 1)).Position + new Vector3(0, 0.1f, 0), W.scrapSpots[5 + i]);
        for (int i = 0; i < 4; i++)
        {
            var p = W.scrapSpots[5 + marks + i];
            OnGround(p);
            // The spots lie 15 to 26 from the wreck; the extra hundredth absorbs rounding.
            Assert.InRange(LandmarkIsland.Flat(p - w).Length(), 14.99f, 26.01f);
        }

        // Volcano 4, then the temple's 14.
        Assert.Equal(18, W.crystalSpots.Count);
        // Temple 4, wreck 2, open sea 2.
        Assert.Equal(8, W.ventSpots.Count);
        for (int n = 0; n < 4; n++) Assert.Equal(40f, LandmarkIsland.Flat(W.ventSpots[n] - W.templePos).Length(), 3);
        // Entries 4 and 5 belong to the wreck only as long as the temple adds its four vents
        // first.
        Assert.Equal(Geo.Ground(w.X - 18, w.Z + 10), W.ventSpots[4]);
        Assert.Equal(Geo.Ground(w.X + 20, w.Z + 14), W.ventSpots[5]);

        // Chests: the crater, the temple, the wreck, then the scatter's.
        var dir = Vector3.Normalize(new Vector3(-W.templePos.X, 0, -W.templePos.Z));
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var tc = W.templeFront + side * 22 + dir * 60;
        Assert.Equal(Geo.Ground(tc.X, tc.Z), W.chestSpots[1]);
        Assert.Equal(Geo.Ground(w.X + 9, w.Z - 7), W.chestSpots[2]);

        // Shark homes: four round the temple 14 m above its floor, two at the wreck, six in the open sea.
        Assert.Equal(12, W.sharkHomes.Count);
        // The temple's sharks swim at -33.2 + 14 = -19.2. The wreck's two heights below are
        // likewise 12 and 14 above its floor at -27.4.
        for (int n = 0; n < 4; n++) Assert.Equal(W.templePos.Y + 14, W.sharkHomes[n].Y, 4);
        Assert.Equal(new Vector3(w.X, -15.4f, w.Z), W.sharkHomes[4]);
        Assert.Equal(new Vector3(w.X + 30, -13.4f, w.Z - 20), W.sharkHomes[5]);
    }

    [Fact]
    public void Without_prop_models_every_landmark_stands_and_every_spot_has_a_value()
    {
        foreach (var n in new[] { "dock", "hut", "campfire", "signpost", "temple", "shipwreck" })
        {
            var o = Assert.Single(isle.Props(n));
            var rs = new List<MeshRenderer>();
            // One renderer anywhere below the node is enough to show that the landmark has
            // something to draw.
            o.GetAllInChildren(rs);
            Assert.NotEmpty(rs);
        }
        var points = new[] { W.dockLand, W.dockEnd, W.boatSpot, W.spawn, W.benchSpot, W.chestGoldSpot, W.templeFront, W.templePos, W.wreckPos, W.parrotPerch };
        // A spot that no builder set would still be the zero vector, so zero counts as missing.
        Assert.All(points, p => Assert.True(Mathx.Finite(p) && p != Vector3.Zero, p.ToString()));
        Assert.True(float.IsFinite(W.templeYaw));
    }
}
