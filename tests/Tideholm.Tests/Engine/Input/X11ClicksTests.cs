using System.Diagnostics;
using System.Runtime.InteropServices;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Inputs;

/// A private X server for the raw-click tests, started once for the class.
public sealed class XServer : IDisposable
{
    public readonly string display;
    readonly Process proc;

    public static bool Available => OperatingSystem.IsLinux()
        && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")));

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)] static extern int Kill(int pid, int sig);

    public XServer()
    {
        if (!Available) return;
        // The server picks a free display itself and says which on its output: numbers other test runs or stale
        // lock files hold are never guessed at.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "320x240x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        proc = Process.Start(psi);
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        var line = proc.StandardOutput.ReadLineAsync();
        string n = line.Wait(10000) ? line.Result?.Trim() : null;
        display = ":" + (string.IsNullOrEmpty(n) ? "0" : n);
    }

    public void Dispose()
    {
        if (proc == null) return;
        // Asked to end, the server removes its socket and lock file; killed outright it leaves them behind.
        try
        {
            if (!proc.HasExited) Kill(proc.Id, 15);
            if (!proc.WaitForExit(5000)) proc.Kill();
        }
        catch (InvalidOperationException) { }
        proc.Dispose();
    }
}

/// A fact that needs an X server of its own; skipped, saying why, where Xvfb is not installed.
public sealed class XFactAttribute : FactAttribute
{
    public XFactAttribute() { if (!XServer.Available) Skip = "no Xvfb here to run an X server"; }
}

/// Clicks quicker than a frame are read from the X server's raw events; they must arrive while the game window
/// holds the pointer captured (a pointer grab), which is the whole of play.
public sealed class X11ClicksTests : IClassFixture<XServer>
{
    const string X = "libX11.so.6";
    [DllImport(X)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X)] static extern IntPtr XCreateSimpleWindow(IntPtr d, IntPtr parent, int x, int y, uint w, uint h, uint border, ulong bc, ulong bg);
    [DllImport(X)] static extern int XMapWindow(IntPtr d, IntPtr w);
    [DllImport(X)] static extern int XSync(IntPtr d, bool discard);
    [DllImport(X)] static extern int XGrabPointer(IntPtr d, IntPtr w, bool ownerEvents, uint mask, int pointerMode, int keyboardMode, IntPtr confine, IntPtr cursor, IntPtr time);
    [DllImport(X)] static extern int XUngrabPointer(IntPtr d, IntPtr time);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);

    const uint BUTTON_MASKS = (1 << 2) | (1 << 3); // press and release
    const int GRAB_ASYNC = 1, GRAB_SUCCESS = 0;

    readonly XServer x;
    public X11ClicksTests(XServer x) => this.x = x;

    [XFact]
    public void A_click_is_taken_once_whether_or_not_another_client_grabs_the_pointer()
    {
        using var clicks = X11Clicks.Open(x.display);
        Assert.NotNull(clicks);
        // The other client stands for the game window: its own connection, its own window, the grab its own.
        var other = XOpenDisplay(x.display);
        Assert.NotEqual(IntPtr.Zero, other);
        try
        {
            var win = XCreateSimpleWindow(other, XDefaultRootWindow(other), 0, 0, 200, 150, 0, 0, 0);
            XMapWindow(other, win);
            XSync(other, false);
            foreach (bool grabbed in new[] { false, true, false })
            {
                if (grabbed)
                    Assert.Equal(GRAB_SUCCESS, XGrabPointer(other, win, true, BUTTON_MASKS, GRAB_ASYNC, GRAB_ASYNC, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero));
                else XUngrabPointer(other, IntPtr.Zero);
                XSync(other, false);
                foreach (uint button in new uint[] { 1, 3 })
                {
                    // Down and up with nothing between, as a click quicker than a frame reaches the server.
                    XTestFakeButtonEvent(other, button, true, 0);
                    XTestFakeButtonEvent(other, button, false, 0);
                    XSync(other, false);
                    bool took = false;
                    var t = Stopwatch.StartNew();
                    while (!took && t.Elapsed.TotalSeconds < 2)
                    {
                        clicks.Pump();
                        took = clicks.Took((int)button);
                        if (!took) Thread.Sleep(10);
                    }
                    Assert.True(took, "button " + button + (grabbed ? " with" : " without") + " a grab was not seen");
                    clicks.Pump();
                    Assert.False(clicks.Took((int)button), "button " + button + " was taken twice");
                }
            }
        }
        finally { XCloseDisplay(other); }
    }
}
