namespace Tideholm.Engine;

/// Anything the scene counts as drawing something.
public abstract class Renderer : Component
{
    public bool Enabled = true;
}
