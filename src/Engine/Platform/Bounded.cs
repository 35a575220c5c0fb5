namespace Tideholm.Engine;

/// Work that may never return (a native close waiting on a dead server's thread), given a time limit.
public static class Bounded
{
    /// Runs work on a background thread and waits at most ms. False when it did not finish in time: the thread is
    /// left behind and does not keep the process alive.
    public static bool Run(string what, Action work, int ms)
    {
        Exception failed = null;
        var t = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failed = e; }
        }) { IsBackground = true, Name = what };
        t.Start();
        if (!t.Join(ms))
        {
            Log.Warn("[TH] " + what + " did not finish within " + ms + " ms; going on without it");
            return false;
        }
        if (failed != null) Log.Exception(failed);
        return true;
    }
}
