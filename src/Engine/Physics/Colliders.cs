/*
 * Turns box, sphere, capsule and cylinder settings into physics shapes. A setter that sees a new
 * value stores it raw and calls Changed, which asks the world, if there is one, for a rebuild.
 * Build then scales the dimensions by the frame's scale, passes them through Dim, which makes them
 * finite and at least 0.001, and hands Place the result to position in the body's frame.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

public sealed class BoxCollider : Collider
{
    Vector3 sz = Vector3.One;
    /// Full edge lengths in the node's local space.
    public Vector3 size { get => sz; set { if (sz == value) return; sz = value; Changed(); } }

    internal override void Build(in ShapeFrame f, List<RigidBodyShape> into)
    {
        var s = new JVector(Dim(sz.X * f.scale.X), Dim(sz.Y * f.scale.Y), Dim(sz.Z * f.scale.Z));
        // Place adds the ColBox only when the box sits unturned at the body's origin; otherwise it
        // wraps the plain shape in a ColXform, which carries the collider instead.
        Place(new BoxShape(s), () => new ColBox(this, s), center, Quaternion.Identity, f, into);
    }
}

public sealed class SphereCollider : Collider
{
    float r = 0.5f;
    public float radius { get => r; set { if (r == value) return; r = value; Changed(); } }

    internal override void Build(in ShapeFrame f, List<RigidBodyShape> into)
    {
        // A sphere can't stretch per axis, so the largest scale wins: scale (1, 3, 2) with radius
        // 0.5 gives 1.5.
        float s = MathF.Max(f.scale.X, MathF.Max(f.scale.Y, f.scale.Z));
        float rad = Dim(r * s);
        Place(new SphereShape(rad), () => new ColSphere(this, rad), center, Quaternion.Identity, f, into);
    }
}

public sealed class CapsuleCollider : Collider
{
    float r = 0.5f, h = 2f;
    int dir = 1;
    public float radius { get => r; set { if (r == value) return; r = value; Changed(); } }
    /// Total height, end caps included.
    public float height { get => h; set { if (h == value) return; h = value; Changed(); } }
    /// The long axis: 0 x, 1 y, 2 z.
    public int direction { get => dir; set { int v = Math.Clamp(value, 0, 2); if (dir == v) return; dir = v; Changed(); } }

    /// <summary>
    /// The physics capsule runs along y; these quarter turns carry +y onto +x and +z.
    /// </summary>
    static readonly Quaternion toX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    static readonly Quaternion toZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    internal override void Build(in ShapeFrame f, List<RigidBodyShape> into)
    {
        float sa = dir == 0 ? f.scale.X : dir == 1 ? f.scale.Y : f.scale.Z;
        float sp = dir == 0 ? MathF.Max(f.scale.Y, f.scale.Z) : dir == 1 ? MathF.Max(f.scale.X, f.scale.Z) : MathF.Max(f.scale.X, f.scale.Y);
        float rad = Dim(r * sp);
        // The shape wants only the straight part between the caps. Height 2 and radius 0.5 leave
        // 1; if scaling makes the caps taller than the height, 0 leaves a sphere of radius rad.
        float len = MathF.Max(Dim(h * sa) - 2f * rad, 0f);
        var q = dir == 0 ? toX : dir == 1 ? Quaternion.Identity : toZ;
        Place(new CapsuleShape(rad, len), () => new ColCapsule(this, rad, len), center, q, f, into);
    }
}

/// An upright cylinder (along the local y axis).
public sealed class CylinderCollider : Collider
{
    float r = 0.5f, h = 2f;
    public float radius { get => r; set { if (r == value) return; r = value; Changed(); } }
    public float height { get => h; set { if (h == value) return; h = value; Changed(); } }

    internal override void Build(in ShapeFrame f, List<RigidBodyShape> into)
    {
        // The larger of x and z keeps the section round.
        float rad = Dim(r * MathF.Max(f.scale.X, f.scale.Z));
        float hh = Dim(h * f.scale.Y);
        Place(new CylinderShape(hh, rad), () => new ColCylinder(this, hh, rad), center, Quaternion.Identity, f, into);
    }
}
