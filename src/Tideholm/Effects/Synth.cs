using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tideholm.Engine;

namespace Tideholm;

/// Every sound of the game made from code, for when no sound file is shipped: filtered noise for water, wind,
/// wood and impacts, oscillators with envelopes for tones and calls. Each recipe has its own generator seeded
/// from the sound's name, so a sound comes out the same on every run. Mono, RATE samples per second; clips peak
/// at -3 dBFS (dense ones a little lower, so none is much louder to the ear); one-shots fade in and out; beds
/// and the engine loop wrap without a seam.
public static partial class Synth
{
    /// The rate of every clip: a common device rate, so most mixers take the clips as they are.
    public const int RATE = 44100;
    /// -3 dBFS: the peak of every clip, unless its loudness is capped first.
    public const float PEAK = 0.708f;
    /// -10 dBFS: the most strength (root mean square) any 50 ms of a clip may have.
    public const float LOUD = 0.316f;
    // Sounds are made at half the clip rate (nothing here needs more than 10 kHz) and then doubled with a clean
    // interpolation filter: about half the cost of making them at the full rate, and no mirror images above
    // 11 kHz, which a device's own resampler would leave.
    const int SR = RATE / 2;
    const float DT = 1f / SR;
    const float TAU = MathF.PI * 2;

    /// Every name a fallback exists for: the ambience beds first, then the engine loop, then the one-shots.
    public static readonly string[] Names =
    {
        "amb_ocean", "amb_under", "amb_jungle", "amb_lava", "engine_loop",
        "engine_start", "boat_in", "land", "jump", "splash_in", "splash_out", "fish_splash",
        "step_sand1", "step_sand2", "step_sand3", "step_grass1", "step_grass2", "step_grass3",
        "step_wood1", "step_wood2", "step_wood3", "swim1", "swim2", "swim3",
        "bubbles", "gasp", "hurt", "faint", "heartbeat", "swing1", "swing2", "hit_flesh", "rock_hit",
        "rpg_fire", "explosion", "fire_on", "fire_out", "pickup", "pickup_rare", "chest_open", "legendary",
        "tree_hit1", "tree_hit2", "tree_creak", "tree_fall", "wood_break", "barrel_break",
        "crystal_hit", "crystal_break", "coconut_drop", "eat", "rustle1", "rustle2",
        "shark_hit", "shark_die", "shark_bite", "shark_swoosh", "shark_warn", "row1", "row2",
        "wings", "parrot1", "parrot2", "gull1", "gull2", "boar_charge", "hoof", "boar_squeal",
        "crab", "crab_big", "dolphin", "jelly_sting",
        "ui_click", "ui_open", "ui_close", "upgrade", "deny",
    };

    /// Whether the sound is made to play as a seamless loop.
    public static bool IsLoop(string name) => name != null && (name.StartsWith("amb_", StringComparison.Ordinal) || name == "engine_loop");

    /// The fallback clip for a name, or null when there is no recipe for it.
    public static AudioClip Make(string name)
    {
        if (name == null) return null;
        var r = new Rng(Seed(name));
        float[] s = Render(name, r);
        if (s == null) return null;
        s = Double(s, IsLoop(name));
        float k = PEAK / Max(s);
        // A dense tone at -3 dBFS is far louder to the ear than a knock with the same peak: cap the loudest
        // 50 ms instead, so a buzzer or a whistle sits with the rest.
        float loud = Loudest(s) * k;
        if (loud > LOUD) k *= LOUD / loud;
        Scale(s, k);
        return AudioClip.FromSamples(name, s, RATE);
    }

    /// Makes the fallbacks for every name the predicate wants and hands each to put on the calling thread;
    /// returns how many were made and the seconds it took.
    public static (int made, double secs) MakeAll(Func<string, bool> want, Action<string, AudioClip> put)
    {
        var sw = Stopwatch.StartNew();
        var todo = new List<string>();
        foreach (var name in Names) if (want(name)) todo.Add(name);
        var got = new AudioClip[todo.Count];
        // Every recipe is a pure function of its name, so they are made side by side, one name per task (the
        // long beds come first and must not queue up behind each other).
        var one = Partitioner.Create(Enumerable.Range(0, todo.Count), EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(one, i => got[i] = Make(todo[i]));
        int n = 0;
        for (int i = 0; i < got.Length; i++)
        {
            if (got[i] == null) continue;
            put(todo[i], got[i]);
            n++;
        }
        return (n, sw.Elapsed.TotalSeconds);
    }

    // FNV-1a: string.GetHashCode differs between runs.
    static uint Seed(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h == 0 ? 1u : h;
    }

    /// Xorshift: small, fast and the same everywhere.
    sealed class Rng
    {
        uint s;
        public Rng(uint seed) { s = seed == 0 ? 0x9E3779B9u : seed; for (int i = 0; i < 4; i++) U(); }
        public uint U() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return s; }
        /// 0..1 (1 excluded).
        public float F() => (int)(U() >> 8) * (1f / 16777216f);
        /// -1..1.
        public float Bi() => F() * 2 - 1;
        public float R(float a, float b) => a + (b - a) * F();
    }

    // ---- filters ----

    /// Trapezoidal state-variable filter: stable while its cutoff moves every sample.
    struct Svf
    {
        float a1, a2, a3, k, ic1, ic2;
        /// Output scale that brings white noise through the band to about unit strength.
        public float norm;

        public void Set(float fc, float q)
        {
            fc = Math.Clamp(fc, 10f, 0.45f * SR);
            q = MathF.Max(q, 0.3f);
            float g = MathF.Tan(MathF.PI * fc / SR);
            k = 1 / q;
            a1 = 1 / (1 + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
            norm = MathF.Sqrt(3 * q * SR / (MathF.PI * fc));
        }

        void Run(float v0, out float lp, out float bp)
        {
            float v3 = v0 - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            lp = v2;
            bp = v1;
        }

        /// Band-pass with unit gain at the centre.
        public float Bp(float x) { Run(x, out _, out float b); return k * b; }
        public float Lp(float x) { Run(x, out float l, out _); return l; }
    }

    struct OnePole
    {
        float a, z;
        public void Set(float fc) => a = 1 - MathF.Exp(-TAU * fc / SR);
        public float Lp(float x) => z += a * (x - z);
    }

    // ---- envelopes ----

    static float Smooth(float x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    /// A struck shape: a smooth rise over att, then an exponential fall with time constant tau; tau 0 makes a
    /// hump that peaks at att and falls smoothly to zero at the end. Every shape reaches zero at dur.
    readonly struct Env
    {
        public readonly float att, tau;
        public Env(float att, float tau) { this.att = MathF.Max(att, 0.0005f); this.tau = tau; }
        public static Env Perc(float att, float tau) => new(att, tau);
        public static Env Hump(float peak) => new(peak, 0);
        public Shape Over(float dur) => new(this, dur);
    }

    /// An envelope stepped one sample at a time, so the fall costs a multiply rather than an exponential.
    struct Shape
    {
        readonly int attN, endN, tailN;
        readonly float invAtt, invFall, invTail, decay;
        readonly bool perc;
        int i;
        float level;

        public Shape(Env e, float dur)
        {
            endN = Math.Max(1, S(dur));
            attN = Math.Clamp(S(e.att), 1, endN);
            invAtt = 1f / attN;
            perc = e.tau > 0;
            invFall = 1f / Math.Max(1, endN - attN);
            // The last few milliseconds close a struck shape, so a layer never stops on a step.
            tailN = Math.Max(1, S(MathF.Min(0.012f, 0.3f * dur)));
            invTail = 1f / tailN;
            decay = perc ? MathF.Exp(-DT / e.tau) : 1;
            i = 0;
            level = 1;
        }

        public float Next()
        {
            int x = i++;
            if (x <= 0 || x >= endN) return 0;
            if (x < attN) return Smooth(x * invAtt);
            int left = endN - x;
            if (!perc) return Smooth(left * invFall);
            level *= decay;
            return left < tailN ? level * Smooth(left * invTail) : level;
        }
    }

    // ---- layers; each adds into b from t0 seconds on ----
    // The sample loops are marked for full optimisation: they run once, at start-up, before tiered compilation
    // would ever reach them.

    static int S(float seconds) => (int)(seconds * SR);

    static float[] New(float seconds) => new float[S(seconds)];

    /// Exponential glide through three points: a at the start, m at fraction p, c at the end.
    static float Glide(float a, float m, float c, float p, float x) =>
        x < p ? a * MathF.Pow(m / a, x / p) : m * MathF.Pow(c / m, (x - p) / (1 - p));

    /// Noise through a band-pass whose centre glides f0 → fm → f1.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Band(float[] b, Rng r, float t0, float dur, float f0, float fm, float f1, float q, float amp, Env e)
    {
        var f = new Svf();
        var env = e.Over(dur);
        int i0 = S(t0), n = Math.Min(S(dur), b.Length - i0);
        for (int i = 0; i < n; i++)
        {
            if ((i & 15) == 0) f.Set(Glide(f0, fm, f1, 0.5f, i * DT / dur), q);
            b[i0 + i] += amp * env.Next() * f.norm * f.Bp(r.Bi());
        }
    }

    static void Band(float[] b, Rng r, float t0, float dur, float f0, float f1, float q, float amp, Env e) =>
        Band(b, r, t0, dur, f0, MathF.Sqrt(f0 * f1), f1, q, amp, e);

    /// Noise under a low-pass whose cutoff glides f0 → fm → f1.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Low(float[] b, Rng r, float t0, float dur, float f0, float fm, float f1, float amp, Env e)
    {
        var f = new Svf();
        var env = e.Over(dur);
        int i0 = S(t0), n = Math.Min(S(dur), b.Length - i0);
        for (int i = 0; i < n; i++)
        {
            if ((i & 15) == 0)
            {
                float fc = Glide(f0, fm, f1, 0.5f, i * DT / dur);
                f.Set(fc, 0.707f);
                // Low-pass noise carries about the power of a band as wide as its cutoff.
                f.norm = MathF.Sqrt(1.35f * SR / fc);
            }
            b[i0 + i] += amp * env.Next() * f.norm * f.Lp(r.Bi());
        }
    }

    static void Low(float[] b, Rng r, float t0, float dur, float f0, float f1, float amp, Env e) =>
        Low(b, r, t0, dur, f0, MathF.Sqrt(f0 * f1), f1, amp, e);

    /// A decaying sine, the ring of one resonance of a struck body.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Mode(float[] b, float t0, float f, float amp, float tau)
    {
        int i0 = S(t0);
        if (i0 < 0 || i0 >= b.Length || f >= 0.47f * SR) return;
        int n = Math.Min(S(tau * 7), b.Length - i0);
        double w = TAU * f / SR, c = Math.Cos(w), s = Math.Sin(w), d = Math.Exp(-1.0 / (tau * SR));
        double re = 1, im = 0;
        // A sharp but not instant onset: half a millisecond.
        int rise = Math.Max(1, SR / 2000);
        for (int i = 0; i < n; i++)
        {
            float g = i < rise ? (float)i / rise : 1;
            b[i0 + i] += amp * g * (float)im;
            double nr = (re * c - im * s) * d;
            im = (re * s + im * c) * d;
            re = nr;
        }
    }

    const int SINE = 0, TRI = 1, SAW = 2, SQUARE = 3;

    // Band-limited step correction for saw and square edges.
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    static float Wave(int shape, float ph, float dt) => shape switch
    {
        TRI => ph < 0.5f ? 4 * ph - 1 : 3 - 4 * ph,
        SAW => 2 * ph - 1 - Blep(ph, dt),
        SQUARE => (ph < 0.5f ? 1 : -1) + Blep(ph, dt) - Blep((ph + 0.5f) % 1, dt),
        _ => MathF.Sin(TAU * ph),
    };

    /// An oscillator gliding f0 → fm → f1 (peak of the glide at p), with vibrato.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Tone(float[] b, float t0, float dur, float f0, float fm, float f1, float p, float amp, Env e,
        int shape = SINE, float vib = 0, float vibHz = 0)
    {
        int i0 = S(t0), n = Math.Min(S(dur), b.Length - i0);
        var env = e.Over(dur);
        float ph = 0, dt = 0;
        for (int i = 0; i < n; i++)
        {
            // The pitch moves slowly against the sample rate: every fourth sample is often enough.
            if ((i & 3) == 0)
            {
                float t = i * DT;
                float f = Glide(f0, fm, f1, p, t / dur);
                if (vib > 0) f *= 1 + vib * MathF.Sin(TAU * vibHz * t);
                dt = f * DT;
            }
            b[i0 + i] += amp * env.Next() * Wave(shape, ph, dt);
            ph += dt;
            if (ph >= 1) ph -= 1;
        }
    }

    static void Tone(float[] b, float t0, float dur, float f0, float f1, float amp, Env e, int shape = SINE) =>
        Tone(b, t0, dur, f0, MathF.Sqrt(f0 * f1), f1, 0.5f, amp, e, shape);

    /// A water drop or a bubble: a sine whose pitch rises as it rings out.
    static void Blip(float[] b, float t0, float f0, float f1, float dur, float amp) =>
        Tone(b, t0, dur, f0, f1, amp, Env.Perc(0.002f, dur * 0.3f));

    /// Tiny resonant ticks at random moments: grit, crunch, crackle, splinters.
    static void Grains(float[] b, Rng r, float t0, float dur, int count, float fLo, float fHi, float tau, float amp, float fall = 0)
    {
        for (int i = 0; i < count; i++)
        {
            float x = r.F();
            float a = amp * r.R(0.3f, 1) * (fall > 0 ? MathF.Exp(-x * dur / fall) : 1);
            float f = fLo * MathF.Pow(fHi / fLo, r.F());
            Mode(b, t0 + x * dur, f, a * (r.F() < 0.5f ? 1 : -1), tau * r.R(0.6f, 1.4f));
        }
    }

    /// Several struck resonances at once (ratios to the base, each with its strength and ring time).
    static void Knock(float[] b, float t0, float f, float amp, ReadOnlySpan<float> ratios, ReadOnlySpan<float> amps, ReadOnlySpan<float> taus)
    {
        for (int i = 0; i < ratios.Length; i++) Mode(b, t0, f * ratios[i], amp * amps[i], taus[i]);
    }

    /// A bell or glass tone: inharmonic partials, the higher ones dying faster, each with a faint twin a few
    /// hertz away so the ring shimmers instead of standing still.
    static void Bell(float[] b, float t0, float f, float amp, float tau, ReadOnlySpan<float> ratios)
    {
        float a = amp;
        for (int i = 0; i < ratios.Length; i++)
        {
            float p = f * ratios[i], t = tau / (1 + 0.9f * i);
            Mode(b, t0, p, a, t);
            Mode(b, t0, p + 2.5f + 0.5f * i, 0.3f * a, t);
            a *= 0.55f;
        }
    }

    /// A voiced call: a band-limited pulse with a pitch contour through up to three formants, plus breath.
    /// Formants are (centre, q, weight) triples.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Vocal(float[] b, Rng r, float t0, float dur, float f0, float fm, float f1, float p, float amp, Env e,
        ReadOnlySpan<float> formants, float breath = 0.1f, float vib = 0, float vibHz = 0, float rough = 0)
    {
        int i0 = S(t0), n = Math.Min(S(dur), b.Length - i0);
        int nf = Math.Min(formants.Length / 3, 3);
        Svf fa = default, fb = default, fc = default;
        if (nf > 0) fa.Set(formants[0], formants[1]);
        if (nf > 1) fb.Set(formants[3], formants[4]);
        if (nf > 2) fc.Set(formants[6], formants[7]);
        float wa = nf > 0 ? formants[2] : 0, wb = nf > 1 ? formants[5] : 0, wc = nf > 2 ? formants[8] : 0;
        var jit = new OnePole();
        jit.Set(30);
        var env = e.Over(dur);
        float ph = 0, dt = 0;
        for (int i = 0; i < n; i++)
        {
            float shake = jit.Lp(r.Bi() * 8);
            if ((i & 3) == 0)
            {
                float t = i * DT;
                dt = Glide(f0, fm, f1, p, t / dur) * (1 + vib * MathF.Sin(TAU * vibHz * t) + rough * shake) * DT;
            }
            float src = Wave(SAW, ph, dt) + breath * r.Bi();
            ph += dt;
            if (ph >= 1) ph -= 1;
            float y = wa * fa.Bp(src) + wb * fb.Bp(src) + wc * fc.Bp(src);
            b[i0 + i] += amp * env.Next() * y * 3;
        }
    }

    /// Wood or a rope under strain: a train of stick-slip pulses ringing three body resonances.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Creak(float[] b, Rng r, float t0, float dur, float rate0, float rateM, float rate1, float amp,
        float fA, float fB, float fC, Env e)
    {
        int i0 = S(t0), n = Math.Min(S(dur), b.Length - i0);
        Svf a = default, c = default, d = default;
        a.Set(fA, 9);
        c.Set(fB, 10);
        d.Set(fC, 12);
        var env = e.Over(dur);
        // Each slip is a soft kick, not a one-sample spike: the spike would crackle far above the wood's ring.
        var soft = new OnePole();
        soft.Set(2500);
        float ph = 0, rate = 0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0) rate = Glide(rate0, rateM, rate1, 0.5f, i * DT / dur) * DT;
            ph += rate * (1 + 0.3f * r.Bi());
            float x = 0;
            if (ph >= 1) { ph -= 1; x = r.R(0.5f, 1); }
            x = soft.Lp(x);
            float y = a.Bp(x) + 0.7f * c.Bp(x) + 0.4f * d.Bp(x);
            b[i0 + i] += amp * env.Next() * y * 6;
        }
    }

    // ---- finishing ----

    /// Removes any offset, trims the silent tail, fades both ends and scales the loudest sample to peak.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Finish(float[] s, float peak = PEAK, float fadeIn = 0.002f, float fadeOut = 0.015f)
    {
        DcBlock(s);
        float max = Max(s);
        if (!(max > 1e-9f)) return s;
        // Below about -70 dB of the peak the tail is gone.
        float quiet = 3e-4f * max;
        int last = 0;
        for (int i = 0; i < s.Length; i++) if (MathF.Abs(s[i]) > quiet) last = i;
        int len = Math.Min(s.Length, last + 1 + S(fadeOut));
        if (len < s.Length) Array.Resize(ref s, len);
        int fi = Math.Min(S(fadeIn), len / 4), fo = Math.Min(S(fadeOut), len / 2);
        for (int i = 0; i < fi; i++) s[i] *= Fade((float)i / fi);
        for (int i = 0; i < fo; i++) s[len - 1 - i] *= Fade((float)i / fo);
        s[0] = 0;
        s[len - 1] = 0;
        Scale(s, peak / Max(s));
        return s;
    }

    /// The strength (root mean square) of the loudest 50 ms.
    static float Loudest(float[] s)
    {
        int w = Math.Min(s.Length, RATE / 20);
        if (w == 0) return 0;
        double acc = 0, best;
        for (int i = 0; i < w; i++) acc += s[i] * s[i];
        best = acc;
        for (int i = w; i < s.Length; i++)
        {
            acc += s[i] * s[i] - s[i - w] * s[i - w];
            if (acc > best) best = acc;
        }
        return (float)Math.Sqrt(Math.Max(best, 0) / w);
    }

    static float Max(float[] s)
    {
        float max = 0;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        return max;
    }

    static void Scale(float[] s, float k)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    // Raised cosine from 0 to 1.
    static float Fade(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DcBlock(float[] s)
    {
        // A 12 Hz high-pass run forward then backward: no offset and no phase smear.
        float a = MathF.Exp(-TAU * 12f / SR);
        float x1 = 0, y1 = 0;
        for (int i = 0; i < s.Length; i++) { float y = s[i] - x1 + a * y1; x1 = s[i]; y1 = y; s[i] = y; }
        x1 = y1 = 0;
        for (int i = s.Length - 1; i >= 0; i--) { float y = s[i] - x1 + a * y1; x1 = s[i]; y1 = y; s[i] = y; }
    }

    // Half-band interpolation taps (Blackman-windowed sinc): flat to 9 kHz (-1 dB at 10), mirror images down by
    // 45 dB above 13 kHz and by 78 dB above 14 kHz.
    static readonly float[] HALF = HalfBand(12);

    static float[] HalfBand(int n)
    {
        var c = new float[n];
        float sum = 0;
        for (int k = 0; k < n; k++)
        {
            float x = k + 0.5f;
            float w = 0.42f + 0.5f * MathF.Cos(MathF.PI * x / n) + 0.08f * MathF.Cos(2 * MathF.PI * x / n);
            c[k] = MathF.Sin(MathF.PI * x) / (MathF.PI * x) * w;
            sum += 2 * c[k];
        }
        for (int k = 0; k < n; k++) c[k] /= sum;
        return c;
    }

    /// Twice the samples: the even ones are the originals, the odd ones filtered in between. A loop wraps
    /// around its ends so the join stays as clean as it was; a one-shot has silence outside.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Double(float[] x, bool wrap)
    {
        int n = x.Length, taps = HALF.Length;
        var odd = new float[n];
        // The middle, where every tap is inside: one tap at a time over the whole run, a vector wide.
        int lo = taps - 1, len = n - 2 * taps + 1;
        if (len > 0)
        {
            var o = odd.AsSpan(lo, len);
            int w = Vector<float>.Count;
            for (int k = 0; k < taps; k++)
            {
                var a = x.AsSpan(lo - k, len);
                var b = x.AsSpan(lo + 1 + k, len);
                var c = new Vector<float>(HALF[k]);
                int j = 0;
                for (; j <= len - w; j += w)
                    (new Vector<float>(o.Slice(j)) + c * (new Vector<float>(a.Slice(j)) + new Vector<float>(b.Slice(j)))).CopyTo(o.Slice(j));
                for (; j < len; j++) o[j] += HALF[k] * (a[j] + b[j]);
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (len > 0 && i >= lo && i < lo + len) { i = lo + len - 1; continue; }
            float acc = 0;
            for (int k = 0; k < taps; k++) acc += HALF[k] * (At(x, i - k, wrap) + At(x, i + 1 + k, wrap));
            odd[i] = acc;
        }
        var y = new float[2 * n];
        for (int i = 0; i < n; i++)
        {
            y[2 * i] = x[i];
            y[2 * i + 1] = odd[i];
        }
        if (!wrap) y[^1] = 0;
        return y;
    }

    static float At(float[] x, int i, bool wrap)
    {
        if (i >= 0 && i < x.Length) return x[i];
        if (!wrap) return 0;
        i %= x.Length;
        return x[i < 0 ? i + x.Length : i];
    }

    /// Turns raw (which must run at least len + xfade seconds) into a loop of about len seconds: the end of the
    /// loop is moved to a zero crossing, and the material just past it is cross-faded into the start, so the last
    /// sample flows into the first exactly as it would have in the raw sound. Power keeps noise beds even across
    /// the join; linear keeps a periodic sound exact.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Loop(float[] raw, float len, float xfade, bool power = true, float search = 0.05f)
    {
        DcBlock(raw);
        int x = S(xfade), want = S(len), span = S(search);
        int best = want;
        float bestV = float.MaxValue;
        for (int L = want - span; L <= want + span; L++)
        {
            if (L < x + 2 || L + x > raw.Length) continue;
            float a = raw[L - 1], c = raw[L];
            if (a * c > 0) continue;
            float v = MathF.Abs(a) + MathF.Abs(c) + 1e-6f * Math.Abs(L - want);
            if (v < bestV) { bestV = v; best = L; }
        }
        var s = new float[best];
        Array.Copy(raw, s, best);
        for (int i = 0; i < x; i++)
        {
            float w = (float)i / x;
            float wi = power ? MathF.Sin(0.5f * MathF.PI * w) : w;
            float wo = power ? MathF.Cos(0.5f * MathF.PI * w) : 1 - w;
            s[i] = raw[i] * wi + raw[best + i] * wo;
        }
        float max = Max(s);
        if (max > 1e-9f) Scale(s, PEAK / max);
        return s;
    }

    /// Soft saturation for weight, keeping the sign and never exceeding 1.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Drive(float[] s, float k)
    {
        float norm = 1 / MathF.Tanh(k);
        float max = Max(s);
        if (!(max > 1e-9f)) return;
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(k * s[i] / max) * norm;
    }
}
