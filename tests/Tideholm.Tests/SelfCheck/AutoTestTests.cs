/*
 * Checks the self-check runner AutoTest: how a run name is chosen and turned into a list of
 * scenarios, how scenarios are played and held to their number of checks, and how results and
 * logged errors reach report.txt. The constructor makes a temporary folder that tests hand to
 * AutoTest as dir, and Dispose deletes it. Scenario tests write small iterator routines, give them
 * to Play and pump the result with Drain, then read the counters and the report text. Log is
 * static, so a test that subscribes to its Sink unsubscribes in a finally block.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.SelfCheck;

[Collection("global state")]
public sealed class AutoTestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, and the Guid gives each instance its own
    /// folder, so no case reads a report.txt left by another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-out-" + Guid.NewGuid().ToString("N"));

    public AutoTestTests()
    {
        Directory.CreateDirectory(dir);
        Log.Console = false;
    }

    /// <summary>
    /// The true deletes the contents too; without it Directory.Delete throws on a folder that still
    /// holds files.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// A null argument falls through to the environment, but an empty one does not: "" with "quick"
    /// gives "all". In the environment null, "" and "1" all mean "all".
    /// </summary>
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
        // The second list holds near misses: holiday.jpg has the extension but no numbered prefix,
        // 01_lobby.jpeg has the prefix but another extension, and report.txt.bak only starts like
        // the report. Matching on one end of the name would delete one of them.
        string[] ours = { "report.txt", "01_lobby.jpg", "28_tour_sea.jpg", "p2_probe.jpg" };
        string[] theirs = { "holiday.jpg", "notes.txt", "report.txt.bak", "01_lobby.jpeg" };
        foreach (var f in ours.Concat(theirs)) File.WriteAllText(Path.Combine(dir, f), "x");
        AutoTest.Clear(dir);
        foreach (var f in ours) Assert.False(File.Exists(Path.Combine(dir, f)), f);
        foreach (var f in theirs) Assert.True(File.Exists(Path.Combine(dir, f)), f);
    }

    [Fact]
    public void Errors_are_all_counted_but_only_the_first_thirty_listed_and_written()
    {
        // The 35 errors, the Exception and the Assert make 37; the Warning and the Info line add
        // nothing. Only 30 are listed, so "boom", arriving as the 36th, is counted but left out of
        // the list and the file.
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
        // An error logged every frame must not rewrite a growing report every frame: the lines stop at the cap.
        Assert.Equal(AutoTest.ERR_LINES, rep.Split('\n').Count(l => l.StartsWith("  !! ")));
        // The newline right after the message shows that the stack, which errs keeps behind " @ ",
        // is not written to the report.
        Assert.Contains("  !! Error: bad 29\n", rep);
        Assert.DoesNotContain("bad 30", rep);
        Assert.DoesNotContain("boom", rep);
        Assert.DoesNotContain("warning", rep);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_told_once_and_never_loops_through_the_log()
    {
        // A file where the folder should be: every write fails.
        string blocked = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocked, "x");
        // Since OnLog is itself a sink, a failed write that logs comes straight back into the same
        // object. If that led to another write and another warning, the two would call each other
        // without end.
        var t = new AutoTest { dir = blocked };
        var warned = new List<string>();
        Action<LogType, string, string> sink = (ty, m, _) => { if (ty == LogType.Warning) warned.Add(m); };
        Log.Sink += sink;
        Log.Sink += t.OnLog;
        try
        {
            for (int i = 0; i < 5; i++) t.Line("line " + i);
            t.OnLog(LogType.Error, "bad", "");
            Log.Error("logged while the report cannot be written");
            t.Check("walks", true);
        }
        finally
        {
            Log.Sink -= t.OnLog;
            Log.Sink -= sink;
        }
        Assert.Single(warned, w => w.Contains("cannot write the report"));
        // One error is the direct OnLog call, the other comes through Log.Error and the sink. The
        // warning about the report does not count as an error.
        Assert.Equal(2, t.errors);
        Assert.Equal(1, t.pass);
        // Lines are kept in rep even when the file cannot take them, so the result can still be
        // read from memory.
        Assert.Contains("PASS walks", t.rep.ToString());
    }

    [Fact]
    public void Checks_count_and_write_their_lines()
    {
        var t = new AutoTest { dir = dir };
        t.Check("walks", true, "5.2 m in 2 s");
        t.Check("runs", false);
        Assert.Equal((1, 1), (t.pass, t.fail));
        // A detail goes in brackets after two spaces, and a check without one ends at its name.
        Assert.Equal("PASS walks  (5.2 m in 2 s)\nFAIL runs\n", File.ReadAllText(Path.Combine(dir, "report.txt")));
        // Has looks for the name plus ".jpg" in dir, so it turns true as soon as such a file
        // exists, whatever is in it.
        Assert.False(t.Has("03_walk"));
        File.WriteAllText(Path.Combine(dir, "03_walk.jpg"), "x");
        Assert.True(t.Has("03_walk"));
    }

    /// <summary>
    /// These totals go with the plans: quick plays Basics alone, so its 7 is that scenario's own
    /// count. A row has to change when the number of checks in a scenario it plays does.
    /// </summary>
    [Theory]
    [InlineData("all", 84)]
    [InlineData("touch", 14)]
    [InlineData("quick", 7)]
    [InlineData("tour", 2)]
    [InlineData("probe", 2)]
    [InlineData("world", 27)]
    [InlineData("monkey", 4)]
    [InlineData("combat", 7)]
    [InlineData("sharkbrain", 4)]
    public void Each_run_knows_how_many_checks_it_should_make(string run, int want)
    {
        var plan = AutoTest.Plan(run, out bool known);
        Assert.True(known);
        Assert.Equal(want, AutoTest.Expected(plan));
    }

    /// <summary>
    /// The order is compared too, not just the names. The plan for "all" has neither TouchTest nor
    /// Probe; those are reached through the runs "touch" and "probe".
    /// </summary>
    [Theory]
    [InlineData("tour", "Tour")]
    [InlineData("touch", "TouchTest")]
    [InlineData("probe", "Probe")]
    [InlineData("world", "World,Animals,SharkBrain")]
    [InlineData("monkey", "Monkey")]
    [InlineData("quick", "Basics")]
    [InlineData("boat", "Boat")]
    [InlineData("gold", "Gold")]
    [InlineData("all", "Basics,Water,Gather,World,Animals,SharkBrain,Workbench,Boat,Combat,Gold,Faint,Menus,Tour,Monkey")]
    public void The_run_names_play_their_scenarios_in_order(string run, string want) =>
        Assert.Equal(want, string.Join(",", AutoTest.Plan(run, out _)));

    /// <summary>
    /// Case matters: "boat" is a run, while "Boat" is the name of a scenario and so counts as
    /// unknown here.
    /// </summary>
    [Theory]
    [InlineData("everything")]
    [InlineData("Boat")]
    [InlineData("touchtest ")]
    public void An_unknown_run_plays_everything_and_says_it_was_unknown(string run)
    {
        var plan = AutoTest.Plan(run, out bool known);
        Assert.False(known);
        Assert.Equal(AutoTest.Plan("all", out _), plan);
    }

    [Fact]
    public void Every_scenario_a_run_names_exists_and_every_picture_name_is_unique()
    {
        // Runs refer to scenarios by name, so a misspelled one compiles and shows only when Find
        // returns null.
        foreach (var (_, plan) in AutoTest.RUNS)
            foreach (var n in plan) Assert.NotNull(AutoTest.Find(n));
        // Has finds a picture by its name in one folder, so two equal names would point at the
        // same file.
        Assert.Equal(AutoTest.PICTURES.Length, AutoTest.PICTURES.Distinct().Count());
    }

    /// <summary>
    /// With three frames, 90 / 3 gives 30 and 20.4 is shown as 20. With none, there is nothing to
    /// divide by and the 999 passed as the minimum must not be printed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 999f, "avg ?, min ?")]
    [InlineData(90f, 3, 20.4f, "avg 30, min 20")]
    public void The_frame_rate_line_says_question_marks_when_no_frame_was_counted(float sum, int n, float min, string want) =>
        Assert.Equal(want, AutoTest.Fps(sum, n, min));

    /// <summary>
    /// An iterator runs nothing until MoveNext, so the throw happens while the routine is being
    /// stepped, after n checks have been counted, and not where Checks is called.
    /// </summary>
    static IEnumerator<object> Checks(AutoTest t, int n, bool thenThrow)
    {
        for (int i = 0; i < n; i++)
        {
            t.Check("check " + i, true);
            yield return null;
        }
        if (thenThrow) throw new InvalidOperationException("the shark is gone");
        yield return null;
    }

    // Nested the way scenarios nest their steps: the throw comes from a routine inside the scenario's routine.
    static IEnumerator<object> Outer(AutoTest t, int n, bool thenThrow)
    {
        // The inner routine is handed over as Current and must end before this one resumes. A full
        // run therefore makes n + 1 checks, and a throw inside skips the last.
        yield return Checks(t, n, thenThrow);
        t.Check("after the steps", true);
    }

    /// <summary>
    /// Nothing is caught here, so an exception that escaped Play would fail the test.
    /// </summary>
    static void Drain(IEnumerator<object> e)
    {
        // The scene's routine runner: nested routines are run to their end first.
        var stack = new Stack<IEnumerator<object>>();
        stack.Push(e);
        while (stack.Count > 0)
        {
            // A finished routine is popped and its parent takes its next step on the following
            // turn. Current is read only after a step that succeeded.
            if (!stack.Peek().MoveNext()) { stack.Pop(); continue; }
            if (stack.Peek().Current is IEnumerator<object> inner) stack.Push(inner);
        }
    }

    [Theory]
    [InlineData(3, false, 4, 4, "")]
    [InlineData(3, true, 4, 2, "Boom 2 of 4 (broke)")]
    [InlineData(2, false, 5, 3, "Boom 3 of 5")]
    [InlineData(4, false, 3, 5, "Boom 5 of 3")]
    public void A_scenario_is_held_to_its_count_and_one_that_throws_fails_by_name_and_the_run_goes_on(int n, bool thenThrow, int checks, int made, string shortLine)
    {
        // The extra one is the single check of the scenario Next, played after Boom.
        var t = new AutoTest { dir = dir, expected = checks + 1 };
        Log.Sink += t.OnLog;
        try
        {
            // A throwing row makes 2 inner checks whatever n says, and the closing check is never
            // reached: 2 of 4. Without a throw, n = 2 gives 3 of 5 and n = 4 gives 5 of 3, so too
            // many checks are reported like too few.
            Drain(t.Play("Boom", checks, x => Outer(x, thenThrow ? 2 : n, thenThrow)));
            Drain(t.Play("Next", 1, x => Checks(x, 1, false)));
        }
        finally { Log.Sink -= t.OnLog; }
        string rep = t.rep.ToString();
        // The FAIL line for the break is not in Made: that row ends with 2 + 1 = 3 made, although
        // fail is 1.
        Assert.Equal(made + 1, t.Made);
        Assert.Equal(shortLine, string.Join(", ", t.Short));
        Assert.Contains("PASS check 0\n", rep);
        if (thenThrow)
        {
            Assert.Contains("FAIL Boom: broke  (InvalidOperationException: the shark is gone", rep);
            Assert.DoesNotContain("after the steps", rep);
            Assert.Equal(1, t.fail);
            Assert.Equal(1, t.errors);
        }
        // The last line comes from Next, which shows that the run went on after Boom.
        Assert.EndsWith("PASS check 0\n", rep);
        Assert.Equal(shortLine == "" && !thenThrow, t.Good);
    }

    static IEnumerator<object> Holding(AutoTest t, List<string> done)
    {
        try
        {
            t.Check("before", true);
            // Throws on its first step, while this routine is suspended at the yield. C# runs the
            // finally block of a suspended iterator only when it is disposed, so Play has to
            // dispose the outer routine as well.
            yield return Checks(t, 0, true);
        }
        finally { done.Add("let go"); }
    }

    [Fact]
    public void A_scenario_that_breaks_still_runs_its_finally_blocks()
    {
        var t = new AutoTest { dir = dir };
        var done = new List<string>();
        Drain(t.Play("Boom", 2, x => Holding(x, done)));
        Assert.Equal(new[] { "let go" }, done);
        Assert.Equal("Boom 1 of 2 (broke)", string.Join(", ", t.Short));
    }

    [Fact]
    public void A_scenario_not_in_the_build_counts_all_its_checks_missing()
    {
        var t = new AutoTest { dir = dir };
        // A null routine leaves nothing to step, so all 6 checks are missing and Good is false
        // without any exception.
        Drain(t.Play("Gold", 6, null));
        Assert.Equal("Gold 0 of 6 (not built)", string.Join(", ", t.Short));
        Assert.Contains("-- Gold: not in this build, so its 6 checks are missing", t.rep.ToString());
        Assert.False(t.Good);
    }
}
