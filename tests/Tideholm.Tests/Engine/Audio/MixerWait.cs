using System.Diagnostics;
using AudioApi = Tideholm.Engine.Audio;

namespace Tideholm.Tests.Engine.Sounds;

/// The mixer runs on its own clock, so device tests wait for it, with a generous limit and no fixed sleep.
internal static class MixerWait
{
    public static bool Until(Func<bool> done, float limitSeconds = 10f)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > limitSeconds) return false;
            AudioApi.Update(0.005f);
            Thread.Sleep(5);
        }
        return true;
    }
}
