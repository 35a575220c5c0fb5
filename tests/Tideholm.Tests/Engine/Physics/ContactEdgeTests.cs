/*
 * Sets the player's capsule a tiny gap above a flat or tilted mesh, then prints the flags and
 * displacement of a sideways-and-down move followed by a purely upward one.
 */
using System.Numerics;
using Tideholm.Engine;
using static Tideholm.Tests.Engine.Physics.PhysicsKit;

namespace Tideholm.Tests.Engine.Physics;

[Collection("global state")]
public sealed class ContactEdgeTests
{
    [Theory]
    [InlineData(0f, 5e-5f)]
    [InlineData(30f, 5e-5f)]
    [InlineData(0f, 1e-5f)]
    [InlineData(30f, 1e-5f)]
    [InlineData(0f, 2e-4f)]
    [InlineData(30f, 2e-4f)]
    public void Probe(float deg, float gap)
    {
        var s = NewScene();
        float t = MathF.Tan(deg * Mathx.Deg);
        var mesh = Grid(20, 20, 20, 20, (x, z) => (z - 10) * t);
        new Node("m", null, s) { LocalPosition = new Vector3(-10, 0, -10) }.Add(new MeshCollider(mesh));
        var cc = Player(s, Vector3.Zero);
        // A perpendicular clearance d over a slope is d / cos vertically. Flat, this puts the node
        // at 0.34 + gap + 0.45 - 0.77 = 0.02 + gap.
        float cy = (0.34f + gap) / MathF.Cos(deg * Mathx.Deg) + 0.45f;
        cc.Node.LocalPosition = new Vector3(0.13f, cy - 0.77f, 0.21f * 0 + 0.0f);
        var p0 = cc.Node.Position;
        var f = cc.Move(new Vector3(0.05f, -0.05f, 0.0f));
        var p1 = cc.Node.Position;
        Console.WriteLine($"deg {deg} gap {gap}: side {f} {p1 - p0} g={cc.isGrounded}");
        var f2 = cc.Move(new Vector3(0, 0.05f, 0));
        Console.WriteLine($"   up {f2} {cc.Node.Position - p1}");
    }
}
