using System.Runtime.InteropServices;

namespace Tideholm.Engine;

/// Mouse presses straight from the X server's raw input events. The window's own state is read once a frame,
/// so a click that goes down and up between two frames (quick fingers, a slow frame, scripted input) leaves no
/// trace there; the raw events still hold it. Linux with an X display only; elsewhere it stays off.
internal sealed unsafe class X11Clicks : IDisposable
{
    const string X11 = "libX11.so.6", XI = "libXi.so.6";
    const int GENERIC_EVENT = 35, XI_RAW_BUTTON_PRESS = 15, XI_ALL_MASTER_DEVICES = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int ev, out int err);
    [DllImport(X11)] static extern int XPending(IntPtr d);
    [DllImport(X11)] static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(XI)] static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(XI)] static extern int XISelectEvents(IntPtr d, IntPtr win, XIEventMask* masks, int n);

    IntPtr display;
    int opcode;
    /// Presses since the last Drain, by X button number (1 left, 2 middle, 3 right).
    readonly int[] presses = new int[8];

    X11Clicks() { }

    /// Raw button events of the X display, or null where there are none to have.
    public static X11Clicks Open() => Open(Environment.GetEnvironmentVariable("DISPLAY"));

    /// Raw button events of the named display, or null where there are none to have.
    internal static X11Clicks Open(string name)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return null;
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return null;
            // A client that speaks XInput 2.0 gets no raw events while another client grabs the pointer, and the
            // window grabs it whenever it captures it for mouse look, that is all through play; from 2.1 on raw
            // events come regardless of grabs.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
            var m = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &m, 1);
            XFlush(d);
            return new X11Clicks { display = d, opcode = op };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// Reads every raw event waiting; counts the presses.
    public void Pump()
    {
        if (display == IntPtr.Zero) return;
        // An XEvent is 24 longs; the generic event cookie lies over it.
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GENERIC_EVENT || *(int*)(ev + 32) != opcode || XGetEventData(display, ev) == 0) continue;
            if (*(int*)(ev + 36) == XI_RAW_BUTTON_PRESS)
            {
                byte* raw = *(byte**)(ev + 48);
                int button = raw != null ? *(int*)(raw + 56) : 0;
                if (button > 0 && button < presses.Length) presses[button]++;
            }
            XFreeEventData(display, ev);
        }
    }

    /// Whether the button was pressed since the last call, and forgets it.
    public bool Took(int xButton)
    {
        if ((uint)xButton >= presses.Length || presses[xButton] == 0) return false;
        presses[xButton] = 0;
        return true;
    }

    public void Clear() => Array.Clear(presses);

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
