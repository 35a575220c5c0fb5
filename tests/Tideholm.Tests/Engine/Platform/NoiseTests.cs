/*
 * Samples Noise.Perlin and checks its spread, its smoothness, its value at whole-number points, a
 * few fixed results and its answer to huge or non-finite input. The function is static and the
 * tests share no state, so they can run in any order. The last test measures memory instead of
 * values and needs a warm-up pass before it counts.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Platform;

public sealed class NoiseTests
{
    [Fact]
    public void Values_spread_over_zero_to_one_around_a_half()
    {
        double sum = 0, sq = 0;
        // The two start at the opposite ends, so the first sample inside the range replaces both.
        float lo = 1, hi = 0;
        int n = 0;
        for (int i = 0; i < 400; i++)
            for (int j = 0; j < 400; j++)
            {
                // The steps do not divide a cell evenly, so the 160,000 samples land at many
                // different spots within the cells.
                float v = Noise.Perlin(i * 0.173f - 31f, j * 0.219f + 7f);
                lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
                sum += v; sq += v * v; n++;
            }
        // The variance is the mean of the squares less the square of the mean, so one pass with
        // two sums is enough.
        double mean = sum / n, sd = Math.Sqrt(sq / n - mean * mean);
        Assert.InRange(lo, 0f, 0.2f);
        Assert.InRange(hi, 0.8f, 1f);
        Assert.InRange(mean, 0.48, 0.52);
        Assert.InRange(sd, 0.08, 0.25);
    }

    /// <summary>
    /// At a lattice point the offset to its own corner is zero, so n is 0 and 0.5 + 0.5 * 0 is
    /// exactly 0.5, with no tolerance needed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-128f, 255f)]
    [InlineData(100000f, -100000f)]
    public void Whole_number_points_sit_at_one_half(float x, float y) => Assert.Equal(0.5f, Noise.Perlin(x, y));

    [Fact]
    public void It_is_continuous_also_across_cell_borders()
    {
        const float h = 1e-3f;
        float worst = 0;
        for (int i = 0; i < 20000; i++)
        {
            // One counter walks 200 columns and 100 rows: i = 401 gives column 1, row 2.
            float x = (i % 200) * 0.0731f - 5f, y = (i / 200) * 0.0917f - 3f;
            worst = MathF.Max(worst, MathF.Abs(Noise.Perlin(x + h, y) - Noise.Perlin(x, y)));
            worst = MathF.Max(worst, MathF.Abs(Noise.Perlin(x, y + h) - Noise.Perlin(x, y)));
        }
        // The slope of 0.5 + 0.5 n stays well under 2 per unit.
        Assert.True(worst < 2 * h, "largest step " + worst);
        // These pairs straddle each whole number, 2e-4 apart, because the grid above need not hit
        // a border.
        for (int k = -4; k <= 4; k++)
        {
            Assert.True(MathF.Abs(Noise.Perlin(k - 1e-4f, 0.37f) - Noise.Perlin(k + 1e-4f, 0.37f)) < 1e-3f);
            Assert.True(MathF.Abs(Noise.Perlin(0.61f, k - 1e-4f) - Noise.Perlin(0.61f, k + 1e-4f)) < 1e-3f);
        }
    }

    // Fixed values: the island's shape depends on them, so a change here changes every run's world.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5625f)]
    [InlineData(12.34f, 56.78f, 0.5400669f)]
    [InlineData(-3.3f, 1.7f, 0.3932962f)]
    [InlineData(250.25f, -80.75f, 0.4267578f)]
    [InlineData(0.001f, 0.999f, 0.5004995f)]
    public void Known_points_give_known_values(float x, float y, float want) => Assert.Equal(want, Noise.Perlin(x, y), 1e-6f);

    [Fact]
    public void Neighbouring_cells_differ()
    {
        // A broken permutation (all zero, identity) would repeat the same cell pattern.
        int same = 0;
        // Both points sit at the same place in neighbouring cells, so only the corner gradients
        // can tell them apart; up to three chance matches pass.
        for (int i = 0; i < 64; i++)
            if (MathF.Abs(Noise.Perlin(i + 0.3f, 0.6f) - Noise.Perlin(i + 1.3f, 0.6f)) < 1e-4f) same++;
        Assert.True(same < 4, same + " repeats");
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void Non_finite_input_gives_the_middle_value(float x, float y) => Assert.Equal(0.5f, Noise.Perlin(x, y));

    /// <summary>
    /// 3e9 is already beyond the range of an int, so a cell index cannot simply be cast to one.
    /// </summary>
    [Fact]
    public void Huge_coordinates_stay_in_range()
    {
        foreach (float x in new[] { 3e9f, -3e9f, 1e20f, -1e30f })
            Assert.InRange(Noise.Perlin(x, x * 0.5f + 0.25f), 0f, 1f);
    }

    [Fact]
    public void It_allocates_nothing()
    {
        // One warm-up pass, so first-use work (static set-up, JIT) is not counted.
        static float Sweep()
        {
            float s = 0;
            for (int i = 0; i < 100000; i++) s += Noise.Perlin(i * 0.01f, i * 0.007f);
            return s;
        }
        Sweep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        float acc = Sweep();
        // The counter is read as an argument, before Assert.Equal runs, so what the assert
        // allocates is not counted.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(acc > 0);
    }
}
