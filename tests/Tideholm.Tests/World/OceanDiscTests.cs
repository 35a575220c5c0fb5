using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.World;

public sealed class OceanDiscTests
{
    static readonly Mesh disc = Ocean.Disc();

    static float RingRadius(int i) => new Vector2(disc.vertices[1 + 160 * (i - 1)].X, disc.vertices[1 + 160 * (i - 1)].Z).Length();

    // The rings of 70 inside the flat radius (25), the first beyond it, and the rim.
    const int RINGS = 27;

    [Fact]
    public void Disc_has_a_centre_and_rings_of_160_out_to_where_the_waves_end_then_the_rim_and_fits_16_bit_indices()
    {
        Assert.Equal(1 + RINGS * 160, disc.vertices.Length);
        Assert.Equal(160 + (RINGS - 1) * 160 * 2, disc.TriangleCount);
        Assert.True(RingRadius(RINGS - 2) < Ocean.FLAT && RingRadius(RINGS - 1) > Ocean.FLAT);
        Assert.True(Ocean.FLAT >= Ocean.FADE + Ocean.STEP * MathF.Sqrt(2) / 2, "a wave could reach past the flat radius");
        Assert.True(disc.vertices.Length <= Mesh.MAX_VERTS);
        Assert.Equal(Vector3.Zero, disc.vertices[0]);
        var used = new bool[disc.vertices.Length];
        foreach (int i in disc.indices)
        {
            Assert.InRange(i, 0, disc.vertices.Length - 1);
            used[i] = true;
        }
        Assert.DoesNotContain(false, used);
    }

    [Theory]
    [InlineData(1, 0.1357, 0.001)]
    [InlineData(25, 94.86, 0.01)]
    [InlineData(26, 103.34, 0.01)]
    [InlineData(RINGS, 904.0, 0.01)]
    public void Rings_crowd_towards_the_centre(int ring, double radius, double tol)
    {
        Assert.InRange(RingRadius(ring), radius - tol, radius + tol);
        // Every vertex of a ring is at the same radius, flat, and the rings grow outwards.
        for (int j = 0; j < 160; j++)
        {
            var v = disc.vertices[1 + 160 * (ring - 1) + j];
            Assert.Equal(0f, v.Y);
            Assert.Equal(RingRadius(ring), new Vector2(v.X, v.Z).Length(), 2);
        }
        if (ring > 1) Assert.True(RingRadius(ring) > RingRadius(ring - 1));
    }

    [Fact]
    public void Every_triangle_faces_up_and_is_not_degenerate()
    {
        for (int t = 0; t < disc.TriangleCount; t++)
        {
            var a = disc.vertices[disc.indices[3 * t]];
            var b = disc.vertices[disc.indices[3 * t + 1]];
            var c = disc.vertices[disc.indices[3 * t + 2]];
            float up = Vector3.Cross(b - a, c - a).Y;
            Assert.True(up > 0, "triangle " + t + " faces down or is degenerate");
        }
        foreach (var n in disc.normals) Assert.Equal(Vector3.UnitY, n);
    }

    [Fact]
    public void Triangles_cover_each_ring_gap_once_with_no_hole()
    {
        // The summed area must be the area of the polygon through the outer ring: no gaps, no overlaps.
        double area = Area(disc);
        double r = RingRadius(RINGS);
        double polygon = 0.5 * 160 * r * r * Math.Sin(2 * Math.PI / 160);
        Assert.Equal(1.0, area / polygon, 4);
    }

    [Fact]
    public void Wedges_hold_every_triangle_once_and_bounds_only_their_own_part()
    {
        var parts = Ocean.Sectors(disc, Ocean.SECTORS);
        Assert.Equal(1 + Ocean.BANDS.Length * Ocean.SECTORS, parts.Length);
        // The core is the middle; every wedge keeps clear of it, so none reaches the camera at the centre.
        Assert.All(parts[0].vertices, v => Assert.True(new Vector2(v.X, v.Z).Length() < Ocean.BANDS[0] + 8));
        foreach (var p in parts.Skip(1))
            Assert.DoesNotContain(p.vertices, v => new Vector2(v.X, v.Z).Length() < Ocean.BANDS[0] - 8);
        Assert.Equal(disc.TriangleCount, parts.Sum(p => p.TriangleCount));
        // The same surface: the areas add up to the disc's, so no triangle is lost or doubled.
        double whole = Area(disc), sum = parts.Sum(Area);
        Assert.Equal(1.0, sum / whole, 6);
        foreach (var p in parts)
        {
            Assert.True(p.TriangleCount > 0);
            Assert.All(p.indices, i => Assert.InRange(i, 0, p.vertices.Length - 1));
            // As high and low as the whole disc (the waves lift it), but only a slice of its width.
            Assert.Equal(disc.boundsMin.Y, p.boundsMin.Y);
            Assert.Equal(disc.boundsMax.Y, p.boundsMax.Y);
            var size = p.boundsMax - p.boundsMin;
            Assert.True(size.X * size.Z < 0.5f * 1800 * 1800, p.Name + " spans " + size);
            foreach (var v in p.vertices)
                Assert.True(v.X >= p.boundsMin.X && v.X <= p.boundsMax.X && v.Z >= p.boundsMin.Z && v.Z <= p.boundsMax.Z);
        }
    }

    static double Area(Mesh m)
    {
        double a = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var p = m.vertices[m.indices[3 * t]];
            var q = m.vertices[m.indices[3 * t + 1]];
            var r = m.vertices[m.indices[3 * t + 2]];
            a += 0.5 * Vector3.Cross(q - p, r - p).Y;
        }
        return a;
    }

    [Fact]
    public void Bounds_are_fixed_around_the_origin()
    {
        Assert.Equal(new Vector3(-900, -5, -900), disc.boundsMin);
        Assert.Equal(new Vector3(900, 5, 900), disc.boundsMax);
    }
}
