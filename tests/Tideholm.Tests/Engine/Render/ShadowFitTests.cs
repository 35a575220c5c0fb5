using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

public sealed class ShadowFitTests
{
    [Theory]
    [InlineData(62, 16f / 9f, 70)]
    [InlineData(62, 16f / 9f, 35)]
    [InlineData(40, 1f, 100)]
    [InlineData(90, 2.2f, 20)]
    public void The_sphere_holds_everything_seen_within_the_distance(float fov, float aspect, float dist)
    {
        ShadowFit.Sphere(fov, aspect, dist, out float along, out float r);
        float ty = MathF.Tan(fov * Mathx.Deg / 2), tx = ty * aspect;
        var rnd = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            // A random view ray, cut at the shadow distance.
            var ray = Vector3.Normalize(new Vector3(((float)rnd.NextDouble() * 2 - 1) * tx, ((float)rnd.NextDouble() * 2 - 1) * ty, 1));
            var p = ray * dist * (float)rnd.NextDouble();
            Assert.True(Vector3.Distance(p, new Vector3(0, 0, along)) <= r, $"point {p} outside sphere at {along} r {r}");
        }
        // And it is not wastefully large: no bigger than the sphere round the camera itself.
        Assert.True(r <= dist * 1.01f);
    }

    [Fact]
    public void The_map_covers_the_sphere_and_moves_in_whole_texels()
    {
        var light = Vector3.Normalize(new Vector3(-0.4f, -0.74f, 0.55f));
        var a = ShadowFit.Fit(new Vector3(10, 5, 3), Vector3.UnitZ, 62, 16f / 9f, 70, light, 2048);
        var b = ShadowFit.Fit(new Vector3(10.013f, 5, 3.007f), Vector3.UnitZ, 62, 16f / 9f, 70, light, 2048);
        var c = Vector3.Transform(a.center, a.toMap);
        Assert.InRange(c.X, 0.49f, 0.51f);
        Assert.InRange(c.Y, 0.49f, 0.51f);
        Assert.InRange(c.Z, 0f, 1f);
        // Both centres sit on the same grid of texels across the light.
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, light, Vector3.UnitY);
        var d = Vector3.Transform(b.center, rot) - Vector3.Transform(a.center, rot);
        Assert.Equal(0, Frac(d.X / a.texel), 2);
        Assert.Equal(0, Frac(d.Y / a.texel), 2);
        // A point on the sphere's rim across the light still lands inside the map.
        var side = Vector3.Normalize(Vector3.Cross(light, Vector3.UnitY)) * a.radius * 0.99f;
        var e = Vector3.Transform(a.center + side, a.toMap);
        Assert.InRange(e.X, 0f, 1f);
        Assert.InRange(e.Y, 0f, 1f);
    }

    static float Frac(float x) => MathF.Abs(x - MathF.Round(x));

    [Theory]
    [InlineData(70, 19.6f)]
    [InlineData(35, 12)]   // never under the minimum
    [InlineData(8, 8)]     // nor beyond the shadow distance itself
    public void The_near_cascade_takes_a_share_of_the_shadow_distance(float dist, float want)
    {
        Assert.Equal(want, ShadowFit.NearDistance(dist), 3);
    }

    static readonly Vector3 sun = Vector3.Normalize(new Vector3(-0.4f, -0.74f, 0.55f));

    static Cascades Two(Vector3 cam) => Cascades.Make(cam, Vector3.UnitZ, 62, 16f / 9f, 70, sun, 1024, true);

    static Vector3 Across(float d) => Vector3.Normalize(Vector3.Cross(sun, Vector3.UnitY)) * d;

    [Fact]
    public void Casters_go_into_each_cascade_they_can_shadow()
    {
        var cam = new Vector3(3, 4, -2);
        var c = Two(cam);
        var h = new Vector3(0.4f);
        Assert.True(c.near.radius < c.far.radius / 2, "near " + c.near.radius + " far " + c.far.radius);
        // At the near cascade's centre: the near one alone, since everything its shadow can fall on reads that one.
        var at = c.near.center;
        Assert.Equal(Cascades.NEAR, c.Of(at - h, at + h, cam, 0));
        // A shadow that can fall farther along the light than the near map reaches goes into the far one too,
        // so ground far below a cliff keeps it.
        var deep = at + sun * (c.near.radius * 0.6f);
        Assert.Equal(Cascades.NEAR | Cascades.FAR, c.Of(deep - h, deep + h, cam, 0));
        // Within the margin of the near square's side: both, so the far map is whole where the near one ends
        // (and still is after the camera has moved a step before the far map is drawn again).
        var side = c.near.center + Across(c.near.radius - Cascades.NEAR_MARGIN * 0.5f);
        Assert.Equal(Cascades.NEAR | Cascades.FAR, c.Of(side - h, side + h, cam, 0));
        var inner = c.near.center + Across(c.near.radius - Cascades.NEAR_MARGIN - 1);
        Assert.Equal(Cascades.NEAR, c.Of(inner - h, inner + h, cam, 0));
        // Straddling the near cascade's edge across the light: still in the near one, whose taps reach it.
        var edge = c.near.center + Across(c.near.radius + 0.3f);
        Assert.Equal(Cascades.NEAR | Cascades.FAR, c.Of(edge - h, edge + h, cam, 0));
        // Past the near edge, inside the far sphere: the far one only.
        var mid = c.near.center + Across(c.near.radius + 6);
        Assert.Equal(Cascades.FAR, c.Of(mid - h, mid + h, cam, 0));
        // Outside both.
        var off = c.far.center + Across(c.far.radius + 5);
        Assert.Equal(0, c.Of(off - h, off + h, cam, 0));
        // A layer's cull distance keeps a far box out of both.
        Assert.Equal(0, c.Of(mid - h, mid + h, cam, 1));
    }

    [Fact]
    public void One_cascade_is_the_whole_map()
    {
        var cam = new Vector3(3, 4, -2);
        var one = Cascades.Make(cam, Vector3.UnitZ, 62, 16f / 9f, 35, sun, 1024, false);
        Assert.Equal(1, one.count);
        Assert.Equal(one.far.center, one.near.center);
        var at = one.far.center;
        var h = new Vector3(0.4f);
        Assert.Equal(Cascades.FAR, one.Of(at - h, at + h, cam, 0));
        // The near cascade of two is sharper than the one map: more texels per metre round the player.
        Assert.True(Two(cam).near.texel < one.far.texel);
    }

    [Fact]
    public void The_far_cascade_is_drawn_every_other_frame_and_at_once_after_a_jump_or_a_turn()
    {
        var far = new FarShadow();
        var fit = Two(Vector3.Zero).far;
        var at = new Vector3(1, 2, 3);
        var fwd = Vector3.UnitZ;
        Assert.True(far.Due(at, fwd, 1024));            // nothing kept yet
        far.Drawn(fit, at, fwd, 1024);
        Assert.False(far.Due(at + new Vector3(0.3f, 0, 0), fwd, 1024)); // a small step: the kept map serves
        far.Kept();
        Assert.True(far.Due(at, fwd, 1024));            // but only for one frame
        far.Drawn(fit, at, fwd, 1024);
        Assert.True(far.Due(at + new Vector3(2, 0, 0), fwd, 1024));     // a jump
        var turned = Vector3.Normalize(new Vector3(MathF.Sin(10 * Mathx.Deg), 0, MathF.Cos(10 * Mathx.Deg)));
        Assert.True(far.Due(at, turned, 1024));         // a quick turn
        var slight = Vector3.Normalize(new Vector3(MathF.Sin(2 * Mathx.Deg), 0, MathF.Cos(2 * Mathx.Deg)));
        Assert.False(far.Due(at, slight, 1024));
        Assert.True(far.Due(at, fwd, 2048));            // another map
        Assert.True(far.Due(new Vector3(float.NaN), fwd, 1024)); // a broken camera never keeps a map
        far.Reset();
        Assert.True(far.Due(at, fwd, 1024));
        Assert.Equal(fit.center, far.fit.center);       // the fit it was drawn with is what the shaders read
    }
}

