namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

public sealed class RngTests
{
    // The island's layouts depend on these draws never changing: they must match the library generator exactly.
    [Theory]
    [InlineData(1234)]
    [InlineData(777)]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Draws_match_the_library_generator(int seed)
    {
        var mine = new World.Rng(seed);
        var lib = new Random(seed);
        // Past 55 draws the generator has wrapped its table more than once.
        for (int i = 0; i < 2000; i++) Assert.Equal(lib.NextDouble(), mine.NextDouble());
    }

    [Fact]
    public void First_draws_of_the_island_seed_are_fixed()
    {
        var r = new World.Rng(1234);
        Assert.Equal(0.39908097935797693, r.NextDouble(), 15);
    }

    [Fact]
    public void R_draws_in_order_and_within_range()
    {
        var w = new World();
        var lib = new Random(1234);
        Assert.Equal((float)lib.NextDouble(), w.R());
        for (int i = 0; i < 1000; i++)
        {
            float d = (float)lib.NextDouble();
            float v = w.R(-2, 6);
            Assert.Equal(-2 + 8 * d, v, 5);
            Assert.InRange(v, -2f, 6f);
        }
    }
}
