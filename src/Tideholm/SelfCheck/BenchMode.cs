using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Bench mode: flies the camera through fixed views of the built world and prints frame figures per view.
public sealed class BenchMode : Behaviour
{
    /// Frames measured per view, after WARM frames that let the view's streaming and caches settle.
    public const int FRAMES = 150;
    public const int WARM = 20;
    /// The first view also waits out the start of the process itself: code runs in its quick first form until
    /// the runtime has compiled the hot methods again, and the culling grid files still objects only after
    /// they have stood still for CellGrid.SETTLE frames. A player meets neither after the lobby.
    public const int WARM_FIRST = 100;
    public const int BOOM_EVERY = 45;

    int Warm => vi == 0 ? WARM_FIRST : WARM;

    public static bool Wanted() => G.Arg("-bench") || Switch(App.Env("TH_BENCH"));

    static string told;
    /// TH_BENCH is 1 or 0; any other value is told once and means no bench.
    internal static bool Switch(string v)
    {
        if (v == null || v == "0") return false;
        if (v == "1") return true;
        if (told != v) Log.Warn("[TH] bench: TH_BENCH=\"" + v + "\" is not 1 or 0; not running the bench");
        told = v;
        return false;
    }

    struct View { public string name; public Vector3 from, to; public bool boom; }

    // With TH_BENCH_OFF (a list of passes), each view takes turns in blocks of frames with everything on and
    // with one pass off, so what a pass costs is measured in the same seconds as the frame it is part of.
    const int BLOCK = 8;
    readonly List<Pass> states = new() { Pass.None };
    readonly List<List<double>> byState = new() { new() };
    int prevState;

    readonly List<View> views = new();
    readonly List<double> frame = new(), upd = new(), phys = new(), rend = new(), busy = new(), submit = new(), collect = new();
    readonly List<double> all = new(), allCpu = new();
    readonly List<int> draws = new(), tris = new(), cells = new(), passed = new(), loose = new(), sDraws = new(), sTris = new();
    // With TH_BENCH_TIMED=1 the renderer waits after each pass and these sum each pass's wall time.
    readonly double[] passSum = new double[PassTimes.N], passCpu = new double[PassTimes.N];
    int passFrames;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastT = -1;
    int vi, fi, top;
    public double buildSecs;

    protected override void Attached()
    {
        var dock = Geo.DockLand();
        views.Add(V("dock", dock + new Vector3(4, 3.2f, -14), dock + new Vector3(0, 2, 30)));
        // The heaviest thing drawn: rockets bursting point-blank in the same view, one every BOOM_EVERY frames.
        var db = V("dock boom", dock + new Vector3(4, 3.2f, -14), dock + new Vector3(0, 2, 30));
        db.boom = true;
        views.Add(db);
        var beach = Geo.Ground(Geo.Coast(0) - 6, 0);
        views.Add(V("beach", beach + new Vector3(0, 1.7f, -10), beach + new Vector3(-10, 1, 25)));
        var jungle = Geo.Ground(60, -40);
        views.Add(V("jungle", jungle + new Vector3(0, 1.8f, 0), new Vector3(Geo.VOLCANO.X, 40, Geo.VOLCANO.Z)));
        var rim = new Vector3(Geo.VOLCANO.X + Geo.RIM_R + 1, 0, Geo.VOLCANO.Z);
        rim.Y = Geo.H(rim.X, rim.Z) + 2;
        views.Add(V("crater rim", rim, new Vector3(Geo.VOLCANO.X, Geo.CraterFloorY, Geo.VOLCANO.Z)));
        views.Add(V("from the sea", new Vector3(30, 14, -430), new Vector3(10, 30, 0)));
        float r = Geo.Coast(-MathF.PI / 2) * 1.2f;
        var uw = new Vector3(0, 0, -r);
        uw.Y = MathF.Min(Geo.H(uw.X, uw.Z) + 2.5f, -1.5f);
        views.Add(V("under water", uw, uw + new Vector3(0, -1.5f, 20)));
        // TH_BENCH_VIEWS (names, comma separated) keeps only those views, for measuring one place at a time.
        var only = (App.Env("TH_BENCH_VIEWS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (only.Length > 0)
        {
            foreach (var o in only)
                if (!views.Exists(x => x.name == o)) Log.Warn("[TH] bench: no view called \"" + o + "\"");
            var kept = views.FindAll(x => Array.IndexOf(only, x.name) >= 0);
            if (kept.Count > 0) { views.Clear(); views.AddRange(kept); }
            else Log.Warn("[TH] bench: TH_BENCH_VIEWS names none of the views; measuring them all");
        }
        foreach (var w in (App.Env("TH_BENCH_OFF") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = PassSwitch.Parse(w);
            if (p == Pass.None) { Log.Warn("[TH] bench: no pass called \"" + w.Trim() + "\""); continue; }
            if (states.Contains(p)) continue;
            states.Add(p);
            byState.Add(new());
        }
        // TH_BENCH_TIMED=1 waits after each pass; =marks books the passes as they go, without waiting.
        var timedWord = App.Env("TH_BENCH_TIMED");
        PassSwitch.timed = timedWord == "1";
        PassSwitch.marked = timedWord == "marks";
        // TH_BENCH_MAT names the opaque materials that TH_BENCH_OFF=named leaves out.
        foreach (var m in (App.Env("TH_BENCH_MAT") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) PassSwitch.named.Add(m);
        // TH_BENCH_TOP=N lists each view's N biggest spenders of triangles per frame (by pass, mesh and material).
        if (int.TryParse(App.Env("TH_BENCH_TOP"), out top) && top > 0) PassSwitch.tally = new();
        Node.Scene.PosePass += Place;
        Log.Info("[TH] bench: " + views.Count + " views x " + FRAMES + " frames, " + (Node.Scene.Graphics.Windowed ? "windowed" : "headless"));
    }

    // TH_BENCH_SHOTS: a folder for one picture of each view, to compare looks before and after a change.
    readonly string shots = App.Env("TH_BENCH_SHOTS");

    IEnumerator<object> Shot(string view)
    {
        yield return EndOfFrame.I;
        var jpg = Node.Scene.Graphics.CaptureJpeg(90);
        if (jpg == null) yield break;
        try
        {
            Directory.CreateDirectory(shots);
            File.WriteAllBytes(Path.Combine(shots, "bench_" + view.Replace(' ', '_') + ".jpg"), jpg);
        }
        catch (Exception e) { Log.Warn("[TH] bench: cannot write the picture of " + view + ": " + e.Message); }
    }

    static View V(string n, Vector3 from, Vector3 to) => new() { name = n, from = from, to = to };

    protected override void Detached() => Node.Scene.PosePass -= Place;

    /// Runs after every other camera step so the bench owns the view.
    void Place()
    {
        if (vi >= views.Count) return;
        var v = views[vi];
        var cam = Node.Scene.MainCamera?.Node;
        if (cam == null) return;
        // A slow dolly towards the target, so the views are flown through rather than frozen.
        // The first view's longer warm-up waits at the start, so every view flies the same path while measured.
        float t = Math.Max(0, fi - (Warm - WARM)) / (float)(WARM + FRAMES);
        var dir = Vector3.Normalize(v.to - v.from);
        cam.Position = v.from + dir * (3f * t);
        cam.Rotation = Mathx.LookRotation(v.to - cam.Position, Vector3.UnitY);
    }

    public override void Update()
    {
        if (vi >= views.Count) return;
        double now = clock.Elapsed.TotalMilliseconds;
        var s = Node.Scene;
        // Figures of the previous frame, which had this view.
        if (lastT >= 0 && fi > Warm)
        {
            var gs = s.Graphics.Stats;
            frame.Add(s.Graphics.Windowed ? now - lastT : s.updateMs + s.physicsMs + s.renderMs);
            upd.Add(s.updateMs); busy.Add(s.busyMs); phys.Add(s.physicsMs); rend.Add(s.renderMs); submit.Add(gs.submitMs); collect.Add(gs.collectMs);
            draws.Add(gs.drawCalls); tris.Add(gs.triangles); sDraws.Add(gs.shadowDraws); sTris.Add(gs.shadowTris);
            if (PassSwitch.Marking) { for (int k = 0; k < PassTimes.N; k++) { passSum[k] += gs.passMs[k]; passCpu[k] += gs.passCpuMs[k]; } passFrames++; }
            cells.Add(gs.cells); passed.Add(gs.cellsPassed); loose.Add(gs.looseRenderers);
            allCpu.Add(s.updateMs + s.physicsMs + s.renderMs);
            byState[prevState].Add(frame[^1]);
        }
        if (views[vi].boom && fi % BOOM_EVERY == Warm / 2) PointBlank(views[vi]);
        // A picture of the view from a warm-up frame, whose time is not counted.
        if (fi == Warm - 1 && !string.IsNullOrEmpty(shots)) Start(Shot(views[vi].name));
        // The pass switch for the frame about to be drawn.
        prevState = fi < Warm ? 0 : (fi - Warm) / BLOCK % states.Count;
        PassSwitch.off = states[prevState];
        lastT = now;
        fi++;
        if (fi <= Warm + FRAMES) return;
        Report(views[vi].name);
        vi++;
        fi = 0;
        lastT = -1;
        if (vi >= views.Count) { PassSwitch.off = Pass.None; Summary(); }
    }

    // A rocket bursting 6 m in front of the camera, as a real one does: effect, blast, splash and sound.
    static void PointBlank(View v)
    {
        var g = G.I;
        var dir = Vector3.Normalize(v.to - v.from);
        var at = v.from + dir * 6;
        at.Y = MathF.Max(Geo.H(at.X, at.Z) + 0.6f, at.Y - 1.5f);
        Rocket.Fire(g, at - dir, dir, 170, null)?.Explode(at);
    }

    void Report(string name)
    {
        if (states.Count > 1)
        {
            var sb = new System.Text.StringBuilder();
            double on = Pct(byState[0], 50);
            sb.Append(string.Format(CultureInfo.InvariantCulture, "[TH] bench {0,-12}: passes: all on {1:F2} ms", name, on));
            for (int k = 1; k < states.Count; k++)
                sb.Append(string.Format(CultureInfo.InvariantCulture, "; {0} off {1:F2} ms ({2:+0.00;-0.00})",
                    states[k].ToString().ToLowerInvariant(), Pct(byState[k], 50), Pct(byState[k], 50) - on));
            Log.Info(sb.ToString());
            foreach (var l in byState) l.Clear();
        }
        all.AddRange(frame);
        var inv = CultureInfo.InvariantCulture;
        if (PassSwitch.tally != null)
        {
            int nf = Math.Max(1, FRAMES + Warm);
            foreach (var kv in PassSwitch.tally.OrderByDescending(x => x.Value).Take(top))
                Log.Info(string.Format(inv, "[TH] bench {0,-12}: tris {1,7} {2}", name, kv.Value / nf, kv.Key));
            PassSwitch.tally.Clear();
        }
        if (passFrames > 0)
        {
            var sb = new System.Text.StringBuilder();
            sb.Append(string.Format(inv, "[TH] bench {0,-12}: pass times (waited):", name));
            for (int k = 0; k < PassTimes.N; k++) sb.Append(string.Format(inv, " {0} {1:F2} ({2:F2})", PassTimes.Names[k], passSum[k] / passFrames, passCpu[k] / passFrames));
            sb.Append(" ms, in brackets this thread's CPU before the wait");
            Log.Info(sb.ToString());
            Array.Clear(passSum);
            Array.Clear(passCpu);
            passFrames = 0;
        }
        // Headless nothing is drawn: the frame is the CPU work alone, and rates or draw counts would mean nothing.
        if (Node.Scene.Graphics.Windowed)
            Log.Info(string.Format(inv,
                "[TH] bench {0,-12}: frame median {1:F2} ms p95 {2:F2} ms ({3:F0} fps), main thread busy {18:F2} ms, update {4:F2} ms, physics {5:F2} ms, render {6:F2} ms (submit {7:F2}, of it choosing {10:F2}), draws {8}, tris {9} (shadow map {16} draws, {17} tris), cells {11} of {12}, loose {13}, bodies {14} (awake {15})",
                name, Pct(frame, 50), Pct(frame, 95), 1000 / Math.Max(Pct(frame, 50), 0.001), Avg(upd), Avg(phys), Avg(rend), Avg(submit),
                draws.Count > 0 ? draws.Max() : 0, tris.Count > 0 ? tris.Max() : 0, Avg(collect),
                passed.Count > 0 ? passed.Max() : 0, cells.Count > 0 ? cells.Max() : 0, loose.Count > 0 ? loose.Max() : 0,
                Node.Scene.Physics.BodyCount, Node.Scene.Physics.ActiveBodyCount,
                sDraws.Count > 0 ? sDraws.Max() : 0, sTris.Count > 0 ? sTris.Max() : 0, Pct(busy, 50)));
        else
            Log.Info(string.Format(inv, "[TH] bench {0,-12}: cpu median {1:F2} ms p95 {2:F2} ms, update {3:F2} ms, physics {4:F2} ms, bodies {5} (awake {6})",
                name, Pct(frame, 50), Pct(frame, 95), Avg(upd), Avg(phys), Node.Scene.Physics.BodyCount, Node.Scene.Physics.ActiveBodyCount));
        frame.Clear(); upd.Clear(); busy.Clear(); phys.Clear(); rend.Clear(); submit.Clear(); collect.Clear(); draws.Clear(); tris.Clear(); sDraws.Clear(); sTris.Clear();
        cells.Clear(); passed.Clear(); loose.Clear();
    }

    void Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        if (Node.Scene.Graphics.Windowed)
            Log.Info(string.Format(inv,
                "[TH] bench summary: frames {0}, frame median {1:F2} ms, p95 {2:F2} ms, cpu median {3:F2} ms, world build {4:F2} s",
                all.Count, Pct(all, 50), Pct(all, 95), Pct(allCpu, 50), buildSecs));
        else
            Log.Info(string.Format(inv, "[TH] bench summary: frames {0}, cpu median {1:F2} ms, p95 {2:F2} ms, world build {3:F2} s",
                all.Count, Pct(allCpu, 50), Pct(allCpu, 95), buildSecs));
        if (App.Env("TH_KEEP") != "1") App.Quit();
    }

    static double Avg(List<double> l) => l.Count == 0 ? 0 : l.Average();

    static double Pct(List<double> l, double p)
    {
        if (l.Count == 0) return 0;
        var s = l.OrderBy(x => x).ToList();
        int i = (int)Math.Clamp(Math.Round(p / 100.0 * (s.Count - 1)), 0, s.Count - 1);
        return s[i];
    }
}
