/*
 * Links a scene node to a Jitter body and holds what must survive while no such body exists. The
 * accessors and pushes reach the library body through J, which flushes the world first and may
 * give null. Without a body, velocities go into keptV and keptW, and Restore later puts them into
 * a dynamic body. Forces and accelerations add up until ApplyForces turns them into velocity and
 * clears them, while impulses change the velocity at once. MovePosition and MoveRotation leave a
 * target on the body. sleepReq overrides the reported sleep state until EndStep resets it.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// Makes its node (and the colliders on it and below it) a simulated body. A dynamic body moves its
/// node after every step; a kinematic one follows its node, or MovePosition/MoveRotation, and pushes others.
public sealed class Rigidbody : Component
{
    /// <summary>
    /// m stays finite and above zero because the mass setter is its only writer, so Kick, KickAt
    /// and ApplyForces divide by it without a check.
    /// </summary>
    float m = 1f, dr, adr = 0.05f;
    bool grav = true, kin;
    internal PhysBody body;
    PhysicsWorld world;
    Vector3 keptV, keptW;
    /// <summary>
    /// Sums waiting for the next ApplyForces. force and torque are still to be scaled by mass and
    /// inertia; accel and angAccel are not.
    /// </summary>
    Vector3 force, torque, accel, angAccel;
    int sleepReq; // 1 asked to sleep, 2 asked to wake, until the next step shows it
    bool warned;

    public float mass
    {
        get => m;
        set
        {
            // Written as !(value > 0) so that NaN is refused too; value <= 0 would let it through.
            if (!(value > 0) || !float.IsFinite(value)) { Bad("mass", value); return; }
            if (value == m) return;
            m = value;
            if (body != null) world.ApplyMass(body);
        }
    }

    /// Linear damping: each step the velocity is scaled by 1 / (1 + drag dt).
    public float drag { get => dr; set { if (value >= 0 && float.IsFinite(value)) dr = value; else Bad("drag", value); } }
    public float angularDrag { get => adr; set { if (value >= 0 && float.IsFinite(value)) adr = value; else Bad("angularDrag", value); } }

    /// Gravity is added by the world each step, before drag.
    public bool useGravity { get => grav; set => grav = value; }

    public bool isKinematic
    {
        get => kin;
        set
        {
            if (kin == value) return;
            kin = value;
            // Cleared before the world hears of the switch, so speeds stored earlier cannot return
            // through Restore.
            keptV = keptW = Vector3.Zero;
            world?.KinematicChanged(this);
        }
    }

    /// <summary>
    /// body is read after Flush, so a body the flush creates or replaces is the one returned.
    /// Callers must handle null by using the kept values or the node.
    /// </summary>
    RigidBody J { get { world?.Flush(); return body?.jb; } }

    public Vector3 velocity
    {
        get { var j = J; return j != null ? JMath.V(j.Velocity) : keptV; }
        set
        {
            if (!JMath.Sane(value)) { Bad("velocity", value.X); return; }
            var j = J;
            if (kin) return;
            // A nonzero velocity makes IsSleeping report false until the step ends; setting zero
            // leaves the sleep state alone.
            if (j != null) { j.Velocity = JMath.J(value); if (value != Vector3.Zero) sleepReq = 2; }
            else keptV = value;
        }
    }

    public Vector3 angularVelocity
    {
        get { var j = J; return j != null ? JMath.V(j.AngularVelocity) : keptW; }
        set
        {
            if (!JMath.Sane(value)) { Bad("angularVelocity", value.X); return; }
            var j = J;
            if (kin) return;
            if (j != null) { j.AngularVelocity = JMath.J(value); if (value != Vector3.Zero) sleepReq = 2; }
            else keptW = value;
        }
    }

    /// Where the node's origin is, as the simulation has it.
    public Vector3 position
    {
        get
        {
            var j = J;
            if (j == null) return node?.Position ?? Vector3.Zero;
            // The library's position is the centre of mass, so NodePos converts it to the node's
            // origin. Teleport does the reverse with com.
            return body.NodePos(JMath.V(j.Position), JMath.Q(j.Orientation));
        }
    }

    public Quaternion rotation
    {
        get
        {
            var j = J;
            return j != null ? JMath.Q(j.Orientation) : node != null ? JMath.WorldRotation(node) : Quaternion.Identity;
        }
    }

    public Vector3 worldCenterOfMass
    {
        get
        {
            var j = J;
            return j != null ? JMath.V(j.Position) : node?.Position ?? Vector3.Zero;
        }
    }

    public bool IsSleeping
    {
        get
        {
            var j = J;
            if (j == null) return true;
            // A pending request outranks the library's own flag, so a caller sees the effect of
            // Sleep or a push straight away.
            if (sleepReq == 1) return true;
            if (sleepReq == 2) return false;
            return !j.IsActive;
        }
    }

    public void Sleep()
    {
        var j = J;
        // Recorded even without a body, so Restore can put one to sleep later.
        sleepReq = 1;
        keptV = keptW = Vector3.Zero;
        // Forces left waiting would wake the body again through WakeIfPushed.
        force = torque = accel = angAccel = Vector3.Zero;
        if (j == null || j.MotionType == MotionType.Static) return;
        if (!kin) { j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero; }
        j.SetActivationState(false);
    }

    public void WakeUp()
    {
        var j = J;
        sleepReq = 2;
        j?.SetActivationState(true);
    }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!JMath.Sane(f)) { Bad("force", f.X); return; }
        if (kin) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; Woken(); break;
            case ForceMode.Acceleration: accel += f; Woken(); break;
            case ForceMode.Impulse: Kick(f); break;
            // Kick takes an impulse, which gets divided by mass, so multiplying by m cancels it:
            // with m = 2, a change of 3 becomes an impulse of 6 and again a change of 3.
            case ForceMode.VelocityChange: Kick(f * m); break;
        }
    }

    public void AddForceAtPosition(Vector3 f, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!JMath.Sane(f) || !JMath.Sane(worldPoint)) { Bad("force", f.X); return; }
        if (kin) return;
        // Lever arm from the centre of mass. With r = (2, 0, 0) and f = (0, 0, 10), the torque is
        // (0, -20, 0); a push through the centre gives none.
        var r = worldPoint - worldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force: force += f; torque += Vector3.Cross(r, f); Woken(); break;
            case ForceMode.Acceleration: force += f * m; torque += Vector3.Cross(r, f * m); Woken(); break;
            case ForceMode.Impulse: KickAt(f, worldPoint); break;
            case ForceMode.VelocityChange: KickAt(f * m, worldPoint); break;
        }
    }

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!JMath.Sane(t)) { Bad("torque", t.X); return; }
        if (kin) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; Woken(); break;
            case ForceMode.Acceleration: angAccel += t; Woken(); break;
            case ForceMode.Impulse:
            {
                var j = J;
                if (j == null) return;
                ref var d = ref j.Data;
                var jt = JMath.J(t);
                // The world-space inverse inertia turns an angular impulse into a change of spin,
                // so the result depends on the body's shape and current orientation.
                var dw = JVector.Transform(jt, d.InverseInertiaWorld);
                j.AngularVelocity = j.AngularVelocity + dw;
                sleepReq = 2;
                break;
            }
            case ForceMode.VelocityChange:
            {
                var j = J;
                if (j != null) j.AngularVelocity = j.AngularVelocity + JMath.J(t);
                else keptW += t;
                break;
            }
        }
    }

    /// A push away from pos, fading linearly to nothing at radius (radius 0 reaches everywhere).
    /// upwards lowers the centre of the push by that much, so bodies are thrown up as well as out.
    public void AddExplosionForce(float explosionForce, Vector3 pos, float radius, float upwards = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !JMath.Sane(pos) || !float.IsFinite(radius) || !float.IsFinite(upwards)) { Bad("explosion", explosionForce); return; }
        var c = worldCenterOfMass;
        float dist = Vector3.Distance(c, pos);
        if (radius > 0 && dist > radius) return;
        // Only the direction uses the lowered centre; range and fading use the distance to pos
        // itself.
        var from = pos - new Vector3(0, upwards, 0);
        var dir = Mathx.SafeNorm(c - from, 1e-6f);
        // With no usable direction, as when the centre of mass lies on the push's origin, the push
        // goes straight up.
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        // With radius 10, a body 4 away gets 0.6 of the force, and one at 10 gets none.
        float k = radius > 0 ? 1f - dist / radius : 1f;
        AddForce(dir * (explosionForce * k), mode);
    }

    /// A kinematic body moves there during the next step, pushing what it meets; a dynamic one is put there.
    public void MovePosition(Vector3 p)
    {
        if (!JMath.Sane(p)) { Bad("position", p.X); return; }
        var j = J;
        if (j == null) { if (node != null) JMath.SetWorldPose(node, p, JMath.WorldRotation(node)); return; }
        // The first move call fills in the other half of the target from the current pose. A later
        // MoveRotation finds hasTarget set and keeps this position, so the two combine in either
        // order.
        if (!body.hasTarget) body.targetRot = JMath.Q(j.Orientation);
        body.targetPos = p;
        body.hasTarget = true;
    }

    public void MoveRotation(Quaternion q)
    {
        if (!JMath.Finite(q)) { Bad("rotation", q.W); return; }
        q = Quaternion.Normalize(q);
        var j = J;
        if (j == null) { if (node != null) JMath.SetWorldPose(node, node.Position, q); return; }
        // targetPos is a node origin, hence position and not the library's centre of mass.
        if (!body.hasTarget) body.targetPos = position;
        body.targetRot = q;
        body.hasTarget = true;
    }

    /// Puts the body and its node at a pose at once, at rest.
    public void Teleport(Vector3 p, Quaternion q)
    {
        if (!JMath.Sane(p) || !JMath.Finite(q)) { Bad("teleport", p.X); return; }
        q = Quaternion.Normalize(q);
        if (node != null) JMath.SetWorldPose(node, p, q);
        keptV = keptW = Vector3.Zero;
        force = torque = accel = angAccel = Vector3.Zero;
        var j = J;
        if (j == null) return;
        var b = body;
        // The centre offset turns with the body: p = (5, 0, 0), com = (0, 1, 0) and a quarter turn
        // about +Z give (4, 0, 0).
        var bp = p + Vector3.Transform(b.com, q);
        j.Position = JMath.J(bp);
        j.Orientation = JMath.J(q);
        if (j.MotionType != MotionType.Static) { j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero; }
        // A target left from an earlier move would otherwise still be pending after the teleport.
        b.hasTarget = false;
        b.driven = false;
        // goodPos holds the centre of mass, while lastPos below holds the node's origin; they
        // differ by the rotated com.
        b.goodPos = bp; b.goodRot = q;
        b.lastPos = p; b.lastRot = q;
        b.version = node.Version;
    }

    public event Action<Collision> CollisionEnter;
    /// Every step, once for each collider this body touches.
    public event Action<Collision> CollisionStay;

    internal bool WantsContacts => CollisionEnter != null;
    internal bool WantsStay => CollisionStay != null;
    internal void RaiseEnter(in Collision c) => CollisionEnter?.Invoke(c);
    internal void RaiseStay(in Collision c) => CollisionStay?.Invoke(c);

    protected internal override void Attached()
    {
        world = node?.Scene?.Physics;
        world?.AddBody(this);
    }

    protected internal override void Detached()
    {
        // Needs world, so it must run before the field is cleared.
        world?.RemoveBody(this);
        world = null;
    }

    void Woken()
    {
        var j = J;
        if (j == null) return;
        if (!j.IsActive) j.SetActivationState(true);
        // Also cancels a Sleep asked for earlier in the same step.
        sleepReq = 2;
    }

    void Kick(Vector3 impulse)
    {
        var j = J;
        if (j == null) { keptV += impulse / m; return; }
        var ji = JMath.J(impulse);
        j.ApplyImpulse(in ji);
        sleepReq = 2;
    }

    void KickAt(Vector3 impulse, Vector3 at)
    {
        var j = J;
        if (j == null) { keptV += impulse / m; return; }
        var ji = JMath.J(impulse);
        var jp = JMath.J(at);
        // Passing the point lets the impulse change the spin as well as the velocity.
        j.ApplyImpulse(in ji, in jp);
        sleepReq = 2;
    }

    /// A sleeping body with forces waiting wakes for the next step, which then applies them.
    internal void WakeIfPushed(RigidBody j)
    {
        if (force != Vector3.Zero || torque != Vector3.Zero || accel != Vector3.Zero || angAccel != Vector3.Zero) j.SetActivationState(true);
    }

    /// Adds this step's forces to the velocities, before the library steps.
    internal void ApplyForces(RigidBody j, float dt)
    {
        // Returning here without activating lets an unpushed body fall asleep.
        if (force == Vector3.Zero && torque == Vector3.Zero && accel == Vector3.Zero && angAccel == Vector3.Zero) return;
        // A body kept pushed stays awake, however slowly it moves (a floater settling on the waves).
        j.SetActivationState(true);
        ref var d = ref j.Data;
        // Force is divided by mass, acceleration is not: force 10 on mass 2 over 0.02 s adds 0.1,
        // as does an acceleration of 5.
        d.Velocity += JMath.J(force * (dt / m) + accel * dt);
        var jt = JMath.J(torque * dt);
        d.AngularVelocity += JVector.Transform(jt, d.InverseInertiaWorld) + JMath.J(angAccel * dt);
        // Each push lasts one step, so a steady force must be added again before every step.
        force = torque = accel = angAccel = Vector3.Zero;
    }

    internal void EndStep() => sleepReq = 0;
    internal bool SleepAsked => sleepReq == 1;
    internal void Keep(Vector3 v, Vector3 w) { keptV = v; keptW = w; }

    internal void Restore(RigidBody j)
    {
        if (!kin && j.MotionType == MotionType.Dynamic) { j.Velocity = JMath.J(keptV); j.AngularVelocity = JMath.J(keptW); }
        // Comes after the velocities, so a pending sleep request has the last word.
        if (sleepReq == 1) j.SetActivationState(false);
    }

    void Bad(string what, float v)
    {
        // One flag serves every setter and push, so only the first bad value on this component is
        // logged; later ones are ignored silently.
        if (warned) return;
        warned = true;
        Log.Warn($"physics: ignored a bad {what} ({v}) on '{node?.Name}'");
    }
}
