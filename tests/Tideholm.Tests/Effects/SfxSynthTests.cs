/*
 * Checks the clips that Synth computes, without a device or a scene. MakeAll fills one shared
 * dictionary when the class is first used, and the theories look their clip up there by name. All,
 * OneShots and Loops derive the cases from Synth.Names, so a newly listed sound is tested without
 * further work here. Loops are held to a smooth wrap, one-shots to silent ends, and the last tests
 * cover repeatability and the list itself.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.Effects;

/// The sounds made in code: clean, sensibly loud, repeatable, and the loops without a seam.
public sealed class SfxSynthTests
{
    public static IEnumerable<object[]> All() => Synth.Names.Select(n => new object[] { n });
    public static IEnumerable<object[]> OneShots() => Synth.Names.Where(n => !Synth.IsLoop(n)).Select(n => new object[] { n });
    public static IEnumerable<object[]> Loops() => Synth.Names.Where(Synth.IsLoop).Select(n => new object[] { n });

    // Made once for the whole class: every case reads the same clips.
    static readonly Dictionary<string, AudioClip> made = MakeAll();

    static Dictionary<string, AudioClip> MakeAll()
    {
        Log.Console = false;
        var d = new Dictionary<string, AudioClip>();
        // The first delegate chooses which names to make, here all of them; the second receives
        // each finished clip.
        Synth.MakeAll(_ => true, (n, c) => d[n] = c);
        return d;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void A_made_clip_is_clean_mono_and_sensibly_loud(string name)
    {
        var c = made[name];
        Assert.Equal(name, c.Name);
        Assert.Equal(1, c.Channels);
        Assert.Equal(Synth.RATE, c.SampleRate);
        var s = c.Samples;
        float peak = 0;
        // Doubles, because a long loop adds up so many small values that a float total would lose
        // precision.
        double sum = 0, sq = 0;
        foreach (float x in s)
        {
            Assert.True(float.IsFinite(x) && x >= -1 && x <= 1, name + " has a sample " + x);
            peak = MathF.Max(peak, MathF.Abs(x));
            sum += x;
            sq += x * x;
        }
        // -3 dBFS, or a little lower for a dense sound whose loudest 50 ms are held to -10 dBFS.
        Assert.InRange(peak, 0.4f, 0.71f);
        // The factor 1.001 leaves room for rounding, since Loudest measures the level again from
        // the finished samples.
        Assert.InRange(Loudest(s), 0.05f, Synth.LOUD * 1.001f);
        // Loud enough to carry, not a lone spike in silence.
        Assert.True(Math.Sqrt(sq / s.Length) > 0.02, name + " rms " + Math.Sqrt(sq / s.Length));
        // An offset would thump whenever the sound starts or is cut.
        Assert.True(Math.Abs(sum / s.Length) < 0.005, name + " mean " + sum / s.Length);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, name + " ends " + s[0] + " " + s[^1]);
        if (Synth.IsLoop(name)) Assert.InRange(c.Length, 0.9f, 8.5f);
        else Assert.InRange(c.Length, 0.04f, 2.5f);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_rises_from_and_falls_to_silence_no_faster_than_a_2_ms_ramp(string name)
    {
        var s = made[name].Samples;
        // One 500th of a second in samples, which is 2 ms at any rate.
        int ramp = Synth.RATE / 500;
        for (int i = 0; i < ramp / 2; i++)
        {
            // The limit grows linearly from zero: a quarter of the way into the ramp a sample may
            // reach a quarter of PEAK. The tiny addition forgives rounding at sample 0, where the
            // limit would otherwise be exactly zero.
            float most = Synth.PEAK * i / ramp + 1e-6f;
            Assert.True(MathF.Abs(s[i]) <= most, name + " starts with " + s[i] + " at sample " + i);
            Assert.True(MathF.Abs(s[^(i + 1)]) <= most, name + " ends with " + s[^(i + 1)] + " at sample " + i + " from the end");
        }
    }

    [Fact]
    public void The_beds_and_the_engine_are_the_loops()
    {
        // Sorted before comparing, so the order of Synth.Names does not matter here.
        Assert.Equal(new[] { "amb_jungle", "amb_lava", "amb_ocean", "amb_under", "engine_loop" },
            Loops().Select(o => (string)o[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_wraps_without_a_seam(string name)
    {
        var s = made[name].Samples;
        double sq = 0;
        for (int i = 1; i < s.Length; i++) sq += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
        // Root mean square of the steps between neighbouring samples, of which there are one fewer
        // than samples.
        float typical = (float)Math.Sqrt(sq / (s.Length - 1));
        float jump = MathF.Abs(s[0] - s[^1]);
        // The wrap is one more ordinary step of the sound, not a click.
        Assert.True(jump < typical + 0.002f, name + " jumps " + jump + " at the wrap, typical step " + typical);
        // Strength right after the wrap matches strength right before it (the cross-fade leaves no hole).
        int w = Synth.RATE / 10;
        // Compares the last and first 100 ms; either may be up to twice as strong as the other.
        float before = Rms(s, s.Length - w, w), after = Rms(s, 0, w);
        Assert.InRange(after / before, 0.5f, 2f);
    }

    // The strength of the loudest 50 ms.
    static float Loudest(float[] s)
    {
        // A clip shorter than 50 ms is measured over its whole length, otherwise silence it does
        // not have would dilute the result.
        int w = Math.Min(s.Length, Synth.RATE / 20);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * s[i];
            // Drops the sample that has just left the window, so sum covers at most w samples and
            // the clip is read in one pass. With w = 3, sample 3 enters as sample 0 leaves.
            if (i >= w) sum -= s[i - w] * s[i - w];
            best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(best / w);
    }

    static float Rms(float[] s, int from, int n)
    {
        double q = 0;
        for (int i = from; i < from + n; i++) q += s[i] * s[i];
        return (float)Math.Sqrt(q / n);
    }

    [Fact]
    public void The_same_name_makes_the_same_sound_and_variants_differ()
    {
        // Exact equality of the samples: a recipe must not depend on what was made before it or on
        // shared random state.
        Assert.Equal(made["splash_in"].Samples, Synth.Make("splash_in").Samples);
        Assert.Equal(made["amb_jungle"].Samples, Synth.Make("amb_jungle").Samples);
        string[][] sets = { new[] { "step_sand1", "step_sand2", "step_sand3" }, new[] { "swim1", "swim2", "swim3" },
            new[] { "swing1", "swing2" }, new[] { "gull1", "gull2" }, new[] { "ui_open", "ui_close" } };
        foreach (var set in sets)
            for (int i = 1; i < set.Length; i++)
                Assert.False(made[set[0]].Samples.AsSpan().SequenceEqual(made[set[i]].Samples), set[0] + " = " + set[i]);
    }

    [Theory]
    [InlineData("no_such_sound")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_without_a_recipe_makes_nothing(string name) => Assert.Null(Synth.Make(name));

    [Fact]
    public void Every_listed_name_has_a_recipe_and_only_the_wanted_ones_are_made()
    {
        // The dictionary keeps one entry per name, so a listed name without a recipe would leave
        // the count short. The next check rules out duplicates in the list.
        Assert.Equal(Synth.Names.Length, made.Count);
        Assert.Equal(Synth.Names.Length, Synth.Names.Distinct().Count());
        var got = new List<string>();
        var (n, _) = Synth.MakeAll(name => name.StartsWith("ui_"), (name, _) => got.Add(name));
        // The order matters too: clips are delivered in this sequence.
        Assert.Equal(new[] { "ui_click", "ui_open", "ui_close" }, got);
        Assert.Equal(3, n);
    }
}
