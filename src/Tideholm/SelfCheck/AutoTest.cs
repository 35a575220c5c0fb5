using System.Globalization;
using System.Numerics;
using System.Text;
using Tideholm.Engine;

namespace Tideholm;

/// The built-in self-check: plays the game with a bot, checks outcomes, writes report.txt and pictures, then quits.
public sealed partial class AutoTest : Behaviour
{
    public G g;
    public string dir;
    public readonly StringBuilder rep = new();
    public int pass;
    public int fail;
    public int errors;
    public readonly List<string> errs = new();
    public float fpsSum;
    public int fpsN;
    public float fpsMin = 999;
    public string mode;
    public readonly SlowFrames slow = new();
    // What the slow-frame notes name: the scenario being played and the report's last line.
    string playing = "start", lastLine = "";

    int frames;
    /// The checks the run should make, scenarios that broke, and the scenarios whose count came out otherwise.
    public int expected;
    int breaks;
    readonly List<string> short_ = new();
    /// The monkey's seconds in this run.
    public float monkeySecs = 60;
    /// Report lines for logged errors, at most ERR_LINES; the rest are only counted, so an error logged every
    /// frame cannot make every frame rewrite a growing report.
    int errLines;
    public const int ERR_LINES = 30;
    bool writeFailed, inLog;

    /// Every picture the runs may take; only these and the report are ever deleted from the output folder.
    public static readonly string[] PICTURES =
    {
        "01_lobby", "02_start", "03_walk", "04_swim", "05_underwater", "06_temple", "07_chest", "08_bench", "09_bench_built",
        "10_boat", "11_iron_boat", "11b_teeth_break", "11c_rowing", "11d_out_of_boat", "12_fight", "13_rpg",
        "13b_gold_way_dock", "13c_beacon_from_sea", "14_gold_chest", "15_legendary", "16_faint_fade", "17_pause", "18_settings",
        "20_tour_dock", "21_tour_beach", "22_tour_jungle", "23_tour_crater", "24_tour_top", "25_tour_reef", "26_tour_temple",
        "27_tour_wreck", "28_tour_sea", "29_tour_shark", "30_tour_king",
        "31_palm_falls", "32_crate_smash", "33_bush", "34_crystal", "35_clam", "36_parrot_perch", "37_parrot_shoulder",
        "38_gulls", "39_crab", "40b_boar_charge", "41b_giant_crab", "42b_jelly", "43b_turtle", "44b_dolphins", "45_shark_stalk",
        "40_touch_joystick", "41_touch_use", "42_touch_attack", "43_touch_dive", "44_touch_pause",
        "p0_probe", "p1_probe", "p2_probe", "p3_probe",
        "46_pad_bench", "47_pad_pause", "48_pad_controls",
    };

    /// A scenario: its name, the checks it makes, and how it is played (null while it is not in the build, which
    /// a run that lists it reports as that many checks missing).
    public sealed record Scenario(string name, int checks, Func<AutoTest, IEnumerator<object>> play);

    /// Every scenario. A scenario of its own is also a run of its own, by its name in lower case.
    public static readonly Scenario[] SCENARIOS =
    {
        new("Basics", 5, t => t.Basics()),
        new("Water", 10, t => t.Water()),
        new("Gather", 5, t => t.Gather()),
        new("World", 10, t => t.Harvest()),
        new("Animals", 13, t => t.Animals()),
        new("SharkBrain", 2, t => t.SharkBrain()),
        new("Workbench", 6, t => t.Workbench()),
        new("Boat", 11, t => t.Boat()),
        new("Combat", 5, t => t.Combat()),
        new("Gold", 6, t => t.Gold()),
        new("Faint", 3, t => t.Faint()),
        new("Menus", 4, t => t.Menus()),
        new("Tour", 0, t => t.Tour()),
        new("Monkey", 2, t => t.Monkey(t.monkeySecs)),
        new("TouchTest", 12, t => t.TouchTest()),
        new("Probe", 0, t => t.Probe()),
        new("Pad", 12, t => t.PadPlay()),
    };

    /// The checks every run makes before its scenarios: the lobby and the PLAY button.
    public const int OPENING = 2;

    /// The named runs and their scenarios in order.
    public static readonly (string run, string[] plan)[] RUNS =
    {
        ("all", new[] { "Basics", "Water", "Gather", "World", "Animals", "SharkBrain", "Workbench", "Boat", "Combat", "Gold",
            "Faint", "Menus", "Tour", "Monkey" }),
        ("quick", new[] { "Basics" }),
        ("tour", new[] { "Tour" }),
        ("touch", new[] { "TouchTest" }),
        ("probe", new[] { "Probe" }),
        ("world", new[] { "World", "Animals", "SharkBrain" }),
        ("monkey", new[] { "Monkey" }),
    };

    protected override void Attached()
    {
        g = G.I;
        mode = RunName(G.ArgVal("-th_test"), App.Env("TH_TEST"));
        dir = OutDir();
        try
        {
            Directory.CreateDirectory(dir);
            Clear(dir);
        }
        catch (Exception e) { Log.Warn("[TH] self-check: cannot prepare " + dir + ": " + e.Message); }
        Log.Sink += OnLog;
        if (Node?.Scene != null) Node.Scene.timePieces = true;
        Ctl.bot = true;
        Save.NoSave = true;
        g.SetMode(G.Mode.Lobby);
        Start(Run());
    }

    protected override void Detached() => Log.Sink -= OnLog;

    /// The run to make: the command line's value, else the environment's; empty or "1" means everything.
    public static string RunName(string arg, string env)
    {
        string m = arg ?? env ?? "";
        return m == "" || m == "1" ? "all" : m;
    }

    /// Every name a run may be given: the named runs, then each scenario's own.
    public static IEnumerable<string> RunNames() =>
        RUNS.Select(r => r.run).Concat(SCENARIOS.Select(s => s.name.ToLowerInvariant())).Distinct();

    /// The scenarios a run plays, in order; a name that is no run plays everything, as "all" does.
    public static string[] Plan(string run, out bool known)
    {
        known = true;
        foreach (var (r, plan) in RUNS) if (r == run) return plan;
        foreach (var s in SCENARIOS) if (s.name.ToLowerInvariant() == run) return new[] { s.name };
        known = false;
        return RUNS[0].plan;
    }

    public static Scenario Find(string name) => Array.Find(SCENARIOS, s => s.name == name);

    /// The checks a run of those scenarios should make, the opening's included.
    public static int Expected(IEnumerable<string> plan) => OPENING + plan.Sum(n => Find(n)?.checks ?? 0);

    /// TH_OUT, else a folder under the user's data directory.
    public static string OutDir()
    {
        string o = App.Env("TH_OUT");
        if (!string.IsNullOrEmpty(o)) return o;
        return Path.Combine(Store.DataDir(), "selfcheck");
    }

    /// Deletes what an earlier run wrote here and nothing else: the folder may hold other files. A file that
    /// cannot be deleted is told and the rest still go.
    public static void Clear(string d)
    {
        foreach (var name in PICTURES.Select(p => p + ".jpg").Append("report.txt"))
        {
            string f = Path.Combine(d, name);
            try { if (File.Exists(f)) File.Delete(f); }
            catch (Exception e) { Log.Warn("[TH] self-check: cannot delete " + f + ": " + e.Message); }
        }
    }

    internal void OnLog(LogType t, string msg, string stack)
    {
        if (t != LogType.Error && t != LogType.Assert && t != LogType.Exception) return;
        string st = stack ?? "";
        if (st.Length > 300) st = st[..300];
        Bad(t + ": " + msg, t + ": " + msg + " @ " + st);
    }

    /// Counts an error, keeps the first ones for the end of the report and writes a capped "!!" line.
    void Bad(string line, string full)
    {
        errors++;
        if (errs.Count < 30) errs.Add(full);
        if (errLines >= ERR_LINES) return;
        errLines++;
        // Log.Sink is held while we write, so the report line must not go back into the log.
        Append("  !! " + line, false);
    }

    public override void Update()
    {
        frames++;
        float dt = Time.unscaledDeltaTime;
        bool counted = dt > 0 && Time.timeScale > 0;
        if (frames > 30 && counted)
        {
            float r = 1f / dt;
            fpsSum += r;
            fpsN++;
            if (r < fpsMin) fpsMin = r;
        }
        // The scene's figures are still those of the frame this one's dt measured.
        var sc = Node?.Scene;
        if (frames > 1 && sc != null)
        {
            var gs = sc.Graphics.Stats;
            slow.Note(new SlowFrames.Frame(sc.rawDt * 1000, playing, lastLine, sc.updateMs, sc.physicsMs, sc.renderMs,
                gs.submitMs, sc.gcMs, sc.slowest, sc.slowestMs, !counted) { uploads = gs.uploads, compiles = gs.compiles, ui = gs.uiMs, end = gs.endMs, present = gs.presentMs,
                draws = gs.drawCalls, tris = gs.triangles, shadowTris = gs.shadowTris, collect = gs.collectMs, gcGen = sc.gcGen, steps = sc.fixedSteps }, frames > 30);
        }
    }

    /// "avg A, min B" of per-frame rates, "?" for both when no frame was counted.
    public static string Fps(float sum, int n, float min)
    {
        var inv = CultureInfo.InvariantCulture;
        return n > 0 ? "avg " + (sum / n).ToString("0", inv) + ", min " + min.ToString("0", inv) : "avg ?, min ?";
    }

    public void Line(string s) => Append(s, true);

    void Append(string s, bool log)
    {
        lastLine = s;
        rep.Append(s).Append('\n');
        try
        {
            File.WriteAllText(Path.Combine(dir, "report.txt"), rep.ToString());
            writeFailed = false;
        }
        catch (Exception e)
        {
            // Told once per failing spell, and never from inside the log capture: the warning goes through the
            // log, whose sink may be this very driver.
            if (!writeFailed && !inLog)
            {
                writeFailed = true;
                inLog = true;
                try { Log.Warn("[TH] self-check: cannot write the report: " + e.Message); }
                finally { inLog = false; }
            }
        }
        if (log && !inLog)
        {
            inLog = true;
            try { Log.Info("[TH-TEST] " + s); }
            finally { inLog = false; }
        }
    }

    public void Check(string name, bool ok, string info = "")
    {
        if (ok) pass++; else fail++;
        Line((ok ? "PASS " : "FAIL ") + name + (string.IsNullOrEmpty(info) ? "" : "  (" + info + ")"));
    }

    /// Captures the screen at the end of this frame as name.jpg. A picture that cannot be taken or written is an
    /// error of the run, and so is a name the output folder is not cleared of. `read` runs at the moment the screen
    /// is read, for judging what the picture shows before the encoding lets the game go on.
    public IEnumerator<object> Shot(string name, Action read = null)
    {
        if (Array.IndexOf(PICTURES, name) < 0) Bad("picture " + name + " is not among the driver's pictures", "picture " + name + " is not among the driver's pictures, so no run clears it");
        yield return EndOfFrame.I;
        var gfx = Node.Scene.Graphics;
        byte[] jpg = null;
        string why = null;
        // Read now, encoded while the game goes on, so the picture does not stall the frame after it.
        Task<byte[]> job = null;
        try { job = gfx.CaptureJpegAsync(86); }
        catch (Exception e) { why = e.Message; }
        read?.Invoke();
        if (job != null)
        {
            while (!job.IsCompleted) yield return null;
            if (job.IsFaulted) why = job.Exception?.GetBaseException().Message ?? "the picture could not be encoded";
            else jpg = job.Result;
        }
        if (jpg == null && why == null && !gfx.Windowed)
        {
            Line("picture " + name + " skipped: no window");
            yield break;
        }
        if (jpg == null)
        {
            Picture(name, "not taken: " + (why ?? "the screen could not be read"));
            yield break;
        }
        try { File.WriteAllBytes(Path.Combine(dir, name + ".jpg"), jpg); }
        catch (Exception e) { Picture(name, "not written: " + e.Message); }
    }

    internal void Picture(string name, string why) => Bad("picture " + name + " " + why, "picture " + name + " " + why);

    public bool Has(string name) => File.Exists(Path.Combine(dir, name + ".jpg"));

    public static Wait Wait(float s) => new(s);

    /// A simulated tap on the centre of a UI rectangle, taken by the HUD on its next frame.
    public static void Tap(Node rect)
    {
        if (rect != null) Hud.fakeTaps.Add(UiKit.Center(rect));
    }

    /// Whether a button shows, lies on the screen and is hit by a tap at its centre.
    public static bool CanTap(Node b)
    {
        if (b == null || !b.ActiveInHierarchy) return false;
        var r = UiKit.ScreenRect(b);
        bool on = r.width > 1 && r.height > 1 && r.x >= 0 && r.y >= 0 && r.xMax <= Screen.Width && r.yMax <= Screen.Height;
        return on && UiKit.Hit(b, UiKit.Center(b));
    }

    /// The best ground to stand on near at: level with it, not steep, not in the lava, not under the sea for a dry target.
    public static Vector3 StandBy(Vector3 at, float r)
    {
        Vector3 best = at;
        float bestScore = float.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 * Mathx.Deg;
            float x = at.X + MathF.Cos(a) * r, z = at.Z + MathF.Sin(a) * r;
            var gp = Geo.Ground(x, z);
            float up = Geo.Normal(x, z).Y;
            float s = MathF.Abs(gp.Y - at.Y) + 4 * (1 - up);
            if (Geo.VolcanoD(x, z) < 15.5f && gp.Y < LavaY() + 0.6f) s += 100;
            if (gp.Y < 0 && at.Y > 0) s += 50;
            if (s < bestScore) { bestScore = s; best = gp; }
        }
        return best + new Vector3(0, 0.3f, 0);
    }

    static float LavaY() => G.I?.world != null ? G.I.world.lavaY : Geo.CraterFloorY + 1.4f;

    IEnumerator<object> Run()
    {
        var plan = Plan(mode, out bool known);
        expected = Expected(plan);
        monkeySecs = mode == "monkey" ? MonkeySecs() : 60;
        yield return Guarded("start", Opening(known));
        foreach (var name in plan)
        {
            var sc = Find(name);
            yield return Play(sc.name, sc.checks, sc.play);
        }
        Finish();
    }

    /// The header, the lobby and the PLAY button: the two checks every run makes.
    IEnumerator<object> Opening(bool known)
    {
        var inv = CultureInfo.InvariantCulture;
        var gfx = Node.Scene.Graphics;
        Line("TIDEHOLM test  " + DateTime.Now.ToString("yyyy-MM-dd HH:mm", inv) + "  mode=" + mode + "  screen "
            + Screen.Width + "x" + Screen.Height + "  " + gfx.DeviceName);
        if (!known)
            Line("unknown run \"" + mode + "\": running all; the runs are " + string.Join(", ", RunNames()));
        Line("props missing: " + (Props.Missing.Count > 0 ? string.Join(",", Props.Missing) : "none"));
        var w = g.world;
        Line("world: logs " + w.logSpots.Count + ", scrap " + w.scrapSpots.Count + ", crystals " + w.crystalSpots.Count
            + ", chests " + w.chestSpots.Count + ", vents " + w.ventSpots.Count + ", sharks "
            + (g.sharks != null ? g.sharks.Ordinary : 0));

        yield return Wait(2.5f);
        yield return Shot("01_lobby");
        bool framed = LobbyShot(out string shot);
        var play = g.hud?.PlayBtn;
        bool button = CanTap(play);
        Check("lobby shows", g.mode == G.Mode.Lobby && framed && button,
            g.mode + ", " + shot + (button ? ", PLAY on screen" : play == null ? ", no PLAY button" : ", PLAY not on screen or not hit at its centre"));

        Tap(play);
        yield return Wait(0.3f);
        Check("PLAY button starts the game", g.mode == G.Mode.Play, g.mode.ToString());
        if (g.mode != G.Mode.Play) g.SetMode(G.Mode.Play);
        yield return Wait(1.2f);
        Line("UI pictures missing: " + (UiKit.Missing.Count > 0 ? string.Join(",", UiKit.Missing) : "none"));
        yield return Shot("02_start");
    }

    /// Plays one scenario and holds the checks it made against the checks it should make; one that is not in the
    /// build is said, and all its checks are missing.
    internal IEnumerator<object> Play(string name, int checks, Func<AutoTest, IEnumerator<object>> play)
    {
        if (play == null)
        {
            Line("-- " + name + ": not in this build, so its " + checks + " checks are missing");
            short_.Add(name + " 0 of " + checks + " (not built)");
            yield break;
        }
        // A bite or a drowning in one scenario must not send the player to the dock in the middle of the next
        // one's check: fainting is off but where it is the thing checked.
        if (g?.player != null) g.player.noFaint = name is not ("Faint" or "Monkey");
        playing = name;
        int before = pass + fail, broke0 = breaks;
        yield return Guarded(name, play(this));
        int made = pass + fail - before - (breaks - broke0);
        if (made != checks) short_.Add(name + " " + made + " of " + checks + (breaks > broke0 ? " (broke)" : ""));
    }

    /// The scenarios whose checks came out short or over, as the report's "checks short" line gives them.
    public IReadOnlyList<string> Short => short_;

    /// Checks made by the scenarios (a scenario breaking is a FAIL, not one of its checks).
    public int Made => pass + fail - breaks;

    /// Plays a scenario so that an exception inside it ends only that scenario: it becomes a FAIL named after
    /// it, the bot lets go of the controls and the run goes on. The routine's nested steps are walked here, not by
    /// the scene, so that every one of them is inside the catch.
    internal IEnumerator<object> Guarded(string name, IEnumerator<object> e)
    {
        var stack = new Stack<IEnumerator<object>>();
        stack.Push(e);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            Exception broke = null;
            try { more = top.MoveNext(); }
            catch (Exception x) { broke = x; more = false; }
            if (broke != null)
            {
                Broke(name, broke);
                // The steps left unfinished still run their finally blocks.
                while (stack.Count > 0)
                {
                    try { stack.Pop().Dispose(); }
                    catch (Exception x) { Log.Exception(x); }
                }
                yield break;
            }
            if (!more) { stack.Pop(); continue; }
            if (top.Current is IEnumerator<object> inner) { stack.Push(inner); continue; }
            yield return top.Current;
        }
    }

    internal void Broke(string name, Exception e)
    {
        breaks++;
        Log.Exception(e);
        Check(name + ": broke", false, e.GetType().Name + ": " + e.Message + At(e));
        Stop();
        Ctl.botAttack = Ctl.botUse = Ctl.botSwap = false;
    }

    /// The first frame of the stack that is the game's own, for the report line.
    static string At(Exception e)
    {
        var st = e.StackTrace;
        if (string.IsNullOrEmpty(st)) return "";
        foreach (var l in st.Split('\n'))
        {
            var t = l.Trim();
            if (t.StartsWith("at Tideholm.", StringComparison.Ordinal)) return " " + t;
        }
        return "";
    }

    /// The driver puts the game in the lobby itself, so the mode alone proves little: the lobby's camera must
    /// also frame the player: near them and looking at them.
    bool LobbyShot(out string info)
    {
        var cam = g.cam != null ? g.cam.Node : null;
        var pl = g.player;
        if (cam == null || pl == null)
        {
            info = cam == null ? "no camera" : "no player";
            return false;
        }
        var to = pl.Head - cam.Position;
        float dist = to.Length();
        float off = dist > 0.001f ? MathF.Acos(Math.Clamp(Vector3.Dot(cam.Forward, to / dist), -1, 1)) * Mathx.Rad : 180;
        info = "camera " + M(dist) + " m from the player, " + M(off) + " deg off them";
        return dist > 2 && dist < 12 && off < 25;
    }

    /// Whether the run counts as good: no FAIL, no error, every scenario with the checks it should make.
    public bool Good => fail == 0 && errors == 0 && short_.Count == 0 && Made == expected;

    void Finish()
    {
        Line("-- result: " + pass + " pass, " + fail + " fail, " + errors + " errors/exceptions, " + Made + " of " + expected + " checks");
        if (short_.Count > 0) Line("checks short: " + string.Join(", ", short_));
        Line("fps: " + Fps(fpsSum, fpsN, fpsMin));
        foreach (var l in slow.Lines()) Line(l);
        foreach (var e in errs) Line(e);
        if (errors > errLines) Line("  !! " + (errors - errLines) + " more errors counted but not listed");
        Line("sfx played: " + string.Join(",", Sfx.played));
        Line("toasts: " + (g.hud != null ? string.Join(" | ", g.hud.toastLog) : ""));
        Line("DONE");
        Log.Sink -= OnLog;
        Ctl.bot = false;
        // The process's exit code carries the verdict, for scripts that do not read the report.
        App.ExitCode = Good ? 0 : 1;
        if (App.Env("TH_KEEP") != "1") App.Quit();
    }
}
