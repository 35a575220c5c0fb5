namespace Tideholm.Engine;

/// A full-screen pass on the camera's node: while enabled, the rendered image is drawn through mat.
/// The shader gets the colour image as texture0 and the depth texture as "_Depth".
public class PostPass : Component
{
    public Material mat;
    public bool Enabled;
}
