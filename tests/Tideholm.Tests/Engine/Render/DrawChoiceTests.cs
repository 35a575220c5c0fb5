using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

/// Which mesh, which casters and which order the renderer picks: the choices that keep a frame cheap.
public sealed class DrawChoiceTests
{
    internal static Mesh Tri(string name)
    {
        var m = new Mesh { Name = name, vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, indices = new[] { 0, 1, 2 } };
        m.Changed();
        return m;
    }

    static readonly Mesh fine = Tri("fine"), mid = Tri("mid"), coarse = Tri("coarse");

    [Theory]
    [InlineData(0, "fine")]
    [InlineData(80, "fine")]      // exactly on a threshold still draws the finer one
    [InlineData(80.5f, "mid")]
    [InlineData(199, "mid")]
    [InlineData(260, "coarse")]
    [InlineData(1e6f, "coarse")]
    [InlineData(float.NaN, "fine")] // a broken distance never drops detail
    public void Lod_follows_the_distance(float dist, string want)
    {
        var mr = new MeshRenderer(fine, null) { lods = new[] { mid, coarse }, lodDistances = new[] { 80f, 200f } };
        Assert.Equal(want, mr.MeshAt(dist).Name);
    }

    [Fact]
    public void Missing_or_empty_lods_fall_back_to_the_finer_mesh()
    {
        Assert.Same(fine, new MeshRenderer(fine, null).MeshAt(500));
        Assert.Same(fine, new MeshRenderer(fine, null) { lods = new[] { mid } }.MeshAt(500));
        // An empty stand-in is skipped; a distance list shorter than the meshes limits the levels.
        Assert.Same(coarse, new MeshRenderer(fine, null) { lods = new[] { new Mesh(), coarse }, lodDistances = new[] { 10f, 20f } }.MeshAt(500));
        Assert.Same(mid, new MeshRenderer(fine, null) { lods = new[] { mid, coarse }, lodDistances = new[] { 10f } }.MeshAt(500));
    }

    [Theory]
    [InlineData(0, false, 400, 0)]     // no layer limit, no fog: no limit
    [InlineData(85, false, 400, 85)]
    [InlineData(0, true, 400, 400)]    // fog ends the view
    [InlineData(85, true, 400, 85)]    // the nearer of the two
    [InlineData(500, true, 400, 400)]
    [InlineData(85, true, 0, 85)]      // a fog without an end limits nothing
    public void Draw_limit_takes_the_nearer_of_layer_and_fog(float layer, bool fog, float fogEnd, float want)
    {
        Assert.Equal(want, Culling.DrawLimit(layer, fog, fogEnd));
    }

    [Theory]
    [InlineData(0, 1000, true)]
    [InlineData(-1, 0, false)]
    [InlineData(30, 29, true)]
    [InlineData(30, 31, false)]
    public void Shadow_casting_by_layer(float limit, float dist, bool want)
    {
        Assert.Equal(want, Culling.CastsShadow(limit, dist));
    }

    [Fact]
    public void Shadow_fit_takes_boxes_over_the_view_and_refuses_the_square_corners()
    {
        // Sun straight down: the map's disc is the sphere's circle on the ground plane.
        var fit = ShadowFit.Fit(Vector3.Zero, Vector3.UnitZ, 60, 16f / 9f, 70, -Vector3.UnitY, 2048);
        var c = fit.center;
        var h = new Vector3(0.5f);
        Assert.True(ShadowFit.Covers(fit, c - h, c + h));
        // High above the view (towards the sun) a box still throws its shadow down into it.
        Assert.True(ShadowFit.Covers(fit, c + new Vector3(0, 40, 0) - h, c + new Vector3(0, 40, 0) + h));
        // Off to the side by more than the radius: outside the disc.
        var side = c + new Vector3(fit.radius + 5, 0, 0);
        Assert.False(ShadowFit.Covers(fit, side - h, side + h));
        // In the corner of the square map, inside the light frustum but outside the disc.
        var corner = c + new Vector3(fit.radius * 0.9f, 0, fit.radius * 0.9f);
        Assert.True(Frustum.FromViewProj(fit.viewProj).Intersects(corner - h, corner + h));
        Assert.False(ShadowFit.Covers(fit, corner - h, corner + h));
        // A wide box reaching into the disc from outside counts.
        Assert.True(ShadowFit.Covers(fit, side - new Vector3(8), side + new Vector3(8)));
    }

    static DrawItem Item(Material mat, Mesh mesh, float dist)
    {
        var mg = new MatGpu { shader = Shaders.Fallback };
        return new DrawItem { mat = mat, mesh = mesh, dist = dist, mg = mg };
    }

    [Fact]
    public void Opaque_order_puts_near_first_and_keeps_instanced_meshes_together()
    {
        var one = new Material("x") { Instancing = false };
        var inst = new Material("x") { Instancing = true };
        // All on one program, so the order below is decided by material, distance and mesh only.
        var items = new[]
        {
            Item(one, mid, 50), Item(one, fine, 5), Item(one, coarse, 20),
            Item(inst, coarse, 1), Item(inst, fine, 30), Item(inst, coarse, 60), Item(inst, fine, 2),
        };
        var prog = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(GpuProgram));
        foreach (ref var it in items.AsSpan()) it.mg.plain = (GpuProgram)prog;
        items.AsSpan().Sort(OpaqueOrder.Cmp);

        var drawnOne = items.Where(i => i.mat == one).Select(i => i.dist).ToArray();
        Assert.Equal(new[] { 5f, 20f, 50f }, drawnOne);
        var drawnInst = items.Where(i => i.mat == inst).ToArray();
        // One run per mesh (so each is one instanced draw), nearest first inside it.
        int runs = 1;
        for (int i = 1; i < drawnInst.Length; i++)
            if (!OpaqueOrder.SameRun(drawnInst[i - 1], drawnInst[i])) runs++;
            else Assert.True(drawnInst[i - 1].dist <= drawnInst[i].dist);
        Assert.Equal(2, runs);
    }
}
