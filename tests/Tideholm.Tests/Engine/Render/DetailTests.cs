using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

/// What a renderer's size on screen decides: its mesh, whether it is drawn, whether it casts.
public sealed class DetailTests
{
    static Mesh Tri(string name) => DrawChoiceTests.Tri(name);

    static Mesh Shape()
    {
        var m = Tri("fine");
        m.coarser = new[] { Tri("mid"), Tri("coarse") };
        m.coarserPx = new[] { 40f, 14f };
        return m;
    }

    [Theory]
    [InlineData(1e9f, "fine")]
    [InlineData(40, "fine")]       // on a threshold the finer one stays
    [InlineData(39.9f, "mid")]
    [InlineData(14, "mid")]
    [InlineData(2, "coarse")]
    [InlineData(0, "coarse")]
    [InlineData(float.NaN, "fine")] // a broken size never drops detail
    public void Stand_in_follows_the_size_on_screen(float px, string want)
    {
        Assert.Equal(want, Detail.BySize(Shape(), px).Name);
        Assert.Equal(want, new MeshRenderer(Shape(), null).MeshAt(10, px).Name);
    }

    [Fact]
    public void A_renderers_own_distance_meshes_win_over_the_meshs_stand_ins()
    {
        var far = Tri("far");
        var mr = new MeshRenderer(Shape(), null) { lods = new[] { far }, lodDistances = new[] { 50f } };
        Assert.Equal("fine", mr.MeshAt(10, 1).Name);
        Assert.Same(far, mr.MeshAt(60, 1));
        // Empty stand-ins are skipped, and a mesh without any is its own at every size.
        var holes = Tri("fine");
        holes.coarser = new[] { new Mesh(), Tri("coarse") };
        holes.coarserPx = new[] { 40f, 14f };
        Assert.Equal("fine", Detail.BySize(holes, 20).Name);
        Assert.Equal("coarse", Detail.BySize(holes, 5).Name);
        var plain = Tri("plain");
        Assert.Same(plain, Detail.BySize(plain, 0));
        Assert.Null(Detail.BySize(null, 0));
    }

    [Fact]
    public void Size_on_screen_grows_as_the_camera_nears_and_is_huge_inside()
    {
        float ppm = Detail.PxPerMetre(60, 720);
        // 720 rows over a 60 degree view: a metre at a metre is about 624 pixels.
        Assert.Equal(623.5f, ppm, 0);
        var lo = new Vector3(0);
        var hi = new Vector3(1, 1, 1);
        float at10 = Detail.Pixels(lo, hi, 10, ppm), at20 = Detail.Pixels(lo, hi, 20, ppm);
        Assert.Equal(2 * at20, at10, 2);
        Assert.True(Detail.Pixels(lo, hi, 0, ppm) > 1e5f);
        // A wider view shows the same box smaller.
        Assert.True(Detail.Pixels(lo, hi, 10, Detail.PxPerMetre(90, 720)) < at10);
    }

    // The sun's map of the high quality: 2048 texels over about 90 m, some 4.4 cm each.
    const float TEXEL = 0.044f;

    [Theory]
    [InlineData(8f, 60f, true)]     // a palm far off still throws its shadow
    [InlineData(0.6f, 30f, true)]   // a stone at mid distance (12 px)
    [InlineData(0.4f, 65f, false)]  // a stone far off: under 4 px, so is its shadow
    [InlineData(1.8f, 0f, true)]    // the player, the camera inside its box
    [InlineData(0.07f, 2f, false)]  // a pebble narrower than two texels, even near
    [InlineData(0.09f, 2f, true)]
    public void Casters_are_kept_by_their_size_on_screen_and_in_the_map(float size, float dist, bool casts)
    {
        float ppm = Detail.PxPerMetre(60, 720);
        var lo = Vector3.Zero;
        var hi = new Vector3(size) / MathF.Sqrt(3);
        float px = Detail.Pixels(lo, hi, dist, ppm);
        Assert.Equal(casts, Detail.Casts(px, Vector3.Distance(lo, hi), TEXEL));
    }

    // A shadow caster's stand-in: half its size on screen, and never finer than the map's texels resolve; for
    // distance meshes (a palm's, from 45 and 110 m) the distance at which a pixel is as big as a texel.
    [Theory]
    [InlineData(0.5f, 3f, 0.03f, "fine", "fine")]   // a gull near the camera in the near cascade: 16 texels, 52 px
    [InlineData(0.5f, 3f, 0.09f, "mid", "mid")]     // the same in the far cascade: under 6 texels, pixels of 56 m
    [InlineData(0.5f, 14f, 0.03f, "mid", "fine")]   // farther off, half its 22 px on screen decide
    [InlineData(0.5f, 40f, 0.03f, "coarse", "mid")]
    [InlineData(0.5f, 3f, 0f, "fine", "fine")]      // no map size known: the screen alone
    public void A_caster_takes_the_stand_in_for_its_size_on_screen_or_in_the_map(float size, float dist, float texel, string bySize, string byDist)
    {
        float ppm = Detail.PxPerMetre(60, 720);
        var hi = new Vector3(size) / MathF.Sqrt(3);
        float px = Detail.Pixels(Vector3.Zero, hi, dist, ppm);
        var shape = Tri("fine");
        shape.coarser = new[] { Tri("mid"), Tri("coarse") };
        shape.coarserPx = new[] { 12f, 4f };
        var (d, p) = Detail.ForShadow(dist, px, size, texel, ppm);
        Assert.Equal(bySize, new MeshRenderer(shape, null).MeshAt(d, p).Name);
        var palm = new MeshRenderer(Tri("fine"), null) { lods = new[] { Tri("mid"), Tri("coarse") }, lodDistances = new[] { 45f, 110f } };
        Assert.Equal(byDist, palm.MeshAt(d, p).Name);
    }
}
