/*
 * Follows voices through play, loop, pause, stop and one-shots with no sound device open. The
 * constructor shuts the audio down and no test opens it, so time moves only when a test calls
 * AudioApi.Update, directly or in frame-sized steps through Step. Paused and Volume are global, so
 * they are reset both before and after each test. The last tests check the clips themselves: what
 * is refused, how samples are cleaned and how a wav decodes.
 */
using Tideholm.Engine;
using AudioApi = Tideholm.Engine.Audio;

namespace Tideholm.Tests.Engine.Sounds;

/// The voice states without a device: the game and the tests see the same life cycle a real mixer gives.
[Collection("global state")]
public sealed class VoiceTests : IDisposable
{
    public VoiceTests()
    {
        Log.Console = false;
        AudioApi.Shutdown();
        AudioApi.Paused = false;
        AudioApi.Volume = 1f;
    }

    public void Dispose()
    {
        AudioApi.Shutdown();
        AudioApi.Paused = false;
        AudioApi.Volume = 1f;
    }

    /// <summary>
    /// The length in seconds is what the tests depend on: 0.5 s at 8000 Hz makes 4000 samples.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 8000, string name = "tone")
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 0.2f);
        return AudioClip.FromSamples(name, s, rate);
    }

    static void Step(float seconds, float dt = 1f / 60f)
    {
        // The small slack avoids one step too many when rounding leaves the sum of dt just short
        // of the target.
        for (float t = 0; t < seconds - 1e-6f; t += dt) AudioApi.Update(dt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_one_shot_plays_for_its_length_over_its_pitch(float pitch)
    {
        var v = new Voice { pitch = pitch };
        v.Play(Clip(1f));
        Assert.True(v.IsPlaying);
        // At pitch 2 a 1 s clip lasts 0.5 s, so it must still play at 0.45 s and be over at 0.55
        // s.
        float lasts = 1f / pitch;
        AudioApi.Update(lasts - 0.05f);
        Assert.True(v.IsPlaying);
        AudioApi.Update(0.1f);
        Assert.False(v.IsPlaying);
        Assert.Equal(0, AudioApi.PlayingCount);
    }

    [Fact]
    public void A_loop_keeps_playing_and_wraps_until_stopped()
    {
        var v = new Voice { loop = true };
        v.Play(Clip(0.5f));
        // 3.3 s is more than six lengths of the clip, so a position that did not wrap would fall
        // far outside 0 to 0.5.
        Step(3.3f);
        Assert.True(v.IsPlaying);
        Assert.InRange(v.Position, 0f, 0.5f);
        v.Stop();
        Assert.False(v.IsPlaying);
        AudioApi.Update(0.1f);
        Assert.Equal(0, AudioApi.PlayingCount);
    }

    [Fact]
    public void Turning_the_loop_off_lets_it_end_at_the_clip_end()
    {
        var v = new Voice { loop = true };
        v.Play(Clip(1f));
        // After 2.5 s the loop is halfway through its third pass. With looping off it has 0.5 s
        // left: 0.4 s more keeps it playing and another 0.2 s takes it over the end. It must not
        // end at once for having run longer than the clip.
        AudioApi.Update(2.5f);
        v.loop = false;
        AudioApi.Update(0.4f);
        Assert.True(v.IsPlaying);
        AudioApi.Update(0.2f);
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void Pause_holds_voices_and_resume_continues_where_they_stopped()
    {
        var world = new Voice("world");
        var ui = new Voice("ui") { ignorePause = true };
        world.Play(Clip(1f));
        ui.Play(Clip(1f));
        AudioApi.Update(0.6f);

        AudioApi.Paused = true;
        Assert.True(world.IsPaused);
        Assert.False(ui.IsPaused);
        // Five seconds outlast both clips. The ui voice ignores the pause and ends, while world
        // stays at 0.6 s and still counts as playing.
        AudioApi.Update(5f);
        Assert.True(world.IsPlaying);
        Assert.False(ui.IsPlaying);
        Assert.Equal(0.6f, world.Position, 1e-4f);

        AudioApi.Paused = false;
        // From 0.6 s this reaches 0.9 s, and the next step passes the 1 s end.
        AudioApi.Update(0.3f);
        Assert.True(world.IsPlaying);
        AudioApi.Update(0.2f);
        Assert.False(world.IsPlaying);
    }

    [Fact]
    public void A_voice_started_during_the_pause_waits_for_the_resume()
    {
        AudioApi.Paused = true;
        var v = new Voice();
        v.Play(Clip(0.5f));
        AudioApi.Update(3f);
        // A voice waiting for the resume reports that it is playing, though its position has not
        // moved from 0.
        Assert.True(v.IsPlaying);
        Assert.Equal(0f, v.Position);
        AudioApi.Paused = false;
        AudioApi.Update(0.6f);
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void Play_restarts_and_stop_also_ends_one_shots()
    {
        var v = new Voice();
        var c = Clip(1f);
        v.Play(c);
        AudioApi.Update(0.8f);
        // Play without a clip starts the last one again. Had it merely gone on, the two steps of
        // 0.8 s would have run past the 1 s end.
        v.Play();
        AudioApi.Update(0.8f);
        Assert.True(v.IsPlaying);
        v.PlayOneShot(Clip(2f));
        v.Stop();
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_the_voice_plays_until_the_longest_ends()
    {
        var ui = new Voice("ui");
        ui.PlayOneShot(Clip(0.4f));
        ui.PlayOneShot(Clip(1.0f));
        ui.PlayOneShot(Clip(0.2f));
        // At 0.5 s the 0.4 s and 0.2 s shots are over and only the 1 s shot holds the voice; at
        // 1.1 s nothing is left.
        AudioApi.Update(0.5f);
        Assert.True(ui.IsPlaying);
        AudioApi.Update(0.6f);
        Assert.False(ui.IsPlaying);
    }

    [Fact]
    public void A_fifth_one_shot_takes_over_the_oldest()
    {
        var ui = new Voice("ui");
        ui.PlayOneShot(Clip(3f));
        // With the long shot this starts one more than SHOTS. If the long one had kept its place,
        // the voice would still play at 0.6 s.
        for (int i = 0; i < Voice.SHOTS; i++) ui.PlayOneShot(Clip(0.5f));
        // The long first one was replaced, so all end with the short ones.
        AudioApi.Update(0.6f);
        Assert.False(ui.IsPlaying);
    }

    [Fact]
    public void Nothing_to_play_is_not_playing()
    {
        var v = new Voice();
        v.Play(null);
        Assert.False(v.IsPlaying);
        v.Play(AudioClip.FromSamples("empty", Array.Empty<float>(), 8000));
        Assert.False(v.IsPlaying);
        v.PlayOneShot(null);
        Assert.False(v.IsPlaying);
        Assert.Equal(0, AudioApi.PlayingCount);
    }

    [Fact]
    public void Bad_settings_neither_stall_nor_throw()
    {
        var v = new Voice { pitch = float.NaN, volume = float.PositiveInfinity, pan = -7f };
        v.Play(Clip(0.5f));
        // Neither a NaN step nor a negative one may end the voice or spoil its clock. The 0.6 s
        // step that follows must still finish the 0.5 s clip, so the NaN pitch cannot have stalled
        // it either.
        AudioApi.Update(float.NaN);
        AudioApi.Update(-1f);
        Assert.True(v.IsPlaying);
        AudioApi.Update(0.6f);
        Assert.False(v.IsPlaying);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_listener_volume_stays_in_range(float set, float want)
    {
        AudioApi.Volume = set;
        Assert.Equal(want, AudioApi.Volume);
    }

    /// <summary>
    /// The rows stand for no samples at all, three channels, and a rate of 10 Hz. A count of 0 is
    /// passed on as a null array.
    /// </summary>
    [Theory]
    [InlineData(0, 8000, 1)]
    [InlineData(100, 8000, 3)]
    [InlineData(100, 10, 1)]
    public void Clips_the_mixer_cannot_take_are_refused(int n, int rate, int channels)
    {
        Assert.Null(AudioClip.FromSamples("bad", n == 0 ? null : new float[n], rate, channels));
    }

    [Fact]
    public void Clip_samples_are_copied_and_cleaned()
    {
        var src = new[] { 0.5f, float.NaN, 2f, -3f, float.NegativeInfinity, 0.25f, 0.1f };
        var c = AudioClip.FromSamples("st", src, 8000, channels: 2);
        // Seven values in two channels make three whole frames, so the odd last value is dropped.
        // NaN and infinity become 0, and values beyond 1 or -1 are clamped.
        Assert.Equal(new[] { 0.5f, 0f, 1f, -1f, 0f, 0.25f }, c.Samples);
        Assert.Equal(3, c.Frames);
        src[0] = 0.9f;
        Assert.Equal(0.5f, c.Samples[0]);
    }

    [Fact]
    public void A_wav_decodes_to_float_samples()
    {
        var c = AudioClip.Decode("beep", ".wav", Tideholm.Tests.Engine.Platform.TestWav.Pcm16(rate: 8000, channels: 1, frames: 800, amp: 0.5f, hz: 1000f));
        Assert.NotNull(c);
        Assert.Equal(1, c.Channels);
        Assert.Equal(800, c.Frames);
        float peak = 0;
        foreach (var s in c.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        // A peak near 0.5 shows that the 16-bit values were scaled to the range -1 to 1.
        Assert.InRange(peak, 0.48f, 0.51f);
    }
}
