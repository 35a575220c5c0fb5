namespace Tideholm.Engine;

/// A perspective camera on a node; looks along the node's +z.
public sealed class Camera : Component
{
    public float fov = 60f;
    public float near = 0.1f;
    public float far = 500f;
    public bool depthTexture;
    /// Per-layer cull distances in metres; 0 means the far plane.
    public readonly float[] layerCull = new float[32];
}
