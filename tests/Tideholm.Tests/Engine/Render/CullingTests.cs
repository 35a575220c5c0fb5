using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

public sealed class CullingTests
{
    // A camera at the origin looking along +z, 60 degrees, 16:9, near 0.1, far 100.
    static readonly Matrix4x4 vp = Proj.LookAlong(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * Proj.Perspective(60, 16f / 9f, 0.1f, 100);
    static readonly Frustum f = Frustum.FromViewProj(vp);

    [Theory]
    [InlineData(0, 0, 10, 0, true)]      // ahead
    [InlineData(0, 0, -10, 0, false)]    // behind
    [InlineData(0, 0, 150, 0, false)]    // past the far plane
    [InlineData(0, 0, 99.8f, 0, true)]   // straddles the far plane
    [InlineData(40, 0, 10, 0, false)]    // far off to one side
    [InlineData(0, 30, 10, 0, false)]    // far above
    [InlineData(0, 0, 0.05f, 0, true)]   // around the camera itself
    [InlineData(0, 0, 60, 50, false)]    // ahead but beyond its layer's distance
    [InlineData(0, 0, 40, 50, true)]     // ahead and within its layer's distance
    [InlineData(0, 0, 60, 0, true)]      // no layer limit
    public void Unit_box_visibility(float x, float y, float z, float layerCull, bool want)
    {
        var c = new Vector3(x, y, z);
        Assert.Equal(want, Culling.Visible(f, c - new Vector3(0.5f), c + new Vector3(0.5f), Vector3.Zero, layerCull));
    }

    [Fact]
    public void Layer_distance_is_measured_to_the_nearest_part_of_the_box()
    {
        // A long batch whose centre is beyond the limit but whose near end is inside it stays.
        var min = new Vector3(-1, -1, 70);
        var max = new Vector3(1, 1, 130);
        Assert.True(Culling.Visible(f, min, max, Vector3.Zero, 85));
        Assert.False(Culling.Visible(f, min + new Vector3(0, 0, 20), max + new Vector3(0, 0, 20), Vector3.Zero, 85));
    }

    [Fact]
    public void Local_bounds_follow_the_transform()
    {
        // A mesh placed far behind the camera by its node, then turned to lie in front.
        var behind = Matrix4x4.CreateTranslation(0, 0, -20);
        var turned = behind * Matrix4x4.CreateRotationY(MathF.PI);
        Assert.False(Culling.Visible(f, behind, new Vector3(-0.5f), new Vector3(0.5f), Vector3.Zero, 0));
        Assert.True(Culling.Visible(f, turned, new Vector3(-0.5f), new Vector3(0.5f), Vector3.Zero, 0));
    }

    [Fact]
    public void World_bounds_of_a_turned_and_scaled_box_hold_all_its_corners()
    {
        var m = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f) * Matrix4x4.CreateTranslation(3, -2, 5);
        Vector3 min = new(-1, 0, -2), max = new(1, 3, 2);
        Culling.WorldBounds(m, min, max, out var wmin, out var wmax);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), m);
            Assert.True(p.X >= wmin.X - 1e-4f && p.Y >= wmin.Y - 1e-4f && p.Z >= wmin.Z - 1e-4f, "corner below min");
            Assert.True(p.X <= wmax.X + 1e-4f && p.Y <= wmax.Y + 1e-4f && p.Z <= wmax.Z + 1e-4f, "corner above max");
        }
    }

    [Fact]
    public void Broken_bounds_are_never_drawn()
    {
        Assert.False(Culling.Visible(f, new Vector3(float.NaN), new Vector3(1), Vector3.Zero, 0));
        Assert.False(Culling.Visible(f, new Vector3(0, 0, 10), new Vector3(float.PositiveInfinity), Vector3.Zero, 0));
    }
}

public sealed class NearestFewTests
{
    [Theory]
    [InlineData(3, new float[] { 5, 1, 9, 3, 7, 2 }, new float[] { 1, 2, 3 })]
    [InlineData(3, new float[] { 1, 2 }, new float[] { 1, 2 })]
    [InlineData(1, new float[] { 4, 8, 0.5f, 6 }, new float[] { 0.5f })]
    [InlineData(4, new float[] { 9, 8, 7, 6, 5, 4, 3 }, new float[] { 3, 4, 5, 6 })]
    [InlineData(0, new float[] { 1, 2 }, new float[0])]
    [InlineData(2, new float[] { float.NaN, 3, -1, 2 }, new float[] { 2, 3 })]
    public void Keeps_the_nearest_in_order(int keep, float[] offered, float[] want)
    {
        var few = new NearestFew<string>(4);
        few.Clear(keep);
        foreach (var d in offered) few.Offer(d.ToString(System.Globalization.CultureInfo.InvariantCulture), d);
        var got = new List<string>();
        for (int i = 0; i < few.Count; i++) got.Add(few[i]);
        Assert.Equal(want.Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)), got);
    }
}
