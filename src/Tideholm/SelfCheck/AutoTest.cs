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

    int frames;
    readonly HashSet<string> written = new();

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
        Ctl.bot = true;
        Save.NoSave = true;
        g.SetMode(G.Mode.Lobby);
        Start(Run());
    }

    protected override void Detached() => Log.Sink -= OnLog;

    /// The runs there are; any other name runs everything, as "all" does.
    public static readonly string[] RUNS = { "all", "quick", "water", "gather", "world", "tour", "monkey", "workbench", "boat", "faint", "menus", "sharkbrain", "combat", "gold" };

    /// The run to make: the command line's value, else the environment's; empty or "1" means everything.
    public static string RunName(string arg, string env)
    {
        string m = arg ?? env ?? "";
        return m == "" || m == "1" ? "all" : m;
    }

    /// TH_OUT, else a folder under the user's data directory.
    public static string OutDir()
    {
        string o = App.Env("TH_OUT");
        if (!string.IsNullOrEmpty(o)) return o;
        return Path.Combine(Store.DataDir(), "selfcheck");
    }

    /// Deletes what an earlier run wrote here and nothing else: the folder may hold other files.
    public static void Clear(string d)
    {
        foreach (var name in PICTURES.Select(p => p + ".jpg").Append("report.txt"))
        {
            string f = Path.Combine(d, name);
            if (File.Exists(f)) File.Delete(f);
        }
    }

    internal void OnLog(LogType t, string msg, string stack)
    {
        if (t != LogType.Error && t != LogType.Assert && t != LogType.Exception) return;
        errors++;
        if (errs.Count < 30)
        {
            string st = stack ?? "";
            if (st.Length > 300) st = st[..300];
            errs.Add(t + ": " + msg + " @ " + st);
        }
        // Log.Sink is held while we write, so the report line must not go back into the log.
        Append("  !! " + t + ": " + msg, false);
    }

    public override void Update()
    {
        frames++;
        float dt = Time.unscaledDeltaTime;
        if (frames > 30 && dt > 0 && Time.timeScale > 0)
        {
            float r = 1f / dt;
            fpsSum += r;
            fpsN++;
            if (r < fpsMin) fpsMin = r;
        }
    }

    public void Line(string s) => Append(s, true);

    void Append(string s, bool log)
    {
        rep.Append(s).Append('\n');
        try { File.WriteAllText(Path.Combine(dir, "report.txt"), rep.ToString()); }
        catch (Exception e) { if (log) Log.Warn("[TH] self-check: cannot write the report: " + e.Message); }
        if (log) Log.Info("[TH-TEST] " + s);
    }

    public void Check(string name, bool ok, string info = "")
    {
        if (ok) pass++; else fail++;
        Line((ok ? "PASS " : "FAIL ") + name + (string.IsNullOrEmpty(info) ? "" : "  (" + info + ")"));
    }

    /// Captures the screen at the end of this frame as name.jpg.
    public IEnumerator<object> Shot(string name)
    {
        yield return EndOfFrame.I;
        var jpg = Node.Scene.Graphics.CaptureJpeg(86);
        if (jpg == null) { Log.Info("[TH] self-check: no window, picture " + name + " skipped"); yield break; }
        try
        {
            File.WriteAllBytes(Path.Combine(dir, name + ".jpg"), jpg);
            written.Add(name);
        }
        catch (Exception e) { Log.Warn("[TH] self-check: cannot write " + name + ".jpg: " + e.Message); }
    }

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
        var inv = CultureInfo.InvariantCulture;
        var gfx = Node.Scene.Graphics;
        Line("TIDEHOLM test  " + DateTime.Now.ToString("yyyy-MM-dd HH:mm", inv) + "  mode=" + mode + "  screen "
            + Screen.Width + "x" + Screen.Height + "  " + gfx.DeviceName);
        if (!RUNS.Contains(mode))
            Line("unknown run \"" + mode + "\": running all; the runs are " + string.Join(", ", RUNS));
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
        yield return Wait(1.2f);
        Line("UI pictures missing: " + (UiKit.Missing.Count > 0 ? string.Join(",", UiKit.Missing) : "none"));
        yield return Shot("02_start");

        // A bite or a drowning in one scenario must not send the player to the dock in the middle of the next
        // one's check: fainting is off but where it is the thing checked (Faint, Monkey).
        if (g.player != null) g.player.noFaint = true;
        switch (mode)
        {
            case "tour": yield return Tour(); break;
            case "gather": yield return Gather(); break;
            case "water": yield return Water(); break;
            case "world":
                yield return Harvest();
                yield return SharkBrain();
                break;
            case "sharkbrain": yield return SharkBrain(); break;
            case "combat": yield return Combat(); break;
            case "gold": yield return Gold(); break;
            case "monkey": yield return Monkey(MonkeySecs()); break;
            case "workbench": yield return Workbench(); break;
            case "boat": yield return Boat(); break;
            case "faint": yield return Faint(); break;
            case "menus": yield return Menus(); break;
            default:
                yield return Basics();
                if (mode == "quick") break;
                yield return Water();
                yield return Gather();
                yield return Harvest();
                yield return SharkBrain();
                yield return Workbench();
                yield return Boat();
                yield return Combat();
                yield return Gold();
                yield return Faint();
                yield return Menus();
                yield return Tour();
                yield return Monkey(60);
                break;
        }

        Finish();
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

    void Finish()
    {
        var inv = CultureInfo.InvariantCulture;
        Line("-- result: " + pass + " pass, " + fail + " fail, " + errors + " errors/exceptions");
        Line("fps: avg " + (fpsN > 0 ? (fpsSum / fpsN).ToString("0", inv) : "?") + ", min " + fpsMin.ToString("0", inv));
        foreach (var e in errs) Line(e);
        Line("sfx played: " + string.Join(",", Sfx.played));
        Line("toasts: " + (g.hud != null ? string.Join(" | ", g.hud.toastLog) : ""));
        Line("DONE");
        Log.Sink -= OnLog;
        Ctl.bot = false;
        if (App.Env("TH_KEEP") != "1") App.Quit();
    }
}
