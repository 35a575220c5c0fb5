namespace Tideholm.Engine;

/// Rigid-body world over Jitter2 (filled in by the physics layer).
public sealed partial class PhysicsWorld
{
    readonly Scene scene;
    public PhysicsWorld(Scene s) { scene = s; }
    public void Step(float dt) { }
}
