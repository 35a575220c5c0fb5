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

    // A chunk counts as having colliders once any of its tiles has one.
    static bool Has(Node n) => n.Get<MeshCollider>() != null || n.Children.Any(c => c.Get<MeshCollider>() != null);

    static IEnumerable<MeshCollider> TilesOf(Node chunk) => chunk.Children.Select(c => c.Get<MeshCollider>()).Where(c => c != null);

    [Fact]
    public void The_build_gives_colliders_only_to_the_chunks_at_the_landing_point()
    {
        var land = Geo.DockLand();
        var with = world.ChunkNodes.Where(Has).ToList();
        Assert.NotEmpty(with);
        Assert.True(with.Count <= 4);
        foreach (var n in world.ChunkNodes) Assert.Equal(RectDist(n, land) < 30, Has(n));
        Assert.Equal(world.colliders.Total - with.Sum(n => TilesOf(n).Count()), world.CollidersPending);
        // Every tile of a chunk shares the chunk's ground without the skirts, over the same vertices.
        var drawn = with[0].Get<MeshRenderer>().mesh;
        var shape = TilesOf(with[0]).First().mesh;
        Assert.Same(drawn.vertices, shape.vertices);
        Assert.Equal(World.NEAR_CELLS * World.NEAR_CELLS * 2, shape.TriangleCount);
        Assert.Equal(drawn.indices.Take(World.NEAR_CELLS * World.NEAR_CELLS * 6), shape.indices);
        Assert.All(TilesOf(with[0]), t => Assert.Same(shape, t.mesh));
    }

    // Straight down onto a chunk's own ground, through any prop standing on it: the height met, or null.
    float? GroundOf(Node chunk, Vector3 at)
    {
        var from = at + new Vector3(0, 200, 0);
        while (scene.Physics.Raycast(from, -Vector3.UnitY, out var hit, 400))
        {
            if (hit.node?.Parent == chunk) return hit.point.Y;
            from = hit.point - new Vector3(0, 0.01f, 0);
        }
        return null;
    }

    [Fact]
    public void A_near_chunk_is_made_a_tile_at_a_time_and_its_tiles_together_hold_each_triangle_once()
    {
        var chunk = world.terrainRoot.Find("t8_8");
        var drawn = chunk.Get<MeshRenderer>().mesh;
        int side = (World.NEAR_CELLS + World.NEAR_TILE - 1) / World.NEAR_TILE;
        float x0 = drawn.boundsMin.X, z0 = drawn.boundsMin.Z, span = drawn.boundsMax.X - x0, tile = span * World.NEAR_TILE / World.NEAR_CELLS;
        // One point inside a tile makes that tile only; its ground is solid, the next tile's not yet.
        var p = new Vector3(x0 + tile * 0.5f, 0, z0 + tile * 0.5f);
        world.EnsureColliders(p, 1);
        Assert.Single(TilesOf(chunk));
        Assert.Equal(Geo.H(p.X, p.Z), GroundOf(chunk, p) ?? float.NaN, 0.2f);
        Assert.Null(GroundOf(chunk, p + new Vector3(tile, 0, 0)));
        // Tile corners and edges all have ground once every tile is there.
        world.EnsureColliders(new Vector3(x0 + span / 2, 0, z0 + span / 2), span);
        Assert.Equal(side * side, TilesOf(chunk).Count());
        for (int i = 0; i <= 6; i++)
            for (int k = 0; k <= 6; k++)
            {
                var q = new Vector3(x0 + 0.01f + (span - 0.02f) * k / 6, 0, z0 + 0.01f + (span - 0.02f) * i / 6);
                Assert.Equal(Geo.H(q.X, q.Z), GroundOf(chunk, q) ?? float.NaN, 0.3f);
            }
        Assert.Equal(World.NEAR_CELLS * World.NEAR_CELLS * 2, TilesOf(chunk).Sum(t => t.owner.shapes.Count));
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
        for (int f = 0; f < 160; f++)
        {
            var had = world.ChunkNodes.Where(Has).ToHashSet();
            scene.Frame(1 / 60f);
            var added = world.ChunkNodes.Where(n => Has(n) && !had.Contains(n)).ToList();
            Assert.True(added.Count <= Colliders.PER_FRAME);
            order.AddRange(added.Select(n => RectDist(n, p)));
        }
        Assert.NotEmpty(order);
        for (int i = 1; i < order.Count; i++) Assert.True(order[i] >= order[i - 1], "not nearest first: " + string.Join(", ", order));
        foreach (var n in world.ChunkNodes)
        {
            bool near = !n.Name.StartsWith("far") && RectDist(n, p) < Colliders.STREAM_R;
            if (near) Assert.True(Has(n), n.Name + " has no collider");
            else if (RectDist(n, Geo.DockLand()) >= 30) Assert.False(Has(n), n.Name + " should have none");
        }
        Assert.Equal(before + order.Count, world.ChunkNodes.Count(Has));
    }

    static IEnumerable<Node> FarTiles(World w) =>
        w.ChunkNodes.Where(n => n.Name.StartsWith("far")).SelectMany(n => n.Children).Where(Has);

    [Fact]
    public void The_far_ring_is_solid_in_tiles_near_the_camera_with_the_drawn_triangles()
    {
        Assert.Empty(FarTiles(world));
        var p = new Vector3(480, -30, 400);
        camNode.LocalPosition = p;
        for (int f = 0; f < 40; f++) scene.Frame(1 / 60f);
        Assert.True(Has(world.terrainRoot.Find("t13_13")));
        var tiles = FarTiles(world).ToList();
        Assert.NotEmpty(tiles);
        // Only the ground near the camera: tiles are about a near chunk in size.
        Assert.All(tiles, t => Assert.True(RectDist(t.Parent, p) < Colliders.STREAM_R));
        Assert.True(tiles.Count < 20, tiles.Count + " tiles");

        // A tile holds exactly the drawn far triangles over its cells, so what a diver stands on is what is seen.
        var tile = tiles[0].Get<MeshCollider>().mesh;
        var drawn = tiles[0].Parent.Get<MeshRenderer>().mesh;
        var drawnTris = Tris(drawn.vertices, drawn.indices).ToHashSet();
        var tileTris = Tris(tile.vertices, tile.indices).ToList();
        Assert.Equal(World.FAR_TILE * World.FAR_TILE * 2, tileTris.Count);
        Assert.All(tileTris, t => Assert.Contains(t, drawnTris));

        // Straight down onto the far ground lands on its drawn surface.
        var at = new Vector3(500, 20, 450);
        Assert.True(scene.Physics.Raycast(at, -Vector3.UnitY, out var hit, 200));
        Assert.Equal(Geo.H(at.X, at.Z), hit.point.Y, 0.6f);
    }

    static IEnumerable<(Vector3, Vector3, Vector3)> Tris(Vector3[] v, int[] idx)
    {
        for (int i = 0; i + 2 < idx.Length; i += 3) yield return (v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
    }

    /// Moves its node at a constant velocity in every fixed step, like a boat under full turbo.
    sealed class Mover : Behaviour
    {
        public Vector3 vel;
        public override void FixedUpdate() => Node.LocalPosition += vel * Time.FIXED;
    }

    public static TheoryData<float, float, bool> Runs => new()
    {
        { 1 / 60f, 0, false },      // a smooth frame rate, out from the dock and round the far ring
        { 0.25f, 0, false },        // the longest frame the loop takes, five fixed steps each
        { 0.25f, 1.2f, false },     // the same on a path bent across the near and far seams
        { 1 / 60f, 0, true },       // put down somewhere else now and then, as a teleport does
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_body_at_top_turbo_speed_never_reaches_ground_without_its_collider(float dt, float turn, bool jumps)
    {
        const float TURBO = 15.5f;
        // The camera is far off, so only the body's own focus keeps its ground.
        camNode.LocalPosition = new Vector3(0, 300, 1100);
        var start = Geo.DockLand() + new Vector3(0, 0, -40);
        var body = new Node("Boat", null, scene) { LocalPosition = new Vector3(start.X, 0, start.Z) };
        var mover = body.Add(new Mover());
        world.AddFocus(body);
        int checks = 0;
        var holes = new List<string>();
        // The scene guards its stages, so the check records what it finds rather than throwing there.
        scene.AfterFixed += () =>
        {
            var p = body.Position;
            // Under the body and where it will be a quarter of a second on: the patch has its collider, and
            // straight down from above the ground meets it.
            foreach (var q in new[] { p, p + mover.vel * 0.25f })
            {
                float top = MathF.Max(Geo.H(q.X, q.Z), 0) + 20;
                bool solid = world.colliders.SolidAt(q.X, q.Z) && scene.Physics.Raycast(new Vector3(q.X, top, q.Z), -Vector3.UnitY, out _, 80);
                if (!solid && holes.Count < 5) holes.Add("no ground under " + q + " at step " + checks);
            }
            checks++;
        };
        // Out to sea to 600 m, then round the far ring, crossing near chunks and far tiles.
        float heading = MathF.PI;
        // However long the frames, the body covers the same ground: the loop runs fixed steps, not seconds.
        int steps = 0;
        scene.AfterFixed += () => steps++;
        for (float t = 0; steps < 60 * 70; t += dt)
        {
            var p = body.Position;
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (r > 600) heading += 0.4f * dt;
            heading += turn * dt * MathF.Sin(0.2f * t);
            mover.vel = TURBO * new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
            scene.Frame(dt);
            if (jumps && steps % 120 == 0)
            {
                float a = steps * 0.01f;
                body.LocalPosition = new Vector3(520 * MathF.Sin(a), 0, 520 * MathF.Cos(a));
            }
        }
        Assert.Empty(holes);
        Assert.Equal(steps, checks);
    }

    [Fact]
    public void A_focus_object_keeps_colliders_around_it_as_well_as_the_camera()
    {
        var boat = new Node("Boat", null, scene) { LocalPosition = new Vector3(300, 0, 250) };
        world.AddFocus(boat);
        world.AddFocus(boat);
        for (int f = 0; f < 30; f++) scene.Frame(1 / 60f);
        Assert.True(Has(world.terrainRoot.Find("t12_11")));

        // A focus destroyed before its ground was reached brings no colliders there, and the stream goes on.
        var at = new Vector3(-290, 0, 250);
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
        var n = world.terrainRoot.Find("t8_8");
        Assert.True(Has(n));
        int tiles = TilesOf(n).Count();
        world.EnsureColliders(p, 3);
        Assert.Equal(tiles, TilesOf(n).Count());
        Assert.All(n.Children.Where(c => c.Get<MeshCollider>() != null), c => Assert.Single(c.Components.OfType<MeshCollider>()));
        Assert.False(Has(world.terrainRoot.Find("t9_9")));
    }

    [Fact]
    public void A_diver_held_down_3_m_above_the_floor_520_m_out_stays_above_it()
    {
        Statics.ResetAll();
        var g = new G { mode = G.Mode.Play, world = world, cam = scene.MainCamera };
        g.player = new Node("Player", null, scene).Add(new Player());
        g.player.Build(g);
        scene.EarlyUpdate += Ctl.Update;
        try
        {
            var at = new Vector3(0, 0, -520);
            float floor = Geo.H(at.X, at.Z);
            g.player.Teleport(new Vector3(at.X, floor + 3, at.Z), 0);
            g.player.st = Player.St.Dive;
            Ctl.bot = true;
            Ctl.botDive = true;
            float lowest = float.MaxValue;
            for (int f = 0; f < 6 * 60; f++)
            {
                scene.Frame(1 / 60f);
                var p = g.player.Node.Position;
                lowest = MathF.Min(lowest, p.Y - Geo.H(p.X, p.Z));
            }
            // Resting on the far ground's 14 m grid, which lies within a few centimetres of the height function.
            Assert.True(lowest > -0.1f, "sank " + (-lowest) + " m into the floor");
            Assert.True(lowest < 0.5f, "never reached the floor: " + lowest);
        }
        finally { Statics.ResetAll(); }
    }
}
