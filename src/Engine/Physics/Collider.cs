using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// A collision shape on a node. It belongs to the nearest rigid body on its node or an ancestor;
/// without one it is static and follows its node. Disabled, or on an inactive node, it leaves the world.
public abstract class Collider : Component
{
    bool trigger;
    Vector3 ctr;
    bool enabled = true;
    float fric = 0.6f, bounce;

    internal PhysicsWorld world;
    internal PhysBody owner;
    internal int slot = -1;
    internal bool live;
    internal int layer;
    internal int ignoreCount;
    internal readonly int uid = System.Threading.Interlocked.Increment(ref uids);
    static int uids;
    // Shape ids of this collider's shapes, to tell which collider a contact belongs to.
    internal ulong idLo, idHi = 0, idCount;
    // Pose in its body's frame when the shapes were built (colliders on child nodes of a body).
    internal Vector3 relPos, relScale;
    internal Quaternion relRot = Quaternion.Identity;
    internal int nodeVersion;

    /// A trigger is found by queries that include triggers but never collides.
    public bool isTrigger { get => trigger; set { if (trigger == value) return; trigger = value; Changed(); } }
    /// Centre of the shape in the node's local space.
    public Vector3 center { get => ctr; set { if (ctr == value) return; ctr = value; Changed(); } }
    public bool Enabled { get => enabled; set { if (enabled == value) return; enabled = value; world?.Touch(this); } }
    public float friction { get => fric; set { float v = float.IsFinite(value) ? MathF.Max(value, 0f) : 0.6f; if (v == fric) return; fric = v; Changed(); } }
    public float bounciness { get => bounce; set { float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (v == bounce) return; bounce = v; Changed(); } }

    /// The rigid body this collider belongs to, null when it is static.
    public Rigidbody Body
    {
        get
        {
            if (world != null) { world.Flush(); if (owner != null) return owner.rb; }
            for (var n = node; n != null; n = n.Parent) { var rb = n.Get<Rigidbody>(); if (rb != null) return rb; }
            return null;
        }
    }

    /// The shape's centre in world space.
    public Vector3 WorldCenter => node == null ? ctr : node.TransformPoint(ctr);

    /// Shape settings changed: the shapes are rebuilt before the next step or query.
    protected void Changed() => world?.Rebuild(this);

    protected internal override void Attached()
    {
        world = node?.Scene?.Physics;
        world?.AddCollider(this);
    }

    protected internal override void Detached()
    {
        world?.RemoveCollider(this);
        world = null;
    }

    internal virtual bool Stale => false;

    /// Appends this collider's shapes, placed in its body's frame.
    internal abstract void Build(in ShapeFrame f, List<RigidBodyShape> into);
    /// Lets go of anything shared the last build took (cached meshes).
    internal virtual void Release() { }

    /// Places one primitive: offset by the scaled centre plus extra, turned by the node's rotation in the body frame.
    internal void Place(RigidBodyShape plain, Func<RigidBodyShape> owned, Vector3 localOffset, Quaternion localRot, in ShapeFrame f, List<RigidBodyShape> into)
    {
        var off = f.pos + Vector3.Transform(localOffset * f.scale, f.rot);
        var rot = Quaternion.Normalize(f.rot * localRot);
        if (off.LengthSquared() < 1e-12f && JMath.IsIdentity(rot)) { into.Add(owned()); return; }
        var m = JMatrix.CreateFromQuaternion(JMath.J(rot));
        into.Add(new ColXform(this, plain, JMath.J(off), m));
    }

    internal static float Dim(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), 1e-3f) : 1e-3f;
}

/// Where a collider's shapes go: its node's pose and absolute scale relative to its body.
internal readonly struct ShapeFrame
{
    public readonly Vector3 pos, scale;
    public readonly Quaternion rot;
    public readonly bool dynamic;
    public ShapeFrame(Vector3 pos, Quaternion rot, Vector3 scale, bool dynamic) { this.pos = pos; this.rot = rot; this.scale = scale; this.dynamic = dynamic; }
}

/// Our shapes carry their collider, so filters and queries find it without a lookup.
internal interface IColShape { Collider Col { get; } }

internal sealed class ColBox : BoxShape, IColShape { public Collider Col { get; } public ColBox(Collider c, JVector size) : base(size) { Col = c; } }
internal sealed class ColSphere : SphereShape, IColShape { public Collider Col { get; } public ColSphere(Collider c, float r) : base(r) { Col = c; } }
internal sealed class ColCapsule : CapsuleShape, IColShape { public Collider Col { get; } public ColCapsule(Collider c, float r, float len) : base(r, len) { Col = c; } }
internal sealed class ColCylinder : CylinderShape, IColShape { public Collider Col { get; } public ColCylinder(Collider c, float h, float r) : base(h, r) { Col = c; } }
internal sealed class ColHull : PointCloudShape, IColShape { public Collider Col { get; } public ColHull(Collider c, ReadOnlySpan<JVector> v) : base(v) { Col = c; } }
internal sealed class ColTri : TriangleShape, IColShape { public Collider Col { get; } public ColTri(Collider c, TriangleMesh m, int i) : base(m, i) { Col = c; } }
internal sealed class ColXform : TransformedShape, IColShape
{
    public Collider Col { get; }
    public ColXform(Collider c, RigidBodyShape inner, JVector t, JMatrix m) : base(inner, t, m) { Col = c; }
}
