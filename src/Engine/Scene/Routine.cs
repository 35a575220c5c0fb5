namespace Tideholm.Engine;

/// Yield this from a routine to resume after the given unscaled seconds.
public sealed class Wait
{
    public readonly float secs;
    public Wait(float s) { secs = s; }
}

/// Yield this from a routine to resume after the frame has been drawn (screen capture happens there).
public sealed class EndOfFrame
{
    public static readonly EndOfFrame I = new();
}

public sealed class Routine
{
    internal readonly Stack<IEnumerator<object>> stack = new();
    internal Behaviour owner;
    internal float wakeAt;
    internal bool atEnd;
    public bool Done { get; internal set; }
    public void Stop() => Done = true;
}

/// Frame-stepped routines. A routine may yield another IEnumerator to run it to completion first.
public sealed class Routines
{
    readonly List<Routine> list = new();
    readonly List<Routine> step = new();

    public Routine Start(IEnumerator<object> e, Behaviour owner = null)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(e);
        list.Add(r);
        Advance(r, Time.unscaledTime);
        return r;
    }

    public int Count => list.Count;

    internal void Tick(bool endOfFrame)
    {
        step.Clear();
        step.AddRange(list);
        float now = Time.unscaledTime;
        foreach (var r in step)
        {
            if (r.Done) continue;
            if (r.atEnd != endOfFrame) continue;
            if (r.owner != null && (r.owner.Node == null || r.owner.Node.Destroyed)) { r.Done = true; continue; }
            if (now < r.wakeAt) continue;
            Advance(r, now);
        }
        list.RemoveAll(r => r.Done);
    }

    static void Advance(Routine r, float now)
    {
        r.atEnd = false;
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            if (!top.MoveNext()) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case Wait w: r.wakeAt = now + w.secs; return;
                case EndOfFrame: r.atEnd = true; return;
                case IEnumerator<object> inner: r.stack.Push(inner); continue;
                default: r.wakeAt = 0; return;
            }
        }
        r.Done = true;
    }
}
