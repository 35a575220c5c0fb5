using Tideholm.Engine;

namespace Tideholm.Tests.SelfCheck;

[Collection("global state")]
public sealed class AutoTestTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-out-" + Guid.NewGuid().ToString("N"));

    public AutoTestTests()
    {
        Directory.CreateDirectory(dir);
        Log.Console = false;
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(null, "", "all")]
    [InlineData(null, "1", "all")]
    [InlineData(null, "quick", "quick")]
    [InlineData("tour", "quick", "tour")]
    [InlineData("", "quick", "all")]
    [InlineData(null, null, "all")]
    public void The_run_name_comes_from_the_command_line_then_the_environment(string arg, string env, string want) =>
        Assert.Equal(want, AutoTest.RunName(arg, env));

    [Fact]
    public void Clearing_the_output_folder_deletes_only_what_the_self_check_writes()
    {
        string[] ours = { "report.txt", "01_lobby.jpg", "28_tour_sea.jpg", "p2_probe.jpg" };
        string[] theirs = { "holiday.jpg", "notes.txt", "report.txt.bak", "01_lobby.jpeg" };
        foreach (var f in ours.Concat(theirs)) File.WriteAllText(Path.Combine(dir, f), "x");
        AutoTest.Clear(dir);
        foreach (var f in ours) Assert.False(File.Exists(Path.Combine(dir, f)), f);
        foreach (var f in theirs) Assert.True(File.Exists(Path.Combine(dir, f)), f);
    }

    [Fact]
    public void Errors_are_all_counted_but_only_the_first_thirty_listed()
    {
        var t = new AutoTest { dir = dir };
        for (int i = 0; i < 35; i++) t.OnLog(LogType.Error, "bad " + i, "at Somewhere()");
        t.OnLog(LogType.Warning, "just a warning", "");
        t.OnLog(LogType.Info, "[TH] fine", "");
        t.OnLog(LogType.Exception, "boom", new string('s', 400));
        t.OnLog(LogType.Assert, "false", "");
        Assert.Equal(37, t.errors);
        Assert.Equal(30, t.errs.Count);
        Assert.Equal("Error: bad 0 @ at Somewhere()", t.errs[0]);
        string rep = File.ReadAllText(Path.Combine(dir, "report.txt"));
        Assert.Contains("  !! Error: bad 34\n", rep);
        Assert.Contains("  !! Exception: boom\n", rep);
        Assert.DoesNotContain("warning", rep);
    }

    [Fact]
    public void Checks_count_and_write_their_lines()
    {
        var t = new AutoTest { dir = dir };
        t.Check("walks", true, "5.2 m in 2 s");
        t.Check("runs", false);
        Assert.Equal((1, 1), (t.pass, t.fail));
        Assert.Equal("PASS walks  (5.2 m in 2 s)\nFAIL runs\n", File.ReadAllText(Path.Combine(dir, "report.txt")));
        Assert.False(t.Has("03_walk"));
        File.WriteAllText(Path.Combine(dir, "03_walk.jpg"), "x");
        Assert.True(t.Has("03_walk"));
    }
}
