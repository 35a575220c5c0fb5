using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// One body in the physics library and what it stands for: a rigid body with its colliders,
/// a static collider following its node, or the character controller's capsule.
internal sealed class PhysBody
{
    public readonly Node node;
    public readonly Rigidbody rb;
    public readonly CharacterController cc;
    public RigidBody jb;
    public readonly List<Collider> cols = new(1);
    public readonly List<RigidBodyShape> shapes = new(1);
    public bool dirty;
    public int slot = -1;
    /// Node version last read or written, so our own write-backs are not taken for moves.
    public int version;
    /// Centre of mass in the node's frame.
    public Vector3 com;
    public Vector3 scale;
    public float unitMass;
    public JSymmetricMatrix unitInertia;
    public Vector3 goodPos;
    public Quaternion goodRot = Quaternion.Identity;
    public bool warned;
    /// Removed from the world for good (its rigid body or controller was taken off).
    public bool dead;
    // A kinematic body given MovePosition/MoveRotation goes there over the next step.
    public bool hasTarget;
    public Vector3 targetPos;
    public Quaternion targetRot = Quaternion.Identity;
    public bool driven;
    public Vector3 lastPos;
    public Quaternion lastRot = Quaternion.Identity;
    public Action<Arbiter> onBegin;
    /// Collider pairs in contact and the step they were last seen, for telling new contacts from lasting ones.
    public Dictionary<long, int> pairSeen;

    public PhysBody(Node n, Rigidbody r, CharacterController c) { node = n; rb = r; cc = c; }

    public bool Mover => rb != null || cc != null;
    public bool Dynamic => rb != null && !rb.isKinematic;

    public MotionType Motion => rb != null ? (rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic)
                              : cc != null ? MotionType.Kinematic : MotionType.Static;

    /// The collider owning a shape id of this body, or null.
    public Collider ColliderOf(ulong id)
    {
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.idCount > 0 && id >= c.idLo && id <= c.idHi) return c;
        }
        return null;
    }

    /// Node origin of the body from the library's pose (which sits at the centre of mass).
    public Vector3 NodePos(in Vector3 bodyPos, in Quaternion rot) => bodyPos - Vector3.Transform(com, rot);
}
