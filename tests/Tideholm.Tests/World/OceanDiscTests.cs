using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.World;

public sealed class OceanDiscTests
{
    static readonly Mesh disc = Ocean.Disc();

    static float RingRadius(int i) => new Vector2(disc.vertices[1 + 160 * (i - 1)].X, disc.vertices[1 + 160 * (i - 1)].Z).Length();

    [Fact]
    public void Disc_has_a_centre_and_70_rings_of_160_and_fits_16_bit_indices()
    {
        Assert.Equal(11201, disc.vertices.Length);
        Assert.Equal(160 + 69 * 160 * 2, disc.TriangleCount);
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
    [InlineData(35, 197.8, 0.2)]
    [InlineData(70, 904.0, 0.01)]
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
        double area = 0;
        for (int t = 0; t < disc.TriangleCount; t++)
        {
            var a = disc.vertices[disc.indices[3 * t]];
            var b = disc.vertices[disc.indices[3 * t + 1]];
            var c = disc.vertices[disc.indices[3 * t + 2]];
            area += 0.5 * Vector3.Cross(b - a, c - a).Y;
        }
        double r = RingRadius(70);
        double polygon = 0.5 * 160 * r * r * Math.Sin(2 * Math.PI / 160);
        Assert.Equal(1.0, area / polygon, 4);
    }

    [Fact]
    public void Bounds_are_fixed_around_the_origin()
    {
        Assert.Equal(new Vector3(-900, -5, -900), disc.boundsMin);
        Assert.Equal(new Vector3(900, 5, 900), disc.boundsMax);
    }
}
