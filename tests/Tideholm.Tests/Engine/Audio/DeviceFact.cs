using AudioApi = Tideholm.Engine.Audio;

namespace Tideholm.Tests.Engine.Sounds;

/// Whether a sound device opens here, tried once per test run: tests that need one are skipped, and say so,
/// where there is none (no sound server), rather than passing without having played anything.
internal static class SoundDevice
{
    public const string NONE = "no sound device here (start a sound server, e.g. a PulseAudio null sink)";

    static readonly Lazy<bool> present = new(() =>
    {
        bool was = AudioApi.HasDevice;
        AudioApi.Init();
        bool ok = AudioApi.HasDevice;
        if (!was) AudioApi.Shutdown();
        return ok;
    });

    public static bool Present => present.Value;
}

/// A fact that needs a sound device.
public sealed class DeviceFactAttribute : FactAttribute
{
    public DeviceFactAttribute()
    {
        if (!SoundDevice.Present) Skip = SoundDevice.NONE;
    }
}

/// A theory that needs a sound device.
public sealed class DeviceTheoryAttribute : TheoryAttribute
{
    public DeviceTheoryAttribute()
    {
        if (!SoundDevice.Present) Skip = SoundDevice.NONE;
    }
}
