/*
 * Checks where the follow camera ends up. The first tests call CamRig.Collide directly on a bare
 * scene, with a wall or nothing behind the pivot. The rest build a player and a rig through
 * PlayerKit, put the player in place, set the state or pitch by hand and step frames before
 * reading the rig. They write statics such as Ctl.botLook and Time.timeScale, so PlayerKit.Reset
 * runs after each test.
 */
using System.Numerics;
using Tideholm.Engine;
using Isle = Tideholm.World;
using Tideholm.Tests.Players;
using St = Tideholm.Player.St;

namespace Tideholm.Tests.Core;

[Collection("global state")]
public sealed class CamRigTests : IDisposable
{
    public void Dispose() => PlayerKit.Reset();

    static readonly Vector3 PIV = PlayerKit.SEA + new Vector3(0, 5, 0);

    // A wall square to the view, `behind` metres behind the pivot, on the given layer.
    [Theory]
    [InlineData(1.0f, 0, 0.73f)]
    [InlineData(2.0f, 0, 1.73f)]
    [InlineData(0.3f, 0, 0.5f)]     // never closer than half a metre
    [InlineData(0.1f, 0, 0.5f)]
    [InlineData(1.0f, Isle.L_MID, 0.73f)]
    [InlineData(1.0f, Isle.L_TREE, 4.6081f)]  // trees, small props and the player do not push the camera
    [InlineData(1.0f, Isle.L_PLAYER, 4.6081f)]
    [InlineData(9.0f, 0, 4.6081f)]
    public void The_camera_stops_in_front_of_a_wall_behind_the_pivot(float behind, int layer, float want)
    {
        PlayerKit.Reset();
        var s = new Scene();
        // The box is 1 m thick, so the extra 0.5 puts its near face exactly `behind` metres from
        // the pivot. The camera keeps about 0.27 m off that face: 1.0 gives 0.73, while 0.3 would
        // give 0.03 and is raised to the 0.5 minimum. With nothing in reach the distance is about
        // 4.61, the length of 4.6 back, 0.25 right and 0.15 up.
        var wall = new Node("wall", null, s) { Layer = layer, LocalPosition = PIV - new Vector3(0, 0, behind + 0.5f) };
        wall.Add(new BoxCollider { size = new Vector3(20, 20, 1) });
        var at = CamRig.Collide(s.Physics, PIV, Mathx.Euler(0, 0, 0), 4.6f, CamRig.SOLID_LAYERS);
        Assert.Equal(want, Vector3.Distance(at, PIV), 0.01f);
    }

    [Fact]
    public void The_camera_sits_behind_right_of_and_above_the_pivot_along_the_view()
    {
        var s = new Scene();
        var r = Mathx.Euler(20, 90, 0);
        var at = CamRig.Collide(s.Physics, PIV, r, 4.6f, CamRig.SOLID_LAYERS);
        // Undoing the view rotation gives the offset in view axes, where x is right, y is up and
        // negative z is behind.
        var o = Vector3.Transform(at - PIV, Quaternion.Inverse(r));
        Assert.Equal(0.25f, o.X, 3);
        Assert.Equal(0.15f, o.Y, 3);
        Assert.Equal(-4.6f, o.Z, 3);
        // Yaw 90 looks along +x, so behind is -x; a positive pitch looks down, so the camera is up.
        Assert.True(at.X < PIV.X - 4 && at.Y > PIV.Y + 1);
    }

    /// <summary>
    /// The rig starts at pitch 12 and look input is subtracted: -5 gives 17, -200 would give 212
    /// and stops at 78, and 200 would give -188 and stops at -55, or at -75 in a dive.
    /// </summary>
    [Theory]
    [InlineData(-200f, false, 78f)]
    [InlineData(200f, false, -55f)]
    [InlineData(200f, true, -75f)]
    [InlineData(-5f, false, 17f)]
    public void Pitch_input_is_clamped_and_diving_may_look_further_up(float lookY, bool diving, float want)
    {
        var k = new PlayerKit(rig: true);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, diving ? -10 : 5, 0), 0);
        // Set after the teleport, so that the frame starts in the state whose limits are being
        // tested.
        k.p.st = diving ? St.Dive : St.Air;
        Ctl.botLook = new Vector2(0, lookY);
        k.Frame();
        Assert.Equal(want, k.rig.pitch, 3);
    }

    [Fact]
    public void While_paused_the_camera_takes_no_look_input_but_keeps_following()
    {
        var k = new PlayerKit(rig: true, mode: G.Mode.Pause);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, 5, 0), 0);
        // One frame lets the rig settle on the player, so the later shift of the pivot comes only
        // from the 3 m move.
        k.Frame();
        var piv0 = k.rig.piv;
        Time.timeScale = 0;
        Ctl.botLook = new Vector2(30, 10);
        k.p.Node.Position += new Vector3(3, 0, 0);
        k.Run(0.1f);
        Assert.Equal(0, k.rig.yaw);
        Assert.Equal(12, k.rig.pitch);
        float moved = k.rig.piv.X - piv0.X;
        // More than 1 m shows the follow still runs with the time scale at zero; less than 3 m
        // shows it has not simply snapped.
        Assert.True(moved > 1 && moved < 3, "the pivot smooths towards the player: " + moved);
    }

    // The head 0.2 m under; looking down puts the wanted camera above the water.
    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(78f)]
    public void A_diver_just_under_the_surface_never_has_the_camera_above_it(float pitch)
    {
        var k = new PlayerKit(rig: true);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, -1.62f, 0), 0);
        k.p.st = St.Dive;
        k.rig.pitch = pitch;
        k.Frame();
        // The limits differ by state, so a player who had slipped into swimming would make the
        // height checks meaningless.
        Assert.Equal(St.Dive, k.p.st);
        // At pitch 20 the boom alone lifts the camera about 4.6 * sin 20 = 1.6 m, well out of the
        // water, so the ceiling of -0.35 has to act.
        Assert.True(k.rig.Node.Position.Y <= -0.35f + 1e-4f, "camera at " + k.rig.Node.Position.Y);
        Assert.True(k.rig.Node.Position.Y > -1.5f, "and no lower than it has to be: " + k.rig.Node.Position.Y);
    }

    // Floating, looking up from below, the wanted camera is under the water.
    [Theory]
    [InlineData(-20f)]
    [InlineData(-50f)]
    public void A_swimmer_looking_up_never_has_the_camera_under_the_water(float pitch)
    {
        var k = new PlayerKit(rig: true);
        k.p.Teleport(PlayerKit.SEA + new Vector3(0, -1.15f, 0), 0);
        k.p.st = St.Swim;
        k.rig.pitch = pitch;
        k.Frame();
        Assert.Equal(St.Swim, k.p.st);
        // The mirror case: looking up by 20 degrees lowers the boom by about 1.6 m, and the floor
        // of 0.45 holds the camera clear of the water.
        Assert.True(k.rig.Node.Position.Y >= 0.45f - 1e-4f, "camera at " + k.rig.Node.Position.Y);
    }

    [Fact]
    public void The_camera_stays_above_the_ground()
    {
        var k = new PlayerKit(rig: true);
        var at = new Vector3(0, 0, -60);
        float h = Geo.H(at.X, at.Z);
        // The top of the box lies at ground height h, which gives the player a floor to stand on.
        var deck = new Node("deck", null, k.s) { LocalPosition = new Vector3(at.X, h - 0.5f, at.Z) };
        deck.Add(new BoxCollider { size = new Vector3(6, 1, 6) });
        k.p.Teleport(new Vector3(at.X, h + 0.05f, at.Z), 0);
        k.rig.pitch = -50;
        k.Run(0.5f);
        var c = k.rig.Node.Position;
        // The ground is measured under the camera, not under the player, because a boom of several
        // metres can reach over higher land.
        Assert.True(c.Y >= Geo.H(c.X, c.Z) + 0.4f - 1e-3f, "camera " + c.Y + " over ground " + Geo.H(c.X, c.Z));
    }

    [Fact]
    public void The_lobby_shot_faces_the_player_who_faces_the_sea_and_the_glide_ends_behind_them()
    {
        var k = new PlayerKit(rig: true, mode: G.Mode.Lobby);
        var spawn = Tideholm.World.Marks(null).spawn;
        k.Box(spawn - new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), "dock");
        k.p.Spawn(true);
        k.Run(0.2f);
        var m = Tideholm.World.Marks(null);
        // The height difference is dropped, so the direction gives a pure yaw; Atan2(x, z) matches
        // the convention that yaw 0 looks along +z.
        var sea = Vector3.Normalize(new Vector3(m.dockEnd.X - m.dockLand.X, 0, m.dockEnd.Z - m.dockLand.Z));
        Assert.Equal(MathF.Atan2(sea.X, sea.Z) * Mathx.Rad, k.p.bodyYaw, 2);
        var cam = k.rig.Node;
        var toPlayer = Vector3.Normalize(k.Pos + new Vector3(0, 1.5f, 0) - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toPlayer) > 0.95f, "looks at the player");
        Assert.True(Vector3.Dot(cam.Position - k.Pos, sea) > 4, "stands out on the sea side");

        k.rig.FromLobby();
        k.g.mode = G.Mode.Play;
        var from = cam.Position;
        // Half the blend after 0.45 s fits a glide of about 0.9 s, so the further 0.5 s carries it
        // past the end, where it must stop at exactly 1.
        k.Run(0.45f);
        Assert.True(k.rig.blend > 0.4f && k.rig.blend < 0.6f, "half way: " + k.rig.blend);
        k.Run(0.5f);
        Assert.Equal(1, k.rig.blend);
        Assert.Equal(CamRig.Wrap(MathF.Atan2(sea.X, sea.Z) * Mathx.Rad + 180), k.p.bodyYaw, 2);
        var want = CamRig.Collide(k.s.Physics, k.rig.piv, k.rig.Rot, k.rig.distS, CamRig.SOLID_LAYERS);
        Assert.True(Vector3.Distance(want, cam.Position) < 0.3f, "ends in the play position, moved " + Vector3.Distance(from, cam.Position));
        // The camera is on the sea side before and after the glide; it ends up behind because the
        // player has turned by 180 degrees.
        Assert.True(Vector3.Dot(cam.Position - k.Pos, sea) > 3, "behind the player, who now faces inland");
    }
}
