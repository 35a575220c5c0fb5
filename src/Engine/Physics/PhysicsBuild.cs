/*
 * Turns a body's live colliders into library shapes and places the result where its node is. Build
 * lets each collider append shapes in the body's frame to the shared list tmpShapes, weighs the
 * solid ones, and shifts everything so the centre of mass sits at the library body's origin. It
 * then poses the body, attaches the shapes and records each collider's run of shape ids, which
 * ColliderOf uses to trace a contact back to its collider. ApplyMass runs last and relies on the
 * unitMass and unitInertia left by the latest Build.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// Turning a body's colliders into the library's shapes, with mass and centre of mass.
public sealed partial class PhysicsWorld
{
    // Below these (rad/s, m/s) for a second a body may sleep. The library's own 0.32 puts slow floaters
    // and rolling things to sleep while they still visibly move.
    const float SLEEP_SPIN = 0.2f, SLEEP_SPEED = 0.1f;

    /// Makes or remakes a body's shapes and puts it where its node is.
    void Build(PhysBody b)
    {
        if (b.dead) return;
        if (!Wanted(b))
        {
            Drop(b);
            if (!b.Mover && b.cols.Count == 0) RemoveStatic(b);
            return;
        }
        JMath.Pose(b.node, out var P, out var Q, out var S);
        // A controller's capsule stays upright and unscaled, however its node is turned or sized.
        if (b.cc != null) { Q = Quaternion.Identity; S = Vector3.One; }
        if (!JMath.Sane(P))
        {
            if (!b.warned) { b.warned = true; Log.Warn($"physics: '{b.node.Name}' is at {P}; it stays out of the world until it is put somewhere sane"); }
            Drop(b);
            // Marks this pose as read; warned stays set until a build succeeds, so the log gets
            // one line rather than one per attempt.
            b.version = b.node.Version;
            return;
        }
        bool dyn = b.Dynamic;
        var world = J;
        bool fresh = b.jb == null;
        if (fresh)
        {
            b.jb = world.CreateRigidBody();
            b.jb.Tag = b;
            b.jb.Damping = (0f, 0f);
            if (b.rb != null)
            {
                // Subscribed only when the library body is new, so a rebuild does not hook the
                // handler twice.
                b.onBegin ??= a => OnBegin(b, a);
                b.jb.BeginCollide += b.onBegin;
            }
        }
        else
        {
            foreach (var c in b.cols) c.Release();
            b.jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var jb = b.jb;

        tmpShapes.Clear();
        Collider first = null;
        foreach (var c in b.cols)
        {
            // ColliderOf skips a collider with no ids, so one that is not live cannot match
            // through its old range.
            c.idCount = 0;
            if (!c.live) continue;
            ShapeFrame f;
            if (c.Node == b.node) { f = new ShapeFrame(Vector3.Zero, Quaternion.Identity, S, dyn); c.relPos = Vector3.Zero; c.relRot = Quaternion.Identity; c.relScale = S; }
            else
            {
                JMath.Pose(c.Node, out var cp, out var cq, out var cs);
                // The child's pose is taken into the body's frame. With the body at (10,0,0)
                // turned 90° about Y, a child at (10,0,-2) gets relPos (2,0,0).
                var iq = Quaternion.Inverse(Q);
                c.relPos = Vector3.Transform(cp - P, iq);
                c.relRot = Quaternion.Normalize(iq * cq);
                c.relScale = cs;
                f = new ShapeFrame(c.relPos, c.relRot, cs, dyn);
            }
            c.nodeVersion = c.Node.Version;
            c.layer = c.Node.Layer & 31;
            int start = tmpShapes.Count;
            c.Build(f, tmpShapes);
            // The first solid collider that yields a shape sets friction and bounciness for the
            // whole body.
            if (tmpShapes.Count > start && first == null && !c.isTrigger) first = c;
        }

        b.com = Vector3.Zero;
        float massSum = 0;
        if (dyn)
        {
            var acc = Vector3.Zero;
            foreach (var s in tmpShapes)
            {
                // Triggers weigh nothing, but they are shifted below with the rest so they keep
                // their place.
                if (((IColShape)s).Col.isTrigger) continue;
                s.CalculateMassInertia(out _, out var c, out float m);
                acc += JMath.V(c) * m;
                massSum += m;
            }
            // Masses of 1 at x=0 and 3 at x=2 give a centre at 1.5: shapes move by -1.5 and the
            // body by +1.5, so nothing shifts in the world. With no solid shape the centre stays
            // at the node's origin.
            if (massSum > 1e-12f) b.com = acc / massSum;
            if (b.com.LengthSquared() > 1e-12f)
            {
                var shift = JMath.J(-b.com);
                for (int i = 0; i < tmpShapes.Count; i++)
                {
                    var s = tmpShapes[i];
                    if (s is ColXform t) t.Translation = t.Translation + shift;
                    else tmpShapes[i] = new ColXform(((IColShape)s).Col, s, shift, JMatrix.Identity);
                }
            }
        }

        // Pose and motion first: shapes added to a placed, resting body skip a costly update of every proxy.
        var mt = b.Motion;
        if (jb.MotionType != mt)
        {
            jb.MotionType = mt;
            if (mt != MotionType.Static) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
        }
        var bodyPos = P + Vector3.Transform(b.com, Q);
        jb.Position = JMath.J(bodyPos);
        jb.Orientation = JMath.J(Q);
        if (mt == MotionType.Static) jb.SetActivationState(false);
        if (tmpShapes.Count > 0) jb.AddShapes(tmpShapes, MassInertiaUpdateMode.Preserve);
        if (mt == MotionType.Static)
            foreach (var s in tmpShapes) world.DynamicTree.DeactivateProxy(s);

        int si = 0;
        foreach (var c in b.cols)
        {
            if (!c.live) continue;
            // Shapes of one collider were made one after another, so their ids form a run.
            ulong lo = ulong.MaxValue, hi = 0, cnt = 0;
            // tmpShapes was filled in the order of cols, so one index walks both. Colliders that
            // gave 1, 3 and 0 shapes take index 0, then 1 to 3, then nothing.
            while (si < tmpShapes.Count && ((IColShape)tmpShapes[si]).Col == c)
            {
                ulong id = tmpShapes[si].ShapeId;
                if (id < lo) lo = id;
                if (id > hi) hi = id;
                cnt++; si++;
            }
            c.idLo = lo; c.idHi = hi; c.idCount = cnt;
        }
        b.shapes.Clear();
        b.shapes.AddRange(tmpShapes);
        tmpShapes.Clear();

        if (first != null) { jb.Friction = first.friction; jb.Restitution = first.bounciness; }
        else { jb.Friction = 0.6f; jb.Restitution = 0f; }

        if (b.rb != null)
        {
            var rb = b.rb;
            b.unitMass = massSum;
            if (dyn && massSum > 1e-12f)
            {
                var sum = JSymmetricMatrix.Zero;
                foreach (var s in b.shapes)
                {
                    if (((IColShape)s).Col.isTrigger) continue;
                    // Weighed again after the shift, so the inertias add up about the centre of
                    // mass.
                    s.CalculateMassInertia(out var I, out _, out _);
                    sum = JSymmetricMatrix.Add(sum, I);
                }
                // Kept per unit of mass so a new mass needs only a multiplication: a sum of 8 over
                // mass 4 is stored as 2, and a mass of 10 makes it 20.
                b.unitInertia = JSymmetricMatrix.Multiply(sum, 1f / massSum);
            }
            ApplyMass(b);
            jb.AffectedByGravity = false;
            if (fresh) jb.DeactivationThreshold = (SLEEP_SPIN, SLEEP_SPEED);
            if (fresh) rb.Restore(jb);
        }
        b.scale = S;
        b.version = b.node.Version;
        // goodPos is the library's position, at the centre of mass, while lastPos is the node's
        // origin; they differ by the rotated com.
        b.goodPos = bodyPos;
        b.goodRot = Q;
        b.lastPos = P;
        b.lastRot = Q;
        b.warned = false;
    }

    /// <summary>
    /// Sets mass and inertia from the last build's unit values without remaking shapes; does
    /// nothing until the body exists in the library.
    /// </summary>
    internal void ApplyMass(PhysBody b)
    {
        var jb = b.jb;
        if (jb == null || b.rb == null) return;
        float mass = b.rb.mass;
        if (b.Dynamic && b.unitMass > 1e-12f)
        {
            var I = JSymmetricMatrix.Multiply(b.unitInertia, mass);
            // An inertia the library refuses falls through to the ball below.
            try { jb.SetMassInertia(in I, mass); return; }
            catch (ArgumentException) { }
        }
        // No solid shape to weigh (or kinematic, where mass only matters to others): a plain ball-like inertia.
        var ball = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        jb.SetMassInertia(in ball, mass);
    }
}
