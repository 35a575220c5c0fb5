/*
 * Builds small trees of mesh renderers, runs StaticBatch.Combine on the root and compares the
 * merged renderers it returns with the originals; the last test checks MeshSplit.Split on single
 * meshes instead. Put and Mat make the inputs, and Strip makes meshes of an exact vertex count for
 * the size limits. Combine returns the new renderers, so the tests read the batched flag on the
 * originals to learn which were taken in. The shared collection keeps xunit from running this
 * class in parallel with the others in it.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

[Collection("global state")]
public sealed class StaticBatchTests
{
    readonly Scene scene = new();

    /// <summary>
    /// Empty on purpose: its mere presence on a node is what must keep the renderers below that
    /// node out of a batch.
    /// </summary>
    sealed class Mover : Behaviour { }

    /// <summary>
    /// A default parameter must be a compile-time constant, which Vector4.One is not, so null
    /// stands for white.
    /// </summary>
    static Material Mat(string name, Vector4? col = null) => new("Island/Prop") { Name = name, Color = col ?? Vector4.One };

    /// <summary>
    /// Each renderer gets a child node of its own, so position, scale and layer can differ while
    /// mesh and material are shared. It is returned so that the test can read its batched flag
    /// afterwards.
    /// </summary>
    static MeshRenderer Put(Node parent, Mesh mesh, Material m, Vector3 pos, Vector3? scale = null, int layer = 0)
    {
        var n = new Node("p", parent) { LocalPosition = pos, LocalScale = scale ?? Vector3.One, Layer = layer };
        return n.Add(new MeshRenderer(mesh, m));
    }

    /// A strip of triangles with exactly n vertices.
    static Mesh Strip(int n)
    {
        // Each triangle after the first adds one vertex, so n vertices make n - 2 triangles:
        // Strip(1000) has 998 triangles and 2994 indices. n must be at least 2, or the index array
        // would get a negative length.
        var m = new Mesh { vertices = new Vector3[n], indices = new int[(n - 2) * 3] };
        for (int i = 0; i < n; i++) m.vertices[i] = new Vector3(i * 0.01f, i % 2, 0);
        // Triangle t takes vertices t to t + 2, so the winding flips from one triangle to the
        // next. The tests using strips look at counts, index ranges and positions, not at facing.
        for (int t = 0; t < n - 2; t++) { m.indices[t * 3] = t; m.indices[t * 3 + 1] = t + 1; m.indices[t * 3 + 2] = t + 2; }
        m.Changed();
        return m;
    }

    /// <summary>
    /// Three renderers of one material and two of another give two batches. The single renderer of
    /// the third has nothing to merge with and stays as it is.
    /// </summary>
    [Fact]
    public void Renderers_merge_per_material_and_keep_their_world_shape()
    {
        // The root stands away from the origin, so a batch that left out or doubled the cell's own
        // transform would miss the world positions compared below.
        var root = new Node("cell") { LocalPosition = new Vector3(100, 0, 50) };
        Material a = Mat("a"), b = Mat("b"), c = Mat("c");
        var cube = Primitives.Get(PrimKind.Cube);
        var ra = new[] { Put(root, cube, a, new Vector3(1, 0, 0)), Put(root, cube, a, new Vector3(-3, 1, 2), new Vector3(2)), Put(root, cube, a, new Vector3(0, 0, 7)) };
        var rb = new[] { Put(root, cube, b, new Vector3(5, 0, 5)), Put(root, cube, b, new Vector3(6, 0, 5)) };
        var lone = Put(root, cube, c, Vector3.Zero);

        var made = StaticBatch.Combine(root);

        Assert.Equal(2, made.Count);
        var ba = Assert.Single(made, r => r.material == a);
        var bb = Assert.Single(made, r => r.material == b);
        Assert.Equal(3 * cube.vertices.Length, ba.mesh.vertices.Length);
        Assert.Equal(2 * cube.indices.Length, bb.mesh.indices.Length);
        Assert.All(ra, r => Assert.True(r.batched));
        Assert.All(rb, r => Assert.True(r.batched));
        Assert.False(lone.batched);

        // The batch sits under the cell, so its vertices in world space are the originals' world vertices.
        var world = new HashSet<(int, int, int)>();
        foreach (var r in ra) foreach (var v in cube.vertices) world.Add(Key(r.Node.TransformPoint(v)));
        foreach (var v in ba.mesh.vertices) Assert.Contains(Key(ba.Node.TransformPoint(v)), world);
        // The loop above shows that the batch holds no foreign position; equal counts of distinct
        // positions show that none is missing either.
        Assert.Equal(world.Count, ba.mesh.vertices.Select(v => Key(ba.Node.TransformPoint(v))).Distinct().Count());
    }

    /// <summary>
    /// Rounds to thousandths, so that small float differences between the two transform paths do
    /// not matter: 7.0004 becomes 7000.
    /// </summary>
    static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1000), (int)MathF.Round(v.Y * 1000), (int)MathF.Round(v.Z * 1000));

    /// <summary>
    /// 70 pieces of 1000 vertices make 70,000, more than the 65,536 a 16-bit index can reach, so a
    /// second batch is needed and no piece may be lost between the two.
    /// </summary>
    [Fact]
    public void Batches_stay_under_16_bit_limits()
    {
        var root = new Node("cell");
        var m = Mat("rock");
        var piece = Strip(1000);
        for (int i = 0; i < 70; i++) Put(root, piece, m, new Vector3(i, 0, 0));

        var made = StaticBatch.Combine(root);

        Assert.Equal(2, made.Count);
        Assert.All(made, r => Assert.InRange(r.mesh.vertices.Length, 1, Mesh.MAX_VERTS));
        Assert.Equal(70 * 1000, made.Sum(r => r.mesh.vertices.Length));
        Assert.Equal(70 * piece.TriangleCount, made.Sum(r => r.mesh.TriangleCount));
        // Indices must be shifted to where each piece starts in its own batch, and start again
        // from zero in the second one.
        Assert.All(made, r => Assert.All(r.mesh.indices, i => Assert.InRange(i, 0, r.mesh.vertices.Length - 1)));
    }

    [Fact]
    public void Colours_are_carried_over_and_the_material_colour_is_not_applied_twice()
    {
        var root = new Node("cell");
        var red = Mat("red", new Vector4(1, 0, 0, 1));
        // This quad is built for the test to recolour; the one from Get below must still be white
        // for the last check.
        var tinted = Primitives.Build(PrimKind.Quad);
        for (int i = 0; i < tinted.colors.Length; i++) tinted.colors[i] = new Vector4(0.5f, 0.25f, 1, 1);
        Put(root, tinted, red, Vector3.Zero);
        Put(root, Primitives.Get(PrimKind.Quad), red, Vector3.One);

        var batch = Assert.Single(StaticBatch.Combine(root));

        Assert.Same(red, batch.material);
        // Had the red been multiplied into the vertices, the tint would read (0.5, 0, 0, 1), and
        // drawing with the red material would then apply it a second time.
        Assert.Equal(4, batch.mesh.colors.Count(c => c == new Vector4(0.5f, 0.25f, 1, 1)));
        Assert.Equal(4, batch.mesh.colors.Count(c => c == Vector4.One));
    }

    /// <summary>
    /// The renderer under the mover and the hidden one share material and layer with two that do
    /// merge, so only movement or being inactive can keep them out. Glass and leaf come in pairs,
    /// so a missing partner cannot be the reason they stay single.
    /// </summary>
    [Fact]
    public void Moving_transparent_swaying_hidden_and_layered_renderers_are_left_or_kept_apart()
    {
        var root = new Node("cell");
        var cube = Primitives.Get(PrimKind.Cube);
        var solid = Mat("solid");
        var glass = new Material("Island/Prop") { Name = "glass", Transparent = true };
        var leaf = Mat("leaf"); leaf.SetFloat("_Sway", 0.03f);
        Put(root, cube, solid, Vector3.Zero); Put(root, cube, solid, Vector3.One);
        var moving = new Node("crate", root); moving.Add(new Mover());
        var onMover = Put(moving, cube, solid, Vector3.Zero);
        var hidden = Put(root, cube, solid, Vector3.UnitZ); hidden.Node.SetActive(false);
        var far = new[] { Put(root, cube, solid, Vector3.UnitX, layer: 9), Put(root, cube, solid, Vector3.UnitY, layer: 9) };
        var see = new[] { Put(root, cube, glass, Vector3.Zero), Put(root, cube, glass, Vector3.One) };
        var sway = new[] { Put(root, cube, leaf, Vector3.Zero), Put(root, cube, leaf, Vector3.One) };

        var made = StaticBatch.Combine(root);

        // One material gives two batches here, because a node has one layer and layers 0 and 9
        // must stay apart.
        Assert.Equal(2, made.Count);
        Assert.Contains(made, r => r.Node.Layer == 9 && r.mesh.vertices.Length == 2 * cube.vertices.Length);
        Assert.Contains(made, r => r.Node.Layer == 0 && r.mesh.vertices.Length == 2 * cube.vertices.Length);
        Assert.False(onMover.batched);
        Assert.False(hidden.batched);
        Assert.All(see, r => Assert.False(r.batched));
        Assert.All(sway, r => Assert.False(r.batched));
        Assert.All(far, r => Assert.True(r.batched));
    }

    /// <summary>
    /// A scale with one negative axis reverses the winding of every triangle, so the merge has to
    /// swap corners back and turn the normals to match.
    /// </summary>
    [Fact]
    public void A_mirroring_scale_keeps_faces_pointing_out()
    {
        var root = new Node("cell");
        var m = Mat("m");
        var cube = Primitives.Get(PrimKind.Cube);
        Put(root, cube, m, Vector3.Zero, new Vector3(-1, 1, 1));
        Put(root, cube, m, new Vector3(5, 0, 0), new Vector3(-1, 1, 1));
        var batch = Assert.Single(StaticBatch.Combine(root)).mesh;
        for (int t = 0; t < batch.indices.Length; t += 3)
        {
            Vector3 a = batch.vertices[batch.indices[t]], b = batch.vertices[batch.indices[t + 1]], c = batch.vertices[batch.indices[t + 2]];
            // Both cubes have as many indices, so the first half of the batch belongs to the one
            // at the origin and the second to the one at x = 5. Taking that centre away leaves a
            // vector pointing from the cube's middle to the triangle.
            var centre = (a + b + c) / 3 - (t < batch.indices.Length / 2 ? Vector3.Zero : new Vector3(5, 0, 0));
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0, "triangle " + t + " faces in");
            Assert.True(Vector3.Dot(batch.normals[batch.indices[t]], centre) > 0, "normal at " + t + " points in");
        }
    }

    /// <summary>
    /// Triangles on either side of a cut share vertices, which each piece then needs for itself.
    /// The test therefore compares triangles by corner positions, not by indices or vertex totals.
    /// </summary>
    [Fact]
    public void Split_pieces_hold_every_triangle_once()
    {
        var big = Strip(150_000);
        var pieces = MeshSplit.Split(big, Mesh.MAX_VERTS);
        Assert.Equal(3, pieces.Count);
        var want = new List<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < big.indices.Length; t += 3)
            want.Add((big.vertices[big.indices[t]], big.vertices[big.indices[t + 1]], big.vertices[big.indices[t + 2]]));
        var got = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in pieces)
        {
            Assert.InRange(p.vertices.Length, 3, Mesh.MAX_VERTS);
            for (int t = 0; t < p.indices.Length; t += 3)
                got.Add((p.vertices[p.indices[t]], p.vertices[p.indices[t + 1]], p.vertices[p.indices[t + 2]]));
        }
        // Lists compare in sequence, so this also demands the old triangle order and corner order
        // across the pieces.
        Assert.Equal(want, got);
        var small = Strip(100);
        // A mesh within the limit comes back as the same object, not as a copy.
        Assert.Same(small, Assert.Single(MeshSplit.Split(small, Mesh.MAX_VERTS)));
    }
}
