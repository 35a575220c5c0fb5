using System.Runtime.InteropServices;

namespace Tideholm.Engine;

/// Whether the X display named by DISPLAY answers and can give a GL window, asked through Xlib before any window
/// is made: raylib's window set-up crashes the process on a display without either.
static class X11
{
    delegate IntPtr OpenDisplay(IntPtr name);
    delegate int CloseDisplay(IntPtr d);
    delegate int QueryExtension(IntPtr d, [MarshalAs(UnmanagedType.LPStr)] string name, out int op, out int ev, out int err);

    /// True when it answers, or when there is no X display to ask about (Windows, macOS, Wayland alone, no Xlib).
    public static bool Answers(out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        // Left loaded: the window's own X connection uses the same library moments later.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close)
            || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out IntPtr query)) return true;
        IntPtr d = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(IntPtr.Zero);
        if (d == IntPtr.Zero)
        {
            why = "display " + Environment.GetEnvironmentVariable("DISPLAY") + " does not answer";
            return false;
        }
        bool gl = Marshal.GetDelegateForFunctionPointer<QueryExtension>(query)(d, "GLX", out _, out _, out _) != 0;
        Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close)(d);
        if (!gl) why = "display " + Environment.GetEnvironmentVariable("DISPLAY") + " has no GL (no GLX extension)";
        return gl;
    }
}
