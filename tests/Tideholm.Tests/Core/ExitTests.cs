using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tideholm.Engine;

namespace Tideholm.Tests.Core;

/// The game as its own process, headless, stopped the ways a desktop stops programs.
public sealed class ExitTests : IDisposable
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)] static extern int Kill(int pid, int sig);

    readonly string dir = Path.Combine(Path.GetTempPath(), "th-exit-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    string StoreFile => Path.Combine(dir, "tideholm", Store.FILE);

    (Process p, List<string> lines) Start(bool selfCheck, string display = null)
    {
        // A test run started in the background (nohup, "&") ignores SIGINT and SIGHUP, and an ignored signal stays
        // ignored across exec: give the game the default dispositions, as a terminal would, so it sees the signals.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--default-signal=HUP,INT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tideholm.dll"));
        if (display == null) psi.ArgumentList.Add("-headless");
        else
        {
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == "") psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        }
        psi.Environment["XDG_DATA_HOME"] = dir;
        psi.Environment.Remove("TH_TEST");
        psi.Environment.Remove("TH_BENCH");
        if (selfCheck) { psi.Environment["TH_TEST"] = "quick"; psi.Environment["TH_OUT"] = Path.Combine(dir, "out"); }
        var p = Process.Start(psi);
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, lines);
    }

    /// Kills the game if a failed assertion leaves it running, so a failing test does not leave it spinning.
    sealed class Reaped(Process p) : IDisposable
    {
        public void Dispose()
        {
            try { if (!p.HasExited) p.Kill(true); }
            catch (InvalidOperationException) { }
        }
    }

    static bool Saw(List<string> lines, string part) { lock (lines) return lines.Any(l => l.Contains(part)); }

    [Theory]
    [InlineData(15, "SIGTERM", false)]
    [InlineData(2, "SIGINT", false)]
    [InlineData(1, "SIGHUP", false)]
    [InlineData(15, "SIGTERM", true)]
    public void A_terminating_signal_writes_the_record_once_and_exits_cleanly(int sig, string name, bool selfCheck)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile));
        // Progress from an earlier run, which the exit must carry over whole.
        var rec = JsonSerializer.Serialize(new Dictionary<string, string> { [Save.KEY] = "{\"wood\":12,\"plays\":4,\"ups\":[\"spear_wood\"]}" });
        File.WriteAllText(StoreFile, rec);
        var (p, lines) = Start(selfCheck);
        using (p) using (new Reaped(p))
        {
            // The signals are caught from before the sound device opens; the root is made just after.
            var until = Stopwatch.StartNew();
            while (!Saw(lines, "[TH] audio:") && !p.HasExited && until.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
            Assert.True(Saw(lines, "[TH] audio:"), string.Join("\n", lines));
            Assert.Equal(0, Kill(p.Id, sig));
            Assert.True(p.WaitForExit(30000), "still running after " + name);
            p.WaitForExit();

            string all = string.Join("\n", lines);
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("[TH] quitting on " + name, all);
            var stored = JsonDocument.Parse(File.ReadAllText(StoreFile)).RootElement.GetProperty(Save.KEY).GetString();
            if (selfCheck)
            {
                Assert.DoesNotContain("written on the way out", all);
                Assert.Equal(rec, File.ReadAllText(StoreFile));
            }
            else
            {
                Assert.Single(lines, l => l.Contains("written on the way out"));
                var d = Save.Parse(stored, out string why, out _);
                Assert.Null(why);
                Assert.Equal((12, 4), (d.wood, d.plays));
                Assert.Equal(new[] { "spear_wood" }, d.ups);
                // The default quality decided at start-up reached the disk: this was a real write.
                Assert.Equal(1, d.quality);
            }
        }
    }

    // A display number with no server behind it on this machine.
    static string DeadDisplay()
    {
        for (int n = 289; n < 400; n++)
            if (!File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock")) return ":" + n;
        throw new InvalidOperationException("no free display number");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_that_answers_the_game_says_so_and_exits_2(bool named)
    {
        var (p, lines) = Start(false, named ? DeadDisplay() : "");
        using (p) using (new Reaped(p))
        {
            Assert.True(p.WaitForExit(30000));
            p.WaitForExit();
            Assert.Equal(2, p.ExitCode);
            Assert.Single(lines, l => l.Contains("[TH] no display"));
            Assert.False(File.Exists(StoreFile));
        }
    }

    /// A fact that needs Xvfb on the path to make a display of its own.
    public sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            bool has = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
                .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")));
            if (!has) Skip = "no Xvfb on this machine";
        }
    }

    [XvfbFact]
    public void A_display_without_gl_is_said_and_exits_2_instead_of_crashing()
    {
        string disp = DeadDisplay();
        using var x = Process.Start(new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { disp, "-screen", "0", "640x480x24", "-nolisten", "tcp", "-extension", "GLX" },
            RedirectStandardOutput = true, RedirectStandardError = true,
        });
        try
        {
            for (int i = 0; i < 100 && !File.Exists("/tmp/.X11-unix/X" + disp[1..]); i++) Thread.Sleep(50);
            var (p, lines) = Start(false, disp);
            using (p) using (new Reaped(p))
            {
                Assert.True(p.WaitForExit(30000));
                p.WaitForExit();
                Assert.Equal(2, p.ExitCode);
                Assert.Single(lines, l => l.Contains("[TH] no display") && l.Contains("no GL"));
            }
        }
        finally
        {
            // Asked to end, the server removes its socket and lock file; killed outright it leaves them behind
            // and the display number stays taken.
            Kill(x.Id, 15);
            if (!x.WaitForExit(5000)) x.Kill();
            x.WaitForExit();
        }
    }
}
