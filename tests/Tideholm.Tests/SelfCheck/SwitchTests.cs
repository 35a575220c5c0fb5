/*
 * Runs AutoTest.MonkeySecs and BenchMode.Switch inside Logged, which gathers the messages sent to
 * the static Log.Sink during the call. A test can so compare both the value returned and the
 * number of lines logged.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.SelfCheck;

/// Values of the self-check's and the bench's switches, and the line a bad one gets.
[Collection("global state")]
public sealed class SwitchTests
{
    static List<string> Logged(Action a)
    {
        Log.Console = false;
        var lines = new List<string>();
        Action<LogType, string, string> sink = (_, m, _) => lines.Add(m);
        Log.Sink += sink;
        try { a(); }
        finally { Log.Sink -= sink; }
        return lines;
    }

    /// <summary>
    /// Both bounds are included. Null means not given and stays quiet, while "" is a bad value. NaN
    /// is neither below 1 nor above 86400, so it needs more than two out-of-range comparisons.
    /// </summary>
    [Theory]
    [InlineData(null, 90f, false)]
    [InlineData("25", 25f, false)]
    [InlineData("1", 1f, false)]
    [InlineData("86400", 86400f, false)]
    [InlineData("2.5", 2.5f, false)]
    [InlineData("0.5", 90f, true)]
    [InlineData("0", 90f, true)]
    [InlineData("-5", 90f, true)]
    [InlineData("86401", 90f, true)]
    [InlineData("1e9", 90f, true)]
    [InlineData("NaN", 90f, true)]
    [InlineData("ten", 90f, true)]
    [InlineData("", 90f, true)]
    public void The_monkey_time_is_1_to_86400_seconds_or_90_with_a_line(string value, float want, bool told)
    {
        float got = 0;
        var lines = Logged(() => got = AutoTest.MonkeySecs(value));
        Assert.Equal(want, got);
        Assert.Equal(told ? 1 : 0, lines.Count(l => l.Contains("monkey time") && l.Contains("using 90")));
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("1", true, false)]
    [InlineData("0", false, false)]
    [InlineData("yes", false, true)]
    [InlineData("", false, true)]
    [InlineData("2", false, true)]
    public void The_bench_switch_is_1_or_0_and_anything_else_is_told(string value, bool want, bool told)
    {
        bool got = false;
        // Asked twice, as the start-up does: one line at most.
        var lines = Logged(() => { got = BenchMode.Switch(value); BenchMode.Switch(value); });
        Assert.Equal(want, got);
        Assert.Equal(told ? 1 : 0, lines.Count(l => l.Contains("TH_BENCH")));
    }
}
