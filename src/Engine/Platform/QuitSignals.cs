using System.Runtime.InteropServices;

namespace Tideholm.Engine;

/// SIGTERM, SIGINT and SIGHUP end the game the orderly way: the frame loop stops and the exit handlers run. A
/// second signal of any of them is not held back, so a stuck game can still be stopped.
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> regs = new();
    volatile string caught;

    /// The first signal caught, or null.
    public string Caught => caught;

    public static QuitSignals Catch()
    {
        var q = new QuitSignals();
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { q.regs.Add(PosixSignalRegistration.Create(s, q.On)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return q;
    }

    void On(PosixSignalContext c)
    {
        if (caught != null) return;
        caught = c.Signal.ToString();
        c.Cancel = true;
        App.Quit();
    }

    public void Dispose()
    {
        foreach (var r in regs) r.Dispose();
        regs.Clear();
    }
}
