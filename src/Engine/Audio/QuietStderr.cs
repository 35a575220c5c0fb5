using System.Runtime.InteropServices;

namespace Tideholm.Engine;

/// Runs a native call with the process's standard error pointed at /dev/null. Without a sound card the ALSA library
/// prints dozens of lines there while the device is looked for; the one log line about the device says it all.
/// Only on Linux; elsewhere, or when the descriptors cannot be swapped, the call simply runs.
internal static class QuietStderr
{
    const int STDERR = 2;
    const int O_WRONLY = 1;

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    public static void Run(Action call)
    {
        int saved = -1, sink = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                sink = open("/dev/null", O_WRONLY);
                saved = sink >= 0 ? dup(STDERR) : -1;
                if (saved >= 0 && dup2(sink, STDERR) < 0)
                {
                    close(saved);
                    saved = -1;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }
        try { call(); }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, STDERR);
                close(saved);
            }
            if (sink >= 0) close(sink);
        }
    }
}
