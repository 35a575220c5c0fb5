/*
 * Drives a character controller through small scenes and checks where it ends up and what it
 * reports about grounding, contacts and speed. A test builds a scene with its colliders, places
 * the player and usually wraps it in a Walker, whose Settle brings it to rest before Frame moves
 * it at a given velocity. Tests with moving rigid bodies also step the physics, since walking the
 * controller is separate from that. The expected positions share one set of sizes: lower sphere
 * plus skin is 0.34 m, and a node standing on flat ground sits at 0.02 m.
 */
using System.Numerics;
using Tideholm.Engine;
using static Tideholm.Tests.Engine.Physics.PhysicsKit;

namespace Tideholm.Tests.Engine.Physics;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which matters because
/// tests here touch static state such as Time.deltaTime.
/// </summary>
[Collection("global state")]
public sealed class ControllerTests
{
    [Fact]
    public void It_settles_on_the_ground_grounded_and_skin_width_clear()
    {
        var s = NewScene();
        Ground(s);
        var cc = Player(s, new Vector3(0, 1, 0));
        var w = new Walker(cc);
        for (int i = 0; i < 60; i++) w.Frame(Vector3.Zero);
        Assert.True(cc.isGrounded);
        // Equality rather than a bit test: a stray Sides or Above flag on the last resting frame
        // fails as well.
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // Capsule bottom at 0.77 - 0.75 = 0.02 above the node, kept a skin width off the ground.
        Assert.InRange(cc.Node.Position.Y, 0.015f, 0.03f);
    }

    // Walking uphill from flat ground: gentle slopes are climbed, steep ones stop the walk at their foot.
    [Theory]
    [InlineData(30f, 6.2f, true)]
    [InlineData(30f, 1f, true)]
    [InlineData(50f, 6.2f, true)]
    [InlineData(70f, 6.2f, false)]
    [InlineData(70f, 1f, false)]
    [InlineData(62f, 8f, false)]
    public void It_walks_up_slopes_within_the_slope_limit_only(float degrees, float speed, bool climbs)
    {
        var s = NewScene();
        Slope(s, degrees);
        var cc = Player(s, new Vector3(0, 0.05f, -3));
        var w = new Walker(cc);
        w.Settle();
        // Enough frames for 9 m on the level at 60 frames a second, whatever the speed: 87 frames
        // at 6.2 m/s, 540 at 1 m/s. From z = -3 that leads well past the slope's foot at z = 0.
        int frames = (int)(60 * 9f / speed);
        for (int i = 0; i < frames; i++) w.Frame(new Vector3(0, 0, speed));
        var p = cc.Node.Position;
        if (climbs)
        {
            Assert.True(p.Z > 4f, $"only got to {p}");
            // The bottom sphere (radius + skin 0.34) rests on the slope; the node sits 0.32 below its centre.
            float want = p.Z * MathF.Tan(degrees * Mathx.Deg) + 0.34f / MathF.Cos(degrees * Mathx.Deg) - 0.32f;
            // At 30 degrees and z = 4 the expected height is 2.309 + 0.393 - 0.32 = 2.382. The
            // float third argument is a tolerance in metres.
            Assert.Equal(want, p.Y, 0.03f);
            Assert.True(w.groundedFrames > 0.9f * w.frames, $"grounded {w.groundedFrames}/{w.frames}");
        }
        else
        {
            // Height and depth are both bounded, so neither creeping up the face nor sinking into
            // it passes, and the player must still stand on the flat ground at the foot.
            Assert.True(p.Y < 0.45f, $"climbed to {p}");
            Assert.True(p.Z < 0.3f, $"got into the slope: {p}");
            Assert.True(cc.isGrounded);
        }
    }

    [Fact]
    public void It_walks_across_bumpy_terrain_without_leaving_the_ground()
    {
        var s = NewScene();
        var mesh = Grid(40, 40, 60, 60, (x, z) => 1.2f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f) + 0.3f * MathF.Sin(z * 1.1f));
        new Node("hills", null, s) { LocalPosition = new Vector3(-20, 0, -20) }.Add(new MeshCollider(mesh));
        var cc = Player(s, new Vector3(-15, 3, -15));
        var w = new Walker(cc);
        // The player starts about 3.1 m above the surface, which is near y = -0.13 at this corner,
        // so it gets a longer settling time than in the other tests.
        w.Settle(60);
        // At 60 frames a second this is 22 m along both axes, from -15 to 7 if nothing slows it;
        // the bound of 5 leaves 2 m for losses on the humps.
        for (int i = 0; i < 300; i++) w.Frame(new Vector3(4.4f, 0, 4.4f));
        var p = cc.Node.Position;
        Assert.True(p.X > 5f && p.Z > 5f, $"held up at {p}");
        Assert.True(w.groundedFrames >= w.frames - 2, $"grounded {w.groundedFrames}/{w.frames}");
        // The ray starts above the capsule's top, so layer 13 is masked out to let it reach the
        // terrain under the player instead of the player itself.
        Assert.True(s.Physics.Raycast(p + new Vector3(0, 2, 0), -Vector3.UnitY, out var ground, 5, ~(1 << 13)));
        Assert.InRange(p.Y - ground.point.Y, -0.02f, 0.2f);
    }

    [Fact]
    public void It_stays_grounded_walking_down_a_gentle_slope()
    {
        var s = NewScene();
        var slope = Slope(s, 25f);
        var cc = Player(s, new Vector3(0, 10 * MathF.Tan(25 * Mathx.Deg) + 0.05f, 10));
        var w = new Walker(cc);
        w.Settle();
        Assert.True(cc.isGrounded);
        // At 8 m/s the surface drops about 0.06 m per frame (8 / 60 * tan 25), which the downward
        // part of the move has to cover, or a frame would end in the air and the two counts below
        // would differ.
        for (int i = 0; i < 60; i++) w.Frame(new Vector3(0, 0, -8f));
        Assert.Equal(w.frames, w.groundedFrames);
        Assert.True(cc.Node.Position.Z < 3f);
    }

    [Fact]
    public void It_stops_at_a_wall_and_slides_along_it()
    {
        var s = NewScene();
        Ground(s);
        var wall = StaticBox(s, new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.4f), name: "wall");
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var w = new Walker(cc);
        w.Settle();
        CollisionFlags seen = 0;
        // The flags describe the latest move, so they are gathered over the whole walk. Ninety
        // frames would cover 9.3 m, far more than the distance to the wall.
        for (int i = 0; i < 90; i++) { w.Frame(new Vector3(0, 0, 6.2f)); seen |= cc.collisionFlags; }
        // Wall face at z 2.8; the capsule keeps radius + skin off it.
        Assert.InRange(cc.Node.Position.Z, 2.8f - 0.34f - 0.01f, 2.8f - 0.34f + 0.003f);
        Assert.True((seen & CollisionFlags.Sides) != 0);
        Assert.True(cc.isGrounded);
        // Pushing diagonally into it slides along its face.
        float x0 = cc.Node.Position.X;
        for (int i = 0; i < 30; i++) w.Frame(new Vector3(3f, 0, 3f));
        // Thirty frames at 3 m/s give 1.5 m of sideways travel; needing 1.2 m shows that the
        // blocked z part of the move takes little from the free x part.
        Assert.True(cc.Node.Position.X > x0 + 1.2f);
        Assert.InRange(cc.Node.Position.Z, 2.44f, 2.47f);
    }

    [Theory]
    [InlineData(0.4f, 6.2f, true)]
    [InlineData(0.4f, 1f, true)]
    [InlineData(0.25f, 3f, true)]
    [InlineData(0.5f, 6.2f, false)]
    [InlineData(0.5f, 1f, false)]
    public void It_steps_up_ledges_as_high_as_the_step_offset(float ledge, float speed, bool climbs)
    {
        var s = NewScene();
        Ground(s);
        // Centring the box at half its height stands it on the ground with its top at the ledge
        // height. Its near face is at z = 3 - 2 = 1.
        StaticBox(s, new Vector3(0, ledge / 2, 3), new Vector3(4, ledge, 4), name: "ledge");
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var w = new Walker(cc);
        w.Settle();
        // A walk of 2.5 m on the level: 24 frames at 6.2 m/s, 150 at 1 m/s. Both speeds are tried
        // because a fast move meets the ledge with much more travel left in the frame than a slow
        // one.
        int frames = (int)(60 * 2.5f / speed);
        for (int i = 0; i < frames; i++) w.Frame(new Vector3(0, 0, speed));
        var p = cc.Node.Position;
        if (climbs)
        {
            Assert.True(p.Z > 1.3f, $"stopped at {p}");
            Assert.Equal(ledge + 0.02f, p.Y, 0.02f);
        }
        else
        {
            // A stopped capsule stands near 1 - 0.34 = 0.66, so 0.7 allows a few centimetres and
            // no more.
            Assert.True(p.Z < 1f - 0.3f, $"got onto the ledge: {p}");
            Assert.True(p.Y < 0.05f);
        }
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Falling_off_a_ledge_leaves_the_ground_and_lands_below()
    {
        var s = NewScene();
        Ground(s);
        StaticBox(s, new Vector3(0, 1, 0), new Vector3(2, 2, 2), name: "block");
        var cc = Player(s, new Vector3(0, 2.05f, 0));
        var w = new Walker(cc);
        w.Settle();
        bool left = false;
        // The block ends at z = 1 and the walk covers 4 m, so there is time both to leave the edge
        // and to land. Being airborne is latched because the player is grounded again by the end.
        for (int i = 0; i < 60; i++) { w.Frame(new Vector3(0, 0, 4f)); if (!cc.isGrounded) left = true; }
        Assert.True(left);
        Assert.True(cc.isGrounded);
        Assert.Equal(0.02f, cc.Node.Position.Y, 0.02f);
    }

    [Fact]
    public void A_low_ceiling_stops_a_jump_and_reports_above()
    {
        var s = NewScene();
        Ground(s);
        StaticBox(s, new Vector3(0, 2.5f, 0), new Vector3(4, 0.2f, 4), name: "ceiling");
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var w = new Walker(cc);
        w.Settle();
        // Set after settling so that the jump starts from the ground. The head has 2.4 - 1.54 =
        // 0.86 m of room and rises at most 0.127 m per frame, so the ceiling is met some frames in
        // and its flag must be collected along the way.
        w.vy = 7.6f;
        CollisionFlags seen = 0;
        for (int i = 0; i < 20; i++) { w.Frame(Vector3.Zero); seen |= cc.collisionFlags; }
        Assert.True((seen & CollisionFlags.Above) != 0);
        // Capsule top (node + 0.77 + 0.75) stays under the ceiling's underside at 2.4.
        Assert.True(cc.Node.Position.Y + 1.52f < 2.4f);
    }

    [Fact]
    public void Hit_fires_once_per_touched_collider_per_move()
    {
        var s = NewScene();
        var ground = Ground(s);
        var wall = StaticBox(s, new Vector3(0, 1.5f, 0.5f), new Vector3(4, 3, 0.2f), name: "wall");
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var w = new Walker(cc);
        w.Settle();
        var got = new List<ControllerHit>();
        cc.Hit += h => got.Add(h);
        w.Frame(new Vector3(0, 0, 6.2f));
        w.Frame(new Vector3(0, 0, 6.2f));
        // The first two frames bring the capsule up against the wall, whose face is at z = 0.4.
        // Clearing the list then leaves the hits of a single frame to count.
        got.Clear();
        w.Frame(new Vector3(0, 0, 6.2f));
        Assert.Equal(2, got.Count);
        // Single throws unless exactly one hit matches, so together with the count of two it
        // proves one hit for the wall and one for the ground.
        var onWall = got.Single(h => h.node == wall);
        var onGround = got.Single(h => h.node == ground);
        // An integer third argument means decimal places, not a tolerance. The normal points from
        // the wall back at the player, while moveDirection is the way the player was going:
        // sideways for the wall, downwards for the ground.
        Assert.Equal(-1f, onWall.normal.Z, 2);
        Assert.Equal(1f, onWall.moveDirection.Z, 3);
        Assert.True(onGround.moveDirection.Y < -0.99f);
        Assert.Null(onWall.body);
    }

    [Fact]
    public void Hit_names_the_rigid_body_it_walked_into()
    {
        var s = NewScene();
        Ground(s);
        var crate = DynamicBox(s, new Vector3(0, 0.5f, 1.2f), mass: 18f);
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var w = new Walker(cc);
        w.Settle();
        Rigidbody touched = null;
        cc.Hit += h => { if (h.body != null) touched = h.body; };
        // The controller moves first and the bodies step after it, so each frame the crate is met
        // where the last step left it.
        for (int i = 0; i < 20; i++) { w.Frame(new Vector3(0, 0, 4f)); s.Physics.Step(DT); }
        Assert.Same(crate, touched);
        // The crate's near face starts at z = 0.7, and the handler only records the body without
        // pushing it. Unblocked, 20 frames at 4 m/s would reach z = 1.33.
        Assert.True(cc.Node.Position.Z < 0.7f - 0.34f + 0.05f, "treated the crate as an obstacle");
    }

    [Fact]
    public void Rigid_bodies_bump_into_the_controllers_capsule()
    {
        var s = NewScene();
        Ground(s);
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var ball = Ball(s, new Vector3(0, 0.3f, -3), 0.25f);
        ball.velocity = new Vector3(0, 0, 5);
        // The controller is never moved here; stepping the physics alone must let its capsule stop
        // the ball, which would otherwise travel about 5 m.
        Steps(s, 60);
        Assert.True(ball.Node.Position.Z < -0.4f, $"ball went through the player: {ball.Node.Position}");
        // Cast at height 1, over the low ball, to show that queries report the controller's own
        // node and collider.
        Assert.True(s.Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out var hit, 5));
        Assert.Same(cc.Node, hit.node);
        Assert.Same(cc.Collider, hit.collider);
    }

    [Fact]
    public void A_body_told_to_ignore_the_controller_passes_through_it()
    {
        var s = NewScene();
        Ground(s);
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var ball = Ball(s, new Vector3(0, 0.3f, -3), 0.25f);
        // Registered for this pair before the first step, so the ball never bounces off the
        // capsule; the ground still carries it.
        s.Physics.IgnoreCollision(ball.Node.Get<Collider>(), cc.Collider);
        ball.velocity = new Vector3(0, 0, 8);
        Steps(s, 60);
        Assert.True(ball.Node.Position.Z > 1f, $"ball at {ball.Node.Position}");
    }

    [Fact]
    public void A_disabled_controller_neither_moves_nor_blocks()
    {
        var s = NewScene();
        Ground(s);
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        // Y is zeroed because the node was placed at 0.05; what counts is that the requested 1 m
        // along x did not happen.
        Assert.Equal(Vector3.Zero, cc.Node.Position with { Y = 0 });
        Assert.False(s.Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out var hit, 5) && hit.node == cc.Node);
        // Moved while disabled and enabled again: its capsule is where the node now is.
        cc.Node.LocalPosition = new Vector3(5, 0.05f, 0);
        cc.Enabled = true;
        s.Physics.Step(DT);
        Assert.True(s.Physics.Raycast(new Vector3(5, 1, -3), Vector3.UnitZ, out hit, 5));
        Assert.Same(cc.Node, hit.node);
    }

    [Fact]
    public void The_mask_and_the_layer_matrix_choose_what_it_collides_with()
    {
        var s = NewScene();
        Ground(s);
        StaticBox(s, new Vector3(0, 1, 1.5f), new Vector3(4, 2, 0.2f), layer: 12, name: "debris");
        StaticBox(s, new Vector3(0, 1, 3f), new Vector3(4, 2, 0.2f), layer: 9, name: "small");
        var cc = Player(s, new Vector3(0, 0.05f, 0), layer: 13);
        // Two filters are at work: the layer matrix lets layer 13 pass layer 12, and the
        // controller's own mask drops layer 9. The walk crosses both walls, so failure of either
        // filter stops it short of z = 4.
        s.Physics.IgnoreLayers(13, 12);
        cc.mask = ~(1 << 9);
        var w = new Walker(cc);
        w.Settle();
        for (int i = 0; i < 90; i++) w.Frame(new Vector3(0, 0, 5f));
        Assert.True(cc.Node.Position.Z > 4f);
    }

    [Fact]
    public void Colliders_it_carries_on_child_objects_never_block_it()
    {
        var s = NewScene();
        Ground(s);
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        // The shield spans z 0.40 to 0.50, just ahead of the capsule's reach of 0.34. If it
        // counted as an obstacle, it would block every forward move while travelling along with
        // the player.
        var shield = new Node("shield", cc.Node) { LocalPosition = new Vector3(0, 1, 0.45f) };
        shield.Add(new BoxCollider { size = new Vector3(0.6f, 0.8f, 0.1f) });
        var w = new Walker(cc);
        w.Settle();
        for (int i = 0; i < 30; i++) w.Frame(new Vector3(0, 0, 4f));
        Assert.True(cc.Node.Position.Z > 1.8f, $"stuck at {cc.Node.Position}");
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void It_pushes_out_of_a_collider_that_appears_around_it()
    {
        var s = NewScene();
        Ground(s);
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var w = new Walker(cc);
        w.Settle();
        // A wall dropped so that it cuts 0.1 m into the capsule's side.
        StaticBox(s, new Vector3(0, 1, 0.44f), new Vector3(4, 2, 0.4f), name: "wall");
        // A frame without sideways velocity is enough to resolve the overlap. The wall's face is
        // at 0.24, so the capsule has to retreat to 0.24 - 0.34 = -0.10.
        w.Frame(Vector3.Zero);
        Assert.InRange(cc.Node.Position.Z, -0.11f, -0.09f);
        Assert.True(cc.isGrounded);
    }

    /// A mesh surface rising at the given angle towards +z, and the player placed so that its capsule (grown
    /// by the skin width) rests 0.05 mm clear of it: closer than the sweeps can tell from touching.
    static (Scene, CharacterController) Touching(float degrees)
    {
        var s = NewScene();
        float t = MathF.Tan(degrees * Mathx.Deg);
        var mesh = Grid(20, 20, 20, 20, (x, z) => (z - 10) * t);
        new Node("terrain", null, s) { LocalPosition = new Vector3(-10, 0, -10) }.Add(new MeshCollider(mesh));
        // This point lies inside a one-metre cell of the mesh, not on a cell edge or corner.
        const float x0 = 0.13f, z0 = 0.37f;
        float centreY = z0 * t + (0.34f + 5e-5f) / MathF.Cos(degrees * Mathx.Deg) + 0.45f;
        // At 30 degrees the node lands at 0.2136 + 0.3927 + 0.45 - 0.77 = 0.2863.
        var cc = Player(s, new Vector3(x0, centreY - 0.77f, z0));
        return (s, cc);
    }

    // From there, walking across, up and down the slope: it moves (along the slope, so uphill covers less
    // ground) and stays on the ground.
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(30f, 3f, 0f)]
    [InlineData(30f, 0f, 3f)]
    [InlineData(30f, 0f, -3f)]
    [InlineData(50f, -3f, 0f)]
    public void Resting_a_hair_above_a_mesh_it_still_walks_and_is_grounded(float degrees, float vx, float vz)
    {
        var (s, cc) = Touching(degrees);
        // Pressed down as a walker standing on the ground is.
        var w = new Walker(cc) { vy = -3f };
        var v = new Vector3(vx, 0, vz);
        var p0 = cc.Node.Position;
        w.Frame(v);
        var first = cc.Node.Position - p0;
        // The first frame is checked by itself, since it starts from the hair-thin gap. A level
        // move projected onto a 30 degree slope keeps cos² 30 = 0.75 of its horizontal length,
        // just above the 0.7 required.
        Assert.True(new Vector2(first.X, first.Z).Length() > 0.7f * 3f * DT, $"moved only {first}");
        for (int i = 0; i < 20; i++) w.Frame(v);
        Assert.True(w.groundedFrames == w.frames, $"grounded {w.groundedFrames}/{w.frames}");
        Assert.True(cc.isGrounded);
        var p = cc.Node.Position;
        // The 21 frames are the first one plus the 20 of the loop.
        Assert.True(new Vector2(p.X - p0.X, p.Z - p0.Z).Length() > 0.7f * 3f * 21 * DT, $"held up at {p}");
        Assert.True(s.Physics.Raycast(p + new Vector3(0, 2, 0), -Vector3.UnitY, out var ground, 5, ~(1 << 13)));
        Assert.InRange(p.Y - ground.point.Y, -0.02f, 0.4f);
    }

    // Standing still there finds the ground below; moving up leaves it freely.
    [Theory]
    [InlineData(0f, -0.006f, CollisionFlags.Below, 0f)]
    [InlineData(30f, -0.006f, CollisionFlags.Below, 0f)]
    [InlineData(0f, 0.1f, CollisionFlags.None, 0.1f)]
    [InlineData(30f, 0.1f, CollisionFlags.None, 0.1f)]
    public void Resting_a_hair_above_a_mesh_it_stands_or_rises(float degrees, float dy, CollisionFlags want, float rise)
    {
        var (_, cc) = Touching(degrees);
        float y0 = cc.Node.Position.Y;
        // The flags must match exactly, so even at 30 degrees the slope may not be reported as
        // Sides, and a rising move must report no contact with the surface it leaves.
        Assert.Equal(want, cc.Move(new Vector3(0, dy, 0)));
        Assert.Equal(want == CollisionFlags.Below, cc.isGrounded);
        // Within a few millimetres: it may be nudged back to its usual clearance.
        Assert.Equal(rise, cc.Node.Position.Y - y0, 0.005f);
    }

    [Fact]
    public void Velocity_is_the_distance_moved_over_the_frame_time()
    {
        var s = NewScene();
        Ground(s);
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        var w = new Walker(cc);
        w.Settle();
        // Velocity divides by this static value, so it is set to the step the walker uses before
        // the measured frame; 3 * DT metres then read as 3 m/s.
        Time.deltaTime = DT;
        w.Frame(new Vector3(3, 0, 0));
        Assert.Equal(3f, cc.velocity.X, 2);
        Assert.Equal(0f, cc.velocity.Y, 2);
    }
}
