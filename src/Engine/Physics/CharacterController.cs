using System.Numerics;

namespace Tideholm.Engine;

/// An upright capsule moved by sweeps, not by the simulation: it slides along walls, climbs steps up to
/// stepOffset and slopes up to slopeLimit, keeps skinWidth clear of what it touches, snaps to the ground
/// when walking down and reports the ground below. Rigid bodies bump into it through a kinematic capsule
/// on its node's layer. Its centre is in world axes (the capsule never tilts with the node).
public sealed class CharacterController : Component
{
    float h = 2f, r = 0.5f;
    Vector3 ctr;
    bool enabled = true;
    bool wasGrounded;
    bool warned;

    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    public float skinWidth = 0.08f;
    public float minMoveDistance;
    /// Layers it collides with; layers ignored by its node's layer are left out as well.
    public int mask = ~0;

    internal readonly CapsuleCollider capsule = new();
    internal PhysBody body;
    PhysicsWorld world;

    public CharacterController() { Sync(); }

    public float height { get => h; set { if (!(value > 0) || !float.IsFinite(value) || value == h) return; h = value; Sync(); } }
    public float radius { get => r; set { if (!(value > 0) || !float.IsFinite(value) || value == r) return; r = value; Sync(); } }
    public Vector3 center { get => ctr; set { if (!JMath.Sane(value) || value == ctr) return; ctr = value; Sync(); } }

    /// A disabled controller neither moves nor blocks anything.
    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; world?.ControllerChanged(this); }
    }

    public bool isGrounded { get; private set; }
    /// Distance actually moved by the last Move over the frame time.
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// The capsule other bodies collide with (to make something ignore the controller).
    public Collider Collider => capsule;

    /// Once per touched collider per Move, after the move.
    public event Action<ControllerHit> Hit;

    void Sync()
    {
        capsule.radius = r;
        capsule.height = MathF.Max(h, 2f * r);
        capsule.center = ctr;
    }

    protected internal override void Attached()
    {
        capsule.node = node;
        world = node?.Scene?.Physics;
        world?.AddController(this);
    }

    protected internal override void Detached()
    {
        world?.RemoveController(this);
        world = null;
    }

    // ---------------------------------------------------------------- moving

    // Tolerances, in metres.
    /// How far clear of what a sweep meets the capsule stops.
    const float EPS = 0.002f;
    /// A move shorter than this is no move (and its square, for squared lengths).
    const float NO_MOVE = 1e-6f, NO_MOVE_SQ = 1e-12f;
    /// A step may land this much above the step offset (skin and rounding) and still count as a step.
    const float STEP_SLACK = 0.01f;
    /// A surface whose normal rises less than this is a wall, never ground.
    const float WALL_UP = 0.05f;
    /// The look past an edge for flat ground: this far beyond the contact, from this high, down this far.
    const float EDGE_OVER = 0.02f, EDGE_LIFT = 0.05f, EDGE_RAY = 0.1f;
    /// Overlaps shallower than this are resting contact, not penetration; a push out goes this far beyond.
    const float DEPTH_OK = 1e-4f;
    /// What may remain after pushing out before the capsule counts as stuck.
    const float STUCK = 1e-3f;
    /// Contact depth, measured with the capsule grown by EPS, below which it counts as clear; and what may
    /// remain after that before it counts as stuck.
    const float TOUCH_OK = 1e-5f, TOUCH_STUCK = 5e-4f;
    /// Passes of sliding, descending and pushing out before giving up for the frame.
    const int ITER = 4;

    struct Touch { public Collider col; public Vector3 point, normal, dir; public float len; }
    readonly List<Touch> touches = new();

    float R => r + MathF.Max(skinWidth, 0f);
    float HalfLen => MathF.Max(h * 0.5f - r, 0f);
    float CosLimit => MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Mathx.Deg);
    float Step => MathF.Max(stepOffset, 0f);

    /// Moves by motion (metres this frame), sliding along what it meets. Returns where it touched.
    public CollisionFlags Move(Vector3 motion)
    {
        if (!enabled || node == null || world == null || !node.ActiveInHierarchy) return CollisionFlags.None;
        if (!JMath.Sane(motion))
        {
            if (!warned) { warned = true; Log.Warn($"physics: controller on '{node.Name}' was asked to move by {motion}; ignored"); }
            return collisionFlags;
        }
        if (minMoveDistance > 0 && motion.Length() < minMoveDistance) return collisionFlags;
        world.Flush();
        var origin = node.Position;
        var c0 = origin + ctr;
        var p = c0;
        Depenetrate(ref p);
        touches.Clear();

        var lateral = new Vector3(motion.X, 0, motion.Z);
        float up = MathF.Max(motion.Y, 0f), down = MathF.Max(-motion.Y, 0f);
        bool tryStep = wasGrounded && Step > 0 && lateral.LengthSquared() > NO_MOVE_SQ && motion.Y <= 0f;
        var start = p;
        var flags = Pass(ref p, lateral, up, down, tryStep ? Step + MathF.Max(skinWidth, 0f) : 0f, out bool badLanding);
        if (tryStep && badLanding)
        {
            // The step led onto something too steep to stand on: move as if there were no step.
            p = start;
            touches.Clear();
            flags = Pass(ref p, lateral, up, down, 0f, out _);
        }

        var delta = p - c0;
        if (JMath.Sane(delta)) node.Position = origin + delta;
        float dt = Time.deltaTime;
        velocity = dt > 0 ? delta / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        wasGrounded = isGrounded;

        var cb = Hit;
        if (cb != null)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                var hit = new ControllerHit
                {
                    collider = t.col, body = t.col.Body, point = t.point, normal = t.normal,
                    moveDirection = t.dir, moveLength = t.len, node = t.col.Node,
                };
                try { cb(hit); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        touches.Clear();
        return flags;
    }

    CollisionFlags Pass(ref Vector3 p, Vector3 lateral, float up, float down, float step, out bool badLanding)
    {
        var flags = CollisionFlags.None;
        float foot = p.Y - HalfLen - R;
        float stepped = 0;
        float rise = up + step;
        if (rise > 0)
        {
            float moved = Rise(ref p, rise, up, ref flags);
            stepped = moved - MathF.Min(moved, up);
        }
        if (lateral.LengthSquared() > NO_MOVE_SQ) Slide(ref p, lateral, foot, ref flags);
        float snap = wasGrounded && up <= 0f ? Step + MathF.Max(skinWidth, 0f) : 0f;
        Descend(ref p, down + stepped, snap, step > 0f ? foot : float.NaN, ref flags, out badLanding);
        return flags;
    }

    float Rise(ref Vector3 p, float dist, float wanted, ref CollisionFlags flags)
    {
        float y0 = p.Y;
        for (int i = 0; i < 2; i++)
        {
            // After a nudge out of a touching contact, the part of the lift already done is not asked again.
            float left = dist - (p.Y - y0);
            if (left <= NO_MOVE) return p.Y - y0;
            if (!Cast(p, Vector3.UnitY, left, out var hit)) { p.Y += left; return dist; }
            if (hit.overlap) { if (!Unstick(ref p)) break; continue; }
            float move = MathF.Max(hit.dist - EPS, 0f);
            p.Y += move;
            float moved = p.Y - y0;
            if (moved < wanted)
            {
                flags |= CollisionFlags.Above;
                Touched(hit, Vector3.UnitY, move);
            }
            return moved;
        }
        return p.Y - y0;
    }

    void Slide(ref Vector3 p, Vector3 lateral, float foot, ref CollisionFlags flags)
    {
        var v = lateral;
        float cosLimit = CosLimit;
        for (int i = 0; i < ITER; i++)
        {
            float len = v.Length();
            if (len < NO_MOVE) break;
            var d = v / len;
            if (!Cast(p, d, len, out var hit)) { p += v; break; }
            if (hit.overlap) { if (!Unstick(ref p)) break; continue; }
            float move = MathF.Max(hit.dist - EPS, 0f);
            p += d * move;
            Touched(hit, d, move);
            var n = hit.normal;
            bool climb = n.Y >= cosLimit && hit.point.Y - foot <= Step + MathF.Max(skinWidth, 0f) + STEP_SLACK;
            if (!climb)
            {
                // Too steep or too high: a wall, and sliding along it never lifts the capsule.
                flags |= CollisionFlags.Sides;
                n = Mathx.SafeNorm(new Vector3(n.X, 0, n.Z), NO_MOVE);
                if (n == Vector3.Zero) break;
            }
            v = d * (len - move);
            v -= n * Vector3.Dot(v, n);
            if (Vector3.Dot(v, lateral) <= 0f) break;
        }
    }

    /// Comes down by drop, or further by snap onto ground. stepFoot is the foot height before a step-up
    /// (NaN when not stepping): a step may not land higher above it than the step offset.
    void Descend(ref Vector3 p, float drop, float snap, float stepFoot, ref CollisionFlags flags, out bool badLanding)
    {
        badLanding = false;
        var dir = -Vector3.UnitY;
        float remain = drop;
        float extra = snap;
        bool first = true;
        for (int i = 0; i < ITER && (remain > NO_MOVE || extra > 0f); i++)
        {
            float len = remain + extra;
            if (!Cast(p, dir, len, out var hit)) { p += dir * remain; return; }
            if (hit.overlap) { if (!Unstick(ref p)) return; continue; }
            float move = MathF.Max(hit.dist - EPS, 0f);
            if (Walkable(hit, p))
            {
                if (hit.point.Y - stepFoot > Step + MathF.Max(skinWidth, 0f) + STEP_SLACK) { badLanding = true; return; }
                p += dir * move;
                flags |= CollisionFlags.Below;
                Touched(hit, dir, move);
                return;
            }
            if (first) badLanding = true;
            first = false;
            // Too steep to stand on: slide down along it, and no snapping from here.
            float used = MathF.Min(move, remain);
            p += dir * used;
            Touched(hit, dir, used);
            if (hit.normal.Y < WALL_UP) flags |= CollisionFlags.Sides;
            extra = 0f;
            var v = dir * (remain - used);
            v -= hit.normal * Vector3.Dot(v, hit.normal);
            remain = v.Length();
            if (remain < NO_MOVE) return;
            dir = v / remain;
        }
    }

    /// Ground it can stand on: a gentle enough slope, or the flat top beyond an edge it rests on.
    bool Walkable(in PhysicsWorld.Sweep hit, Vector3 p)
    {
        var n = hit.normal;
        float cosLimit = CosLimit;
        if (n.Y >= cosLimit) return true;
        if (n.Y <= WALL_UP) return false;
        var d = Mathx.SafeNorm(new Vector3(hit.point.X - p.X, 0, hit.point.Z - p.Z), NO_MOVE);
        var o = hit.point + d * EDGE_OVER + new Vector3(0, EDGE_LIFT, 0);
        return world.ControllerRay(this, o, -Vector3.UnitY, EDGE_RAY, out var n2) && n2.Y >= cosLimit;
    }

    bool Cast(Vector3 p, Vector3 dir, float dist, out PhysicsWorld.Sweep hit)
    {
        if (world.SweepCapsule(this, p, R, HalfLen, dir, dist, out hit) && hit.col != null) return true;
        hit = default;
        return false;
    }

    /// Pushes the capsule out of fixed colliders it overlaps. False when it stays stuck.
    bool Depenetrate(ref Vector3 p)
    {
        for (int i = 0; i < ITER; i++)
        {
            if (!world.DeepestOverlap(this, p, R, HalfLen, out var outDir, out float depth) || depth < DEPTH_OK) return true;
            p += outDir * (depth + EPS);
        }
        return !world.DeepestOverlap(this, p, R, HalfLen, out _, out float left) || left < STUCK;
    }

    /// A sweep that starts closer to something than its tolerance reports it as started inside, even when
    /// there is no depth to push out of. Pushes out of real overlaps, then back to EPS clear of whatever
    /// it merely touches, so the next sweep starts free. False when it stays stuck.
    bool Unstick(ref Vector3 p)
    {
        if (!Depenetrate(ref p)) return false;
        // Measured with the capsule grown by EPS, a touching contact becomes a shallow overlap with a
        // usable normal and depth.
        for (int i = 0; i < ITER; i++)
        {
            if (!world.DeepestOverlap(this, p, R + EPS, HalfLen, out var outDir, out float depth) || depth < TOUCH_OK) return true;
            p += outDir * (depth + DEPTH_OK);
        }
        return !world.DeepestOverlap(this, p, R + EPS, HalfLen, out _, out float left) || left < TOUCH_STUCK;
    }

    void Touched(in PhysicsWorld.Sweep hit, Vector3 dir, float len)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].col == hit.col) return;
        touches.Add(new Touch { col = hit.col, point = hit.point, normal = hit.normal, dir = dir, len = len });
    }
}
