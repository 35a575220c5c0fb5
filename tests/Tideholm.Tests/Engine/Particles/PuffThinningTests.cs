using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Particles;

[Collection("global state")]
public sealed class PuffThinningTests
{
    // A 60 degree view: the projection's vertical scale.
    static readonly float projY = 1 / MathF.Tan(30 * Mathx.Deg);

    static ParticleSystem Cloud(float dist, float size, int n, float thin = 0.4f)
    {
        Time.Reset();
        var s = new Scene();
        var ps = new Node("smoke", null, s).Add(new ParticleSystem());
        ps.maxParticles = 400;
        ps.thinCover = thin;
        ps.Play();
        var rnd = new Random(3);
        for (int i = 0; i < n; i++)
            ps.Emit(new EmitParams
            {
                position = new Vector3((float)rnd.NextDouble() * 4 - 2, 0, dist + (float)rnd.NextDouble()),
                startSize = size * (0.8f + 0.4f * (float)rnd.NextDouble()),
                velocity = new Vector3((float)rnd.NextDouble() - 0.5f, 1, 0),
                startColor = new Vector4(1, 1, 1, 0.5f), startLifetime = 10,
            });
        return ps;
    }

    // How many quads are drawn, and the summed optical depth (-ln(1 - alpha)) of what is drawn: the haze the
    // layers give together where they overlap.
    static (int drawn, double depth) Look(ParticleSystem ps, float projY)
    {
        var m = ps.BuildQuads(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, projY);
        int drawn = 0;
        double depth = 0;
        for (int k = 0; k < ps.particleCount; k++)
        {
            float a = m.colors[k * 4].W;
            if (a <= 0 || m.vertices[k * 4] == m.vertices[k * 4 + 2]) continue;
            drawn++;
            depth -= Math.Log(1 - Math.Min(a, 0.999f));
        }
        return (drawn, depth);
    }

    [Theory]
    // distance, size, thinning on: whether fewer puffs are drawn
    [InlineData(200f, 12f, true, false)]   // a column seen from afar: every puff drawn as it is
    [InlineData(20f, 12f, false, false)]   // thinning off
    [InlineData(10f, 12f, true, true)]     // each puff fills the view: thinned
    [InlineData(12f, 30f, true, true)]
    public void Puffs_are_thinned_only_where_they_fill_the_screen(float dist, float size, bool on, bool fewer)
    {
        var full = Look(Cloud(dist, size, 120, 0), projY);
        var got = Look(Cloud(dist, size, 120, on ? 0.4f : 0), projY);

        Assert.Equal(120, full.drawn);
        if (!fewer) { Assert.Equal(full.drawn, got.drawn); Assert.Equal(full.depth, got.depth, 6); return; }
        Assert.True(got.drawn < full.drawn * 0.6, $"{got.drawn} of {full.drawn} drawn");
        // The haze stays about as thick: the puffs kept carry the opacity of those left out.
        Assert.InRange(got.depth / full.depth, 0.8, 1.35);
    }

    [Fact]
    public void The_same_puffs_stay_from_frame_to_frame()
    {
        // Unsorted, so quad k is particle k in both frames.
        var ps = Cloud(10, 12, 60);
        var m = ps.BuildQuads(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, projY);
        var first = Enumerable.Range(0, 60).Select(k => m.colors[k * 4].W > 0).ToArray();
        // A frame later the puffs have drifted and the camera moved a little: the cover hardly changes, so
        // neither may the choice of puffs.
        ps.Simulate(1 / 30f);
        m = ps.BuildQuads(new Vector3(0.3f, 0, 0.2f), Vector3.UnitZ, Vector3.UnitY, projY);
        int changed = Enumerable.Range(0, 60).Count(k => (m.colors[k * 4].W > 0) != first[k]);
        Assert.True(first.Count(x => !x) > 10, "the test needs puffs left out");
        Assert.True(changed <= 2, $"{changed} puffs came or went");
    }

    [Fact]
    public void Without_a_projection_nothing_is_thinned()
    {
        var ps = Cloud(10, 30, 50);
        Assert.Equal(50, Look(ps, 0).drawn);
    }
}
