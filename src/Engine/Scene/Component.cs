namespace Tideholm.Engine;

/// Something attached to a node. Behaviours add per-frame calls; renderers, lights and colliders are components too.
public abstract class Component
{
    internal Node node;
    public Node Node => node;
    protected internal virtual void Attached() { }
    protected internal virtual void Detached() { }
}

/// A component with frame calls. Update and LateUpdate run each frame, FixedUpdate each physics step.
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool live;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (node != null && node.ActiveInHierarchy) ActiveChanged(value);
        }
    }

    /// Enabled and on an active node: it receives frame calls.
    public bool IsLive => live;

    internal void ActiveChanged(bool on)
    {
        if (live == on) return;
        live = on;
        if (on) OnEnable(); else OnDisable();
    }

    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }

    /// Starts a routine that is stepped once per frame after Update. Yield null for the next frame,
    /// a Wait for unscaled seconds, or EndOfFrame to resume after the frame is drawn.
    public Routine Start(IEnumerator<object> r) => node.Scene.Routines.Start(r, this);
}
