/*
 * Checks SlowFrames, which is told of frames through Note, counts the slow, the bad and the paused
 * ones, keeps the worst few, and turns them into summary lines. Frames come from the helper F, so
 * the tests can choose a length and work out the rest.
 */
namespace Tideholm.Tests.SelfCheck;

public sealed class SlowFramesTests
{
    /// <summary>
    /// The parts are fixed shares of the length: 140 ms gives update 28 and render 98, the numbers
    /// the summary test looks for.
    /// </summary>
    static SlowFrames.Frame F(double ms, bool paused = false, string line = "PASS walks") =>
        new(ms, "Basics", line, ms * 0.2, 1, ms * 0.7, ms * 0.5, 0, "render", ms * 0.7, paused);

    [Fact]
    public void Only_the_worst_few_are_kept_worst_first_and_every_slow_one_is_counted()
    {
        var s = new SlowFrames();
        // Only 20 and 16 are not slow, which leaves 16 slow lengths in mixed order. The cut is
        // tested only while KEEP is smaller than that.
        double[] lengths = { 20, 55, 300, 70, 16, 90, 51, 120, 66, 80, 400, 60, 75, 58, 52, 100, 54, 67 };
        foreach (var ms in lengths) s.Note(F(ms));
        var kept = s.Worst.Select(f => f.ms).ToArray();
        var want = lengths.Where(v => v > SlowFrames.SLOW_MS).OrderByDescending(v => v).Take(SlowFrames.KEEP).ToArray();
        Assert.Equal(want, kept);
        Assert.Equal(lengths.Count(v => v > SlowFrames.SLOW_MS), s.Slow);
        Assert.Equal(lengths.Count(v => v > SlowFrames.BAD_MS), s.Bad);
    }

    /// <summary>
    /// The bad limit lies between 66 and 67. The slow limit is exclusive, so exactly 50 is not
    /// slow, and NaN passes neither comparison.
    /// </summary>
    [Theory]
    // A paused frame is slow but not one the frame rate counts, so not bad; an uncounted one is not noted at all.
    [InlineData(200, true, true, 1, 0, 1)]
    [InlineData(200, false, false, 0, 0, 0)]
    [InlineData(66, false, true, 1, 0, 0)]
    [InlineData(67, false, true, 1, 1, 0)]
    [InlineData(50, false, true, 0, 0, 0)]
    [InlineData(double.NaN, false, true, 0, 0, 0)]
    public void What_a_frame_counts_as(double ms, bool paused, bool count, int slow, int bad, int pausedSlow)
    {
        var s = new SlowFrames();
        s.Note(F(ms, paused), count);
        Assert.Equal((slow, bad, pausedSlow), (s.Slow, s.Bad, s.PausedSlow));
        Assert.Equal(slow, s.Worst.Count);
    }

    [Fact]
    public void A_slow_frame_carries_the_median_of_the_frames_before_it_uncounted_ones_included()
    {
        var s = new SlowFrames();
        // The first 35 are passed as uncounted, yet still belong to the history from which the
        // typical length is taken.
        for (int i = 0; i < 40; i++) s.Note(F(i % 2 == 0 ? 20 : 30), count: i >= 35);
        s.Note(F(150));
        s.Note(F(160));
        Assert.Equal(new[] { 160.0, 150.0 }, s.Worst.Select(f => f.ms));
        // The first stall sat among 20s and 30s; the second had the first among its frames before it.
        Assert.InRange(s.Worst[1].typical, 20, 30);
        Assert.InRange(s.Worst[0].typical, 20, 30);
    }

    [Fact]
    public void The_summary_names_counts_then_one_line_per_kept_frame_with_its_split()
    {
        var s = new SlowFrames();
        Assert.Equal(new[] { "slow frames: 0 over 67 ms, 0 over 50 ms" }, s.Lines());
        s.Note(F(140, line: new string('x', 200)) with { uploads = 3, compiles = 1 });
        s.Note(F(60, paused: true));
        var lines = s.Lines().ToArray();
        Assert.Equal("slow frames: 1 over 67 ms, 2 over 50 ms (1 of them paused); the worst:", lines[0]);
        // One heading and two kept frames.
        Assert.Equal(3, lines.Length);
        // The 200 characters are cut to 70 plus dots, and typical is 0 because no frame came
        // before this one.
        Assert.StartsWith("  140 ms in Basics (typical 0) after \"" + new string('x', 70) + "...\": update 28, physics 1 (0 steps), render 98", lines[1]);
        Assert.Contains("3 meshes uploaded, 1 shaders compiled; slowest render 98", lines[1]);
        Assert.Contains("in Basics (paused)", lines[2]);
    }
}
