using System.Runtime.InteropServices;

namespace Tideholm.Engine;

/// The calling thread's own CPU time, where the C library gives it (Linux): on the software rasteriser the
/// gap between it and the wall clock is the time the thread waited for the rasteriser's threads.
public static class ThreadClock
{
    struct TimeSpec { public long sec, nsec; }

    [DllImport("libc")]
    static extern int clock_gettime(int clock, out TimeSpec t);

    const int THREAD_CPUTIME = 3;
    static bool on = OperatingSystem.IsLinux();

    /// Milliseconds of CPU this thread has used; 0 where that cannot be read.
    public static double Ms()
    {
        if (!on) return 0;
        try { return clock_gettime(THREAD_CPUTIME, out var t) == 0 ? t.sec * 1e3 + t.nsec / 1e6 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { on = false; return 0; }
    }
}
