/*
 * Pins down the shape of the island as Geo computes it, from the easing curve and the coast radius
 * up to the height field H and what is built on it: Normal, Ground and DockLand. No scene is
 * needed, since the functions take plain coordinates. Angles run from +X towards +Z, so a coast
 * point is (r cos, r sin) and south is -Z. Many expected values are measurements of the present
 * terrain, so a deliberate change to its shape means measuring them again.
 */
using System.Numerics;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// <summary>
/// This class is in no shared collection, so xUnit may run it beside others; a test that changes
/// static state does not belong here.
/// </summary>
public sealed class GeoTests
{
    /// <summary>
    /// The curve is t * t * (3 - 2t) with t = (x - a) / (b - a) held to 0..1. For 0.25 on a ramp
    /// from 0 to 1 that is 0.0625 * 2.5 = 0.15625. A falling ramp needs no special case: 0.95
    /// between 1 and 0.9 gives t = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, 0.95f, 0.5f)]   // falling ramp, midway
    [InlineData(1f, 0.9f, 1.2f, 0f)]      // falling ramp, before a
    [InlineData(1f, 0.9f, 0.5f, 1f)]      // falling ramp, past b
    [InlineData(0f, 1f, -1f, 0f)]         // rising ramp, before a
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 2f, 1f)]          // rising ramp, past b
    [InlineData(0f, 1f, 0.25f, 0.15625f)] // eased, not linear
    [InlineData(2f, 2f, 1.9f, 0f)]        // no ramp: a step at a
    [InlineData(2f, 2f, 2f, 1f)]
    [InlineData(2f, 2f, 3f, 1f)]
    public void Smooth_ramps_either_way_and_steps_when_the_ends_meet(float a, float b, float x, float want)
    {
        float got = Geo.Smooth(a, b, x);
        // With a, b and x all 2, the plain formula would be 0 / 0, which is NaN.
        Assert.True(float.IsFinite(got));
        Assert.Equal(want, got, 5);
    }

    [Theory]
    [InlineData(0.0, 190.86)]
    [InlineData(-Math.PI / 2, 183.37)]
    public void Coast_radius_in_named_directions(double ang, double want)
    {
        Assert.Equal(want, Geo.Coast((float)ang), 2);
    }

    [Fact]
    public void Coast_radius_stays_within_its_range_all_round()
    {
        float lo = float.MaxValue, hi = float.MinValue;
        // 20000 samples lie about 6 cm apart along the coast, close enough to catch its extremes
        // to the 0.1 m asked for below.
        for (int i = 0; i < 20000; i++)
        {
            float c = Geo.Coast(MathF.Tau * i / 20000);
            lo = MathF.Min(lo, c);
            hi = MathF.Max(hi, c);
        }
        Assert.InRange(lo, 133.7f, 133.9f);
        Assert.InRange(hi, 202.1f, 202.3f);
    }

    [Fact]
    public void Coastline_is_at_minus_0_8_away_from_the_volcano_and_sea_sites()
    {
        // 190.857 is the coast radius at angle 0, so this point is on the waterline due +X.
        Assert.Equal(-0.8f, Geo.H(190.857f, 0), 3);
        int checkedPoints = 0;
        for (int i = 0; i < 72; i++)
        {
            float ang = MathF.Tau * i / 72, r = Geo.Coast(ang);
            float x = r * MathF.Cos(ang), z = r * MathF.Sin(ang);
            // Inside the cone the volcano lifts the ground above the plain coast profile, so the
            // coastline rule does not hold there.
            if (Geo.VolcanoD(x, z) < Geo.CONE_R) continue;
            Assert.Equal(1f, Geo.CoastS(x, z), 4);
            Assert.Equal(-0.8f, Geo.H(x, z), 3);
            // Both sides of the coastline meet there, so there is no step at the waterline.
            Assert.Equal(-0.8f, Geo.BaseH(x * 0.9999f, z * 0.9999f), 2);
            Assert.Equal(-0.8f, Geo.BaseH(x * 1.0001f, z * 1.0001f), 2);
            checkedPoints++;
        }
        // Guards against a cone so wide that the loop skips nearly all 72 points and passes
        // without checking much.
        Assert.True(checkedPoints > 20);
    }

    [Fact]
    public void Crater_floor_is_flat_within_13_m_and_rises_beyond()
    {
        float floor = Geo.CraterFloorY;
        for (int ring = 0; ring <= 13; ring++)
            for (int k = 0; k < 24; k++)
            {
                // The last ring stops at 12.999 m because the ground starts to rise at 13.
                float r = ring == 13 ? 12.999f : ring, a = MathF.Tau * k / 24;
                float h = Geo.H(Geo.VOLCANO.X + r * MathF.Cos(a), Geo.VOLCANO.Z + r * MathF.Sin(a));
                // Compared without a tolerance: the floor is one constant height with no noise on
                // it. The flat chunk test relies on this.
                Assert.Equal(floor, h);
            }
        Assert.True(Geo.H(Geo.VOLCANO.X + 16, Geo.VOLCANO.Z) > floor + 1);
        // A hair inside the rim radius, so it is the crater's side of the profile that has to
        // reach RimY.
        Assert.Equal(Geo.RimY, Geo.H(Geo.VOLCANO.X, Geo.VOLCANO.Z + Geo.RIM_R - 0.0001f), 2);
    }

    [Fact]
    public void Rim_stands_crater_depth_above_the_floor_and_the_cone_falls_away()
    {
        // The ground itself: the rim's crest over the middle of the crater.
        float crest = Geo.H(Geo.VOLCANO.X + Geo.RIM_R - 0.0001f, Geo.VOLCANO.Z), middle = Geo.H(Geo.VOLCANO.X, Geo.VOLCANO.Z);
        Assert.Equal(Geo.CRATER_DEPTH, crest - middle, 2);
        float prev = Geo.RimY;
        // Samples at 30, 45, 60, 75 and 90 m must each be lower than the one before, the first
        // being compared with the rim.
        for (float v = 30; v <= 90; v += 15)
        {
            // Along a line that misses the ridges' crests and troughs the flank still falls overall.
            float h = Geo.H(Geo.VOLCANO.X + v, Geo.VOLCANO.Z);
            Assert.True(h < prev, "height at " + v + " m from the crater: " + h + " after " + prev);
            prev = h;
        }
    }

    [Theory]
    [InlineData(365f, 235f, -33f, 0.45f)]   // sunken temple
    [InlineData(-345f, 140f, -27f, 0.55f)]  // shipwreck
    [InlineData(900f, 0f, -34f, 2.8f)]      // open sea floor, give or take its noise
    [InlineData(-700f, -700f, -34f, 2.8f)]
    public void Sea_floor_is_pulled_to_its_depths(float x, float z, float want, float tol)
    {
        // The tolerance is tight at the two sites, where the temple has to find floor between
        // -33.45 and -32.55, and wide in the open, from -36.8 to -31.2.
        Assert.InRange(Geo.H(x, z), want - tol, want + tol);
    }

    [Fact]
    public void Normal_is_up_on_flat_ground_and_zero_without_a_step()
    {
        var n = Geo.Normal(Geo.VOLCANO.X + 3, Geo.VOLCANO.Z - 2);
        Assert.Equal(new Vector3(0, 1, 0), n);
        // With a step of 0 there is no slope to measure. The result is a zero vector and not NaN,
        // so a caller passing its own step cannot count on unit length.
        Assert.Equal(Vector3.Zero, Geo.Normal(Geo.VOLCANO.X, Geo.VOLCANO.Z, 0));
    }

    [Fact]
    public void Normal_on_the_cone_leans_away_from_the_crater()
    {
        var n = Geo.Normal(Geo.VOLCANO.X + 60, Geo.VOLCANO.Z, 0.5f);
        Assert.Equal(1f, n.Length(), 4);
        // The ground falls towards +X here, so the normal tips that way; the floor on Y keeps the
        // flank from being nearly a wall.
        Assert.True(n.X > 0.3f && n.Y > 0.2f, n.ToString());
    }

    [Fact]
    public void Ground_puts_the_point_on_the_height_field()
    {
        Assert.Equal(new Vector3(12.5f, Geo.H(12.5f, -40), -40), Geo.Ground(12.5f, -40));
    }

    [Fact]
    public void DockLand_is_the_first_low_point_south_along_x_0()
    {
        var p = Geo.DockLand();
        float d = -p.Z;
        Assert.Equal(0f, p.X);
        Assert.Equal(Geo.H(0, p.Z), p.Y);
        Assert.InRange(d, 120f, 230f);
        Assert.True(p.Y <= 0.95f);
        // 0.25 is exact in binary, so the remainder can be compared with 0 exactly: d = 150.75
        // gives 30.75 % 0.25 = 0.
        Assert.Equal(0f, (d - 120) % 0.25f);
        // The point one step nearer the island must still be too high, or the search has run past
        // the shore. At 120 the search has only begun, so there is no earlier point.
        if (d > 120) Assert.True(Geo.H(0, -(d - 0.25f)) > 0.95f);
    }

    [Fact]
    public void Height_queries_allocate_nothing()
    {
        // One warm-up pass, so first-use work (static set-up, JIT) is not counted.
        static float Sweep()
        {
            float s = 0;
            // The sweep runs from (-900, -400) to about (950, 650), so it crosses open sea as well
            // as the island.
            for (int i = 0; i < 5000; i++) s += Geo.H(i * 0.37f - 900, i * 0.21f - 400) + Geo.Normal(i, -i).Y + Geo.CraterFloorY;
            return s;
        }
        Sweep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = Sweep();
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Using the sum keeps the calls from being dropped as dead work, and shows that no height
        // in the sweep was NaN.
        Assert.True(float.IsFinite(sum));
        Assert.Equal(before, after);
    }
}
