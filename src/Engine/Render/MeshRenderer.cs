namespace Tideholm.Engine;

/// Draws a mesh with a material at its node's world transform.
public sealed class MeshRenderer : Renderer
{
    public Mesh mesh;
    public Material material;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// Set by the graphics layer when it merged this renderer into a static batch.
    internal bool batched;

    public MeshRenderer() { }
    public MeshRenderer(Mesh m, Material mat) { mesh = m; material = mat; }
}
