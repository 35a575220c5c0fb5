using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// The fixed step: notice outside changes, drive kinematic bodies, apply forces, step, write poses back.
public sealed partial class PhysicsWorld
{
    /// Advances the world by dt seconds (split into steps of at most 1/60 s).
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        if (cols.Count == 0 && movers.Count == 0 && jw == null) return;
        int n = (int)MathF.Ceiling(dt / Time.FIXED - 1e-4f);
        n = Math.Clamp(n, 1, 8);
        float h = dt / n;
        for (int i = 0; i < n; i++) StepOnce(h);
    }

    /// Builds every pending body and collider now, so the cost lands behind a loading screen rather than
    /// in the first frame that is played.
    public void Prepare()
    {
        Flush();
        Poll();
        Flush();
    }

    void StepOnce(float dt)
    {
        Flush();
        Poll();
        Flush();
        var world = J;
        world.Gravity = JMath.J(JMath.Sane(gravity) ? gravity : new Vector3(0, -9.81f, 0));
        for (int i = 0; i < movers.Count; i++) Before(movers[i], dt);
        stepping = true;
        try { world.Step(dt, multiThread); }
        catch (Exception e) { StepFailed(e); }
        finally { stepping = false; }
        stepNo++;
        for (int i = 0; i < movers.Count; i++) After(movers[i], dt);
        Dispatch();
        if (pending) Flush();
    }

    string lastFailure;

    // A step that throws has lost that step's motion: an error (the self-check counts them), once per distinct
    // failure so a broken world does not flood the log every step.
    void StepFailed(Exception e)
    {
        string what = e.GetType().Name + ": " + e.Message;
        if (what == lastFailure) return;
        lastFailure = what;
        Log.Write(LogType.Error, "physics: step failed: " + what, e.StackTrace ?? "");
    }

    /// Notices what changed outside: activation, layers, moved static colliders, edited meshes.
    void Poll()
    {
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var n = c.Node;
            bool live = c.Enabled && n.ActiveInHierarchy;
            if (live != c.live) { Touch(c); continue; }
            if (!live) continue;
            int l = n.Layer & 31;
            if (l != c.layer) { c.layer = l; c.owner?.jb?.ClearContactCache(); }
            if (c.Stale) Rebuild(c);
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if (b.node.Version == b.version) continue;
            b.version = b.node.Version;
            // Left out for a broken pose: try again now that it moved.
            if (b.jb == null) { if (Wanted(b)) MarkDirty(b); continue; }
            JMath.Pose(b.node, out var P, out var Q, out var S);
            if (!JMath.Near(S, b.scale, 1e-5f)) { MarkDirty(b); continue; }
            if (!JMath.Sane(P)) continue;
            if (JMath.Near(P, b.lastPos, 1e-6f) && JMath.Near(Q, b.lastRot, 1e-9f)) continue;
            b.lastPos = P; b.lastRot = Q;
            b.jb.Position = JMath.J(P);
            b.jb.Orientation = JMath.J(Q);
        }
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            bool want = Wanted(b);
            if (want != (b.jb != null)) { MarkDirty(b); continue; }
            if (b.jb == null) continue;
            if (b.cc != null)
            {
                int l = b.node.Layer & 31;
                if (l != b.cc.capsule.layer) { b.cc.capsule.layer = l; b.jb.ClearContactCache(); }
                continue;
            }
            // A collider on a child node that moved relative to the body changes the body's shape.
            foreach (var c in b.cols)
            {
                if (!c.live || c.Node == b.node || c.Node.Version == c.nodeVersion) continue;
                c.nodeVersion = c.Node.Version;
                JMath.Pose(b.node, out var P, out var Q, out _);
                JMath.Pose(c.Node, out var cp, out var cq, out var cs);
                var iq = Quaternion.Inverse(Q);
                if (!JMath.Near(Vector3.Transform(cp - P, iq), c.relPos, 1e-4f) || !JMath.Near(Quaternion.Normalize(iq * cq), c.relRot, 1e-7f)
                    || !JMath.Near(cs, c.relScale, 1e-5f)) { MarkDirty(b); break; }
            }
            if (b.node.Version != b.version)
            {
                JMath.Pose(b.node, out _, out _, out var S);
                if (!JMath.Near(S, b.scale, 1e-5f)) MarkDirty(b);
            }
        }
    }

    void Before(PhysBody b, float dt)
    {
        var jb = b.jb;
        if (jb == null) return;
        if (b.rb != null && b.Dynamic) { BeforeDynamic(b, jb, dt, jw); return; }
        // Kinematic: go to the target, or to where the node was put, within this step.
        Vector3 P; Quaternion Q;
        bool follow = !b.hasTarget;
        if (b.hasTarget) { P = b.targetPos; Q = b.targetRot; }
        else if (b.node.Version != b.version)
        {
            b.version = b.node.Version;
            JMath.Pose(b.node, out P, out Q, out _);
            if (b.cc != null) Q = Quaternion.Identity;
        }
        else
        {
            if (b.driven) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; b.driven = false; }
            return;
        }
        if (!JMath.Sane(P) || !JMath.Finite(Q)) return;
        var cur = JMath.V(jb.Position);
        var curQ = JMath.Q(jb.Orientation);
        var d = P - cur;
        var w = JMath.RotationBetween(curQ, Q);
        // Far jumps and tiny steps would need absurd speeds: those are teleports.
        if (d.Length() > 2f || d.Length() > 50f * dt || w.Length() > 1f)
        {
            jb.Position = JMath.J(P);
            jb.Orientation = JMath.J(Q);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            b.driven = false;
        }
        else
        {
            jb.Velocity = JMath.J(d / dt);
            jb.AngularVelocity = JMath.J(w / dt);
            b.driven = true;
        }
        if (follow) { b.lastPos = P; b.lastRot = Q; }
    }

    void BeforeDynamic(PhysBody b, RigidBody jb, float dt, World world)
    {
        var rb = b.rb;
        if (b.node.Version != b.version)
        {
            // Someone moved the node: the body jumps there and keeps its speed.
            b.version = b.node.Version;
            JMath.Pose(b.node, out var P, out var Q, out _);
            if (JMath.Sane(P) && JMath.Finite(Q) && (!JMath.Near(P, b.lastPos, 1e-6f) || !JMath.Near(Q, b.lastRot, 1e-9f)))
            {
                var bp = P + Vector3.Transform(b.com, Q);
                jb.Position = JMath.J(bp);
                jb.Orientation = JMath.J(Q);
                b.goodPos = bp; b.goodRot = Q;
                b.lastPos = P; b.lastRot = Q;
            }
        }
        if (b.hasTarget)
        {
            b.hasTarget = false;
            var bp = b.targetPos + Vector3.Transform(b.com, b.targetRot);
            jb.Position = JMath.J(bp);
            jb.Orientation = JMath.J(b.targetRot);
        }
        if (!jb.IsActive || rb.SleepAsked) { rb.WakeIfPushed(jb); return; }
        // Forces, then gravity, then drag over the whole change, as game engines do: a body held up by a
        // force that matches gravity stays put whatever its drag.
        rb.ApplyForces(jb, dt);
        ref var d = ref jb.Data;
        if (rb.useGravity) d.Velocity += world.Gravity * dt;
        if (rb.drag > 0) d.Velocity *= 1f / (1f + rb.drag * dt);
        if (rb.angularDrag > 0) d.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
    }

    void After(PhysBody b, float dt)
    {
        var jb = b.jb;
        if (jb == null || b.rb == null) return;
        bool writeBack = b.Dynamic || b.hasTarget;
        if (!b.Dynamic) b.hasTarget = false;
        if (b.Dynamic && !jb.IsActive)
        {
            // Fell asleep: it is at rest, whatever this step's gravity had started.
            ref var d = ref jb.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
            b.rb.EndStep();
            return;
        }
        if (!writeBack) { b.rb.EndStep(); return; }
        var pos = JMath.V(jb.Position);
        var rot = JMath.Q(jb.Orientation);
        var v = JMath.V(jb.Velocity);
        var w = JMath.V(jb.AngularVelocity);
        if (!JMath.Sane(pos) || !JMath.Finite(rot) || !Mathx.Finite(v) || !Mathx.Finite(w) || !JMath.Sane(v) || !JMath.Sane(w))
        {
            if (!b.warned) { b.warned = true; Log.Warn($"physics: body '{b.node.Name}' went out of range; put back at its last good pose"); }
            pos = b.goodPos; rot = b.goodRot;
            jb.Position = JMath.J(pos);
            jb.Orientation = JMath.J(rot);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.ClearContactCache();
        }
        else
        {
            rot = Quaternion.Normalize(rot);
            b.goodPos = pos;
            b.goodRot = rot;
        }
        var np = b.NodePos(pos, rot);
        if (!JMath.Near(np, b.lastPos, 1e-7f) || !JMath.Near(rot, b.lastRot, 1e-10f))
        {
            JMath.SetWorldPose(b.node, np, rot);
            b.lastPos = np;
            b.lastRot = rot;
        }
        b.version = b.node.Version;
        foreach (var c in b.cols) if (c.Node != b.node) c.nodeVersion = c.Node.Version;
        b.rb.EndStep();
    }
}
