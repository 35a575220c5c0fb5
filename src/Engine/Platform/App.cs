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

    public static bool QuitRequested { get; private set; }
    public static void Quit() => QuitRequested = true;
    internal static void ClearQuit() => QuitRequested = false;

    /// The folder of optional art, next to the executable.
    public static string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
}
