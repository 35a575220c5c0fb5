/*
 * Places a camera off the origin, looking along -X, and checks that WorldToScreen and ScreenRay
 * agree with the node's own directions. The turned view catches swapped or mirrored axes.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

[Collection("global state")]
public sealed class CameraTests
{
    [Fact]
    public void The_camera_projects_ahead_to_the_centre_and_its_right_to_the_right()
    {
        var node = new Node("cam", null, new Scene()) { LocalPosition = new Vector3(5, 2, 0), LocalRotation = Mathx.LookRotation(-Vector3.UnitX, Vector3.UnitY) };
        var cam = node.Add(new Camera { fov = 60, near = 0.1f, far = 100 });
        var ahead = cam.WorldToScreen(node.Position + node.Forward * 10, 1280, 720);
        Assert.Equal(640, ahead.X, 2);
        Assert.Equal(360, ahead.Y, 2);
        // Z is the distance ahead in world units, so a point behind the camera comes out negative.
        Assert.Equal(10, ahead.Z, 3);
        Assert.True(cam.WorldToScreen(node.Position + node.Forward * 10 + node.Right, 1280, 720).X > 640);
        // Screen Y grows downwards, so a higher point has a smaller Y.
        Assert.True(cam.WorldToScreen(node.Position + node.Forward * 10 + Vector3.UnitY, 1280, 720).Y < 360);
        Assert.True(cam.WorldToScreen(node.Position - node.Forward * 10, 1280, 720).Z < 0);
        var (o, d) = cam.ScreenRay(640, 360, 1280, 720);
        Assert.True(Vector3.Dot(d, node.Forward) > 0.9999f);
        Assert.True(Vector3.Distance(o, node.Position) < 0.2f);
    }
}
