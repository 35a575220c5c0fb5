/*
 * Plays generated tones through the opened sound device and checks what the mixer counted: frames,
 * peak level and level per side. Each test calls Open, starts a Voice and waits with Until, which
 * keeps updating the audio while the mixer runs on its own clock. The constructor and Dispose both
 * shut the audio down, so a test starts with the device closed.
 */
using System.Diagnostics;
using Tideholm.Engine;
using Xunit.Abstractions;
using AudioApi = Tideholm.Engine.Audio;

namespace Tideholm.Tests.Engine.Sounds;

/// With a real device (a sound server such as a PulseAudio null sink): sound must reach the mixer.
/// Without one these are reported skipped.
[Collection("global state")]
public sealed class DeviceTests : IDisposable
{
    readonly ITestOutputHelper output;

    public DeviceTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.Console = false;
        AudioApi.Shutdown();
        AudioApi.Paused = false;
        AudioApi.Volume = 1f;
    }

    public void Dispose()
    {
        AudioApi.Shutdown();
        AudioApi.Paused = false;
    }

    /// <summary>
    /// The skip attributes check for a device once per run, so one that has gone since then fails
    /// here with a clear message and is not skipped.
    /// </summary>
    static void Open()
    {
        AudioApi.Init();
        Assert.True(AudioApi.HasDevice, "the sound device was there when the run began and does not open now");
    }

    static AudioClip Tone(float seconds, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * 330f * i / rate);
        return AudioClip.FromSamples("tone", s, rate);
    }

    static bool Until(Func<bool> done, float limitSeconds = 10f) => Tideholm.Tests.Engine.Sounds.MixerWait.Until(done, limitSeconds);

    [DeviceFact]
    public void A_synthesised_clip_reaches_the_mixer_and_ends()
    {
        Open();
        var clip = Tone(0.3f);
        var v = new Voice();
        v.Play(clip);
        Assert.True(v.IsPlaying);

        // About a third of the clip's frames at the device rate (44.1 or 48 kHz) counts as heard.
        Assert.True(Until(() => AudioApi.MixedFrames > 4000), "mixed " + AudioApi.MixedFrames);
        Assert.True(Until(() => !v.IsPlaying), "the one-shot never ended");
        // The tone swings to 0.5, so a peak inside this range means the signal arrived neither
        // nearly silent nor much too loud.
        Assert.InRange(AudioApi.MixedPeak, 0.2f, 0.6f);
        output.WriteLine("mixed frames " + AudioApi.MixedFrames + ", peak " + AudioApi.MixedPeak);
    }

    [DeviceFact]
    public void A_loop_keeps_feeding_the_mixer_past_its_length()
    {
        Open();
        var clip = Tone(0.05f);
        var v = new Voice { loop = true, pan = 0.5f };
        v.Play(clip);
        // Ten lengths of a 50 ms clip: a one-shot would have stopped after one.
        Assert.True(Until(() => AudioApi.MixedFrames > 10 * 0.05 * 44100), "mixed " + AudioApi.MixedFrames);
        Assert.True(v.IsPlaying);
        v.Stop();
        // Stop shows at once, with no update in between.
        Assert.False(v.IsPlaying);
    }

    [DeviceTheory]
    [InlineData(-1f, 0)]
    [InlineData(1f, 1)]
    public void Pan_sends_the_sound_to_its_side(float pan, int side)
    {
        Open();
        var v = new Voice { pan = pan };
        v.Play(Tone(0.3f));
        Assert.True(Until(() => AudioApi.MixedFrames > 4000), "mixed " + AudioApi.MixedFrames);
        // Side 0 is where pan -1 goes and side 1 where pan 1 goes, so 1 - side is the one that
        // must stay almost silent.
        float near = AudioApi.SidePeak(side), far = AudioApi.SidePeak(1 - side);
        Assert.True(near > 0.2f && far < 0.01f, "near " + near + ", far " + far);
    }
}
