/*
 * Checks the boat's generated geometry without building a boat: the lofted skin, the beam and
 * sheer curves, and the lid that masks water inside the hull. The lid test leans on `HW`, the same
 * beam curve checked at three stations here.
 */
using System.Numerics;
using Xunit;

namespace Tideholm.Tests.Boats;

public sealed class BoatHullTests
{
    [Theory]
    [InlineData(0f, false, 1)]
    [InlineData(0.07f, true, -1)]
    public void The_lofted_hull_is_350_flat_facets_facing_out_or_for_the_inner_skin_in(float inset, bool flip, int outward)
    {
        var m = BoatRig.Loft(inset, flip);
        Assert.Equal(350, m.TriangleCount);
        // Three vertices of its own per facet, 350 × 3 = 1050, which is why the loop below reads
        // `vertices` directly and not through indices.
        Assert.Equal(1050, m.vertices.Length);
        int wrong = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.vertices[3 * t];
            var b = m.vertices[3 * t + 1];
            var c = m.vertices[3 * t + 2];
            var n = Vector3.Cross(b - a, c - a);
            // A facet collapsed to a line or point has no usable normal, so its sign would mean
            // nothing.
            if (n.LengthSquared() < 1e-12f) continue;
            var mid = (a + b + c) / 3;
            // Away from a line along the hull a little above the keel, kept inside the ends so the caps face out too.
            var axis = new Vector3(0, 0.05f, Math.Clamp(mid.Z, -1.5f, 1.5f));
            if (MathF.Sign(Vector3.Dot(n, mid - axis)) != outward) wrong++;
        }
        Assert.Equal(0, wrong);
    }

    /// <summary>
    /// `s` runs from 0 at the transom to 1 at the bow.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.74f, 0.0711f)]
    [InlineData(0.4f, 0.8996f, 0f)]
    [InlineData(1f, 0.012f, 0.16f)]
    public void Beam_and_sheer_at_the_transom_the_low_point_and_the_bow(float s, float hw, float rise)
    {
        Assert.Equal(hw, BoatRig.HW(s), 3);
        Assert.Equal(rise, BoatRig.Rise(s), 3);
    }

    [Fact]
    public void The_water_mask_covers_the_inside_of_the_hull_at_gunwale_height_facing_up()
    {
        var m = BoatRig.Lid();
        Assert.Equal(42, m.TriangleCount);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.vertices[m.indices[3 * t]];
            var b = m.vertices[m.indices[3 * t + 1]];
            var c = m.vertices[m.indices[3 * t + 2]];
            // Zero is accepted too, so a collapsed facet passes.
            Assert.True(Vector3.Cross(b - a, c - a).Y >= 0, "facet " + t + " faces down");
            Assert.Equal(0.44f, a.Y);
        }
        // Inside the hull's beam everywhere.
        foreach (var v in m.vertices) Assert.True(MathF.Abs(v.X) <= BoatRig.HW(v.Z / BoatRig.L + 0.5f) + 1e-3f, "lid outside the hull at " + v);
    }
}
