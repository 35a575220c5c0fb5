namespace Tideholm.Engine;

public enum LogType { Info, Warning, Error, Assert, Exception }

/// The one log. Every line goes to stdout and to the subscribers (the self-check captures them).
public static class Log
{
    public static event Action<LogType, string, string> Sink;
    /// When false lines reach subscribers only (tests keep their output quiet).
    public static bool Console = true;
    static readonly object gate = new();

    public static void Info(string s) => Write(LogType.Info, s, "");
    public static void Warn(string s) => Write(LogType.Warning, s, "");
    public static void Error(string s) => Write(LogType.Error, s, Environment.StackTrace);
    public static void Assert(bool ok, string s) { if (!ok) Write(LogType.Assert, s, Environment.StackTrace); }
    public static void Exception(Exception e) => Write(LogType.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");

    public static void Write(LogType t, string msg, string stack)
    {
        lock (gate)
        {
            if (Console)
            {
                var w = t == LogType.Info ? System.Console.Out : System.Console.Error;
                w.WriteLine(t == LogType.Info ? msg : t + ": " + msg);
            }
            Sink?.Invoke(t, msg, stack);
        }
    }

    static bool hooked;
    /// Routes unhandled exceptions into the log.
    public static void HookUnhandled()
    {
        if (hooked) return;
        hooked = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.ExceptionObject is Exception ex) Exception(ex); };
    }
}
