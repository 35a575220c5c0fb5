/*
 * Feeds plain numbers to the two buoyancy functions, with no world or body involved. `Submersion`
 * turns heights into a fraction k, and `Accel` turns k and density into an upward push, so a body
 * floats at rest where k equals its density.
 */
using System.Numerics;

namespace Tideholm.Tests.Boat;

/// The force law on its own: how deep, how strong, and never a NaN.
public sealed class BuoyantLawTests
{
    static readonly Vector3 g = new(0, -9.81f, 0);

    /// <summary>
    /// `h` is half the body's height, and k is (surface - (centre - h)) / 2h: for centre -0.03,
    /// 0.33 / 0.6 = 0.55. It is not clamped, so a body clear of the water gets a negative k.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0.3f, 0f)]     // bottom at the surface
    [InlineData(0f, -0.3f, 0.3f, 1f)]    // top at the surface
    [InlineData(0f, 0f, 0.3f, 0.5f)]
    [InlineData(0f, -0.03f, 0.3f, 0.55f)]
    [InlineData(0.1f, 0.5f, 0.3f, -0.1667f)]
    [InlineData(-0.144f, -0.144f, 0.13f, 0.5f)]
    public void Submersion_runs_from_bottom_at_the_surface_to_top_at_the_surface(float surface, float centre, float h, float k)
    {
        Assert.Equal(k, Buoyant.Submersion(surface, centre, h), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_body_without_height_still_gets_a_finite_submersion(float h)
    {
        float below = Buoyant.Submersion(0, -0.01f, h), above = Buoyant.Submersion(0, 0.01f, h);
        Assert.True(float.IsFinite(below) && float.IsFinite(above));
        // One centimetre either way must already count as fully under or fully out, so the height
        // used instead has to be tiny.
        Assert.True(below > 1 && above < 0);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.55f)]
    [InlineData(0.6f)]
    public void Lift_balances_gravity_exactly_at_k_equal_to_density(float density)
    {
        var net = g + Buoyant.Accel(density, density, g);
        Assert.Equal(0f, net.Length(), 4);
        // A body pushed off its level by 0.1 must be driven back, or it would not settle there.
        Assert.True((g + Buoyant.Accel(density + 0.1f, density, g)).Y > 0, "deeper should push up");
        Assert.True((g + Buoyant.Accel(density - 0.1f, density, g)).Y < 0, "higher should fall back");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(7.8f)]
    public void Dense_bodies_never_get_net_lift(float density)
    {
        // Runs well past k = 1 to cover the cap. At density 1 the net force just reaches zero,
        // hence the rounding slack.
        for (float k = 0; k <= 3; k += 0.05f)
            Assert.True((g + Buoyant.Accel(k, density, g)).Y <= 1e-5f, "k " + k);
    }

    /// <summary>
    /// Lift is k / density times gravity with k held to 0..1, so 4 and 1 both give 1 / 0.5 = 2. NaN
    /// counts as out of the water.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.55f, 0f)]
    [InlineData(0f, 0.55f, 0f)]
    [InlineData(float.NaN, 0.55f, 0f)]
    [InlineData(4f, 0.5f, 2f)]      // fully under water is as strong as it gets
    [InlineData(1f, 0.5f, 2f)]
    public void Lift_is_zero_out_of_the_water_and_capped_when_submerged(float k, float density, float timesG)
    {
        var a = Buoyant.Accel(k, density, g);
        Assert.Equal(-g.Y * timesG, a.Y, 4);
        Assert.Equal(0f, a.X);
        Assert.Equal(0f, a.Z);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void Broken_density_or_zero_gravity_give_finite_lift(float density)
    {
        var a = Buoyant.Accel(0.5f, density, g);
        Assert.True(float.IsFinite(a.Y) && a.Y > 0);
        // Without gravity the lift is exactly zero, even with a broken density.
        Assert.Equal(Vector3.Zero, Buoyant.Accel(0.5f, density, Vector3.Zero));
    }
}
