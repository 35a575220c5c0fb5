using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;
using Xunit;

namespace Tideholm.Tests.Rockets;

/// The explosion effect: its sphere meshes, the parts it shows in the air, near the sea and under water, its
/// repeatable layout and its smoke.
[Collection("global state")]
public sealed class BoomTests : IDisposable
{
    public void Dispose() => RocketKit.Dispose();

    // 20 faces, four times more each split; the midpoints are shared, the corners sit on the 0.5 sphere and every
    // face looks outwards.
    [Theory]
    [InlineData(0, 20, 12)]
    [InlineData(2, 320, 162)]
    [InlineData(3, 1280, 642)]
    public void The_sphere_mesh_has_the_triangles_of_its_subdivision_and_faces_outwards(int sub, int tris, int verts)
    {
        var m = Boom.Ico(sub);
        Assert.Equal(tris, m.TriangleCount);
        Assert.Equal(verts, m.vertices.Length);
        Assert.All(m.vertices, v => Assert.Equal(0.5f, v.Length(), 4));
        for (int i = 0; i < m.indices.Length; i += 3)
        {
            Vector3 a = m.vertices[m.indices[i]], b = m.vertices[m.indices[i + 1]], c = m.vertices[m.indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0, "face " + i / 3 + " looks inwards");
        }
    }

    static float Longest(Boom b, Func<Boom, float> size, float secs)
    {
        float most = 0;
        for (float t = 0; t < secs; t += RocketKit.DT)
        {
            b.Step(RocketKit.DT);
            most = MathF.Max(most, size(b));
        }
        return most;
    }

    // In the air: fireballs, flash, smoke and a shockwave of 23 m; under water none of the fire, a 15 m wave and a
    // dimmer light; the ring on the water only within 3 m of the sea level.
    [Theory]
    [InlineData(0.5f, false, true, 23, 4.5f)]
    [InlineData(6, false, false, 23, 4.5f)]
    [InlineData(-2, true, true, 15, 2.5f)]
    [InlineData(-8, true, false, 15, 2.5f)]
    public void What_an_explosion_shows_in_the_air_near_the_sea_and_under_water(float y, bool under, bool ring, float wave, float light)
    {
        var k = new RocketKit();
        var at = PlayerKit.SEA + new Vector3(0, y, 0);
        var b = Boom.Make(k.g, at, 1, false);
        b.underwater = under;
        b.Go();
        Assert.Equal(9, b.puffs.Count);
        Assert.Equal(!under, b.puffs.TrueForAll(p => p.t.ActiveSelf));
        Assert.Equal(!under, b.flash.ActiveSelf);
        Assert.Equal(under ? 0 : 70, b.smoke.particleCount);
        Assert.Equal(ring, b.ring.ActiveSelf);
        if (ring) Assert.Equal(0.03f, b.ring.Position.Y, 3);
        Assert.Equal(light, b.lamp.intensity, 2);
        Assert.Equal(wave, Longest(b, x => x.wave.ActiveSelf ? x.wave.LocalScale.X : 0, 0.6f), 0);
    }

    // The layout is seeded: two explosions have their fireballs in the same places at the same moments; the smoke
    // comes from the ordinary source and differs.
    [Fact]
    public void Two_explosions_have_the_same_layout_and_different_smoke()
    {
        var k = new RocketKit();
        var at = PlayerKit.SEA + new Vector3(0, 6, 0);
        var one = Boom.Make(k.g, at, 1, false);
        var two = Boom.Make(k.g, at, 1, false);
        Assert.NotSame(one, two);
        one.Go();
        two.Go();
        for (int i = 0; i < 20; i++)
        {
            one.Step(RocketKit.DT);
            two.Step(RocketKit.DT);
        }
        for (int i = 0; i < 9; i++) Assert.Equal(one.puffs[i].t.Position, two.puffs[i].t.Position);
        var a = new Particle[Boom.SMOKE_MAX];
        var b = new Particle[Boom.SMOKE_MAX];
        one.smoke.GetParticles(a);
        two.smoke.GetParticles(b);
        Assert.NotEqual(a[0].position, b[0].position);
    }

    // A full explosion is over and back in the pool 4.5 s after it started; a trail once its end is set.
    [Fact]
    public void An_explosion_goes_quiet_after_its_life_and_a_trail_when_it_is_ended()
    {
        var k = new RocketKit();
        var at = PlayerKit.SEA + new Vector3(0, 6, 0);
        var b = Boom.Make(k.g, at, 1, false);
        b.Go();
        var trail = Boom.Make(k.g, at, 1, true);
        trail.Trail(at, -Vector3.UnitZ);
        Assert.Equal(2, trail.smoke.particleCount);
        k.k.Run(Boom.LIFE - 0.1f);
        Assert.True(b.Busy);
        Assert.True(trail.Busy);
        trail.End(0.5f);
        k.k.Run(0.6f);
        Assert.False(b.Busy);
        Assert.False(trail.Busy);
        Assert.Same(b, Boom.Make(k.g, at, 1, false));
    }

    [Fact]
    public void The_back_blast_blows_smoke_out_behind_the_tube_and_bubbles_under_water()
    {
        var k = new RocketKit();
        var air = PlayerKit.SEA + new Vector3(0, 3, 0);
        var b = Boom.Make(k.g, air, 1, true);
        b.Backblast(air - Vector3.UnitZ, air, Vector3.UnitZ);
        var ps = new Particle[Boom.SMOKE_MAX];
        int n = b.smoke.GetParticles(ps);
        Assert.Equal(36, n);
        Assert.Equal(26, ps.Take(n).Count(p => p.velocity.Z < 0 && p.position.Z < air.Z - 1));

        int bub0 = k.fx.bub.particleCount;
        var deep = PlayerKit.SEA + new Vector3(0, -3, 0);
        var w = Boom.Make(k.g, deep, 1, true);
        w.Backblast(deep - Vector3.UnitZ, deep, Vector3.UnitZ);
        Assert.Equal(0, w.smoke.particleCount);
        Assert.True(k.fx.bub.particleCount >= bub0 + 40);
    }

    // With the flipbook atlas the fire is four billboards from the table instead of the fireballs, drawn last
    // first, playing the atlas's 64 frames over their lives and fading over the last 15 %.
    [Fact]
    public void With_the_atlas_the_fire_is_four_flipbook_billboards()
    {
        string top = Path.Combine(Path.GetTempPath(), "th-boom-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(top, "Fx"));
            using (var ms = new MemoryStream())
            {
                new StbImageWriteSharp.ImageWriter().WritePng(new byte[16 * 16 * 4], 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
                File.WriteAllBytes(Path.Combine(top, "Fx", "boom_atlas.png"), ms.ToArray());
            }
            var k = new RocketKit();
            Assets.rootOverride = top;
            var b = Boom.Make(k.g, PlayerKit.SEA + new Vector3(0, 6, 0), 1, false);
            Assert.Empty(b.puffs);
            Assert.Equal(new[] { "blast0", "blast1", "blast2", "blast3" }, b.flips.Select(f => f.t.Name));
            Assert.Equal(new[] { 3029, 3028, 3027, 3026 }, b.flips.Select(f => f.m.Queue));
            b.Go();
            var first = b.flips[0];
            b.Step(first.delay + 0.9f * first.life);
            Assert.True(first.t.ActiveSelf);
            Assert.Equal(63 * MathF.Pow(0.9f, 0.9f), first.m.GetFloat("_Frame"), 2);
            Assert.Equal(2f / 3, first.m.GetFloat("_A"), 2);
            Assert.Equal(8.6f, first.t.LocalScale.X, 3);
            b.Step(0.11f * first.life);
            Assert.False(first.t.ActiveSelf);
        }
        finally
        {
            Assets.rootOverride = null;
            Directory.Delete(top, true);
        }
    }
}
