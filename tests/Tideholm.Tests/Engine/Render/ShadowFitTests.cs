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
}
