using System.Runtime.CompilerServices;
namespace Tideholm;

/// The ambience beds and the boat's motor: a few seconds each, made longer than they play so the material past
/// the loop point can be cross-faded into the start.
public static partial class Synth
{
    /// Steady filtered noise whose strength wanders slowly (a sum of two slow sines, so it never pulses evenly).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Wash(float[] b, Rng r, float fc, float q, bool lowPass, float amp, float depth, float hz)
    {
        var f = new Svf();
        f.Set(fc, q);
        float norm = lowPass ? MathF.Sqrt(1.35f * SR / fc) : f.norm;
        float p1 = r.R(0, TAU), p2 = r.R(0, TAU);
        float m = 0;
        for (int i = 0; i < b.Length; i++)
        {
            // The strength moves far slower than the block of 16 samples it is held for.
            if ((i & 15) == 0)
            {
                float t = i * DT;
                m = 1 - depth * (0.5f + 0.25f * MathF.Sin(TAU * hz * t + p1) + 0.25f * MathF.Sin(TAU * hz * 2.37f * t + p2));
            }
            float x = r.Bi();
            b[i] += amp * m * norm * (lowPass ? f.Lp(x) : f.Bp(x));
        }
    }

    // ---- the sea ----

    /// One wave: the roar building as it curls and breaks, the wash running up the sand, the fizz of the foam
    /// dying away. Every part swells and fades smoothly; nothing in surf starts on an edge.
    static void Breaker(float[] b, Rng r, float t0, float a)
    {
        Low(b, r, t0, 2.2f, 250, 1800, 600, 0.9f * a, Env.Hump(1));
        Band(b, r, t0 + 0.4f, 3.5f, 1800, 900, 600, 0.5f, 0.8f * a, Env.Hump(0.9f));
        Band(b, r, t0 + 0.5f, 3.3f, 5000, 4500, 4000, 0.5f, 0.3f * a, Env.Hump(1));
        Grains(b, r, t0 + 0.9f, 2.2f, 60, 3000, 8000, 0.002f, 0.06f * a, 1);
    }

    static float[] Ocean(Rng r)
    {
        const float LEN = 7, XF = 0.8f;
        var b = New(LEN + XF + 0.1f);
        // Far surf along the whole coast never stops; two near waves break over it.
        Wash(b, r, 500, 0.707f, true, 0.35f, 0.5f, 0.17f);
        Wash(b, r, 2500, 0.3f, false, 0.06f, 0.5f, 0.23f);
        Breaker(b, r, 0.8f, 1);
        Breaker(b, r, 4.1f, 0.75f);
        // Wind: a soft hush and a low howl whose pitch drifts.
        Wash(b, r, 1200, 0.4f, false, 0.12f, 0.6f, 0.2f);
        var howl = new Svf();
        float hm = 0;
        for (int i = 0; i < b.Length; i++)
        {
            if ((i & 15) == 0)
            {
                float t = i * DT;
                howl.Set(650 + 200 * MathF.Sin(TAU * 0.13f * t) + 100 * MathF.Sin(TAU * 0.31f * t + 1), 3);
                hm = 0.1f * (0.6f + 0.4f * MathF.Sin(TAU * 0.2f * t + 1)) * howl.norm;
            }
            b[i] += hm * howl.Bp(r.Bi());
        }
        return Loop(b, LEN, XF);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Under(Rng r)
    {
        const float LEN = 5, XF = 0.8f;
        var b = New(LEN + XF + 0.1f);
        Wash(b, r, 180, 0.707f, true, 1, 0.35f, 0.25f);
        Wash(b, r, 400, 0.707f, true, 0.25f, 0.8f, 0.18f);
        float d1 = 0, d2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float m = 0.8f + 0.2f * MathF.Sin(TAU * 0.2f * i * DT);
            b[i] += m * (0.12f * MathF.Sin(TAU * d1) + 0.06f * MathF.Sin(TAU * d2));
            d1 += 55 * DT;
            d2 += 82.4f * DT;
            if (d1 >= 1) d1 -= 1;
            if (d2 >= 1) d2 -= 1;
        }
        for (int i = 0; i < 6; i++)
        {
            float f = r.R(300, 700);
            Blip(b, r.R(0.9f, LEN - 0.2f), f, f * 1.4f, r.R(0.05f, 0.1f), 0.35f);
        }
        return Loop(b, LEN, XF);
    }

    // ---- the jungle ----

    static void Chirps(float[] b, Rng r, float t0, int n, float amp)
    {
        for (int i = 0; i < n; i++)
        {
            float f = r.R(2200, 3800), d = r.R(0.08f, 0.12f);
            float up = r.F() < 0.5f ? 1.25f : 0.8f;
            Tone(b, t0 + 0.13f * i, d, f, f * MathF.Sqrt(up), f * up, 0.5f, amp, Env.Hump(0.3f * d), SINE, 0.02f, 30);
        }
    }

    static void Trill(float[] b, float t0, float f, float amp) =>
        Tone(b, t0, 0.5f, f, f * 1.05f, f * 0.95f, 0.5f, amp, Env.Hump(0.2f), SINE, 0.12f, 22);

    static void Coo(float[] b, float t0, float amp)
    {
        for (int i = 0; i < 2; i++)
        {
            Tone(b, t0 + 0.42f * i, 0.3f, 600, 700, 550, 0.4f, amp, Env.Hump(0.1f));
            Tone(b, t0 + 0.42f * i, 0.3f, 1200, 1400, 1100, 0.4f, amp * 0.15f, Env.Hump(0.1f), TRI);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Jungle(Rng r)
    {
        const float LEN = 8, XF = 1;
        var b = New(LEN + XF + 0.1f);
        var cic = new Svf();
        cic.Set(4500, 6);
        var c1 = new Cricket(4200, 0.5f, 4, 30, 0);
        var c2 = new Cricket(3700, 0.7f, 3, 25, 0.21f);
        float pp = 0, swell = 0;
        for (int i = 0; i < b.Length; i++)
        {
            // Cicadas pulse about 45 times a second and swell slowly; crickets chirp in short trains.
            float pulse = MathF.Sin(MathF.PI * pp);
            pulse *= pulse;
            pulse *= pulse;
            pp += 45 * DT;
            if (pp >= 1) pp -= 1;
            if ((i & 15) == 0) swell = 0.55f + 0.45f * MathF.Sin(TAU * i * DT / 4 + 0.5f);
            b[i] += 0.18f * pulse * swell * cic.norm * cic.Bp(r.Bi()) + 0.06f * c1.Next() + 0.05f * c2.Next();
        }
        Wash(b, r, 3000, 0.5f, false, 0.05f, 0.7f, 0.3f);
        Chirps(b, r, 0.9f, 4, 0.3f);
        Trill(b, 2.1f, 3000, 0.22f);
        Coo(b, 3.3f, 0.25f);
        Chirps(b, r, 4.7f, 3, 0.28f);
        Trill(b, 5.9f, 3400, 0.18f);
        Chirps(b, r, 6.8f, 2, 0.22f);
        return Loop(b, LEN, XF);
    }

    /// A tone in trains of n smooth pulses at hz, one train every period seconds.
    struct Cricket
    {
        readonly float f, period, hz;
        readonly int n;
        float ph, pos;

        public Cricket(float f, float period, int n, float hz, float offset)
        {
            this.f = f; this.period = period; this.n = n; this.hz = hz;
            ph = 0;
            pos = offset;
        }

        public float Next()
        {
            float y = 0;
            if (pos < n / hz)
            {
                float g = MathF.Sin(MathF.PI * (pos * hz - MathF.Floor(pos * hz)));
                y = g * g * MathF.Sin(TAU * ph);
            }
            ph += f * DT;
            if (ph >= 1) ph -= 1;
            pos += DT;
            if (pos >= period) pos -= period;
            return y;
        }
    }

    // ---- the crater ----

    static float[] Lava(Rng r)
    {
        const float LEN = 5, XF = 0.8f;
        var b = New(LEN + XF + 0.1f);
        Wash(b, r, 120, 0.707f, true, 0.7f, 0.4f, 0.3f);
        Wash(b, r, 600, 0.707f, true, 0.3f, 0.6f, 0.45f);
        // Thick bubbles bursting in the melt: a low blorp with a wet edge.
        for (int i = 0; i < 12; i++)
        {
            float t = r.R(0.1f, LEN + 0.4f), f = r.R(110, 280), d = r.R(0.08f, 0.2f), a = r.R(0.7f, 1.2f);
            Tone(b, t, d, f, f * 1.6f, a, Env.Perc(0.01f, d * 0.3f));
            Tone(b, t, d, 2 * f, 3.2f * f, 0.3f * a, Env.Perc(0.01f, d * 0.2f));
            Low(b, r, t, d, 900, 300, 0.25f * a, Env.Perc(0.005f, d * 0.25f));
        }
        Grains(b, r, 0, LEN + XF, 60, 2000, 6000, 0.002f, 0.12f);
        Wash(b, r, 5000, 0.5f, false, 0.03f, 0.5f, 0.6f);
        return Loop(b, LEN, XF);
    }

    // ---- the motor ----

    /// One firing of a small two-stroke: a low exhaust thump and a puff of noise.
    static void Pop(float[] b, Rng r, float t, float a)
    {
        Mode(b, t, 95, a, 0.015f);
        Mode(b, t, 240, 0.5f * a, 0.008f);
        Mode(b, t, 520, 0.25f * a, 0.004f);
        Low(b, r, t, 0.02f, 2500, 600, 0.35f * a, Env.Perc(0.0005f, 0.004f));
    }

    const float FIRE_HZ = 30;

    static float[] EngineLoop(Rng r)
    {
        // A whole number of firings and of whine cycles, so the loop is periodic before the cross-fade.
        const float LEN = 1, XF = 0.1f;
        var b = New(LEN + XF + 0.02f);
        for (int i = 0; i * (1 / FIRE_HZ) < LEN + XF; i++) Pop(b, r, 0.004f + i / FIRE_HZ, i % 2 == 0 ? 1 : 0.85f);
        Whine(b, 0, b.Length * DT, 1);
        Wash(b, r, 3000, 0.7f, false, 0.05f, 0.3f, 2);
        return Loop(b, LEN, XF, power: false, search: 0.003f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Whine(float[] b, float t0, float dur, float amp)
    {
        var lp = new Svf();
        lp.Set(700, 0.8f);
        int i0 = S(t0), n = Math.Min(S(dur), b.Length - i0);
        float ph = 0, gear = 0;
        const float dt = 2 * FIRE_HZ * DT;
        for (int i = 0; i < n; i++)
        {
            float ramp = t0 > 0 ? Smooth(i * DT / 0.4f) : 1;
            float y = 0.25f * lp.Lp(Wave(SAW, ph, dt)) + 0.04f * MathF.Sin(TAU * gear);
            b[i0 + i] += amp * ramp * y;
            ph += dt;
            if (ph >= 1) ph -= 1;
            gear += 930 * DT;
            if (gear >= 1) gear -= 1;
        }
    }

    static float[] EngineStart(Rng r)
    {
        var b = New(1.45f);
        // The cord: a rising zip over the ratchet.
        Band(b, r, 0, 0.25f, 600, 2500, 2, 0.5f, Env.Hump(0.15f));
        Grains(b, r, 0, 0.25f, 20, 1500, 3000, 0.001f, 0.3f);
        float t = 0.35f, gap = 0.13f;
        while (t < 1.38f)
        {
            Pop(b, r, t, Math.Min(1, 0.6f + 0.5f * (t - 0.35f)));
            t += gap;
            gap = MathF.Max(1 / FIRE_HZ, gap * 0.8f);
        }
        Whine(b, 0.7f, 0.75f, 0.8f);
        return Finish(b);
    }
}
