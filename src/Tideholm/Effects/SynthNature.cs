/*
 * Builds short one-shot sounds as sample arrays by adding layers on top of one another. A recipe
 * allocates a buffer with New, in seconds, mixes knocks, tones, noise and voices into it at set
 * start times, and passes the whole mix through Finish last. Clatter instead adds loose pieces to
 * a buffer its caller owns. The ratio tables are shared between recipes and only read. Random
 * values come from the Rng passed in, so adding or reordering draws changes what later draws get.
 * Where a recipe takes v, 1 picks one variant and any other number the second.
 */
using System.Runtime.CompilerServices;
namespace Tideholm;

/// The recipes for wood, stone and crystal, food, the boat and the island's creatures.
public static partial class Synth
{
    // ---- wood ----

    static readonly float[] PLANK = { 1, 1.7f, 2.9f, 4.3f };
    /// <summary>
    /// Strengths paired by index with PLANK, so both need the same number of entries. TreeHit and
    /// Clatter both use the pair, and a change here alters both.
    /// </summary>
    static readonly float[] PLANK_A = { 1, 0.6f, 0.35f, 0.2f };

    static float[] TreeHit(Rng r, int v)
    {
        var b = New(0.6f);
        float f = v == 1 ? 380 : 330;
        Knock(b, 0, f, 1, PLANK, PLANK_A, [0.06f, 0.04f, 0.02f, 0.012f]);
        Band(b, r, 0, 0.04f, 1800, 1500, 0.8f, 0.7f, Env.Perc(0.001f, 0.01f));
        Tone(b, 0, 0.1f, 120, 80, 0.4f, Env.Perc(0.002f, 0.03f));
        Grains(b, r, 0, 0.08f, 10, 1500, 4000, 0.002f, 0.3f, 0.04f);
        // The fronds up top shake after the blow.
        Band(b, r, 0.03f, 0.55f, 5000, 4200, 0.6f, 0.12f, Env.Hump(0.15f));
        return Finish(b);
    }

    /// <summary>
    /// The splintering grains start at 0.8 s and run to 1.3 s, so they sit under the last part of
    /// the creak, which ends at 1.35 s.
    /// </summary>
    static float[] TreeCreak(Rng r)
    {
        var b = New(1.4f);
        Creak(b, r, 0, 1.35f, 45, 120, 70, 1, 300, 700, 1500, Env.Hump(0.8f));
        Grains(b, r, 0.8f, 0.5f, 14, 800, 3000, 0.003f, 0.35f);
        return Finish(b);
    }

    /// <summary>
    /// The crack leads, the main impact lands at 0.05 s as three layers that must share that start
    /// to be heard as one blow, and a weaker second thud follows at 0.4 s.
    /// </summary>
    static float[] TreeFall(Rng r)
    {
        var b = New(1.6f);
        Grains(b, r, 0, 0.3f, 25, 800, 3000, 0.003f, 0.5f, 0.15f);
        Tone(b, 0.05f, 0.6f, 70, 35, 1, Env.Perc(0.004f, 0.15f));
        Low(b, r, 0.05f, 1f, 1500, 150, 0.8f, Env.Perc(0.004f, 0.3f));
        Band(b, r, 0.05f, 1.5f, 4200, 3500, 0.5f, 0.5f, Env.Perc(0.02f, 0.5f));
        Tone(b, 0.4f, 0.35f, 60, 38, 0.4f, Env.Perc(0.004f, 0.08f));
        Low(b, r, 0.4f, 0.4f, 900, 200, 0.3f, Env.Perc(0.004f, 0.1f));
        return Finish(b);
    }

    /// <summary>
    /// Spreads count knocks between t0 and t1, growing weaker towards the end. t1 limits when a
    /// knock may start, not when it stops ringing, so the buffer needs some room after it:
    /// WoodBreak passes 0.75 in a 0.9 s buffer. A count of zero adds nothing.
    /// </summary>
    static void Clatter(float[] b, Rng r, float t0, float t1, int count, float amp)
    {
        for (int i = 0; i < count; i++)
        {
            // One random point per equal slot keeps the knocks irregular but in order, without
            // large clumps or holes. With count 6, i = 2 gives x from 0.33 to 0.5, which between
            // 0.3 s and 0.75 s is a start from 0.45 s to 0.525 s.
            float x = (i + r.F()) / count;
            Knock(b, t0 + x * (t1 - t0), r.R(600, 1400), amp * (1 - 0.7f * x), PLANK, PLANK_A, [0.015f, 0.01f, 0.007f, 0.005f]);
        }
    }

    static float[] WoodBreak(Rng r)
    {
        var b = New(0.9f);
        Knock(b, 0, 210, 1, [1, 2.3f, 4.1f], [1, 0.6f, 0.3f], [0.05f, 0.03f, 0.015f]);
        Tone(b, 0, 0.12f, 110, 65, 0.5f, Env.Perc(0.002f, 0.03f));
        for (int i = 0; i < 6; i++)
        {
            // Slots are 0.05 s apart and the jitter is at most 0.03 s, so the snaps stay in order.
            // The last starts by 0.29 s, just ahead of the clatter at 0.3 s.
            float t = 0.01f + 0.3f * i / 6 + r.R(0, 0.03f);
            float f = r.R(1500, 3500), tau = r.R(0.006f, 0.018f);
            // The length follows tau, from 0.036 s to 0.108 s, so short and long snaps are cut at
            // the same stage of their decay.
            Band(b, r, t, 6 * tau, f, f * 0.8f, 1.5f, r.R(0.4f, 0.8f), Env.Perc(0.001f, tau));
            Mode(b, t, r.R(250, 600), 0.3f, 0.02f);
        }
        Clatter(b, r, 0.3f, 0.75f, 6, 0.35f);
        return Finish(b);
    }

    static float[] BarrelBreak(Rng r)
    {
        var b = New(1f);
        Knock(b, 0, 140, 1, [1, 2.29f, 4f], [1, 0.6f, 0.3f], [0.12f, 0.06f, 0.03f]);
        Tone(b, 0, 0.15f, 90, 55, 0.5f, Env.Perc(0.002f, 0.04f));
        for (int i = 0; i < 4; i++)
        {
            float t = 0.02f + 0.06f * i + r.R(0, 0.02f);
            float f = r.R(1200, 2800);
            Band(b, r, t, 0.1f, f, f * 0.8f, 1.5f, 0.5f, Env.Perc(0.001f, 0.016f));
        }
        // The iron hoop rings a little as it comes off.
        Bell(b, 0.01f, 900, 0.15f, 0.25f, [1, 2.56f, 4.1f]);
        Clatter(b, r, 0.3f, 0.85f, 7, 0.35f);
        return Finish(b);
    }

    // ---- stone and crystal ----

    static readonly float[] CRYSTAL = { 1, 2.32f, 4.25f, 6.63f };

    static float[] CrystalHit(Rng r)
    {
        var b = New(1f);
        Bell(b, 0, 1760, 1, 0.5f, CRYSTAL);
        Band(b, r, 0, 0.02f, 6000, 5000, 1, 0.3f, Env.Perc(0.0005f, 0.004f));
        Mode(b, 0, 1250, 0.3f, 0.02f);
        return Finish(b);
    }

    static float[] CrystalBreak(Rng r)
    {
        var b = New(1.2f);
        Band(b, r, 0, 0.2f, 5000, 4000, 0.5f, 0.8f, Env.Perc(0.002f, 0.05f));
        Bell(b, 0, 1300, 0.5f, 0.3f, CRYSTAL);
        for (int i = 0; i < 40; i++)
        {
            float x = r.F();
            // Squaring x crowds the shards towards the start: x = 0.5 gives 0.175 s, so about half
            // of them fall in the first quarter of the 0.7 s span. The same x weakens the later
            // ones, down to 0.4 of their drawn strength.
            float t = 0.7f * x * x;
            float f = r.R(2000, 8000);
            Mode(b, t, f, r.R(0.1f, 0.35f) * (1 - 0.6f * x), r.R(0.02f, 0.12f));
            // Uses the second ratio of CRYSTAL. With f at 8000 this partial is at 18,560 Hz, so
            // raising the range of f has to be checked against half the sample rate.
            Mode(b, t, f * 2.32f, r.R(0.03f, 0.12f), 0.02f);
        }
        return Finish(b);
    }

    // ---- food ----

    static float[] CoconutDrop(Rng r)
    {
        var b = New(0.4f);
        Knock(b, 0, 260, 1, [1, 2.08f], [1, 0.5f], [0.04f, 0.02f]);
        Tone(b, 0, 0.12f, 110, 70, 0.8f, Env.Perc(0.002f, 0.035f));
        Grains(b, r, 0, 0.05f, 10, 600, 2200, 0.0015f, 0.3f);
        // The bounce: the same two ratios as the first knock, slightly higher, about a third as
        // strong and shorter.
        Knock(b, 0.18f, 275, 0.35f, [1, 2.08f], [1, 0.5f], [0.03f, 0.015f]);
        return Finish(b);
    }

    static float[] Eat(Rng r)
    {
        var b = New(0.5f);
        for (int i = 0; i < 3; i++)
        {
            // Three bites, each weaker than the last: 1, 0.75 and 0.5 at 0, 0.16 and 0.32 s.
            float t = 0.16f * i, a = 1 - 0.25f * i;
            Grains(b, r, t, 0.07f, 25, 800, 3500, 0.0018f, a, 0.04f);
            Low(b, r, t, 0.1f, 700, 400, 0.3f * a, Env.Perc(0.004f, 0.03f));
        }
        return Finish(b);
    }

    static float[] Rustle(Rng r, int v)
    {
        var b = New(0.55f);
        // Leaves brush past in bursts, not as one steady hiss.
        for (int i = 0; i < 5; i++)
        {
            // Starts are at most 0.13 s apart while a burst lasts 0.16 s, so neighbours overlap
            // and the rustle has no gaps.
            float t = 0.09f * i + r.R(0, 0.04f);
            Band(b, r, t, 0.16f, v == 1 ? 3500 : 3000, 4200, 0.6f, r.R(0.5f, 1), Env.Hump(0.05f));
        }
        Grains(b, r, 0, 0.5f, 25, 4000, 8000, 0.001f, 0.25f);
        return Finish(b);
    }

    // ---- the boat ----

    static float[] Row(Rng r, int v)
    {
        var b = New(0.8f);
        // Scales only the two noise bands of the stroke; the creak and the drops are the same for
        // both variants.
        float k = v == 1 ? 1 : 0.9f;
        Band(b, r, 0, 0.12f, 2200 * k, 900 * k, 0.7f, 0.5f, Env.Perc(0.004f, 0.04f));
        // This form of Band takes three frequencies, where the call above takes two. The argument
        // count picks the form, so dropping one frequency still compiles but shifts the meaning of
        // the numbers after it.
        Band(b, r, 0.03f, 0.5f, 500 * k, 900 * k, 600 * k, 1.2f, 0.8f, Env.Hump(0.2f));
        Creak(b, r, 0.05f, 0.16f, 90, 140, 110, 0.25f, 620, 1400, 2600, Env.Hump(0.06f));
        Drops(b, r, 0.45f, 0.75f, 3, 0.3f);
        return Finish(b);
    }

    static float[] BoatIn(Rng r)
    {
        var b = New(0.7f);
        Knock(b, 0, 120, 1, [1, 2.17f, 3.75f], [1, 0.6f, 0.35f], [0.08f, 0.05f, 0.03f]);
        Tone(b, 0, 0.12f, 80, 50, 0.4f, Env.Perc(0.002f, 0.035f));
        Band(b, r, 0.03f, 0.6f, 700, 400, 0.8f, 0.5f, Env.Perc(0.05f, 0.18f));
        Drops(b, r, 0.2f, 0.65f, 4, 0.25f);
        return Finish(b);
    }

    // ---- creatures ----

    static float[] Wings(Rng r)
    {
        var b = New(0.65f);
        // The gaps widen from 0.11 s to 0.13 s, so the wingbeats slow as they fade.
        float[] at = { 0, 0.11f, 0.22f, 0.34f, 0.47f };
        for (int i = 0; i < at.Length; i++)
        {
            float a = 1 - 0.1f * i;
            Low(b, r, at[i], 0.09f, 1200, 400, a, Env.Perc(0.01f, 0.025f));
            Band(b, r, at[i], 0.07f, 2500, 2000, 0.7f, 0.3f * a, Env.Perc(0.008f, 0.02f));
        }
        return Finish(b);
    }

    static float[] Parrot(Rng r, int v)
    {
        var b = New(0.58f);
        // Formants are listed in threes: frequency, sharpness, strength. Both variants share this
        // list, so editing it changes the single squawk and the double one.
        ReadOnlySpan<float> formants = [1500, 3, 1, 2800, 4, 0.7f, 4200, 5, 0.3f];
        if (v == 1)
            Vocal(b, r, 0, 0.32f, 900, 1250, 800, 0.35f, 1, Env.Perc(0.015f, 0.15f), formants, breath: 0.4f, vib: 0.08f, vibHz: 38, rough: 0.04f);
        else
        {
            Vocal(b, r, 0, 0.18f, 1100, 1150, 820, 0.3f, 1, Env.Perc(0.01f, 0.08f), formants, breath: 0.4f, vib: 0.07f, vibHz: 42, rough: 0.04f);
            Vocal(b, r, 0.25f, 0.2f, 1050, 1100, 780, 0.3f, 0.9f, Env.Perc(0.01f, 0.09f), formants, breath: 0.4f, vib: 0.07f, vibHz: 40, rough: 0.04f);
        }
        return Finish(b);
    }

    /// <summary>
    /// Variant 1 is one long wavering cry. The other is three short calls 0.17 s apart, each 0.13 s
    /// long, which leaves 0.04 s of silence between them.
    /// </summary>
    static float[] Gull(Rng r, int v)
    {
        var b = New(0.56f);
        ReadOnlySpan<float> formants = [1800, 4, 1, 3200, 5, 0.4f];
        if (v == 1)
            Vocal(b, r, 0, 0.48f, 1400, 1700, 1100, 0.3f, 1, Env.Perc(0.02f, 0.25f), formants, breath: 0.1f, vib: 0.02f, vibHz: 9);
        else
            for (int i = 0; i < 3; i++)
                Vocal(b, r, 0.17f * i, 0.13f, 1300, 1500, 1200, 0.35f, 1 - 0.15f * i, Env.Perc(0.01f, 0.06f), formants, breath: 0.12f);
        return Finish(b);
    }

    /// <summary>
    /// The snort lasts until 0.14 s and the growl begins at 0.1 s, so the two overlap and read as
    /// one breath.
    /// </summary>
    static float[] BoarCharge(Rng r)
    {
        var b = New(0.5f);
        Band(b, r, 0, 0.14f, 900, 700, 1.5f, 0.7f, Env.Perc(0.02f, 0.05f));
        Vocal(b, r, 0.1f, 0.36f, 110, 140, 90, 0.35f, 1, Env.Perc(0.02f, 0.14f),
            [500, 4, 1, 1300, 5, 0.5f, 2500, 6, 0.2f], breath: 0.3f, rough: 0.08f);
        return Finish(b);
    }

    static float[] Hoof(Rng r)
    {
        var b = New(0.15f);
        Tone(b, 0, 0.09f, 130, 80, 1, Env.Perc(0.002f, 0.025f));
        Low(b, r, 0, 0.08f, 900, 500, 0.5f, Env.Perc(0.002f, 0.02f));
        Grains(b, r, 0, 0.04f, 8, 700, 2500, 0.0015f, 0.3f);
        return Finish(b);
    }

    static float[] BoarSqueal(Rng r)
    {
        var b = New(0.56f);
        Vocal(b, r, 0, 0.52f, 900, 1500, 1000, 0.4f, 1, Env.Perc(0.02f, 0.25f),
            [1200, 4, 1, 2600, 5, 0.6f, 3600, 6, 0.3f], breath: 0.2f, vib: 0.03f, vibHz: 18, rough: 0.03f);
        return Finish(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Crab(Rng r, bool big)
    {
        var b = New(big ? 0.5f : 0.26f);
        float[] at = { 0, 0.06f, 0.14f };
        float f = big ? 1100 : 2400;
        float tau = big ? 0.015f : 0.006f;
        for (int i = 0; i < at.Length; i++)
        {
            // One draw sets the pitch of both the knock and its noise tick, so they move together
            // from click to click.
            float g = f * r.R(0.92f, 1.08f);
            Knock(b, at[i], g, 1 - 0.2f * i, [1, 1.65f, 2.8f], [1, 0.6f, 0.35f], [tau, tau * 0.8f, tau * 0.6f]);
            Band(b, r, at[i], 0.02f, g * 1.3f, g * 1.2f, 2, 0.3f, Env.Perc(0.0005f, 0.004f));
        }
        if (big)
        {
            // The big one drags its shell over the stones.
            var scrape = New(0.35f);
            Band(scrape, r, 0, 0.35f, 1500, 1300, 2, 0.4f, Env.Hump(0.15f));
            // The scrape has its own buffer so that this 60 Hz flutter, swinging its gain between
            // 0 and 1, leaves the clicks alone. Nothing checks the index here: 0.14 s plus 0.35 s
            // has to fit within the 0.5 s of b.
            for (int i = 0; i < scrape.Length; i++) b[S(0.14f) + i] += scrape[i] * (0.5f + 0.5f * MathF.Sin(TAU * 60 * i * DT));
        }
        return Finish(b);
    }

    static float[] Dolphin(Rng r)
    {
        var b = New(0.75f);
        for (int i = 0; i < 9; i++)
        {
            // The square root makes the clicks speed up: the first gap is 0.05 s and the last
            // about 0.009 s. Without the cast, i / 9 would be integer division and every click
            // would land at 0.
            float t = 0.15f * MathF.Sqrt((float)i / 9);
            Mode(b, t, r.R(5000, 7000), 0.35f, 0.0012f);
        }
        Tone(b, 0.12f, 0.55f, 5000, 8000, 6500, 0.4f, 0.7f, Env.Hump(0.2f), SINE, vib: 0.03f, vibHz: 12);
        // Half the frequency of the whistle above at every point, with the same timing and
        // vibrato; change both together or they drift apart.
        Tone(b, 0.12f, 0.55f, 2500, 4000, 3250, 0.4f, 0.15f, Env.Hump(0.2f), SINE, vib: 0.03f, vibHz: 12);
        return Finish(b);
    }

    /// <summary>
    /// The buzz is rendered alone first so that the falling filter shapes only it, and the zing and
    /// grains are then added to b unfiltered. b must be at least as long as buzz.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] JellySting(Rng r)
    {
        var b = New(0.36f);
        var buzz = New(0.3f);
        Tone(buzz, 0, 0.3f, 70, 70, 1, Env.Perc(0.002f, 0.08f), SQUARE);
        var f = new Svf();
        for (int i = 0; i < buzz.Length; i++)
        {
            // The centre falls by equal ratios from 4000 Hz towards 1500 Hz, passing about 2449 Hz
            // halfway. Updating it every 8 samples avoids a Pow call per sample.
            if ((i & 7) == 0) f.Set(4000 * MathF.Pow(1500f / 4000, i / (float)buzz.Length), 2);
            b[i] += 0.8f * f.Bp(buzz[i]);
        }
        // The zing: three partials falling together (a saw this high would fold back as hash).
        for (int k = 1; k <= 3; k++) Tone(b, 0, 0.15f, 2500 * k, 1200 * k, 0.3f / k, Env.Perc(0.002f, 0.05f / k));
        Grains(b, r, 0, 0.12f, 20, 3000, 7000, 0.001f, 0.3f, 0.06f);
        return Finish(b);
    }
}
