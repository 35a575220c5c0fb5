using System.Runtime.InteropServices;

namespace Tideholm.Engine;

/// glFlush and glFinish, which raylib does not offer: hand the commands so far to the driver, without and with
/// waiting for them.
static class GlSync
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void glFlush();

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void glFinish();

    // Elsewhere the GL library has another name, and a graphics card does not need the hint.
    static bool on = OperatingSystem.IsLinux();

    /// Lets the driver start on what it has; no wait.
    public static void Flush() => Call(glFlush);

    /// Waits until the driver has drawn everything so far (for measuring).
    public static void Finish() => Call(glFinish);

    static void Call(Action f)
    {
        if (!on) return;
        try { f(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            on = false;
            Log.Warn("[TH] render: no GL library to call by name (" + e.Message + "), the rasteriser is not paced");
        }
    }
}
