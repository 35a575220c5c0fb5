/*
 * Tracks which colliders belong to which physics body and delays the costly rebuilding until it is
 * needed. Add, remove and change calls only edit lists and set pending; Flush then does the work
 * in two passes. First Resolve finds the owner of each touched collider and marks the bodies
 * affected, then Build runs on every marked body. Bodies are either movers, made for a rigid body
 * or controller, or statics, made for a collider with no registered rigid body at or above its
 * node.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// Keeping the library's bodies in step with colliders, rigid bodies and controllers as they come and go.
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        c.slot = cols.Count;
        cols.Add(c);
        // Layers wrap into 0-31, so 33 is stored as 1; the value indexes the 32-row collision
        // table.
        c.layer = c.Node.Layer & 31;
        Touch(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.slot >= 0)
        {
            int last = cols.Count - 1;
            var tail = cols[last];
            cols[c.slot] = tail;
            tail.slot = c.slot;
            cols.RemoveAt(last);
            c.slot = -1;
        }
        Detach(c);
        c.live = false;
        // A pair key holds one uid in its upper 32 bits and the other in its lower 32, so both
        // halves are compared.
        if (c.ignoreCount > 0) ignoredPairs.RemoveWhere(k => (int)(k >> 32) == c.uid || (int)k == c.uid);
        c.ignoreCount = 0;
        pending = true;
    }

    /// Its enabled or active state may have changed: look again before the next step or query.
    internal void Touch(Collider c)
    {
        if (c.slot < 0) return;
        unresolved.Add(c);
        pending = true;
    }

    /// Its shape settings changed.
    internal void Rebuild(Collider c)
    {
        if (c.owner != null) MarkDirty(c.owner);
        else Touch(c);
    }

    void MarkDirty(PhysBody b)
    {
        // The flag keeps a body from being listed twice, however many changes arrive before the
        // next Flush.
        if (b.dirty) return;
        b.dirty = true;
        dirty.Add(b);
        pending = true;
    }

    void Detach(Collider c)
    {
        c.Release();
        var o = c.owner;
        if (o == null) return;
        o.cols.Remove(c);
        c.owner = null;
        MarkDirty(o);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body != null) return;
        var b = new PhysBody(rb.Node, rb, null);
        b.slot = movers.Count;
        movers.Add(b);
        rb.body = b;
        MarkDirty(b);
        // Colliders already below it now belong to it.
        tmpCols.Clear();
        rb.Node.GetAllInChildren(tmpCols);
        foreach (var c in tmpCols) if (c.world == this) Touch(c);
        tmpCols.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        // Cleared before the colliders are resolved again, so OwnerFor passes over this rigid body
        // and looks further up the tree.
        rb.body = null;
        b.dead = true;
        // Must run before b.cols is cleared, because Drop releases the colliders it finds there.
        Drop(b);
        RemoveMover(b);
        for (int i = b.cols.Count - 1; i >= 0; i--)
        {
            var c = b.cols[i];
            c.owner = null;
            Touch(c);
        }
        b.cols.Clear();
        pending = true;
    }

    internal void AddController(CharacterController cc)
    {
        if (cc.body != null) return;
        var b = new PhysBody(cc.Node, null, cc);
        b.slot = movers.Count;
        movers.Add(b);
        cc.body = b;
        // The capsule is tied to its body right here and never goes through OwnerFor.
        var cap = cc.capsule;
        cap.world = this;
        cap.owner = b;
        cap.live = true;
        b.cols.Add(cap);
        MarkDirty(b);
    }

    internal void RemoveController(CharacterController cc)
    {
        var b = cc.body;
        if (b == null) return;
        cc.body = null;
        b.dead = true;
        Drop(b);
        RemoveMover(b);
        b.cols.Clear();
        cc.capsule.owner = null;
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        if (rb.body != null) MarkDirty(rb.body);
    }

    internal void ControllerChanged(CharacterController cc)
    {
        if (cc.body != null) MarkDirty(cc.body);
    }

    void RemoveMover(PhysBody b) => SwapOut(movers, b);

    void RemoveStatic(PhysBody b)
    {
        b.dead = true;
        SwapOut(statics, b);
    }

    // Removal in constant time: the last body takes the removed one's slot.
    static void SwapOut(List<PhysBody> list, PhysBody b)
    {
        // With five bodies, removing slot 1 moves the one in slot 4 there, so list order is not
        // kept. A slot of -1 means already removed.
        if (b.slot < 0) return;
        int last = list.Count - 1;
        var tail = list[last];
        list[b.slot] = tail;
        tail.slot = b.slot;
        list.RemoveAt(last);
        b.slot = -1;
    }

    /// <summary>
    /// The nearest registered rigid body wins, starting at the collider's own node. Failing that, a
    /// static body the collider already has is reused, otherwise a new one is made.
    /// </summary>
    PhysBody OwnerFor(Collider c)
    {
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.body != null) return rb.body;
        }
        var o = c.owner;
        if (o != null && !o.Mover) return o;
        var b = new PhysBody(c.Node, null, null);
        b.slot = statics.Count;
        statics.Add(b);
        return b;
    }

    void Resolve(Collider c)
    {
        // A collider removed after being touched is still in the unresolved list; its slot of -1
        // skips it here.
        if (c.slot < 0) return;
        var n = c.Node;
        bool live = c.Enabled && !n.Destroyed && n.ActiveInHierarchy;
        var want = OwnerFor(c);
        if (c.owner != want)
        {
            // Detach marks the old owner dirty too, so both bodies are rebuilt.
            Detach(c);
            c.owner = want;
            want.cols.Add(c);
            MarkDirty(want);
        }
        if (live != c.live) { c.live = live; MarkDirty(want); }
    }

    /// Applies gathered changes. Cheap when there are none; every query calls it first.
    internal void Flush()
    {
        if (!pending || stepping) return;
        pending = false;
        // Resolving comes first because it fills the dirty list. Index loops allow either list to
        // grow while it is being walked.
        for (int i = 0; i < unresolved.Count; i++) Resolve(unresolved[i]);
        unresolved.Clear();
        for (int i = 0; i < dirty.Count; i++)
        {
            var b = dirty[i];
            // Cleared before Build, so a change made during the build can queue the body again.
            b.dirty = false;
            try { Build(b); }
            catch (Exception e) { Log.Warn($"physics: could not build the body of '{b.node?.Name}': {e.Message}"); Drop(b); }
        }
        dirty.Clear();
        if (pending) Flush();
    }

    /// <summary>
    /// A controller needs to be enabled, a rigid body counts even without colliders, and a static
    /// body needs at least one live collider.
    /// </summary>
    bool Wanted(PhysBody b)
    {
        var n = b.node;
        if (n.Destroyed || !n.ActiveInHierarchy) return false;
        if (b.cc != null) return b.cc.Enabled;
        if (b.rb != null) return true;
        foreach (var c in b.cols) if (c.live) return true;
        return false;
    }

    void Drop(PhysBody b)
    {
        foreach (var c in b.cols) { c.Release(); c.idCount = 0; }
        if (b.jb == null) return;
        // Velocities are handed to the rigid body while the library's body still exists to read
        // them from.
        if (b.rb != null) b.rb.Keep(JMath.V(b.jb.Velocity), JMath.V(b.jb.AngularVelocity));
        if (!jw.IsDisposed) jw.Remove(b.jb);
        b.jb = null;
        b.shapes.Clear();
    }
}
