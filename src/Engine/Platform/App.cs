namespace Tideholm.Engine;

/// The application: command line, environment, device facts and quitting.
public static class App
{
    static string[] args = Array.Empty<string>();
    public static IReadOnlyList<string> Args => args;
    public static void SetArgs(string[] a) => args = a ?? Array.Empty<string>();

    /// An environment variable, or null when it is not set (an empty value is "set").
    public static string Env(string name) => Environment.GetEnvironmentVariable(name);
    public static bool HasEnv(string name) => Environment.GetEnvironmentVariable(name) != null;

    /// Desktop builds are never phones; tests may pretend.
    public static bool IsPhone;
    /// Device memory in MB.
    public static int DeviceMemoryMB = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// The window's frame-rate cap, applied by the host when it changes; 0 runs uncapped.
    public static int TargetFps = 60;

    // Set from a signal handler's thread as well as the main one.
    static volatile bool quit;
    public static bool QuitRequested => quit;
    /// Ends the frame loop after the current frame; the Exiting handlers then run on the main thread.
    public static void Quit() => quit = true;
    internal static void ClearQuit() => quit = false;
    /// What the process returns after an orderly exit; a self-check run sets it to its verdict.
    public static int ExitCode;

    /// Runs once on every orderly exit (the window closed, Quit, a terminating signal), on the main thread, before
    /// the sound device and the window close.
    public static event Action Exiting;

    internal static void RaiseExiting()
    {
        var h = Exiting;
        if (h == null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// The folder of optional art, next to the executable.
    public static string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
}
