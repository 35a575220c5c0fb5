using System.Globalization;

namespace Tideholm;

/// The self-check's record of slow frames: how many went over SLOW_MS and over BAD_MS, and the worst KEEP of them
/// with what was going on, so a report says where a stall came from, not only that the minimum was low.
public sealed class SlowFrames
{
    /// A frame this long is worth a note; one longer than BAD_MS is under 15 frames a second.
    public const double SLOW_MS = 50, BAD_MS = 1000.0 / 15;
    public const int KEEP = 10;

    /// One frame: its length, the scenario and the report's last line at the time, and its split (CPU
    /// milliseconds of update, physics, render and the render's submission part, the collector's pauses, and
    /// the slowest single piece).
    public readonly record struct Frame(double ms, string scenario, string line, double update, double physics,
        double render, double submit, double gc, string piece, double pieceMs, bool paused)
    {
        /// The median length of the frames just before it: a slow frame far over it is a stall, one near it a
        /// heavy view.
        public double typical { get; init; }
        /// Meshes uploaded and shader programs compiled in the frame.
        public int uploads { get; init; }
        public int compiles { get; init; }
        /// Parts of the render: the canvases, the end-of-frame work (pictures) and presenting.
        public double ui { get; init; }
        public double end { get; init; }
        public double present { get; init; }
        /// What the frame drew: draw calls and triangles, the shadow map's part, and the choosing's milliseconds.
        public int draws { get; init; }
        public int tris { get; init; }
        public int shadowTris { get; init; }
        public double collect { get; init; }
        /// The oldest generation the collector swept, -1 for none.
        public int gcGen { get; init; } = -1;
        /// Fixed physics steps in the frame.
        public int steps { get; init; }
    }

    // The lengths of the last RECENT frames, oldest overwritten first.
    const int RECENT = 31;
    readonly double[] recent = new double[RECENT];
    int recentN, recentAt;

    readonly List<Frame> worst = new();
    public int Slow { get; private set; }
    public int Bad { get; private set; }
    /// Of the slow ones, those the frame-rate figures do not count (the game paused).
    public int PausedSlow { get; private set; }

    public IReadOnlyList<Frame> Worst => worst;

    /// Takes every frame in turn; only the slow ones are kept, and only those counted (count false) are
    /// only remembered as the frames before.
    public void Note(in Frame frame, bool count = true)
    {
        var f = frame;
        if (f.ms > SLOW_MS) f = f with { typical = Median() };
        recent[recentAt] = f.ms;
        recentAt = (recentAt + 1) % RECENT;
        if (recentN < RECENT) recentN++;
        if (!count || !(f.ms > SLOW_MS)) return;
        Slow++;
        if (f.paused) PausedSlow++;
        else if (f.ms > BAD_MS) Bad++;
        if (worst.Count == KEEP && f.ms <= worst[^1].ms) return;
        if (worst.Count == KEEP) worst.RemoveAt(KEEP - 1);
        int i = 0;
        while (i < worst.Count && worst[i].ms >= f.ms) i++;
        worst.Insert(i, f);
    }

    double Median()
    {
        if (recentN == 0) return 0;
        Span<double> s = stackalloc double[RECENT];
        recent.AsSpan(0, recentN).CopyTo(s);
        s = s[..recentN];
        s.Sort();
        return s[recentN / 2];
    }

    /// The summary for the report: a count line, then one line per kept frame, worst first.
    public IEnumerable<string> Lines()
    {
        var inv = CultureInfo.InvariantCulture;
        string head = "slow frames: " + Bad + " over " + BAD_MS.ToString("0", inv) + " ms, " + Slow + " over "
            + SLOW_MS.ToString("0", inv) + " ms" + (PausedSlow > 0 ? " (" + PausedSlow + " of them paused)" : "");
        yield return worst.Count == 0 ? head : head + "; the worst:";
        foreach (var f in worst) yield return "  " + Describe(f);
    }

    static string K(int n) => (n / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + "k";

    public static string Describe(in Frame f)
    {
        var inv = CultureInfo.InvariantCulture;
        string M(double v) => v.ToString("0", inv);
        double other = f.ms - f.update - f.physics - f.render;
        string line = f.line ?? "";
        if (line.Length > 70) line = line[..70] + "...";
        return M(f.ms) + " ms in " + (f.scenario ?? "?") + (f.paused ? " (paused)" : "") + " (typical " + M(f.typical) + ") after \"" + line + "\": update "
            + M(f.update) + ", physics " + M(f.physics) + " (" + f.steps + " steps), render " + M(f.render) + " (submit " + M(f.submit) + " of it collect " + M(f.collect) + ", ui " + M(f.ui) + ", end " + M(f.end) + ", present " + M(f.present) + "), other "
            + M(Math.Max(other, 0)) + ", gc " + M(f.gc) + (f.gcGen >= 0 ? " (gen " + f.gcGen + ")" : "") + "; " + f.draws + " draws, " + K(f.tris) + " triangles (shadows " + K(f.shadowTris) + ")"
            + (f.uploads > 0 ? ", " + f.uploads + " meshes uploaded" : "") + (f.compiles > 0 ? ", " + f.compiles + " shaders compiled" : "")
            + (f.piece != null ? "; slowest " + f.piece + " " + M(f.pieceMs) : "");
    }
}
