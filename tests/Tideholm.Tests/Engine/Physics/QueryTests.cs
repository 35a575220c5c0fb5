/*
 * Checks how a scene's physics answers rays, sphere casts, overlaps and capsule checks, and how
 * ignored layers or collider pairs change what collides. Each test builds a small scene with the
 * PhysicsKit builders and compares the answers with distances that follow from the box sizes. The
 * pure query tests never step the simulation, so colliders must be visible to queries as soon as
 * they are added. The tests on ignoring do step it and read where a body ended up.
 */
using System.Numerics;
using Tideholm.Engine;
using static Tideholm.Tests.Engine.Physics.PhysicsKit;

namespace Tideholm.Tests.Engine.Physics;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters because NewScene resets
/// the static Time.
/// </summary>
[Collection("global state")]
public sealed class QueryTests
{
    /// A row of posts along +z: layer 1 at z 2, layer 2 at z 4, a trigger on layer 3 at z 1, a ball body on layer 4 at z 6.
    static Scene Row(out Node l1, out Node l2, out Node trig, out Rigidbody ball)
    {
        var s = NewScene();
        // Sizes are full extents: this post fills z 1.9 to 2.1.
        l1 = StaticBox(s, new Vector3(0, 0, 2), new Vector3(1, 1, 0.2f), layer: 1, name: "l1");
        l2 = StaticBox(s, new Vector3(0, 0, 4), new Vector3(1, 1, 0.2f), layer: 2, name: "l2");
        trig = StaticBox(s, new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f), layer: 3, name: "trigger");
        trig.Get<Collider>().isTrigger = true;
        ball = Ball(s, new Vector3(0, 0, 6), 0.5f, layer: 4, name: "ballbody");
        ball.useGravity = false;
        return s;
    }

    // mask, ignoreTriggers -> name of the first thing hit along +z (null: nothing)
    [Theory]
    [InlineData(~0, true, "l1")]
    [InlineData(~0, false, "trigger")]
    [InlineData(~(1 << 1), true, "l2")]
    [InlineData(1 << 4, true, "ballbody")]
    [InlineData(1 << 3, true, null)]
    [InlineData(0, false, null)]
    public void Ray_and_sphere_casts_take_the_first_collider_the_mask_and_trigger_flag_allow(int mask, bool ignoreTriggers, string want)
    {
        var s = Row(out _, out _, out _, out _);
        var from = new Vector3(0, 0, -1);
        // With mask ~(1 << 1) the flag skips the trigger and the mask skips l1, so l2 is the first
        // one left.
        bool hit = s.Physics.Raycast(from, Vector3.UnitZ, out var rh, 20, mask, ignoreTriggers);
        Assert.Equal(want != null, hit);
        Assert.Equal(want, rh.node?.Name);
        bool shit = s.Physics.SphereCast(from, 0.2f, Vector3.UnitZ, out var sh, 20, mask, ignoreTriggers);
        Assert.Equal(want != null, shit);
        Assert.Equal(want, sh.node?.Name);
        if (want == "ballbody") { Assert.NotNull(rh.body); Assert.Same(rh.body, sh.body); }
    }

    [Fact]
    public void Ray_hits_report_point_normal_and_distance()
    {
        var s = NewScene();
        StaticBox(s, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The direction has length 2, yet distance must come back as 5 world units and not as 2.5
        // lengths of the vector.
        Assert.True(s.Physics.Raycast(new Vector3(1, 5, 2), new Vector3(0, -2, 0), out var hit, 100));
        Assert.Equal(5f, hit.distance, 3);
        Assert.Equal(new Vector3(1, 0, 2), hit.point);
        Assert.Equal(1f, hit.normal.Y, 4);
        Assert.False(s.Physics.Raycast(new Vector3(1, 5, 2), -Vector3.UnitY, out _, 4.9f), "shorter than the gap");
    }

    /// <summary>
    /// The near face is at z 5.5 - 0.5 = 5. A sphere of radius 0.5 touches it with its centre at
    /// 4.5, so distance is the centre's travel while point lies on the surface.
    /// </summary>
    [Fact]
    public void Sphere_cast_distance_is_how_far_the_sphere_travelled_and_the_normal_faces_the_caster()
    {
        var s = NewScene();
        StaticBox(s, new Vector3(0, 0, 5.5f), new Vector3(4, 4, 1));
        Assert.True(s.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20));
        Assert.Equal(4.5f, hit.distance, 2);
        Assert.Equal(5f, hit.point.Z, 2);
        Assert.Equal(-1f, hit.normal.Z, 3);
    }

    /// <summary>
    /// The first box spans -1 to 1 around the start, and its wall at z 1 must not count as a hit
    /// from within.
    /// </summary>
    [Fact]
    public void Casts_starting_inside_a_collider_see_past_it()
    {
        var s = NewScene();
        StaticBox(s, Vector3.Zero, new Vector3(2, 2, 2), name: "around");
        StaticBox(s, new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f), name: "beyond");
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var rh, 20));
        Assert.Equal("beyond", rh.node.Name);
        Assert.True(s.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var sh, 20));
        Assert.Equal("beyond", sh.node.Name);
    }

    [Fact]
    public void Raycast_all_lists_each_collider_once_nearest_first()
    {
        var s = Row(out _, out _, out _, out _);
        var list = new List<RayHit>();
        int n = s.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, list, 20, ~0, false);
        Assert.Equal(4, n);
        Assert.Equal(new[] { "trigger", "l1", "l2", "ballbody" }, list.Select(h => h.node.Name));
        Assert.Equal(3, s.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, list, 20));
        // From z -1 a length of 5 reaches z 4: l2's face at 3.9 is in, the ball's surface at 5.5
        // is out.
        Assert.Equal(2, s.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, list, 5f));
    }

    [Theory]
    [InlineData(~0, true, "l1 l2")]
    [InlineData(~0, false, "l1 l2 trigger")]
    [InlineData(1 << 2, false, "l2")]
    [InlineData(1 << 7, false, "")]
    public void Overlap_sphere_lists_touching_colliders_by_mask_and_trigger_flag(int mask, bool ignoreTriggers, string want)
    {
        var s = Row(out _, out _, out _, out _);
        // The null entry shows that the list is cleared first: if it stayed, c.Node below would
        // throw.
        var list = new List<Collider> { null };
        // The faces of l2 (z 3.9) and the trigger (z 1.1) are both 1.4 away, inside the radius;
        // the ball is about 3 away.
        int n = s.Physics.OverlapSphere(new Vector3(0, 0.4f, 2.5f), 1.6f, list, mask, ignoreTriggers);
        Assert.Equal(n, list.Count);
        Assert.Equal(want, string.Join(" ", list.Select(c => c.Node.Name).OrderBy(x => x)));
    }

    [Fact]
    public void Overlap_sphere_into_a_small_buffer_fills_what_fits_and_lists_a_mesh_once()
    {
        var s = NewScene();
        var floor = new Node("floor", null, s) { LocalPosition = new Vector3(-5, 0, -5) };
        // The grid has 800 triangles and many lie within the sphere, yet the mesh must count as
        // one collider.
        floor.Add(new MeshCollider(Grid(10, 10, 20, 20, (x, z) => 0)));
        var buf = new Collider[1];
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(0, 0.1f, 0), 1f, buf));
        Assert.Same(floor, buf[0].Node);
        var list = new List<Collider>();
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(0, 0.1f, 0), 1f, list));
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(0, 1.2f, 0), 1f, list));
    }

    // A bar spanning x -1..1 at z 0.5..0.7; capsules lie at height 0.
    [Theory]
    [InlineData(-1f, 0f, 1f, 0f, 0.55f, true)]
    [InlineData(-1f, 0f, 1f, 0f, 0.45f, false)]
    [InlineData(-3f, 0f, -1.2f, 0.6f, 0.25f, true)]
    [InlineData(-3f, 0f, -1.2f, 0.6f, 0.15f, false)]
    public void Check_capsule_tests_the_whole_segment_between_its_ends(float ax, float az, float bx, float bz, float radius, bool want)
    {
        // The first two rows run 0.5 from the bar's face, so 0.55 touches and 0.45 does not. The
        // last two end at x -1.2, 0.2 from the bar's end, so 0.25 touches and 0.15 does not.
        var s = NewScene();
        StaticBox(s, new Vector3(0, 0, 0.6f), new Vector3(2, 0.2f, 0.2f));
        Assert.Equal(want, s.Physics.CheckCapsule(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), radius));
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other_but_stay_visible_to_queries()
    {
        var s = NewScene();
        Ground(s, layer: 5);
        var rb = DynamicBox(s, new Vector3(0, 2, 0), layer: 6);
        s.Physics.IgnoreLayers(5, 6);
        // Asked with the layers swapped, because the pair has no order.
        Assert.True(s.Physics.LayersIgnored(6, 5));
        Steps(s, 60);
        Assert.True(rb.Node.Position.Y < -1f, "fell through the ignored ground");
        Assert.True(s.Physics.Raycast(new Vector3(3, 3, 0), -Vector3.UnitY, out _, 10, 1 << 5));
        s.Physics.IgnoreLayers(5, 6, false);
        Assert.False(s.Physics.LayersIgnored(5, 6));
    }

    /// <summary>
    /// The box first rests on the ground, so ignoring the pair must remove a live contact and not
    /// just prevent new ones.
    /// </summary>
    [Fact]
    public void Ignoring_layers_drops_a_contact_already_made()
    {
        var s = NewScene();
        Ground(s, layer: 5);
        var rb = DynamicBox(s, new Vector3(0, 0.5f, 0), layer: 6);
        Steps(s, 30);
        Assert.InRange(rb.Node.Position.Y, 0.45f, 0.52f);
        s.Physics.IgnoreLayers(5, 6);
        // A resting body may be asleep, and would then not start to fall.
        rb.WakeUp();
        Steps(s, 30);
        Assert.True(rb.Node.Position.Y < 0f);
    }

    /// <summary>
    /// The blocks' tops are at 1, so a working contact would hold the boxes' centres near 1.5.
    /// </summary>
    [Fact]
    public void Triggers_do_not_collide_and_a_collider_pair_can_be_told_to_ignore_each_other()
    {
        var s = NewScene();
        var net = StaticBox(s, new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), name: "net");
        net.Get<Collider>().isTrigger = true;
        var shelf = StaticBox(s, new Vector3(5, 0.5f, 0), new Vector3(4, 1, 4), name: "shelf");
        var a = DynamicBox(s, new Vector3(0, 3, 0), name: "a");
        var b = DynamicBox(s, new Vector3(5, 3, 0), name: "b");
        s.Physics.IgnoreCollision(b.Node.Get<Collider>(), shelf.Get<Collider>());
        Assert.True(s.Physics.CollisionIgnored(shelf.Get<Collider>(), b.Node.Get<Collider>()));
        Steps(s, 90);
        Assert.True(a.Node.Position.Y < 0f, "fell through the trigger");
        Assert.True(b.Node.Position.Y < 0f, "fell through the ignored shelf");
    }
}
