/*
 * Builds a whole island without a window and checks what came out of it: the meshes and layout of
 * the ground chunks, their skirts, shadows and material, the volcano's objects, the spot lists and
 * the build's log line. BuiltIsland does the one slow build, and xUnit hands the same instance to
 * each test of a class that takes it as a fixture, so tests must leave that island as they found
 * it. Chunks are looked up by name or walked through ChunkNodes, and their vertices are then
 * compared with Geo's height field or with plain index arithmetic. The vertex and index order
 * inside a mesh is therefore part of what is tested.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tideholm.Engine;
using Xunit.Abstractions;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// One island built headless, shared by the tests that only read it.
public sealed class BuiltIsland
{
    public readonly Scene scene;
    public readonly World world;
    public readonly Camera cam;
    public readonly List<string> lines = new();

    /// <summary>
    /// The camera has to be in the scene as MainCamera before Build runs, since the cull distance
    /// test reads this same camera afterwards. The log sink is hooked only around the build and
    /// comes off even when Build throws, so later logging by other tests does not land in this
    /// list.
    /// </summary>
    public BuiltIsland()
    {
        scene = new Scene();
        var camNode = new Node("Main Camera", null, scene) { LocalPosition = new Vector3(0, 400, -1100) };
        cam = camNode.Add(new Camera());
        cam.layerCull[3] = 50; // a stale value the build must clear
        scene.MainCamera = cam;
        var game = new Node("Game", null, scene);
        world = game.Add(new World());
        // The list is guarded by its own lock, and readers take the same one, so a message logged
        // from another thread cannot tear it.
        Action<LogType, string, string> sink = (t, m, s) => { lock (lines) lines.Add(m); };
        Log.Sink += sink;
        try { world.Build(null); }
        finally { Log.Sink -= sink; }
    }

    public Node Chunk(string name) => world.terrainRoot.Find(name);
    public Mesh MeshOf(string name) => Chunk(name).Get<MeshRenderer>().mesh;
}

/// <summary>
/// Build hooks the static Log.Sink, so the class shares a collection with the other global state
/// tests and does not run in parallel with them. xUnit makes a new instance of this class for each
/// test, but the fixture passed in stays the same.
/// </summary>
[Collection("global state")]
public sealed class TerrainTests : IClassFixture<BuiltIsland>
{
    /// <summary>
    /// A near chunk has 24 cells of 2.5 m a side, 60 m in all, hence 25 vertices a side. These 625
    /// come first in the vertex array and the skirt's follow, so an index below NEAR_GRID is
    /// ground.
    /// </summary>
    const int NEAR_GRID = 25 * 25;
    readonly BuiltIsland isle;
    readonly ITestOutputHelper output;

    public TerrainTests(BuiltIsland isle, ITestOutputHelper output)
    {
        this.isle = isle;
        this.output = output;
    }

    /// <summary>
    /// A near chunk has 625 ground and 200 skirt vertices, 825 in all, and 1152 + 192 = 1344
    /// triangles. Far tiles have no skirt. The narrow ones are remainders: 164 = 10 * 16 + 4 and 52
    /// = 3 * 16 + 4 leave farN_10_3 with 4 by 4 cells, and 60 = 3 * 16 + 12 leaves farW_3_3 with 4
    /// by 12.
    /// </summary>
    [Theory]
    [InlineData("t0_0", 25 * 25 + 4 * 25 * 2, 24 * 24 * 2 + 4 * 24 * 2)]
    [InlineData("t13_13", 25 * 25 + 4 * 25 * 2, 24 * 24 * 2 + 4 * 24 * 2)]
    [InlineData("t7_7", 25 * 25 + 4 * 25 * 2, 24 * 24 * 2 + 4 * 24 * 2)]
    // The far ring's sides (164 x 52 and 52 x 60 cells) in tiles of 16 cells, the last ones narrower.
    [InlineData("farS_0_0", 17 * 17, 16 * 16 * 2)]
    [InlineData("farN_10_3", 5 * 5, 4 * 4 * 2)]
    [InlineData("farN_3_1", 17 * 17, 16 * 16 * 2)]
    [InlineData("farW_3_3", 5 * 13, 4 * 12 * 2)]
    [InlineData("farE_2_1", 17 * 17, 16 * 16 * 2)]
    public void Chunks_have_their_grid_and_skirt_sizes(string name, int verts, int tris)
    {
        var m = isle.MeshOf(name);
        Assert.Equal(name, m.Name);
        Assert.Equal(verts, m.vertices.Length);
        Assert.Equal(verts, m.normals.Length);
        Assert.Equal(verts, m.colors.Length);
        Assert.Equal(tris, m.TriangleCount);
        Assert.True(verts <= Mesh.MAX_VERTS);
    }

    [Fact]
    public void Terrain_is_196_named_near_chunks_and_the_far_ring_in_tiles()
    {
        var names = isle.world.terrainRoot.Children.Select(c => c.Name).ToList();
        var want = new List<string>();
        for (int i = 0; i < 14; i++) for (int j = 0; j < 14; j++) want.Add("t" + i + "_" + j);
        foreach (var (side, cols, rows) in new[] { ("farS", 11, 4), ("farN", 11, 4), ("farW", 4, 4), ("farE", 4, 4) })
            for (int c = 0; c < cols; c++) for (int r = 0; r < rows; r++) want.Add(side + "_" + c + "_" + r);
        // List equality compares order too: near chunks by i and then j, then the south, north,
        // west and east tiles, 196 + 120 = 316 names. ChunkNodes must list them just as the
        // children of the terrain root do.
        Assert.Equal(want, names);
        Assert.Equal(want, isle.world.ChunkNodes.Select(n => n.Name).ToList());
    }

    [Fact]
    public void Near_square_runs_from_minus_420_to_420()
    {
        var a = isle.MeshOf("t0_0");
        var b = isle.MeshOf("t13_13");
        // The first vertex is the corner with the lowest X and Z and the last ground vertex the
        // opposite one. Height is zeroed because only the footprint matters here.
        Assert.Equal(new Vector3(-420, 0, -420), a.vertices[0] with { Y = 0 });
        Assert.Equal(new Vector3(420, 0, 420), b.vertices[NEAR_GRID - 1] with { Y = 0 });
        for (int i = 0; i < 14; i++)
        {
            var m = isle.MeshOf("t" + i + "_" + i);
            Assert.Equal(60 * i - 420f, m.boundsMin.X);
            Assert.Equal(60 * i - 360f, m.boundsMax.X);
        }
    }

    [Fact]
    public void Neighbouring_chunks_share_their_edge_vertices_exactly()
    {
        for (int i = 0; i < 14; i++)
            for (int j = 0; j < 14; j++)
            {
                var m = isle.MeshOf("t" + i + "_" + j);
                // i grows along X and j along Z, so column 24 of one chunk meets column 0 of the
                // next, and row 24 meets row 0. Equality is exact: a height off by one rounding
                // could open a crack, and a differing normal or colour would show as a seam.
                if (i < 13) SameEdge(m, isle.MeshOf("t" + (i + 1) + "_" + j), r => r * 25 + 24, r => r * 25);
                if (j < 13) SameEdge(m, isle.MeshOf("t" + i + "_" + (j + 1)), k => 24 * 25 + k, k => k);
            }
    }

    static void SameEdge(Mesh a, Mesh b, Func<int, int> ia, Func<int, int> ib)
    {
        for (int e = 0; e <= 24; e++)
        {
            int u = ia(e), v = ib(e);
            Assert.Equal(a.vertices[u], b.vertices[v]);
            Assert.Equal(a.normals[u], b.normals[v]);
            Assert.Equal(a.colors[u], b.colors[v]);
        }
    }

    [Theory]
    [InlineData("t7_7")] // the volcano
    [InlineData("t7_2")] // the south shore
    [InlineData("farE_1_2")]
    public void Vertices_sit_on_the_height_field_with_its_normal_and_colour(string name)
    {
        var m = isle.MeshOf(name);
        int grid = name.StartsWith("far") ? m.vertices.Length : NEAR_GRID;
        float step = name.StartsWith("far") ? 14 : 2.5f;
        // Every seventh vertex is enough, and as 7 shares no factor with the 25 of a row, the
        // samples drift across the columns instead of staying in a few.
        for (int v = 0; v < grid; v += 7)
        {
            var p = m.vertices[v];
            Assert.Equal(Geo.H(p.X, p.Z), p.Y);
            var n = m.normals[v];
            Assert.Equal(1f, n.Length(), 4);
            // Only near chunks are held to Geo.Normal at their own 2.5 m spacing. A far tile's
            // normals need only have unit length.
            if (step == 2.5f)
            {
                var g = Geo.Normal(p.X, p.Z, step);
                Assert.True(Vector3.Distance(g, n) < 1e-4f, p + ": " + n + " vs " + g);
            }
            Assert.Equal(World.GroundColor(p.X, p.Z, p.Y, n.Y), m.colors[v]);
        }
    }

    [Fact]
    public void Cells_face_up_and_split_along_the_flatter_diagonal()
    {
        foreach (var node in isle.world.ChunkNodes)
        {
            var m = node.Get<MeshRenderer>().mesh;
            var y = m.vertices;
            // Rows run along X at one Z, so the first vertex with another Z starts row two and its
            // index is the row's width: 25 for a near chunk, 5 for farN_10_3.
            int vw = 1;
            while (y[vw].Z == y[0].Z) vw++;
            int grid = node.Name.StartsWith("far") ? y.Length : NEAR_GRID;
            int cells = (vw - 1) * (grid / vw - 1);
            var ix = m.indices;
            for (int c = 0; c < cells; c++)
            {
                int t = c * 6;
                for (int k = 0; k < 6; k += 3)
                {
                    var cr = Vector3.Cross(y[ix[t + k + 1]] - y[ix[t + k]], y[ix[t + k + 2]] - y[ix[t + k]]);
                    Assert.True(cr.Y > 0, node.Name + " cell " + c + " faces down");
                }
                // Both ways of splitting a cell start with a and cc, so the corners can be read
                // before the split is known: b is next to a along X, cc along Z, and d lies
                // opposite.
                int a = ix[t], cc = ix[t + 1];
                int b = a + 1, d = cc + 1;
                // Cells go row by row, but a row has one vertex more than cells. With vw = 25,
                // cell 30 is row 1, column 6, so its corner a is vertex 31.
                Assert.Equal(c / (vw - 1) * vw + c % (vw - 1), a);
                Assert.Equal(a + vw, cc);
                // The diagonal with the smaller height difference wins: heights a 0, d 1, b 0, cc
                // 3 give 1 < 3 and a split along a-d. A tie goes to b-cc.
                bool ad = MathF.Abs(y[a].Y - y[d].Y) < MathF.Abs(y[b].Y - y[cc].Y);
                int[] want = ad ? new[] { a, cc, d, a, d, b } : new[] { a, cc, b, b, cc, d };
                Assert.Equal(want, ix.AsSpan(t, 6).ToArray());
            }
        }
    }

    [Fact]
    public void Skirts_hang_3_m_below_every_edge_and_face_out()
    {
        var m = isle.MeshOf("t4_9");
        var tops = new List<int>();
        for (int k = 0; k <= 24; k++) { tops.Add(k); tops.Add(24 * 25 + k); tops.Add(k * 25); tops.Add(k * 25 + 24); }
        var skirt = m.vertices.Skip(NEAR_GRID).ToList();
        foreach (int e in tops)
        {
            var p = m.vertices[e];
            // The index found counts from the start of the skirt, so NEAR_GRID is added back
            // below. Normal and colour must equal the edge vertex's, which keeps the skirt shaded
            // like the ground it hangs from.
            int low = skirt.FindIndex(q => q == p - new Vector3(0, 3, 0));
            Assert.True(low >= 0, "no skirt under " + p);
            Assert.Equal(m.normals[e], m.normals[NEAR_GRID + low]);
            Assert.Equal(m.colors[e], m.colors[NEAR_GRID + low]);
        }
        int up = 0, down = 0, outward = 0, inward = 0;
        var mid = (m.boundsMin + m.boundsMax) * 0.5f;
        // Skirt triangles start after the 24 * 24 ground cells of six indices each, at index 3456.
        for (int t = 24 * 24 * 6; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]];
            var n = Vector3.Cross(m.vertices[m.indices[t + 1]] - a, m.vertices[m.indices[t + 2]] - a);
            if (MathF.Abs(n.Y) > 1e-3f * n.Length()) { if (n.Y > 0) up++; else down++; continue; }
            // The chunk's middle is raised to a's height first, so the vector from it is level and
            // the sign tells only whether the wall faces away from the chunk.
            if (Vector3.Dot(n, a - mid with { Y = a.Y }) > 0) outward++; else inward++;
        }
        Assert.Equal(0, up + down);
        Assert.Equal(4 * 24 * 2, outward);
        Assert.Equal(0, inward);
    }

    [Fact]
    public void Far_ring_and_near_square_cover_the_sea_to_1150_m_without_gaps_or_overlaps()
    {
        var rects = isle.world.ChunkNodes.Select(n => n.Get<MeshRenderer>().mesh)
            .Select(m => (x0: m.boundsMin.X, z0: m.boundsMin.Z, x1: m.boundsMax.X, z1: m.boundsMax.Z)).ToList();
        // Edges are told apart by exact value. Two chunks whose borders differ slightly would
        // create a thin strip between them, whose midpoint is then counted 0 times for a gap or
        // twice for an overlap.
        var xs = rects.SelectMany(r => new[] { r.x0, r.x1 }).Distinct().OrderBy(v => v).ToList();
        var zs = rects.SelectMany(r => new[] { r.z0, r.z1 }).Distinct().OrderBy(v => v).ToList();
        Assert.Equal(-1150f, xs[0]);
        Assert.Equal(1150f, xs[^1]);
        Assert.Equal(-1150f, zs[0]);
        Assert.Equal(1150f, zs[^1]);
        // Every strip between two chunk edges is covered by exactly one chunk.
        for (int i = 0; i + 1 < xs.Count; i++)
            for (int j = 0; j + 1 < zs.Count; j++)
            {
                float x = (xs[i] + xs[i + 1]) * 0.5f, z = (zs[j] + zs[j + 1]) * 0.5f;
                int n = rects.Count(r => x > r.x0 && x < r.x1 && z > r.z0 && z < r.z1);
                Assert.True(n == 1, "(" + x + ", " + z + ") covered by " + n + " chunks");
            }
    }

    [Fact]
    public void Chunks_share_one_ground_material_and_only_near_ones_cast_shadows()
    {
        var mat = isle.world.groundMat;
        Assert.Equal("Island/Ground", mat.Shader);
        Assert.False(mat.Instancing);
        foreach (var n in isle.world.ChunkNodes)
        {
            var r = n.Get<MeshRenderer>();
            Assert.Same(mat, r.material);
            Assert.True(r.receiveShadows);
            Assert.Equal(!n.Name.StartsWith("far"), r.castShadows);
        }
    }

    [Fact]
    public void Build_sets_layer_cull_distances_and_logs_its_times()
    {
        var cull = isle.cam.layerCull;
        // The 50 which the fixture put in layer 3 equals none of 85, 190 and 0, so a build that
        // left it alone fails here.
        for (int l = 0; l < cull.Length; l++)
            Assert.Equal(l == World.L_SMALL ? 85f : l == World.L_MID ? 190f : 0f, cull[l]);
        string line;
        // Single also fails when the build logs this line twice.
        lock (isle.lines) line = isle.lines.Single(l => l.StartsWith("[TH] WORLD"));
        var m = new Regex(@"^\[TH\] WORLD terrain (\d+\.\d\d)s, all (\d+\.\d\d)s, props missing: .*$").Match(line);
        Assert.True(m.Success, line);
        output.WriteLine(line);
        // The line tells the two times in their order, not the other way round.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(isle.world.terrainSecs.ToString("0.00", inv), m.Groups[1].Value);
        Assert.Equal(isle.world.buildSecs.ToString("0.00", inv), m.Groups[2].Value);
    }

    [Fact]
    public void Root_objects_are_made_and_parented()
    {
        var w = isle.world;
        Assert.Equal("World", w.root.Name);
        Assert.Null(w.root.Parent);
        Assert.Same(w.root, w.terrainRoot.Parent);
        Assert.Equal("Terrain", w.terrainRoot.Name);
        Assert.Same(w.root, w.propRoot.Parent);
        Assert.Equal("Props", w.propRoot.Name);
        Assert.Same(isle.scene, w.root.Scene);
    }

    [Fact]
    public void Volcano_has_lava_light_keep_out_and_spots()
    {
        var w = isle.world;
        Assert.Equal(Geo.CraterFloorY + 1.4f, w.lavaY);
        Assert.Equal(new Vector3(18, w.lavaY, 46), w.lava.Position);
        Assert.Equal("Lava", w.lava.Name);
        var r = w.lava.Get<MeshRenderer>();
        Assert.Equal("Island/Lava", r.material.Shader);
        Assert.False(r.castShadows);
        Assert.Equal(48, r.mesh.TriangleCount);
        // Bounds are in the mesh's own space, so this is the lava's radius and not a world X,
        // which would include the 18 of its position.
        Assert.Equal(15f, r.mesh.boundsMax.X, 4);

        var ln = w.root.Find("LavaLight");
        var light = ln.Get<Light>();
        Assert.Equal(LightKind.Point, light.kind);
        Assert.Equal(new Vector3(18, w.lavaY + 6, 46), ln.Position);
        Assert.Equal(45f, light.range);
        Assert.Equal(2.2f, light.intensity);
        Assert.Equal(new Vector4(1, 0.5f, 0.2f, 1), light.color);

        // The volcano's disc comes first; the landmarks and scatter add theirs after it.
        Assert.Equal(new Vector4(18, 46, 24, 0), w.keepOut[0]);
        Assert.True(w.crystalSpots.Count >= 4);
        for (int i = 0; i < 4; i++)
        {
            var p = w.crystalSpots[i];
            // Four crystals stand about a quarter turn apart, 17.5 m from the centre and so
            // outside the lava's 15 m. For i = 0 that is about (32.4, 55.9). Later spots may
            // follow, but these must stay the first four.
            float a = 0.6f + 1.57f * i;
            Assert.Equal(18 + 17.5f * MathF.Cos(a), p.X, 4);
            Assert.Equal(46 + 17.5f * MathF.Sin(a), p.Z, 4);
            Assert.Equal(Geo.H(p.X, p.Z), p.Y);
        }
        var chest = w.chestSpots[0];
        // The offset is 16 m long (15.535² + 3.828² is about 256), so the chest stands just beyond
        // the lava's edge.
        Assert.Equal(18 - 15.535331f, chest.X, 4);
        Assert.Equal(46 + 3.8279877f, chest.Z, 4);
        Assert.Equal(Geo.H(chest.X, chest.Z), chest.Y);
    }

    [Fact]
    public void Scrap_around_the_volcano_takes_the_first_island_draws()
    {
        // The same seed replays the island's random numbers. Each of the five scraps takes one
        // draw for its radius, from 40 up to 70 m, while its angle is fixed, so one more draw made
        // earlier in the build would shift them all.
        var lib = new Random(1234);
        var spots = isle.world.scrapSpots;
        Assert.True(spots.Count >= 5);
        for (int i = 0; i < 5; i++)
        {
            float r = 40 + 30 * (float)lib.NextDouble(), a = 0.2f + 1.26f * i;
            Assert.Equal(18 + r * MathF.Cos(a), spots[i].X, 3);
            Assert.Equal(46 + r * MathF.Sin(a), spots[i].Z, 3);
            Assert.Equal(Geo.H(spots[i].X, spots[i].Z), spots[i].Y);
        }
    }

    [Fact]
    public void Building_again_gives_the_same_spot_lists_in_the_same_order()
    {
        // The second build runs in the same process as the first, so anything static that the
        // first left behind and the second picked up would show as a difference.
        var again = new BuiltIsland();
        var a = isle.world; var b = again.world;
        Assert.Equal(a.scrapSpots, b.scrapSpots);
        Assert.Equal(a.crystalSpots, b.crystalSpots);
        Assert.Equal(a.chestSpots, b.chestSpots);
        Assert.Equal(a.keepOut, b.keepOut);
        Assert.Equal(a.lavaY, b.lavaY);
        Assert.Equal(a.R(), b.R());
        Assert.Equal(isle.MeshOf("t5_2").vertices, again.MeshOf("t5_2").vertices);
    }
}
