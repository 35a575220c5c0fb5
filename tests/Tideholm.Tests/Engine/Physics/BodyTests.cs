/*
 * Checks rigid bodies and colliders against the physics world: motion, forces, sleep, node and
 * body following each other, shapes coming and going, and collision events. Scenes, balls, boxes
 * and the step length come from PhysicsKit, whose DT makes 60 steps one second. A test builds its
 * nodes, steps the world with Steps, s.Physics.Step or s.Frame, and then reads the node, the body
 * or a raycast. Many changes made through a node reach the world only in the next step, so the
 * steps between a change and its check matter. Ranges leave room for the small overlap that a
 * contact solver allows.
 */
using System.Numerics;
using Tideholm.Engine;
using static Tideholm.Tests.Engine.Physics.PhysicsKit;

namespace Tideholm.Tests.Engine.Physics;

/// <summary>
/// In the same collection as the particle tests, which set the static Time.timeScale, so xUnit does
/// not run the two at once.
/// </summary>
[Collection("global state")]
public sealed class BodyTests
{
    [Fact]
    public void Scene_frames_step_the_world_and_the_node_follows_its_body()
    {
        var s = NewScene();
        var rb = Ball(s, new Vector3(0, 10, 0));
        for (int i = 0; i < 30; i++) s.Frame(DT);
        // Half a second of free fall: about 1.2 m.
        Assert.InRange(rb.Node.Position.Y, 8.5f, 9f);
        // Exact equality: after a frame the node holds the body's own position, not a blend
        // between steps.
        Assert.Equal(rb.position, rb.Node.Position);
        Assert.True(rb.velocity.Y < -4f);
    }

    /// <summary>
    /// Both rows must meet the same bounds, so threading may change the order of the work but not
    /// where the box ends up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_falls_onto_a_static_box_and_rests_on_it(bool threads)
    {
        var s = NewScene();
        s.Physics.multiThread = threads;
        // The top face is at y = 1, so a unit box rests with its centre at 1.5. The small x and z
        // offsets below show that it does not slide off or get centred.
        StaticBox(s, new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4));
        var rb = DynamicBox(s, new Vector3(0.3f, 4, -0.2f));
        Steps(s, 240);
        Assert.InRange(rb.Node.Position.Y, 1.45f, 1.52f);
        Assert.InRange(rb.Node.Position.X, 0.2f, 0.4f);
        Assert.True(rb.velocity.Length() < 0.05f);
        // Still upright: it landed flat.
        Assert.True(Vector3.Transform(Vector3.UnitY, rb.rotation).Y > 0.999f);
    }

    [Fact]
    public void A_resting_sphere_goes_to_sleep_and_a_push_wakes_it()
    {
        var s = NewScene();
        Ground(s);
        var rb = Ball(s, new Vector3(0, 0.6f, 0));
        Assert.False(rb.IsSleeping);
        int n = 0;
        // The bound of 600 steps, 10 s, turns a body that never sleeps into a failure instead of
        // an endless loop.
        while (!rb.IsSleeping && n < 600) { s.Physics.Step(DT); n++; }
        Assert.True(rb.IsSleeping, "still awake after 10 s");
        Assert.Equal(0, s.Physics.ActiveBodyCount);
        // The push wakes the body at once, before any step. An impulse of 3 on a unit mass could
        // carry it 0.5 m in ten steps; 0.2 leaves room for friction.
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        Assert.False(rb.IsSleeping);
        Steps(s, 10);
        Assert.True(rb.Node.Position.X > 0.2f);
    }

    [Fact]
    public void Sleep_holds_a_body_in_the_air_until_something_wakes_it()
    {
        var s = NewScene();
        Ground(s);
        var rb = Ball(s, new Vector3(0, 3, 0));
        // A sleeping body is left out of the step, gravity included, so it hangs at 3 m. Awake, it
        // would fall 4.9 m in the same second and reach the ground.
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Steps(s, 60);
        Assert.Equal(3f, rb.Node.Position.Y, 3);
        rb.WakeUp();
        Steps(s, 60);
        Assert.True(rb.Node.Position.Y < 1f);
    }

    // One second of a unit push on a 2 kg body, from rest, no gravity.
    [Theory]
    [InlineData(ForceMode.Force, 0.5f)]
    [InlineData(ForceMode.Acceleration, 1f)]
    [InlineData(ForceMode.Impulse, 30f)]
    [InlineData(ForceMode.VelocityChange, 60f)]
    public void Force_modes_scale_by_mass_and_time_as_named(ForceMode mode, float wantSpeed)
    {
        var s = NewScene();
        var rb = Ball(s, Vector3.Zero, mass: 2f);
        rb.useGravity = false;
        rb.angularDrag = 0;
        // A push lasts for one step and is added anew each time. Over 60 steps Force gives 60 * DT
        // / 2 = 0.5 and Acceleration 60 * DT = 1, while Impulse gives 60 / 2 = 30 and
        // VelocityChange 60, as the last two do not depend on the step length.
        for (int i = 0; i < 60; i++) { rb.AddForce(Vector3.UnitX, mode); s.Physics.Step(DT); }
        Assert.Equal(wantSpeed, rb.velocity.X, 2);
        Assert.Equal(0f, rb.velocity.Y, 3);
    }

    [Fact]
    public void A_force_matching_gravity_holds_a_damped_body_still_and_awake()
    {
        var s = NewScene();
        var rb = Ball(s, new Vector3(0, 5, 0));
        rb.drag = 2.4f;
        for (int i = 0; i < 600; i++)
        {
            // Cancels gravity for the coming step only, so it has to be repeated. The body is then
            // as still as one that may sleep, but the repeated force must keep it awake.
            rb.AddForce(new Vector3(0, 9.81f, 0), ForceMode.Acceleration);
            s.Physics.Step(DT);
        }
        Assert.Equal(5f, rb.Node.Position.Y, 3);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void Force_at_an_off_centre_point_also_turns_the_body()
    {
        var s = NewScene();
        var rb = DynamicBox(s, Vector3.Zero);
        rb.useGravity = false;
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // Read without a step: an impulse changes the velocities as soon as it is applied. The
        // full push goes into linear speed, and the turn comes on top of it.
        Assert.Equal(1f, rb.velocity.Z, 3);
        // Torque r x F = (0.5,0,0) x (0,0,1) = (0,-0.5,0): a turn about -y.
        Assert.True(rb.angularVelocity.Y < -0.5f);
        Assert.Equal(0f, rb.angularVelocity.X, 3);
    }

    [Fact]
    public void Drag_slows_a_body_by_one_over_one_plus_drag_dt_per_step()
    {
        var s = NewScene();
        var rb = Ball(s, Vector3.Zero);
        rb.useGravity = false;
        rb.drag = 2f;
        rb.velocity = new Vector3(10, 0, 0);
        Steps(s, 60);
        // Each step divides the speed by 1 + 2 / 60, leaving about 1.40 m/s of 10. Exact
        // exponential decay would leave 1.35, which two decimals tell apart.
        float want = 10f * MathF.Pow(1f / (1f + 2f * DT), 60);
        Assert.Equal(want, rb.velocity.X, 2);
    }

    [Fact]
    public void An_explosion_pushes_bodies_outward_and_fades_with_distance()
    {
        var s = NewScene();
        var near = Ball(s, new Vector3(1, 0, 0), name: "near");
        var far = Ball(s, new Vector3(0, 0, -3), name: "far");
        var outside = Ball(s, new Vector3(0, 0, 6), name: "outside");
        foreach (var rb in new[] { near, far, outside })
        {
            rb.useGravity = false;
            // The push falls off in a straight line from the centre to the radius: 10 * (1 - 1 /
            // 5) = 8 at 1 m and 4 at 3 m. The ball at 6 m is beyond the radius of 5 and gets
            // nothing. Distance is taken to the body's centre.
            rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        }
        Assert.True(near.velocity.X > 0 && MathF.Abs(near.velocity.Z) < 1e-4f);
        Assert.True(far.velocity.Z < 0 && MathF.Abs(far.velocity.X) < 1e-4f);
        Assert.True(near.velocity.Length() > far.velocity.Length());
        Assert.Equal(8f, near.velocity.Length(), 2);
        Assert.Equal(Vector3.Zero, outside.velocity);
    }

    [Fact]
    public void Explosion_upwards_modifier_lifts_bodies_level_with_the_blast()
    {
        var s = NewScene();
        var rb = Ball(s, new Vector3(2, 0, 0));
        rb.useGravity = false;
        // The ball is level with the blast and gravity is off, so without the modifier the push
        // would be along x alone; its upward speed comes from the 1.5.
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 1.5f, ForceMode.Impulse);
        Assert.True(rb.velocity.Y > 0.5f * rb.velocity.X);
    }

    [Fact]
    public void A_kinematic_body_follows_its_node_and_shoves_a_resting_box()
    {
        var s = NewScene();
        Ground(s);
        var crate = DynamicBox(s, new Vector3(1.5f, 0.5f, 0), name: "crate");
        // Starts 5 cm clear of the ground, so that friction with it plays no part, and must keep
        // that height, as gravity does not move a kinematic body.
        var pusher = DynamicBox(s, new Vector3(-1f, 0.55f, 0), size: 1f, name: "pusher");
        pusher.isKinematic = true;
        Steps(s, 30);
        for (int i = 0; i < 90; i++)
        {
            // Moving the node is what drives the body: 2 m/s over 1.5 s takes it from -1 to 2. Its
            // front face ends at 2.5, which puts the crate's centre near 3.
            pusher.Node.LocalPosition += new Vector3(2f * DT, 0, 0);
            s.Physics.Step(DT);
        }
        Assert.Equal(2f, pusher.Node.Position.X, 2);
        Assert.Equal(0.55f, pusher.Node.Position.Y, 3);
        Assert.True(crate.Node.Position.X > 2.9f, $"crate at {crate.Node.Position}");
    }

    [Fact]
    public void Move_position_drives_a_kinematic_body_and_its_node_through_the_step()
    {
        var s = NewScene();
        var rb = DynamicBox(s, Vector3.Zero);
        rb.isKinematic = true;
        s.Physics.Step(DT);
        // Only sets a target. The node still reads 0 until the next step carries both body and
        // node there.
        rb.MovePosition(new Vector3(0.5f, 0, 0));
        Assert.Equal(0f, rb.Node.Position.X, 4);
        s.Physics.Step(DT);
        Assert.Equal(0.5f, rb.Node.Position.X, 3);
        Assert.Equal(0.5f, rb.position.X, 3);
    }

    [Fact]
    public void Moving_a_dynamic_bodys_node_teleports_the_body_there()
    {
        var s = NewScene();
        var rb = Ball(s, Vector3.Zero);
        rb.useGravity = false;
        rb.velocity = new Vector3(1, 0, 0);
        Steps(s, 10);
        // The step sees that the node was moved from outside and puts the body there, then moves
        // it on at its kept 1 m/s: x ends at 1 / 60 = 0.0167. Had the old place been kept, x would
        // be near 0.18.
        rb.Node.LocalPosition = new Vector3(0, 5, 0);
        s.Physics.Step(DT);
        Assert.Equal(5f, rb.Node.Position.Y, 3);
        Assert.InRange(rb.Node.Position.X, 0.01f, 0.02f);
        Assert.Equal(1f, rb.velocity.X, 3);
    }

    [Fact]
    public void Teleport_places_the_body_and_stops_it()
    {
        var s = NewScene();
        var rb = Ball(s, Vector3.Zero);
        rb.velocity = new Vector3(4, 4, 0);
        s.Physics.Step(DT);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Unlike moving the node, this clears the velocity, and node and body both have the new
        // place without a step.
        rb.Teleport(new Vector3(7, 8, 9), q);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(new Vector3(7, 8, 9), rb.Node.Position);
        Assert.Equal(new Vector3(7, 8, 9), rb.position);
    }

    [Fact]
    public void Colliders_on_child_nodes_make_one_compound_body_with_its_mass_centre_between_them()
    {
        var s = NewScene();
        var root = new Node("dumbbell", null, s);
        root.LocalPosition = new Vector3(0, 5, 0);
        var a = new Node("a", root) { LocalPosition = new Vector3(-1, 0, 0) };
        var b = new Node("b", root) { LocalPosition = new Vector3(3, 0, 0) };
        var ca = a.Add(new SphereCollider { radius = 0.5f });
        var cb = b.Add(new SphereCollider { radius = 0.5f });
        // Added last, the body takes over colliders already present on child nodes. They become
        // one body in the world, not one each.
        var rb = root.Add(new Rigidbody());
        Assert.Same(rb, ca.Body);
        Assert.Same(rb, cb.Body);
        Assert.Equal(1, s.Physics.BodyCount);
        // Equal spheres at -1 and 3 balance at x = 1. The body's position stays at its node all
        // the same, so the two points must not be mixed up.
        Assert.Equal(1f, rb.worldCenterOfMass.X, 3);
        Assert.Equal(new Vector3(0, 5, 0), rb.position);
        // Both spheres stand in the way of a ray, at their own places.
        Assert.True(s.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit, 20));
        // A hit names the collider on the child, not the body's node. The sphere is centred at y =
        // 5, which puts its top at 5.5.
        Assert.Same(cb, hit.collider);
        Assert.Equal(5.5f, hit.point.Y, 2);
    }

    [Fact]
    public void A_collider_without_a_body_is_static_and_follows_its_node()
    {
        var s = NewScene();
        var wall = StaticBox(s, new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f));
        Assert.Null(wall.Get<Collider>().Body);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h1, 20));
        // The near face is half the 0.2 m thickness before the centre at 5. Moved to 8 it gives
        // 7.9, and a z scale of 10 makes the wall 2 m thick, so 7. Each change is seen after one
        // step.
        Assert.Equal(4.9f, h1.distance, 2);
        wall.LocalPosition = new Vector3(0, 0, 8);
        s.Physics.Step(DT);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h2, 20));
        Assert.Equal(7.9f, h2.distance, 2);
        wall.LocalScale = new Vector3(1, 1, 10);
        s.Physics.Step(DT);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h3, 20));
        Assert.Equal(7f, h3.distance, 2);
    }

    [Fact]
    public void Scaling_a_bodys_node_resizes_its_shapes()
    {
        var s = NewScene();
        Ground(s);
        var rb = Ball(s, new Vector3(0, 3, 0), 0.5f);
        // The scale doubles the radius to 1, so the ball rests at y = 1. Back at scale 1 the shape
        // shrinks again and the ball drops to 0.5, with two seconds to settle each time.
        rb.Node.LocalScale = new Vector3(2);
        Steps(s, 120);
        Assert.InRange(rb.Node.Position.Y, 0.95f, 1.02f);
        rb.Node.LocalScale = Vector3.One;
        Steps(s, 120);
        Assert.InRange(rb.Node.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_trigger_on_a_body_neither_collides_nor_weighs_but_queries_can_find_it()
    {
        var s = NewScene();
        Ground(s);
        var rb = DynamicBox(s, new Vector3(0, 0.6f, 0), name: "carrier");
        var sensor = new Node("sensor", rb.Node) { LocalPosition = new Vector3(0, -1.5f, 0) };
        var trig = sensor.Add(new SphereCollider { radius = 1f, isTrigger = true });
        Steps(s, 120);
        // The trigger reaches 2 m below the box into the ground, yet the box rests on its own face.
        Assert.InRange(rb.Node.Position.Y, 0.45f, 0.52f);
        // Were the trigger weighed, its place 1.5 m below would pull the mass centre down.
        Assert.Equal(0f, rb.worldCenterOfMass.X - rb.position.X, 4);
        Assert.Equal(0f, rb.worldCenterOfMass.Y - rb.position.Y, 4);
        Assert.Same(rb, trig.Body);
        // The false asks for triggers too, and ~0 allows all layers. The ray at y = -1 goes
        // through the trigger's centre, 1.5 m below a box resting at 0.5. By default, as in the
        // last check, triggers are skipped.
        Assert.True(s.Physics.Raycast(new Vector3(3, -1, 0), -Vector3.UnitX, out var hit, 5, ~0, false));
        Assert.Same(trig, hit.collider);
        Assert.Same(rb, hit.body);
        Assert.False(s.Physics.Raycast(new Vector3(3, -1, 0), -Vector3.UnitX, out _, 5));
    }

    /// <summary>
    /// Each row has a label for failure messages, a way to switch off and its reverse. The casts
    /// give the lambdas a delegate type, which an object array does not.
    /// </summary>
    public static IEnumerable<object[]> Removals() => new[]
    {
        new object[] { "collider disabled", (Action<Node, Collider>)((n, c) => c.Enabled = false), (Action<Node, Collider>)((n, c) => c.Enabled = true) },
        new object[] { "node deactivated", (Action<Node, Collider>)((n, c) => n.SetActive(false)), (Action<Node, Collider>)((n, c) => n.SetActive(true)) },
        new object[] { "parent deactivated", (Action<Node, Collider>)((n, c) => n.Parent.SetActive(false)), (Action<Node, Collider>)((n, c) => n.Parent.SetActive(true)) },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Switching_a_collider_off_takes_it_out_of_the_world_and_back(string how, Action<Node, Collider> off, Action<Node, Collider> on)
    {
        var s = NewScene();
        var parent = new Node("parent", null, s);
        var n = new Node("post", parent) { LocalPosition = new Vector3(0, 0, 3) };
        var c = n.Add(new BoxCollider());
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10), how);
        // The ray must miss straight away, before a step has run. The body count is read only
        // after one, and a static collider counts towards it.
        off(n, c);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10), how);
        s.Physics.Step(DT);
        Assert.Equal(0, s.Physics.BodyCount);
        on(n, c);
        s.Physics.Step(DT);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10), how);
        Assert.Equal(1, s.Physics.BodyCount);
    }

    [Fact]
    public void Destroying_a_node_removes_its_colliders_and_body()
    {
        var s = NewScene();
        Ground(s);
        var rb = DynamicBox(s, new Vector3(0, 3, 0));
        Steps(s, 5);
        Assert.Equal(2, s.Physics.BodyCount);
        rb.Node.Destroy();
        Steps(s, 5);
        Assert.Equal(1, s.Physics.BodyCount);
        // The ray may still hit the ground, which has no body; only a hit that names one means the
        // box was left behind.
        Assert.False(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20) && hit.body != null);
    }

    [Fact]
    public void A_deactivated_body_stops_where_it_is_and_carries_on_when_reactivated()
    {
        var s = NewScene();
        var rb = Ball(s, new Vector3(0, 50, 0));
        Steps(s, 30);
        float y = rb.Node.Position.Y;
        rb.Node.SetActive(false);
        Steps(s, 30);
        // Exact, as nothing may move a deactivated body.
        Assert.Equal(y, rb.Node.Position.Y);
        rb.Node.SetActive(true);
        Steps(s, 5);
        // After half a second of falling the speed is about 4.9 m/s, so five steps cover about
        // 0.45 m. Starting again from rest they would cover only 0.04 m, so 0.3 proves that the
        // speed was kept.
        Assert.True(rb.Node.Position.Y < y - 0.3f, "kept falling with its speed");
    }

    [Fact]
    public void Adding_a_body_after_the_collider_turns_the_static_collider_into_the_body()
    {
        var s = NewScene();
        Ground(s);
        var n = new Node("late", null, s) { LocalPosition = new Vector3(0, 3, 0) };
        n.Add(new BoxCollider());
        // Stepped first, so the collider is already in the world as a static one when the body
        // arrives.
        s.Physics.Step(DT);
        var rb = n.Add(new Rigidbody());
        Steps(s, 120);
        Assert.InRange(n.Position.Y, 0.45f, 0.52f);
        // Without its body the collider is static again where it stands: it stays put, rays still
        // hit it, and the hit names no body.
        n.Remove(rb);
        float y = n.Position.Y;
        Steps(s, 30);
        Assert.Equal(y, n.Position.Y);
        Assert.True(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Null(hit.body);
    }

    [Fact]
    public void Toggling_kinematic_freezes_and_releases_a_body()
    {
        var s = NewScene();
        Ground(s);
        var rb = DynamicBox(s, new Vector3(0, 3, 0));
        Steps(s, 10);
        // Stops the box in mid-fall despite its speed; released, it must fall the rest of the way
        // and land.
        rb.isKinematic = true;
        float y = rb.Node.Position.Y;
        Steps(s, 30);
        Assert.Equal(y, rb.Node.Position.Y, 4);
        rb.isKinematic = false;
        Steps(s, 120);
        Assert.InRange(rb.Node.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Collision_enter_fires_once_per_new_pair_with_the_impact_speed()
    {
        var s = NewScene();
        var ground = Ground(s);
        var rb = DynamicBox(s, new Vector3(0, 2, 0));
        var got = new List<Collision>();
        rb.CollisionEnter += c => got.Add(c);
        Steps(s, 120);
        // The box lies on the ground for the rest of the two seconds, yet only the first touch
        // counts as an enter.
        Assert.Single(got);
        // The event describes the other side: its node, and its body, which is null for a static
        // collider. The normal points from it towards the listener, so up from the ground.
        Assert.Same(ground, got[0].node);
        Assert.Null(got[0].body);
        Assert.True(got[0].normal.Y > 0.99f, $"normal {got[0].normal}");
        // Fell about 1.5 m: about 5.4 m/s on impact.
        Assert.InRange(got[0].relativeSpeed, 4.5f, 6f);
        Assert.InRange(got[0].point.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(0.5f, 6f)]
    [InlineData(0.13f, 6f)]
    [InlineData(0.5f, 2f)]
    public void A_ball_rolls_across_mesh_triangle_edges_without_hopping_and_as_one_contact(float radius, float speed)
    {
        var s = NewScene();
        var mesh = Grid(20, 20, 40, 40, (x, z) => 0);
        var floor = new Node("floor", null, s) { LocalPosition = new Vector3(-10, 0, -10) };
        floor.Add(new MeshCollider(mesh));
        var rb = Ball(s, new Vector3(-5, radius + 0.05f, 0), radius);
        var got = new List<Collision>();
        rb.CollisionEnter += c => got.Add(c);
        Steps(s, 20);
        // Taken after settling, because the resting height can differ slightly from the radius;
        // hops are measured from here.
        float rest = rb.Node.Position.Y;
        rb.velocity = new Vector3(speed, 0, 0);
        // Matches the spin to the speed, 6 / 0.5 = 12 rad/s about -z, so the ball rolls from the
        // start and friction has no slip to work against.
        rb.angularVelocity = new Vector3(0, 0, -speed / radius);
        float top = rest;
        for (int i = 0; i < 60; i++) { s.Physics.Step(DT); top = MathF.Max(top, rb.Node.Position.Y); }
        // One second without loss would cover the full speed in metres; 80 % is asked, so at 6 m/s
        // the ball must pass -0.2.
        Assert.True(rb.Node.Position.X > -5 + 0.8f * speed, $"rolled to {rb.Node.Position}");
        Assert.True(top - rest < 0.005f, $"hopped {top - rest:F3} m");
        // The whole mesh is one collider, so going from triangle to triangle must not raise
        // another enter after the landing.
        Assert.Single(got);
    }

    [Fact]
    public void Two_bodies_each_hear_about_their_collision()
    {
        var s = NewScene();
        var a = Ball(s, new Vector3(-2, 0, 0), name: "a");
        var b = Ball(s, new Vector3(2, 0, 0), name: "b");
        a.useGravity = b.useGravity = false;
        a.velocity = new Vector3(3, 0, 0);
        b.velocity = new Vector3(-3, 0, 0);
        Collision ga = default, gb = default;
        int na = 0, nb = 0;
        a.CollisionEnter += c => { ga = c; na++; };
        b.CollisionEnter += c => { gb = c; nb++; };
        Steps(s, 60);
        Assert.Equal(1, na);
        Assert.Equal(1, nb);
        Assert.Same(b, ga.body);
        Assert.Same(a, gb.body);
        // Each side gets its own view of the one contact: the normal points from the other ball to
        // the listener, so the two are opposite. The closing speed of 3 + 3 = 6 is the same for
        // both.
        Assert.True(ga.normal.X < -0.9f && gb.normal.X > 0.9f);
        Assert.InRange(ga.relativeSpeed, 5.5f, 6.5f);
    }

    [Fact]
    public void Collision_stay_reports_each_touching_collider_every_step()
    {
        var s = NewScene();
        var ground = Ground(s);
        var rb = DynamicBox(s, new Vector3(0, 0.5f, 0));
        int stays = 0;
        rb.CollisionStay += c => { if (c.node == ground) stays++; };
        Steps(s, 30);
        // Stay comes once per step while the two touch; the range allows up to two of the 30 steps
        // without a report.
        Assert.InRange(stays, 28, 30);
    }
}
