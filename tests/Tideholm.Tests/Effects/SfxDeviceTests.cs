/*
 * Plays sounds through a real audio device and checks the levels the mixer measured. The
 * constructor resets the static audio state and points the assets at an empty folder, so the clips
 * come from Synth. Open then starts the device and builds an Sfx in a bare scene. Each test clears
 * the mixer's figures with ResetMixed, starts a sound, polls with Until and reads the peak;
 * Dispose puts the static state back.
 */
using System.Diagnostics;
using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Engine.Sounds;
using Xunit.Abstractions;
using AudioApi = Tideholm.Engine.Audio;

namespace Tideholm.Tests.Effects;

/// With a real device (a sound server such as a PulseAudio null sink) the game's sounds must reach the mixer.
/// Without one these are reported skipped.
[Collection("global state")]
public sealed class SfxDeviceTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string empty = Path.Combine(Path.GetTempPath(), "th-sfxdev-" + Guid.NewGuid().ToString("N"));

    public SfxDeviceTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.Console = false;
        AudioApi.Shutdown();
        AudioApi.Paused = false;
        AudioApi.Volume = 1;
        Directory.CreateDirectory(empty);
        Assets.rootOverride = empty;
    }

    public void Dispose()
    {
        AudioApi.Shutdown();
        AudioApi.Paused = false;
        Assets.rootOverride = null;
        Directory.Delete(empty, true);
    }

    static Sfx Open(out G g)
    {
        // A device that has vanished since DeviceFact looked for it fails the test here instead of
        // passing as a skip.
        AudioApi.Init();
        Assert.True(AudioApi.HasDevice, "the sound device was there when the run began and does not open now");
        var s = new Scene();
        var cam = new Node("cam", null, s);
        g = new G { cam = cam.Add(new Camera()) };
        var sfx = new Node("root", null, s).Add(new Sfx());
        sfx.Build(g);
        return sfx;
    }

    static bool Until(Func<bool> done, float limitSeconds = 10f) => Tideholm.Tests.Engine.Sounds.MixerWait.Until(done, limitSeconds);

    [DeviceFact]
    public void A_positional_sound_reaches_the_mixer_on_its_side()
    {
        var sfx = Open(out _);
        // The beds are running but silent: nothing may reach the mixer from them.
        AudioApi.ResetMixed();
        // The camera sits at the origin looking along +z, so +x is the right side. The distance is
        // about 8.2 m, near enough for almost full volume.
        sfx.Play("explosion", new Vector3(8, 0, 2));
        Assert.True(Until(() => AudioApi.MixedFrames > 8000), "mixed " + AudioApi.MixedFrames);
        float right = AudioApi.SidePeak(1), left = AudioApi.SidePeak(0);
        output.WriteLine("peak " + AudioApi.MixedPeak + ", left " + left + ", right " + right);
        Assert.InRange(AudioApi.MixedPeak, 0.1f, 1f);
        Assert.True(right > 2 * left, "left " + left + ", right " + right);
    }

    [DeviceFact]
    public void An_interface_sound_reaches_the_mixer_while_the_game_is_paused()
    {
        var sfx = Open(out _);
        // Pausing comes first, so the sound has to start and be mixed while the rest is held.
        sfx.Paused(true);
        AudioApi.ResetMixed();
        sfx.Play("upgrade");
        Assert.True(Until(() => AudioApi.MixedFrames > 8000), "mixed " + AudioApi.MixedFrames);
        Assert.InRange(AudioApi.MixedPeak, 0.1f, 1f);
    }

    [DeviceFact]
    public void A_bed_is_running_from_the_start_and_is_heard_once_faded_up()
    {
        var sfx = Open(out _);
        var bed = sfx.amb["amb_lava"];
        Assert.True(bed.IsPlaying);
        AudioApi.ResetMixed();
        // A step of 1 s allows a move of 0.6, so this single call reaches 0.5.
        sfx.Set("amb_lava", 0.5f, 1);
        // No scene frame runs here, so the audio update is called by hand, with no time passing.
        AudioApi.Update(0);
        Assert.True(Until(() => AudioApi.MixedFrames > 8000), "mixed " + AudioApi.MixedFrames);
        // The bed peaks at -3 dBFS, so at half volume the mix stays under 0.36.
        Assert.InRange(AudioApi.MixedPeak, 0.02f, 0.36f);
    }
}
