/*
 * Checks how the ground is coloured and how it is cut into meshes. The colour tests call
 * World.GroundColor directly with a position, a height and the upward part of the normal; the
 * height is free and need not match the terrain at that spot. The mesh tests make a World on an
 * empty scene through Bare, let Chunk, BuildTerrain or Disk build, and read back vertices, indices
 * and bounds. Chunks are found as children of terrainRoot, so that has to be set before building.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

public sealed class GroundColorTests
{
    /// <summary>
    /// W is left out on purpose: in a ground colour it marks sand and sea floor and is not opacity,
    /// so tests that care about it check it separately.
    /// </summary>
    static void SameRgb(Vector4 want, Vector4 got, float tol = 1e-6f)
    {
        Assert.True(MathF.Abs(want.X - got.X) <= tol && MathF.Abs(want.Y - got.Y) <= tol && MathF.Abs(want.Z - got.Z) <= tol,
            "want " + want + ", got " + got);
    }

    // South shore, far from the volcano and the sea sites.
    const float X = 40, Z = -150;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)] // steep: rock does not reach down to the waterline
    public void Waterline_at_minus_0_4_is_beach_not_sea_floor(float up)
    {
        // The same noise sample that tints the beach, taken again here; a q of 0.5 gives a factor
        // of exactly 1. The scales and offsets must stay equal to those in GroundColor.
        float q = Geo.Noise(0.23f * X + 5, 0.23f * Z - 3);
        var beach = World.GroundColor(X, Z, -0.4f, up);
        SameRgb(World.SAND_WET * (0.96f + 0.08f * q), beach);
        Assert.Equal(1f, beach.W);
        var sea = World.GroundColor(X, Z, -0.41f, 1);
        // W is 1 on both sides of the waterline, so it is levelled to 0 to make the difference
        // show in the colour itself.
        Assert.NotEqual(beach with { W = 0 }, sea with { W = 0 });
        Assert.Equal(1f, sea.W);
    }

    /// <summary>
    /// Slope makes no difference to W in these rows: steep sea floor still has 1 and steep rock
    /// inland has 0, just like their flat neighbours.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1f, 1f)]   // sea floor
    [InlineData(-10f, 0.2f, 1f)] // steep sea floor
    [InlineData(0.5f, 1f, 1f)]   // beach
    [InlineData(12f, 1f, 0f)]    // grass well above the beach
    [InlineData(12f, 0.3f, 0f)]  // steep rock
    public void Alpha_is_one_on_sea_floor_and_beach_and_zero_inland(float h, float up, float alpha)
    {
        Assert.Equal(alpha, World.GroundColor(X, Z, h, up).W);
    }

    [Fact]
    public void Grass_fades_into_sand_just_above_the_beach()
    {
        float p = Geo.Noise(0.06f * X, 0.06f * Z);
        // The beach ends at a height that wanders with the noise: p = 0.5 puts the edge at 2.7 m.
        // W is 1 just below it, partial 0.3 m above and 0 by 0.65 m above.
        float top = 1.4f * p + 2;
        Assert.Equal(1f, World.GroundColor(X, Z, top - 0.01f, 1).W);
        Assert.InRange(World.GroundColor(X, Z, top + 0.3f, 1).W, 0.01f, 0.99f);
        Assert.Equal(0f, World.GroundColor(X, Z, top + 0.65f, 1).W);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(7.99f)]
    public void Crater_middle_glows_hot(float v)
    {
        var c = World.GroundColor(Geo.VOLCANO.X + v, Geo.VOLCANO.Z, Geo.CraterFloorY, 1);
        SameRgb(World.HOT, c);
        Assert.Equal(0f, c.W);
    }

    /// <summary>
    /// The tolerance is 0, so neither noise nor slope may tint this ring; an up of 0.2 would count
    /// as steep rock elsewhere.
    /// </summary>
    [Theory]
    [InlineData(18f, 1f)]
    [InlineData(19f, 0.5f)]
    [InlineData(19.99f, 0.2f)]
    public void Crater_edge_is_plain_basalt(float v, float up)
    {
        var c = World.GroundColor(Geo.VOLCANO.X, Geo.VOLCANO.Z - v, Geo.CraterFloorY + 5, up);
        SameRgb(World.BASALT, c, 0);
    }

    [Fact]
    public void Crater_middle_is_hot_whatever_the_height()
    {
        // A height of -5 would be sea floor anywhere else, so the crater has to be decided before
        // the height is looked at.
        SameRgb(World.HOT, World.GroundColor(Geo.VOLCANO.X, Geo.VOLCANO.Z + 5, -5, 1));
    }

    /// <summary>
    /// The palette's W is 1 even for HOT, while GroundColor returns 0 in the crater, so the W of a
    /// result is not simply carried over from the palette.
    /// </summary>
    [Fact]
    public void Palette_colours_are_opaque()
    {
        foreach (var c in new[] { World.SAND, World.SAND_WET, World.SEABED, World.SEABED_D, World.ALGAE, World.GRASS, World.GRASS2,
                     World.GRASS3, World.ROCK, World.ROCK2, World.ASH, World.BASALT, World.HOT })
            Assert.Equal(1f, c.W);
    }
}

/// <summary>
/// In the shared collection because these tests reset the static state and hook the static
/// Log.Sink.
/// </summary>
[Collection("global state")]
public sealed class ChunkTests
{
    static World Bare(out Scene scene)
    {
        scene = new Scene();
        var w = new Node("Game", null, scene).Add(new World());
        w.terrainRoot = new Node("Terrain", null, scene);
        return w;
    }

    [Fact]
    public void Only_ground_steep_enough_to_shadow_anything_under_the_sun_casts()
    {
        Statics.ResetAll();
        var w = Bare(out var scene);
        var sun = new Node("Sun", null, scene) { LocalEuler = new Vector3(48, -32, 0) }.Add(new Light { kind = LightKind.Directional, shadows = true });
        // The sun has to be in place before BuildTerrain, which decides for each chunk whether it
        // casts.
        w.g = new G { sun = sun };
        w.BuildTerrain();
        // The sun's pitch of 48 degrees gives a limit of about 1.11. Its heading is not used: a
        // slope facing any way must stay under the limit, which is stricter than testing only
        // towards the sun.
        float tan = MathF.Tan(48 * MathF.PI / 180);
        int casting = 0, quiet = 0;
        foreach (var n in w.ChunkNodes.Where(n => !n.Name.StartsWith("far")))
        {
            var r = n.Get<MeshRenderer>();
            if (r.castShadows) { casting++; continue; }
            quiet++;
            // Ground left out may nowhere rise towards the sun more steeply than its rays come down.
            var m = r.mesh;
            // 24 x 24 cells of two triangles take 3456 indices and come first in the list. The
            // skirts after them are vertical and would fail the slope test.
            for (int t = 0; t < 24 * 24 * 6; t += 3)
            {
                var f = Vector3.Cross(m.vertices[m.indices[t + 1]] - m.vertices[m.indices[t]], m.vertices[m.indices[t + 2]] - m.vertices[m.indices[t]]);
                // The horizontal part of the face normal over its Y is the slope: 45 degrees gives
                // 1 and passes, 50 gives 1.19 and fails. Multiplying by Y avoids a division by
                // zero on a vertical face.
                Assert.True(MathF.Sqrt(f.X * f.X + f.Z * f.Z) < tan * f.Y, n.Name + " is steep but casts nothing");
            }
        }
        Assert.True(w.terrainRoot.Find("t7_7").Get<MeshRenderer>().castShadows, "the volcano's top casts nothing");
        // Both kinds must occur, or the loop above proves nothing; more quiet chunks than casting
        // ones is the saving being sought.
        Assert.True(casting > 0 && quiet > casting, casting + " casting, " + quiet + " not");
    }

    [Fact]
    public void Flat_cells_split_along_B_C()
    {
        var w = Bare(out _);
        // Two cells each way from the crater's middle, at most 2.83 m out and so on the exactly
        // flat floor. Both diagonals are then equally good, and the tie has to go to B-C.
        var n = w.Chunk("flat", Geo.VOLCANO.X - 2, Geo.VOLCANO.Z - 2, 2, 2, 1, new Material("Island/Ground"), false);
        var m = n.Get<MeshRenderer>().mesh;
        Assert.All(m.vertices, v => Assert.Equal(Geo.CraterFloorY, v.Y));
        // A = 0, B = 1, C = 3, D = 4 for the first cell of a 3-wide grid.
        Assert.Equal(new[] { 0, 3, 1, 1, 3, 4 }, m.indices.Take(6).ToArray());
        // Two cells a side make 3 x 3 vertices and 2 x 2 x 2 triangles; the last argument is
        // false, so no skirts are added.
        Assert.Equal(9, m.vertices.Length);
        Assert.Equal(8, m.TriangleCount);
        Assert.Equal(new Vector3(0, 1, 0), m.normals[4]);
    }

    [Fact]
    public void A_chunk_too_big_for_16_bit_indices_is_split_into_pieces_that_meet()
    {
        var w = Bare(out _);
        var mat = new Material("Island/Ground");
        // 301 x 301 = 90601 vertices, more than the 65536 that 16-bit indices can reach.
        var first = w.Chunk("big", -150, -150, 300, 300, 1, mat, true);
        var pieces = w.terrainRoot.Children.ToList();
        Assert.True(pieces.Count > 1);
        Assert.Same(pieces[0], first);
        Assert.All(pieces, p => Assert.StartsWith("big_", p.Name));
        Assert.Equal(pieces.Count, pieces.Select(p => p.Name).Distinct().Count());
        var meshes = pieces.Select(p => p.Get<MeshRenderer>().mesh).ToList();
        Assert.All(meshes, m => Assert.True(m.vertices.Length <= Mesh.MAX_VERTS));
        Assert.Equal(-150f, meshes.Min(m => m.boundsMin.X));
        Assert.Equal(150f, meshes.Max(m => m.boundsMax.X));
        Assert.Equal(-150f, meshes.Min(m => m.boundsMin.Z));
        Assert.Equal(150f, meshes.Max(m => m.boundsMax.Z));
        // Together the pieces hold exactly the cells of the whole chunk, each cell once.
        Assert.Equal(300 * 300 * 2, meshes.Sum(GridTris));
        // The areas of the pieces add up to the whole, so together with the triangle count and the
        // outer bounds this rules out overlaps and gaps.
        Assert.Equal(300f * 300f, meshes.Sum(m => (m.boundsMax.X - m.boundsMin.X) * (m.boundsMax.Z - m.boundsMin.Z)));
    }

    // Skirt triangles stand vertical; the rest are the grid's.
    static int GridTris(Mesh m)
    {
        int n = 0;
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]];
            // The Y of the cross product is twice the triangle's area seen from above, which is 0
            // for a vertical skirt.
            if (Vector3.Cross(m.vertices[m.indices[t + 1]] - a, m.vertices[m.indices[t + 2]] - a).Y != 0) n++;
        }
        return n;
    }

    /// <summary>
    /// No cells, a negative count, a zero step and a NaN step; the NaN row matters because a plain
    /// "step &lt;= 0" is false for NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 1f)]
    [InlineData(4, -1, 1f)]
    [InlineData(4, 4, 0f)]
    [InlineData(4, 4, float.NaN)]
    public void A_chunk_without_cells_is_skipped_with_a_warning(int nx, int nz, float step)
    {
        var w = Bare(out _);
        var lines = new List<string>();
        // The list is locked because a log line may arrive from another thread. The sink is kept
        // in a variable so that the same delegate can be removed afterwards.
        Action<LogType, string, string> sink = (t, m, s) => { if (t == LogType.Warning) lock (lines) lines.Add(m); };
        Log.Sink += sink;
        try { Assert.Null(w.Chunk("none", 0, 0, nx, nz, step, new Material("Island/Ground"), true)); }
        finally { Log.Sink -= sink; }
        Assert.Empty(w.terrainRoot.Children);
        Assert.Contains(lines, l => l.StartsWith("[TH] ") && l.Contains("none"));
    }

    [Fact]
    public void Disk_is_an_up_facing_fan()
    {
        var m = World.Disk(15, 48);
        // One centre and 49 rim vertices for 48 triangles: the last rim vertex repeats the first
        // to close the circle, equal only to rounding.
        Assert.Equal(50, m.vertices.Length);
        Assert.Equal(48, m.TriangleCount);
        Assert.Equal(Vector3.Zero, m.vertices[0]);
        Assert.Equal(m.vertices[1].X, m.vertices[49].X, 4);
        Assert.Equal(m.vertices[1].Z, m.vertices[49].Z, 4);
        for (int i = 1; i < 50; i++)
        {
            Assert.Equal(15f, m.vertices[i].Length(), 4);
            Assert.Equal(new Vector3(0, 1, 0), m.normals[i]);
        }
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]];
            // A positive Y means the winding agrees with the upward normals; the other way round,
            // back-face culling would hide the disk from above.
            Assert.True(Vector3.Cross(m.vertices[m.indices[t + 1]] - a, m.vertices[m.indices[t + 2]] - a).Y > 0);
        }
        Assert.Equal(-15f, m.boundsMin.X, 3);
        Assert.Equal(15f, m.boundsMax.Z, 3);
    }
}
