using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// Terrain colliders are made lazily, near the camera and the focus objects, a few per frame.
[Collection("global state")]
public sealed class ColliderTests
{
    readonly Scene scene;
    readonly World world;
    readonly Node camNode;

    public ColliderTests()
    {
        scene = new Scene();
        camNode = new Node("Main Camera", null, scene) { LocalPosition = new Vector3(0, 300, -1100) };
        scene.MainCamera = camNode.Add(new Camera());
        world = new Node("Game", null, scene).Add(new World());
        world.Build(null);
    }

    static float RectDist(Node chunk, Vector3 p)
    {
        var m = chunk.Get<MeshRenderer>().mesh;
        float dx = MathF.Max(MathF.Max(m.boundsMin.X - p.X, p.X - m.boundsMax.X), 0);
        float dz = MathF.Max(MathF.Max(m.boundsMin.Z - p.Z, p.Z - m.boundsMax.Z), 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static bool Has(Node n) => n.Get<MeshCollider>() != null;

    [Fact]
    public void The_build_gives_colliders_only_to_the_chunks_at_the_landing_point()
    {
        var land = Geo.DockLand();
        var with = world.ChunkNodes.Where(Has).ToList();
        Assert.NotEmpty(with);
        Assert.True(with.Count <= 4);
        foreach (var n in world.ChunkNodes) Assert.Equal(RectDist(n, land) < 30, Has(n));
        Assert.Equal(64 - with.Count, world.CollidersPending);
        // The collider is the chunk's ground without the skirts, over the same vertices.
        var drawn = with[0].Get<MeshRenderer>().mesh;
        var shape = with[0].Get<MeshCollider>().mesh;
        Assert.Same(drawn.vertices, shape.vertices);
        Assert.Equal(42 * 42 * 2, shape.TriangleCount);
        Assert.Equal(drawn.indices.Take(42 * 42 * 6), shape.indices);
    }

    [Fact]
    public void Ground_is_solid_under_the_landing_point_straight_after_the_build_and_elsewhere_once_streamed()
    {
        var land = Geo.DockLand() + new Vector3(0.8f, 0, 1.3f);
        Assert.True(scene.Physics.Raycast(land + new Vector3(0, 30, 0), -Vector3.UnitY, out var hit, 60));
        Assert.Equal(Geo.H(land.X, land.Z), hit.point.Y, 0.1f);
        Assert.True(hit.normal.Y > 0.9f);

        var inland = new Vector3(-61.3f, 80, 41.7f);
        Assert.False(scene.Physics.Raycast(inland, -Vector3.UnitY, out _, 200));
        camNode.LocalPosition = inland;
        for (int f = 0; f < 20; f++) scene.Frame(1 / 60f);
        Assert.True(scene.Physics.Raycast(inland, -Vector3.UnitY, out hit, 200));
        Assert.Equal(Geo.H(inland.X, inland.Z), hit.point.Y, 0.2f);
    }

    [Fact]
    public void Frames_add_colliders_nearest_first_until_every_chunk_near_the_camera_has_one()
    {
        var p = new Vector3(-300, 20, 300);
        camNode.LocalPosition = p;
        var order = new List<float>();
        int before = world.ChunkNodes.Count(Has);
        for (int f = 0; f < 40; f++)
        {
            var had = world.ChunkNodes.Where(Has).ToHashSet();
            scene.Frame(1 / 60f);
            var added = world.ChunkNodes.Where(n => Has(n) && !had.Contains(n)).ToList();
            Assert.True(added.Count <= World.COLLIDERS_PER_FRAME);
            order.AddRange(added.Select(n => RectDist(n, p)));
        }
        Assert.NotEmpty(order);
        for (int i = 1; i < order.Count; i++) Assert.True(order[i] >= order[i - 1], "not nearest first: " + string.Join(", ", order));
        foreach (var n in world.ChunkNodes)
        {
            bool near = !n.Name.StartsWith("far") && RectDist(n, p) < World.COLLIDER_R;
            if (near) Assert.True(Has(n), n.Name + " has no collider");
            else if (RectDist(n, Geo.DockLand()) >= 30) Assert.False(Has(n), n.Name + " should have none");
        }
        Assert.Equal(before + order.Count, world.ChunkNodes.Count(Has));
    }

    [Fact]
    public void Far_chunks_never_get_a_collider()
    {
        camNode.LocalPosition = new Vector3(480, -30, 400);
        for (int f = 0; f < 10; f++) scene.Frame(1 / 60f);
        Assert.All(world.ChunkNodes.Where(n => n.Name.StartsWith("far")), n => Assert.False(Has(n)));
        Assert.True(Has(world.terrainRoot.Find("t7_7")));
    }

    [Fact]
    public void A_focus_object_keeps_colliders_around_it_as_well_as_the_camera()
    {
        var boat = new Node("Boat", null, scene) { LocalPosition = new Vector3(300, 0, 250) };
        world.AddFocus(boat);
        world.AddFocus(boat);
        for (int f = 0; f < 30; f++) scene.Frame(1 / 60f);
        Assert.True(Has(world.terrainRoot.Find("t6_6")));

        // A focus destroyed before its ground was reached brings no colliders there, and the stream goes on.
        var at = new Vector3(-300, 0, 250);
        var under = world.ChunkNodes.Single(n => !n.Name.StartsWith("far") && RectDist(n, at) == 0);
        var crate = new Node("Crate", null, scene) { LocalPosition = at };
        world.AddFocus(crate);
        crate.Destroy();
        boat.Destroy();
        for (int f = 0; f < 30; f++) scene.Frame(1 / 60f);
        Assert.False(Has(under), under.Name + " got a collider for a destroyed focus");
        camNode.LocalPosition = at;
        for (int f = 0; f < 30; f++) scene.Frame(1 / 60f);
        Assert.True(Has(under));
    }

    [Fact]
    public void EnsureColliders_makes_them_at_once_and_only_once()
    {
        var p = new Vector3(100, 0, 100);
        world.EnsureColliders(p, 3);
        var n = world.terrainRoot.Find("t4_4");
        Assert.True(Has(n));
        world.EnsureColliders(p, 3);
        Assert.Single(n.Components.OfType<MeshCollider>());
        Assert.False(Has(world.terrainRoot.Find("t5_5")));
    }
}
