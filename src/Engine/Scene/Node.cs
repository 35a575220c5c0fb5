/*
 * Keeps a tree of objects, each with a local transform, an activation flag and components, and
 * tells the scene what exists. Transform changes all end in MarkDirty, which walks down the
 * subtree; the world matrix is rebuilt only when next read, pulling parent matrices on the way.
 * Activation works by comparing ActiveInHierarchy before and after a change and passing a
 * difference down to the behaviours. Components enter and leave the scene's lists through Add,
 * Remove and Destroy.
 */
using System.Numerics;

namespace Tideholm.Engine;

/// A scene object: name, tag, layer, activation, a parent and local transform, and components.
public sealed class Node
{
    public string Name;
    public string Tag = "";
    int layer;
    /// Drawing distance and ray masks go by layer; the cell grid files renderers by it too.
    public int Layer { get => layer; set { if (layer == value) return; layer = value; TellRenderers(); } }
    public Scene Scene { get; internal set; }

    bool active = true;
    Node parent;
    readonly List<Node> children = new();
    readonly List<Component> comps = new();

    Vector3 lpos;
    Quaternion lrot = Quaternion.Identity;
    Vector3 lscale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// While set, world is stale. Code that writes lpos, lrot, lscale or parent must call MarkDirty
    /// afterwards, or this node and its descendants keep serving old matrices.
    /// </summary>
    bool dirty = true;
    // Bumped on every change to this node's world transform, so caches (colliders, batches) can tell.
    public int Version { get; private set; }

    /// <summary>
    /// Set once the scene's node count includes this node, so moving it back to the roots later
    /// does not count it twice.
    /// </summary>
    internal bool counted;

    public Node(string name, Node parent = null, Scene scene = null)
    {
        Name = name;
        Scene = scene ?? parent?.Scene ?? Scene.Current;
        if (parent != null) { SetParent(parent); if (!counted) { counted = true; Scene?.NodeCreated(); } }
        else Scene?.AddRoot(this);
    }

    public Node Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => comps;
    public bool Destroyed { get; private set; }

    public bool ActiveSelf => active;
    public bool ActiveInHierarchy => active && !Destroyed && (parent == null || parent.ActiveInHierarchy);

    public void SetActive(bool on)
    {
        if (active == on) return;
        bool was = ActiveInHierarchy;
        active = on;
        // Under an inactive parent only the flag changes; behaviours hear nothing until the parent
        // is switched on.
        if (was != ActiveInHierarchy) NotifyActive(!was);
    }

    void NotifyActive(bool on)
    {
        foreach (var c in comps) if (c is Behaviour b && b.Enabled) b.ActiveChanged(on);
        // A child switched off itself was inactive before and stays so, hence its whole subtree is
        // skipped.
        foreach (var ch in children) if (ch.active) ch.NotifyActive(on);
    }

    public void SetParent(Node p, bool keepWorld = false)
    {
        if (p == parent) return;
        // Both values must be read before the links change, since they depend on the old parent.
        Matrix4x4 w = WorldMatrix;
        bool was = ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        parent = p;
        if (p != null) { p.children.Add(this); Scene = p.Scene; }
        else Scene?.AddRoot(this);
        if (keepWorld)
        {
            Matrix4x4 pinv = Matrix4x4.Identity;
            if (p != null) Matrix4x4.Invert(p.WorldMatrix, out pinv);
            // Row-vector order gives world = local * parent, so local = w * pinv. With an
            // unrotated, unscaled parent at x = 4, a node at world x = 10 gets local x = 6.
            Matrix4x4.Decompose(w * pinv, out lscale, out lrot, out lpos);
        }
        MarkDirty();
        // Comes last, so OnEnable and OnDisable already see the new parent and transform.
        if (was != ActiveInHierarchy) NotifyActive(!was);
    }

    public Vector3 LocalPosition { get => lpos; set { lpos = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => lrot; set { lrot = value; MarkDirty(); } }
    public Vector3 LocalScale { get => lscale; set { lscale = value; MarkDirty(); } }
    /// Local rotation as Euler angles in degrees (x pitch, y yaw, z roll), applied Z, then X, then Y.
    public Vector3 LocalEuler { set => LocalRotation = Mathx.Euler(value); }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (dirty)
            {
                // Scale applies first, then rotation, then translation: with scale 2, no rotation
                // and position x = 5, local x = 1 lands at 7.
                var local = Matrix4x4.CreateScale(lscale) * Matrix4x4.CreateFromQuaternion(lrot) * Matrix4x4.CreateTranslation(lpos);
                world = parent == null ? local : local * parent.WorldMatrix;
                dirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            // Brings the world point into the parent's space: under an unrotated parent at x = 4
            // with scale 2, world x = 10 becomes local x = 3.
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // System.Numerics composes right to left: the parent's rotation applies after the local one.
        get => parent == null ? lrot : Quaternion.Normalize(parent.Rotation * lrot);
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, WorldMatrix);

    /// <summary>
    /// There is no early exit for a node already dirty, because Version and the renderers must
    /// register each change.
    /// </summary>
    void MarkDirty()
    {
        dirty = true;
        Version++;
        TellRenderers();
        foreach (var c in children) c.MarkDirty();
    }

    void TellRenderers()
    {
        for (int i = 0; i < comps.Count; i++) if (comps[i] is MeshRenderer mr) mr.Moved();
    }

    public T Add<T>(T c) where T : Component
    {
        // The owner is set before Register and Attached, so both can use it; OnEnable follows once
        // the component is attached.
        c.node = this;
        comps.Add(c);
        Scene?.Register(c);
        c.Attached();
        if (c is Behaviour b && b.Enabled && ActiveInHierarchy) b.ActiveChanged(true);
        return c;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Get<T>() where T : class
    {
        foreach (var c in comps) if (c is T t) return t;
        return null;
    }

    public T GetInChildren<T>() where T : class
    {
        var t = Get<T>();
        if (t != null) return t;
        foreach (var ch in children) { t = ch.GetInChildren<T>(); if (t != null) return t; }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in comps) if (c is T t) into.Add(t);
        foreach (var ch in children) ch.GetAllInChildren(into);
    }

    public void Remove(Component c)
    {
        // A component not on this node is ignored, so a second Remove does not detach it again.
        if (!comps.Remove(c)) return;
        if (c is Behaviour b && b.Enabled && ActiveInHierarchy) b.ActiveChanged(false);
        c.Detached();
        Scene?.Unregister(c);
    }

    /// Direct child by name, or a path "a/b/c".
    public Node Find(string name)
    {
        int slash = name.IndexOf('/');
        string head = slash < 0 ? name : name[..slash];
        // For "a/b/c" the head is "a" and the child searches for "b/c". Only the first child named
        // "a" is tried, even if the rest of the path fails there.
        foreach (var ch in children)
            if (ch.Name == head) return slash < 0 ? ch : ch.Find(name[(slash + 1)..]);
        return null;
    }

    /// Depth-first search of the whole subtree.
    public Node FindDeep(string name)
    {
        foreach (var ch in children)
        {
            if (ch.Name == name) return ch;
            var r = ch.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public void Destroy()
    {
        if (Destroyed) return;
        bool was = ActiveInHierarchy;
        // Disables the whole active subtree while it is still linked. Once Destroyed is set the
        // children count as inactive, so their own Destroy calls do not notify again.
        if (was) NotifyActive(false);
        Destroyed = true;
        // Runs backwards because each child removes itself from this list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
        foreach (var c in comps) { c.Detached(); Scene?.Unregister(c); }
        comps.Clear();
        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Scene?.NodeDestroyed();
    }

    public override string ToString() => Name;
}
