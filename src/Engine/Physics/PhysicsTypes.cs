using System.Numerics;

namespace Tideholm.Engine;

/// How a force passed to a rigid body is read: a force or an acceleration acts over the step,
/// an impulse or a velocity change acts at once. The two "no mass" modes ignore the body's mass.
public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// Where the character controller touched something during its last move.
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// A new contact between a rigid body's collider and another collider.
public struct Collision
{
    /// The other collider.
    public Collider collider;
    /// The other collider's rigid body, null for a static collider.
    public Rigidbody body;
    /// This body's collider in the contact.
    public Collider thisCollider;
    public Vector3 point;
    /// Points from the other collider towards this body.
    public Vector3 normal;
    /// Speed of the two surfaces relative to each other at the contact point when it began.
    public float relativeSpeed;
    public Node node => collider?.Node;
}

/// The nearest hit of a ray or a swept sphere.
public struct RayHit
{
    public Vector3 point;
    /// Surface normal, pointing back towards the caster.
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody body;
    public Node node => collider?.Node;
}

/// A collider the character controller touched while moving.
public struct ControllerHit
{
    public Collider collider;
    public Rigidbody body;
    public Vector3 point, normal;
    /// Direction of the part of the move that met the collider (the vertical passes report straight up or down).
    public Vector3 moveDirection;
    /// How far that part of the move had gone when it met the collider.
    public float moveLength;
    public Node node;
}
