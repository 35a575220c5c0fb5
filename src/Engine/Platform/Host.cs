using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tideholm.Engine;

/// Runs a scene: opens the window (or stays headless), wires input, audio and the screen, and loops frames.
public static class Host
{
    /// True when a window can be opened here.
    public static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    const string NO_DISPLAY = "[TH] no display: set DISPLAY (or run under Xvfb) to open the game window";

    /// Runs until the window closes, App.Quit or a terminating signal. boot places the root objects. Returns the
    /// process exit code.
    public static int Run(string title, int width, int height, bool headless, Action<Scene> boot, int maxFrames = 0)
    {
        Log.HookUnhandled();
        RouteRaylibLog();
        IGraphics gfx;
        if (headless) gfx = new NullGraphics { Width = width, Height = height };
        else
        {
            // A display that names no server crashes the process inside the window's creation: ask it first.
            if (!HasDisplay()) { Log.Error(NO_DISPLAY); return 2; }
            if (!X11.Answers(out string why)) { Log.Error(NO_DISPLAY + " (" + why + ")"); return 2; }
            NativeHeap.KeepFreed();
            gfx = RaylibGraphics.Open(width, height, title, false);
            if (gfx == null)
            {
                Log.Error(NO_DISPLAY + " (the window did not open)");
                return 2;
            }
            Input.UseRaylib();
        }
        using var signals = QuitSignals.Catch();
        Audio.Init();
        bool? wantFull = null;
        Action<bool> onFull = on => wantFull = on;
        if (!headless) Screen.FullScreenRequested += onFull;
        var scene = new Scene(gfx);
        Screen.Width = gfx.Width;
        Screen.Height = gfx.Height;
        boot(scene);
        // A blocking full collection in the middle of play is a stall of tens of milliseconds; this mode sweeps
        // the old generation in the background and blocks only for the young ones.
        if (!headless) System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

        var clock = Stopwatch.StartNew();
        double last = 0;
        int n = 0, cap = -1;
        // Headless runs step at the fixed rate so results repeat; a window paces itself to the target rate.
        while (!App.QuitRequested && !gfx.ShouldClose && (maxFrames <= 0 || n < maxFrames))
        {
            if (App.TargetFps != cap) gfx.SetTargetFps(cap = App.TargetFps);
            double now = clock.Elapsed.TotalSeconds;
            float dt = headless ? Time.FIXED : (float)(now - last);
            last = now;
            if (n == 0) dt = Time.FIXED;
            Screen.Width = gfx.Width;
            Screen.Height = gfx.Height;
            scene.Frame(dt);
            Audio.Update();
            if (wantFull is bool f)
            {
                wantFull = null;
                RaylibGraphics.SetFullScreen(f);
            }
            n++;
        }
        Screen.FullScreenRequested -= onFull;
        if (signals.Caught != null) Log.Info("[TH] quitting on " + signals.Caught);
        App.RaiseExiting();
        Audio.Shutdown();
        gfx.Dispose();
        return App.ExitCode;
    }

    static unsafe void RouteRaylibLog()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        string msg = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        var t = (TraceLogLevel)level;
        if (t >= TraceLogLevel.Error) Log.Write(LogType.Error, "raylib: " + msg, "");
        else if (t == TraceLogLevel.Warning) Log.Write(LogType.Warning, "raylib: " + msg, "");
    }
}
