/*
 * Drops floating bodies into a small scene and checks where they come to rest, how they rock and
 * what happens to their damping. The constructor builds a game root and a calm ocean and publishes
 * the root through the static G.I. Each test then adds a body with Floater and steps the scene
 * with Run or Frame before reading the rigid body back. Since G.I is shared by the whole process,
 * statics are reset before and after every test, and the class sits in the collection that does
 * not run in parallel.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Boat;

/// Floaters in a headless scene with real rigid bodies, stepped frame by frame.
[Collection("global state")]
public sealed class BuoyantTests : IDisposable
{
    const float DT = 1f / 60f;
    readonly Scene scene;
    readonly G g;
    readonly Ocean ocean;

    public BuoyantTests()
    {
        Statics.ResetAll();
        scene = new Scene();
        // The world clock is not advanced here, so any waves stand still.
        g = new G { wt = 2f };
        var cam = new Node("Main Camera", null, scene) { LocalPosition = new Vector3(0, 4, -6) };
        g.cam = cam.Add(new Camera());
        G.I = g;
        g.ocean = ocean = new Node("Root", null, scene).Add(new Ocean());
        ocean.amp = 0;
        ocean.Build(g);
    }

    public void Dispose() => Statics.ResetAll();

    (Rigidbody rb, Buoyant b) Floater(Vector3 at, float density, float halfH, float drag = 0.1f, float angDrag = 0.05f)
    {
        // The body goes on before Buoyant, with its damping already set, because Buoyant takes
        // that damping as its in-air values by the time Add returns.
        var n = new Node("Floater", null, scene) { LocalPosition = at };
        n.Add(new SphereCollider { radius = halfH });
        var rb = n.Add(new Rigidbody { mass = 2, drag = drag, angularDrag = angDrag });
        var b = n.Add(new Buoyant { density = density, halfH = halfH });
        return (rb, b);
    }

    void Run(float seconds)
    {
        // The cast truncates, so a run can end a frame short of the nominal time; 20 seconds is
        // about 1200 frames.
        for (int i = 0, n = (int)(seconds / DT); i < n; i++) scene.Frame(DT);
    }

    [Fact]
    public void A_light_body_settles_with_its_centre_just_below_calm_water()
    {
        var (rb, _) = Floater(new Vector3(3, 1.5f, 2), 0.55f, 0.3f);
        Run(20);
        // The band is centred on 0.3 * (1 - 2 * 0.55) = -0.03, the height at which 55% of the 0.6
        // m tall body is under water.
        Assert.InRange(rb.worldCenterOfMass.Y, -0.033f, -0.027f);
        Assert.True(rb.velocity.Length() < 0.01f, "still moving at " + rb.velocity);
    }

    [Fact]
    public void A_floater_rides_the_surface_where_it_floats()
    {
        // Frozen waves lift the water here; the body rests the same 0.03 m under that surface.
        ocean.amp = 0.09f;
        var p = new Vector3(-1.5f, 1.5f, 3f);
        float surface = ocean.SurfaceY(p);
        // A surface near zero would let this pass on a flat sea too, so the spot must differ from
        // zero by far more than the 0.003 m tolerance.
        Assert.True(MathF.Abs(surface) > 0.05f, "pick a spot where the wave is high or low");
        var (rb, _) = Floater(p, 0.55f, 0.3f);
        Run(20);
        Assert.InRange(rb.worldCenterOfMass.Y, surface - 0.033f, surface - 0.027f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.6f)]
    public void Dense_bodies_go_under_and_never_rock(float density)
    {
        var (rb, _) = Floater(new Vector3(0, 0.5f, 0), density, 0.3f);
        // Starting from the largest float lets the first frame pass the check below and set the
        // real mark.
        float lowest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            scene.Frame(DT);
            float y = rb.worldCenterOfMass.Y;
            // The solver may nudge it by a hair when the body naps and wakes; it must not climb back.
            Assert.True(y <= lowest + 0.01f, "rose back up at step " + i);
            lowest = MathF.Min(lowest, y);
            Assert.Equal(Vector3.Zero, rb.angularVelocity);
        }
        // With a half height of 0.3, a centre below -0.3 puts the top of the body under the calm
        // surface at 0.
        Assert.True(lowest < -0.3f, "did not get fully under: " + lowest);
    }

    [Fact]
    public void Light_bodies_rock_while_they_ride_high()
    {
        var (rb, _) = Floater(new Vector3(0.7f, 0.5f, -1.1f), 0.55f, 0.3f);
        // A rocking body has almost no spin at each turning point, so the peak over 5 seconds is
        // kept instead of the last value.
        float most = 0;
        for (int i = 0; i < 300; i++)
        {
            scene.Frame(DT);
            most = MathF.Max(most, rb.angularVelocity.Length());
        }
        Assert.True(most > 1e-3f, "no wobble");
    }

    [Fact]
    public void Lifting_a_floater_out_restores_the_damping_it_came_with()
    {
        // Both damping values differ from Floater's defaults, so a restore to some fixed value
        // would show.
        var (rb, b) = Floater(new Vector3(0, 0.2f, 0), 0.55f, 0.3f, 0.37f, 0.21f);
        Assert.Equal(0.37f, b.dragAir);
        Assert.Equal(0.21f, b.angAir);
        Run(2);
        Assert.NotEqual(0.37f, rb.drag);
        Assert.NotEqual(0.21f, rb.angularDrag);
        Assert.InRange(rb.drag, 0.37f, Buoyant.DRAG_WATER);

        // One frame far above the water must bring back the exact numbers, compared without
        // tolerance, so the damping may not fade back gradually.
        rb.Teleport(new Vector3(0, 30, 0), Quaternion.Identity);
        scene.Frame(DT);
        Assert.Equal(0.37f, rb.drag);
        Assert.Equal(0.21f, rb.angularDrag);
    }

    [Fact]
    public void A_kinematic_body_deep_in_the_water_is_left_alone()
    {
        var (rb, _) = Floater(new Vector3(2, -3, 2), 0.6f, 0.45f, 0.4f, 0.3f);
        // Set after Buoyant is attached but before the first frame, so no step has touched the
        // body yet.
        rb.isKinematic = true;
        Run(1);
        Assert.Equal(new Vector3(2, -3, 2), rb.Node.Position);
        Assert.Equal(0.4f, rb.drag);
        Assert.Equal(0.3f, rb.angularDrag);
    }

    [Fact]
    public void Without_a_game_root_the_body_just_falls()
    {
        G.I = null;
        var (rb, _) = Floater(new Vector3(0, 0, 0), 0.55f, 0.3f);
        Run(1);
        // It starts at the waterline, where a working floater of this density would stay near
        // -0.03.
        Assert.True(rb.worldCenterOfMass.Y < -3, "held up at " + rb.worldCenterOfMass.Y);
        Assert.Equal(0.1f, rb.drag);
    }

    [Fact]
    public void Attaching_to_a_node_without_a_body_logs_once_and_does_nothing()
    {
        var lines = new List<string>();
        void Grab(LogType t, string m, string s) { if (m.StartsWith("[TH] ")) lines.Add(m); }
        Log.Sink += Grab;
        try
        {
            var n = new Node("Plain", null, scene);
            var b = n.Add(new Buoyant());
            Run(0.2f);
            Assert.Null(b.rb);
            // Run steps about a dozen frames, so a single line also proves the message is not
            // repeated per frame.
            Assert.Single(lines);
            Assert.Contains("Plain", lines[0]);
        }
        finally { Log.Sink -= Grab; }
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.55f, 0f)]
    [InlineData(-1f, -1f)]
    public void Degenerate_settings_never_make_the_body_non_finite(float density, float halfH)
    {
        var (rb, _) = Floater(new Vector3(0, 0.1f, 0), density, 0.3f);
        rb.Node.Get<Buoyant>().density = density;
        // Written straight to Buoyant because Floater also uses halfH as the collider radius; the
        // sphere keeps a sound 0.3 and only the buoyancy sees the bad value.
        rb.Node.Get<Buoyant>().halfH = halfH;
        Run(3);
        Assert.True(Mathx.Finite(rb.worldCenterOfMass) && Mathx.Finite(rb.velocity) && Mathx.Finite(rb.angularVelocity));
        Assert.True(float.IsFinite(rb.drag) && float.IsFinite(rb.angularDrag));
    }
}
