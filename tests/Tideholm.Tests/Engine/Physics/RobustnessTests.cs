/*
 * Feeds the physics bad or extreme input, such as NaN, broken meshes, very short or long steps and
 * huge coordinates, and checks that the scene stays finite and usable. Where a warning is
 * expected, a LogWatch is opened on the node's name before the bad value takes effect, so the name
 * and the key must match. The line counts show that a fault repeated over calls or steps is
 * reported once per body or collider.
 */
using System.Numerics;
using Tideholm.Engine;
using static Tideholm.Tests.Engine.Physics.PhysicsKit;

namespace Tideholm.Tests.Engine.Physics;

[Collection("global state")]
public sealed class RobustnessTests
{
    [Fact]
    public void A_body_whose_state_goes_non_finite_is_put_back_at_rest_and_logged_once()
    {
        var s = NewScene();
        Ground(s);
        var rb = Ball(s, new Vector3(0, 3, 0), name: "nanball");
        var other = Ball(s, new Vector3(4, 3, 0), name: "neighbour");
        Steps(s, 10);
        var before = rb.Node.Position;
        using var log = new LogWatch("nanball");
        // Poison the library's state directly: our own setters refuse such values.
        rb.body.jb.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        Steps(s, 1);
        Assert.True(Mathx.Finite(rb.Node.Position));
        // One step moves the ball only slightly, so this shows it was put back near its old place
        // and not at the origin.
        Assert.True((rb.Node.Position - before).Length() < 0.3f);
        Assert.Equal(Vector3.Zero, rb.velocity);
        // A second fault on the same body is repaired too, but adds no second log line.
        rb.body.jb.Velocity = new Jitter2.LinearMath.JVector(float.PositiveInfinity, 0, 0);
        Steps(s, 3);
        Assert.Single(log.lines);
        Steps(s, 120);
        // Radius 0.5 on ground at 0 puts the centre at 0.5, so the repaired ball still falls and
        // lands, as does its neighbour.
        Assert.InRange(rb.Node.Position.Y, 0.45f, 0.55f);
        Assert.InRange(other.Node.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Bad_numbers_through_the_api_are_refused_with_one_warning()
    {
        var s = NewScene();
        var rb = Ball(s, Vector3.Zero, name: "badinput");
        rb.useGravity = false;
        using var log = new LogWatch("badinput");
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        // One NaN part refuses the whole vector: if the two valid parts were kept, the ball would
        // drift from zero during the steps.
        rb.velocity = new Vector3(float.NaN, 1, 1);
        rb.mass = 0;
        rb.mass = float.NaN;
        rb.AddExplosionForce(float.NaN, Vector3.Zero, 1);
        Steps(s, 5);
        Assert.Equal(Vector3.Zero, rb.Node.Position);
        Assert.Equal(1f, rb.mass);
        Assert.Single(log.lines);
        Assert.False(s.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _, 10));
        // A zero direction gives nothing to cast along and counts as a miss.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 10));
        Assert.False(s.Physics.SphereCast(Vector3.Zero, 0.1f, new Vector3(0, float.NaN, 0), out _, 10));
        Assert.Equal(0, s.Physics.OverlapSphere(Vector3.Zero, float.NaN, new List<Collider>()));
    }

    [Fact]
    public void A_node_put_at_a_broken_position_keeps_its_body_out_until_it_is_sane()
    {
        var s = NewScene();
        var box = StaticBox(s, new Vector3(float.NaN, 0, 0), Vector3.One, name: "lostbox");
        using var log = new LogWatch("lostbox");
        Steps(s, 2);
        Assert.Equal(0, s.Physics.BodyCount);
        Assert.Single(log.lines);
        box.LocalPosition = new Vector3(0, 0, 3);
        // The step lets the physics take up the corrected position, which puts the near face at z
        // 2.5.
        s.Physics.Step(DT);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10));
        Assert.Same(box, hit.node);
    }

    [Theory]
    [InlineData(1e-6f)]
    [InlineData(1e-4f)]
    [InlineData(1f / 240f)]
    public void Tiny_steps_keep_a_stack_standing_and_finite(float dt)
    {
        var s = NewScene();
        Ground(s);
        var low = DynamicBox(s, new Vector3(0, 0.5f, 0), name: "low");
        var high = DynamicBox(s, new Vector3(0, 1.5f, 0), name: "high");
        // Aims at two simulated seconds, capped at 2000 steps: 1/240 gives about 480 steps, 1e-4
        // covers 0.2 s and 1e-6 only 2 ms.
        int n = (int)Math.Min(2f / dt, 2000);
        for (int i = 0; i < n; i++) s.Physics.Step(dt);
        Assert.InRange(low.Node.Position.Y, 0.45f, 0.52f);
        Assert.InRange(high.Node.Position.Y, 1.4f, 1.52f);
        Assert.True(Mathx.Finite(high.velocity));
    }

    /// <summary>
    /// At 20 m/s one undivided step of 0.25 s would carry the ball 5 m, from height 1 to well below
    /// the slab's underside at -1.
    /// </summary>
    [Fact]
    public void A_long_step_is_split_so_bodies_do_not_tunnel()
    {
        var s = NewScene();
        Ground(s);
        var rb = Ball(s, new Vector3(0, 1, 0), 0.2f);
        rb.velocity = new Vector3(0, -20, 0);
        s.Physics.Step(0.25f);
        Steps(s, 60);
        Assert.InRange(rb.Node.Position.Y, 0.15f, 0.25f);
    }

    /// <summary>
    /// At 2e5 neighbouring floats are 1/64 apart, so x and z are coarse. The height range is
    /// therefore wider than near the origin: 0.15 either side of the rest height 0.5.
    /// </summary>
    [Theory]
    [InlineData(1e4f)]
    [InlineData(2e5f)]
    public void Far_from_the_origin_bodies_still_land_and_rays_still_hit(float far)
    {
        var s = NewScene();
        var at = new Vector3(far, 0, -far);
        StaticBox(s, at + new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var rb = DynamicBox(s, at + new Vector3(0, 2, 0));
        Steps(s, 180);
        Assert.InRange(rb.Node.Position.Y, 0.35f, 0.65f);
        Assert.True(s.Physics.Raycast(at + new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(5f, hit.distance, 1);
        var cc = Player(s, at + new Vector3(5, 0.05f, 0));
        var w = new Walker(cc);
        // The player starts 0.05 above the slab and needs these frames to be pressed down before
        // isGrounded is read.
        w.Settle();
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void A_body_flung_past_the_world_limit_is_stopped_at_its_last_good_place()
    {
        var s = NewScene();
        var rb = Ball(s, Vector3.Zero, name: "flung");
        rb.useGravity = false;
        using var log = new LogWatch("flung");
        rb.Teleport(new Vector3(9.99e6f, 0, 0), Quaternion.Identity);
        // One step at this speed covers about 16,667 m, which would take the ball from 9.99e6 past
        // 1e7 at once.
        rb.velocity = new Vector3(1e6f, 0, 0);
        Steps(s, 5);
        Assert.True(rb.Node.Position.X < 1e7f);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Single(log.lines);
    }

    public static IEnumerable<object[]> BrokenMeshes() => new[]
    {
        new object[] { "empty", new Mesh() },
        new object[] { "index out of range", new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, indices = new[] { 0, 1, 7 } } },
        new object[] { "degenerate", new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2 }, indices = new[] { 0, 1, 2 } } },
        new object[] { "nan vertex", new Mesh { vertices = new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.UnitZ }, indices = new[] { 0, 1, 2 } } },
    };

    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void A_broken_mesh_gives_a_warning_and_no_collider_instead_of_a_crash(string what, Mesh mesh)
    {
        var s = NewScene();
        var n = new Node("brokenmesh", null, s);
        using var log = new LogWatch("brokenmesh");
        // The mesh is tried as triangles, as a convex shape, and then with no mesh at all. Each
        // collider warns for itself, hence three lines, and the second step must not repeat them.
        n.Add(new MeshCollider(mesh));
        n.Add(new MeshCollider(mesh) { convex = true });
        n.Add(new MeshCollider());
        Steps(s, 2);
        // The point (0.2, 0.2) lies inside the triangle with corners at zero, UnitX and UnitZ,
        // where a sound mesh would be hit.
        Assert.False(s.Physics.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out _, 10), what);
        Assert.Equal(3, log.lines.Count);
    }
}
