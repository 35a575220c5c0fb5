/*
 * Checks that Bounded.Run returns false and logs when work outlasts its limit, and returns true
 * when work ends in time, even by throwing.
 */
using System.Diagnostics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Platform;

[Collection("global state")]
public sealed class BoundedTests
{
    [Fact]
    public void Work_that_never_returns_is_left_behind_after_its_time()
    {
        Log.Console = false;
        var lines = new List<string>();
        Action<LogType, string, string> sink = (_, m, _) => { lock (lines) lines.Add(m); };
        Log.Sink += sink;
        // Blocks the work until the finally block sets it, so its thread is released when the test
        // ends.
        using var stuck = new ManualResetEventSlim();
        try
        {
            var sw = Stopwatch.StartNew();
            Assert.False(Bounded.Run("closing a dead device", () => stuck.Wait(), 150));
            // The lower bound is 10 ms under the limit to allow for timer rounding.
            Assert.InRange(sw.ElapsedMilliseconds, 140, 5000);
            Assert.True(Bounded.Run("a quick close", () => { }, 5000));
            Assert.True(Bounded.Run("a failing close", () => throw new IOException("gone"), 5000));
        }
        finally { stuck.Set(); Log.Sink -= sink; }
        Assert.Contains(lines, l => l.Contains("closing a dead device did not finish"));
        Assert.Contains(lines, l => l.Contains("gone"));
        Assert.DoesNotContain(lines, l => l.Contains("a quick close"));
    }
}
