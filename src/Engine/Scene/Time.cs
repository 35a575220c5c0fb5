namespace Tideholm.Engine;

/// The clock of the frame loop. Scaled time stands still while timeScale is 0.
public static class Time
{
    public const float FIXED = 1f / 60f;
    public static float deltaTime;
    public static float unscaledDeltaTime;
    public static float timeScale = 1f;
    public static float time;
    public static float unscaledTime;
    public static int frameCount;
    /// Seconds of real time since the process started (for build timings).
    public static double RealSinceStartup => (DateTime.UtcNow - started).TotalSeconds;
    static readonly DateTime started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// Back to the start of the process: no time passed, scale 1.
    public static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        timeScale = 1;
        frameCount = 0;
    }
}
