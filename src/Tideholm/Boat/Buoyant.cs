using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Floats a loose rigid body on the waves: lift by how deep its centre of mass sits, water drag, and a gentle
/// wobble for light floaters. The owner sets up the body (mass, damping) before attaching this.
public sealed class Buoyant : Behaviour
{
    public float density = 0.55f;
    public float halfH = 0.3f;
    public Rigidbody rb;
    public float dragAir;
    public float angAir;

    public const float DRAG_WATER = 2.4f;
    public const float ANG_WATER = 1.6f;

    bool took;

    // Runs when it is attached (or when its node first becomes active): takes the body as the owner set it up.
    protected override void OnEnable()
    {
        if (took) return;
        took = true;
        rb = Node.Get<Rigidbody>();
        if (rb == null)
        {
            Log.Warn("[TH] buoyant without a rigid body: " + Node.Name);
            return;
        }
        dragAir = rb.drag;
        angAir = rb.angularDrag;
    }

    /// How deep a body of half height h sits: 0 with its bottom at the surface, 1 with its top there.
    /// A degenerate height counts as a thin slab, so the result stays finite.
    public static float Submersion(float surfaceY, float centreY, float h)
    {
        if (!(h > 1e-4f)) h = 1e-4f;
        return (surfaceY - (centreY - h)) / (2 * h);
    }

    /// The lift acceleration for submersion k (clamped to 0..1): against gravity, k/density of its strength.
    public static Vector3 Accel(float k, float density, Vector3 gravity)
    {
        if (!(k > 0)) return Vector3.Zero;
        if (k > 1) k = 1;
        if (!(density > 0.01f)) density = 0.01f;
        return -gravity * (k / density);
    }

    public override void FixedUpdate()
    {
        var game = G.I;
        if (rb == null || rb.isKinematic || game == null) return;

        var c = rb.worldCenterOfMass;
        if (!Mathx.Finite(c)) return;
        var ocean = game.ocean;
        float y = ocean != null ? ocean.SurfaceY(c) : G.SEA;
        float k = Submersion(y, c.Y, halfH);

        if (!(k > 0))
        {
            rb.drag = dragAir;
            rb.angularDrag = angAir;
            return;
        }
        if (k > 1) k = 1;
        if (rb.IsSleeping) rb.WakeUp();

        var phys = Node.Scene?.Physics;
        var grav = phys != null ? phys.gravity : new Vector3(0, -9.81f, 0);
        rb.AddForce(Accel(k, density, grav), ForceMode.Acceleration);
        rb.drag = dragAir + (DRAG_WATER - dragAir) * k;
        rb.angularDrag = angAir + (ANG_WATER - angAir) * k;

        // Light floaters rock while they ride high; the phase comes from where they are, so neighbours differ.
        if (k < 0.95f && density < 1)
        {
            float t = game.wt;
            var tq = k * rb.mass * new Vector3(0.25f * MathF.Sin(c.X + t * 1.3f), 0, 0.25f * MathF.Sin(c.Z + t * 1.1f));
            rb.AddTorque(tq, ForceMode.Force);
        }
    }
}
