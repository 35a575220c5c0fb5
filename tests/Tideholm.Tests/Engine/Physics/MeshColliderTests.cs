/*
 * Checks mesh colliders in three roles: fixed terrain that boxes rest on and rays hit, parts of a
 * mesh cut out by a box, and convex hulls on moving bodies. Tests build a mesh with Grid or by
 * hand, attach it to a node, then either cast rays against it or step the physics and look at
 * where a body came to rest. Nodes using the same mesh at the same scale share its triangles
 * through Physics.Meshes, and a mesh edited in place has to announce it with Changed before the
 * next step.
 */
using System.Numerics;
using Tideholm.Engine;
using static Tideholm.Tests.Engine.Physics.PhysicsKit;

namespace Tideholm.Tests.Engine.Physics;

[Collection("global state")]
public sealed class MeshColliderTests
{
    static Mesh Hills() => Grid(16, 16, 16, 16, (x, z) => 0.5f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f));

    [Fact]
    public void Boxes_land_on_a_triangle_mesh_and_rest_on_its_surface()
    {
        var s = NewScene();
        var terrain = new Node("terrain", null, s);
        terrain.Add(new MeshCollider(Hills()));
        var rb = DynamicBox(s, new Vector3(8, 3, 8), 0.5f);
        Steps(s, 240);
        // The same formula as Hills, so the two must be changed together. The terrain node is at
        // the origin, so world and mesh coordinates agree; at (8, 8) the surface is about 0.02 m
        // high.
        float ground = 0.5f * MathF.Sin(8 * 0.4f) * MathF.Cos(8 * 0.3f);
        Assert.InRange(rb.Node.Position.Y, ground, ground + 0.6f);
        Assert.True(rb.velocity.Length() < 0.2f);
    }

    [Fact]
    public void A_box_balanced_on_a_mesh_ridge_rests_there_without_being_thrown()
    {
        var s = NewScene();
        float t = MathF.Tan(15 * Mathx.Deg);
        // The ridge runs along mesh x = 5, which the node's offset brings to world x = 0, directly
        // under the box. It is 3 m high and falls away at 15 degrees on both sides.
        var roof = Grid(10, 10, 10, 10, (x, z) => 3 - MathF.Abs(x - 5) * t);
        new Node("roof", null, s) { LocalPosition = new Vector3(-5, 0, -5) }.Add(new MeshCollider(roof));
        var rb = DynamicBox(s, new Vector3(0, 3.6f, 0.3f));
        float up = 0;
        // The first eleven steps are left out so that the short initial drop does not count; after
        // that, upward speed would mean the contact is throwing the box. Resting, its centre is at
        // 3 + 0.5 = 3.5.
        for (int i = 0; i < 240; i++) { s.Physics.Step(DT); if (i > 10) up = MathF.Max(up, rb.velocity.Y); }
        Assert.True(up < 0.05f, $"thrown up at {up} m/s");
        Assert.InRange(rb.Node.Position.Y, 3.47f, 3.51f);
        Assert.True(MathF.Abs(rb.Node.Position.X) < 0.05f);
    }

    [Fact]
    public void Node_scale_and_rotation_shape_the_mesh_collider()
    {
        var s = NewScene();
        var flat = Grid(2, 2, 2, 2, (x, z) => 0);
        var n = new Node("tilted", null, s);
        n.LocalScale = new Vector3(5, 1, 5);
        n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30 * Mathx.Deg);
        n.Add(new MeshCollider(flat));
        // Scaled to 10 x 10, tilted so it rises along +z.
        Assert.True(s.Physics.Raycast(new Vector3(8, 10, 4), -Vector3.UnitY, out var hit, 20));
        // Turning by -30 degrees about x maps a mesh point at depth z to height z sin 30 and depth
        // z cos 30, so the height at world z = 4 is 4 tan 30 = 2.31.
        Assert.Equal(4 * MathF.Tan(30 * Mathx.Deg), hit.point.Y, 2);
        Assert.Equal(MathF.Cos(30 * Mathx.Deg), hit.normal.Y, 2);
    }

    [Fact]
    public void A_part_holds_the_triangles_centred_in_its_box_of_the_mesh_under_any_scale_and_turn()
    {
        var s = NewScene();
        var flat = Grid(4, 4, 4, 4, (x, z) => 0);
        var n = new Node("turned", null, s) { LocalPosition = new Vector3(10, 0, 0) };
        n.LocalScale = new Vector3(2, 1, 2);
        n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90 * Mathx.Deg);
        // The mesh's half with x < 2: turned a quarter about y, it lies at world z 0 to -4 and x 10 to 18.
        var half = n.Add(new MeshCollider(flat, new Vector3(0, float.NegativeInfinity, 0), new Vector3(2, float.PositiveInfinity, 4)));
        // The part's limits are in mesh coordinates, before scale and turn, with infinite y so
        // that height excludes nothing. World z = -2 is mesh x = 1, inside the half; z = -6 is
        // mesh x = 3, outside it.
        Assert.True(s.Physics.Raycast(new Vector3(14, 5, -2), -Vector3.UnitY, out var hit, 10));
        Assert.Same(half, hit.collider);
        Assert.False(s.Physics.Raycast(new Vector3(14, 5, -6), -Vector3.UnitY, out _, 10));
        // The other half on another node of the same mesh fills the gap, and each triangle is in one part only.
        var rest = new Node("rest", null, s) { LocalPosition = n.LocalPosition, LocalScale = n.LocalScale, LocalRotation = n.LocalRotation }
            .Add(new MeshCollider(flat, new Vector3(2, float.NegativeInfinity, 0), new Vector3(4, float.PositiveInfinity, 4)));
        Assert.True(s.Physics.Raycast(new Vector3(14, 5, -6), -Vector3.UnitY, out hit, 10));
        Assert.Same(rest, hit.collider);
        // Each triangle becomes one shape of its owner, so the sum shows that none is lost or held
        // twice along the cut at x = 2.
        Assert.Equal(flat.TriangleCount, half.owner.shapes.Count + rest.owner.shapes.Count);
        Assert.Equal(flat.TriangleCount / 2, half.owner.shapes.Count);
    }

    [Fact]
    public void Colliders_of_one_mesh_at_one_scale_share_their_triangles()
    {
        var s = NewScene();
        var m = Hills();
        for (int i = 0; i < 5; i++)
        {
            var n = new Node("rock" + i, null, s) { LocalPosition = new Vector3(i * 20, 0, 0) };
            n.Add(new MeshCollider(m));
        }
        var big = new Node("big", null, s) { LocalScale = new Vector3(2) };
        big.Add(new MeshCollider(m));
        Assert.Equal(6, s.Physics.BodyCount);
        // The five unscaled rocks share one entry and the doubled one needs its own, although all
        // six are separate bodies.
        Assert.Equal(2, s.Physics.Meshes.Count);
        for (int i = 0; i < 5; i++)
            Assert.True(s.Physics.Raycast(new Vector3(i * 20 + 3, 5, 3), -Vector3.UnitY, out _, 10));
        // Iterates over a copy, because destroying a root while enumerating the live list could
        // change it. After one more step no shared entry may remain.
        foreach (var r in s.roots.ToArray()) r.Destroy();
        Steps(s, 1);
        Assert.Equal(0, s.Physics.Meshes.Count);
    }

    [Fact]
    public void A_mesh_edited_after_it_was_built_is_rebuilt_on_the_next_step()
    {
        var s = NewScene();
        var m = Grid(4, 4, 2, 2, (x, z) => 0);
        new Node("floor", null, s).Add(new MeshCollider(m));
        Assert.True(s.Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out var a, 10));
        Assert.Equal(5f, a.distance, 3);
        for (int i = 0; i < m.vertices.Length; i++) m.vertices[i].Y = 2f;
        // Vertices are written straight into the array, so this call is what tells the collider.
        // The ray from y = 5 then travels 3 m to the raised floor instead of 5.
        m.Changed();
        s.Physics.Step(DT);
        Assert.True(s.Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out var b, 10));
        Assert.Equal(3f, b.distance, 3);
    }

    [Fact]
    public void A_convex_mesh_collider_can_fall_and_tumble()
    {
        var s = NewScene();
        Ground(s);
        // A lumpy rock: an icosahedron-ish point cloud, 12 vertices.
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        // The indices name each of the 12 points once, which makes four loose triangles and no
        // closed surface; the solid shape comes from the convex hull.
        var rock = new Mesh { vertices = v.Select(p => p * 0.3f).ToArray(), indices = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 } };
        var n = new Node("rock", null, s) { LocalPosition = new Vector3(0, 3, 0) };
        n.Add(new MeshCollider(rock) { convex = true });
        var rb = n.Add(new Rigidbody());
        Steps(s, 240);
        // The distance from the centre to a corner, about 0.57 m, is the highest the centre can
        // rest; lying on a face it is lower, and the lower bound of about 0.34 only rules out
        // sinking in.
        float r = 0.3f * MathF.Sqrt(1 + t * t);
        Assert.InRange(rb.Node.Position.Y, 0.3f * t * 0.7f, r + 0.02f);
    }

    [Fact]
    public void A_plain_mesh_on_a_dynamic_body_falls_back_to_its_hull()
    {
        var s = NewScene();
        Ground(s);
        var n = new Node("meshbody", null, s) { LocalPosition = new Vector3(0, 3, 0) };
        // Opened before the collider and body are added so that it catches what they log; exactly
        // one line is expected, even after 180 steps.
        using var log = new PhysicsKit.LogWatch("meshbody");
        // The height x * z lifts one corner of the square to 1 and leaves three at 0, so the hull
        // has volume. The node's origin is a corner, not the centre, hence the wide range of
        // resting heights.
        n.Add(new MeshCollider(Grid(1, 1, 1, 1, (x, z) => x * z)));
        var rb = n.Add(new Rigidbody());
        Steps(s, 180);
        Assert.InRange(rb.Node.Position.Y, -0.2f, 1.2f);
        Assert.Single(log.lines);
    }
}
