namespace Tideholm.Engine;

/// One named stage of the frame that code joins with a handler. Handlers run in the order they joined; each
/// is guarded like a behaviour, so one that throws is logged and the others still run.
public sealed class Stage
{
    public readonly string name;
    readonly List<Action> handlers = new();
    // The handlers as they stood when the stage last ran; rebuilt only after a change, so a frame allocates
    // nothing and a handler may join or leave while the stage runs (it takes effect next time).
    Action[] running = Array.Empty<Action>();
    bool changed;

    public Stage(string name) { this.name = name; }

    public int Count => handlers.Count;

    public void Add(Action a)
    {
        if (a == null) return;
        handlers.Add(a);
        changed = true;
    }

    public void Remove(Action a)
    {
        if (a != null && handlers.Remove(a)) changed = true;
    }

    internal void Run()
    {
        if (changed) { running = handlers.ToArray(); changed = false; }
        var hs = running;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
