using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Plays every sound of the game by name. Clips come from the asset folder "Sfx"; any name the game uses that
/// has no file is made in code at start-up. The mix is flat: a world position only sets loudness by distance and
/// the left-right balance seen from the camera. Four ambience beds fade with where the camera is.
public sealed class Sfx : Behaviour
{
    public G g;
    public readonly Dictionary<string, AudioClip> clips = new();
    public readonly HashSet<string> missing = new();
    public readonly List<Voice> pool = new();
    public int next;
    public Voice ui;
    public readonly Dictionary<string, Voice> amb = new();

    /// Clips loaded from files and made in code at the last Build, and the seconds the making took.
    public int fromFiles, made;
    public double synthSecs;

    public const int VOICES = 18;
    public const string FOLDER = "Sfx";
    public static readonly string[] BEDS = { "amb_ocean", "amb_under", "amb_jungle", "amb_lava" };

    /// Behaviour randomness for the pitch spread (not the island's generator); tests may seed their own.
    public static Random rnd = Random.Shared;

    // Each name once, in the order first asked for, so the record stays as small as the game's set of names:
    // a diagnostic for the self-check report.
    static readonly List<string> playedList = new();
    static readonly HashSet<string> playedSet = new(StringComparer.Ordinal);
    /// Every distinct name requested so far, missing or not, in order.
    public static IReadOnlyList<string> played => playedList;

    static readonly string[] EXTS = { ".wav", ".ogg", ".mp3" };
    readonly Voice[] beds = new Voice[4];

    public void Build(G game)
    {
        g = game;
        LoadFolder();
        var (n, secs) = Synth.MakeAll(name => !clips.ContainsKey(name), (name, c) => clips[name] = c);
        made = n;
        synthSecs = secs;
        Log.Info("[TH] sfx: " + fromFiles + " from files, " + made + " made in "
            + (secs * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms");

        for (int i = 0; i < VOICES; i++) pool.Add(Attach(new Voice("sfx" + i)));
        ui = Attach(new Voice("ui") { ignorePause = true });
        for (int i = 0; i < BEDS.Length; i++)
        {
            string name = BEDS[i];
            var v = Attach(new Voice(name) { clip = Clip(name), loop = true, volume = 0 });
            if (v.clip != null) v.Play();
            amb[name] = v;
            beds[i] = v;
        }
        Apply();
    }

    void LoadFolder()
    {
        fromFiles = 0;
        foreach (var asset in Assets.ListFolder(FOLDER, EXTS))
        {
            var c = Assets.LoadClip(asset);
            if (c == null) continue;
            clips[asset.Substring(FOLDER.Length + 1)] = c;
            fromFiles++;
        }
    }

    Voice Attach(Voice v) => Node != null ? Node.Add(v) : v;

    /// Whether a clip of that name exists (a missing one is reported once).
    public bool Has(string n) => Clip(n) != null;

    /// The clip of that name, or null (a missing one is reported once).
    public AudioClip Clip(string n)
    {
        n ??= "";
        if (clips.TryGetValue(n, out var c)) return c;
        if (missing.Add(n)) Log.Warn("[TH] sfx missing: " + n);
        return null;
    }

    /// The base volume of a name.
    public static float Vol(string n)
    {
        if (n == null) return 0.85f;
        if (n.StartsWith("ui_", StringComparison.Ordinal)) return 0.55f;
        if (n.StartsWith("step", StringComparison.Ordinal)) return 0.5f;
        if (n == "explosion") return 1;
        if (n.StartsWith("amb", StringComparison.Ordinal)) return 0.5f;
        return 0.85f;
    }

    /// Loudness by distance: 1 within 6 m, falling to 0 at 76 m (squared for the volume).
    public static float Near(float d) => Math.Min(1, 1 - (d - 6) / 70);

    /// A positional one-shot at world point at.
    public void Play(string n, Vector3 at, float vol = 1)
    {
        var c = Clip(n);
        Record(n);
        if (c == null || g == null || g.cam == null || pool.Count < VOICES) return;
        var cn = g.cam.Node;
        Vector3 rel = at - cn.Position;
        float d = rel.Length();
        float k = Near(d);
        if (!(k > 0)) return;

        var v = pool[next];
        next = (next + 1) % VOICES;
        v.Stop();
        v.clip = c;
        bool uw = g.under > 0;
        float f = float.IsFinite(vol) ? vol : 0;
        v.volume = Math.Clamp(k * k * Vol(n) * f * (uw ? 0.7f : 1), 0, 1);
        v.pitch = (0.94f + 0.12f * (float)rnd.NextDouble()) * (uw ? 0.85f : 1);
        v.pan = Math.Clamp(Vector3.Dot(rel, cn.Right) / MathF.Max(d, 4) * 1.4f, -0.8f, 0.8f);
        v.Play();
    }

    /// An interface one-shot; it plays through the pause and overlapping ones mix.
    public void Play(string n)
    {
        var c = Clip(n);
        Record(n);
        if (c != null && ui != null) ui.PlayOneShot(c, Vol(n));
    }

    static void Record(string n)
    {
        n ??= "";
        if (playedSet.Add(n)) playedList.Add(n);
    }

    /// The start state: nothing played yet, the shared random source.
    public static void Reset()
    {
        playedSet.Clear();
        playedList.Clear();
        rnd = Random.Shared;
    }

    /// A looping voice on the scene object on, returned silent and stopped; its owner sets volume, pitch and play.
    public Voice Loop(string n, Node on)
    {
        var v = new Voice(n ?? "") { clip = Clip(n), loop = true, volume = 0 };
        on?.Add(v);
        return v;
    }

    /// The listener's volume from the saved settings: the master volume, or silence with the sound switched off.
    public void Apply() => Audio.Volume = Save.D == null ? 1 : Save.D.sound ? Math.Clamp(Save.D.volume, 0, 1) : 0;

    /// Pauses or resumes everything but the interface voice.
    public void Paused(bool p) => Audio.Paused = p;

    /// Moves ambience bed n towards volume v by at most 0.6 per second.
    public void Set(string n, float v, float dt)
    {
        if (n == null || !amb.TryGetValue(n, out var s)) return;
        Fade(s, v, dt);
    }

    static void Fade(Voice s, float v, float dt)
    {
        if (s.clip == null || !float.IsFinite(v)) return;
        float step = 0.6f * (float.IsFinite(dt) ? MathF.Max(dt, 0) : 0);
        float d = v - s.volume;
        s.volume = MathF.Abs(d) <= step ? v : s.volume + MathF.Sign(d) * step;
    }

    public override void Update()
    {
        if (g == null || g.cam == null || beds[0] == null) return;
        var p = g.cam.Node.Position;
        float u = g.under > 0 ? 1 : 0;
        float j = 0, l = 0;
        if (u == 0)
        {
            j = Math.Clamp((1 - Geo.CoastS(p.X, p.Z)) * 3, 0, 1);
            l = Math.Clamp(1 - (Geo.VolcanoD(p.X, p.Z) - 20) / 60, 0, 1);
        }
        float dt = Time.unscaledDeltaTime;
        float lobby = g.mode == G.Mode.Lobby ? 0.8f : 1;
        // The beds array follows BEDS: ocean, under, jungle, lava.
        Fade(beds[0], lobby * (1 - u) * (0.55f - 0.35f * j), dt);
        Fade(beds[1], 0.55f * u, dt);
        Fade(beds[2], 0.45f * j * (1 - l), dt);
        Fade(beds[3], 0.5f * l, dt);
    }
}
