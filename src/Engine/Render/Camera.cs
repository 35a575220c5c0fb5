using System.Numerics;

namespace Tideholm.Engine;

/// A perspective camera on a node; looks along the node's +z.
public sealed class Camera : Component
{
    public float fov = 60f;
    public float near = 0.1f;
    public float far = 500f;
    /// Transparent shaders get the opaque scene's depth as _Depth (with _HasDepth 1). Post passes always get it.
    public bool depthTexture;
    /// Per-layer cull distances in metres; 0 means the far plane.
    public readonly float[] layerCull = new float[32];
    /// Per-layer limits for casting sun shadows: 0 casts wherever the shadow map reaches, a negative value
    /// never casts, a positive one casts only while that close (metres to the nearest point of the bounds).
    public readonly float[] shadowLayerCull = new float[32];

    /// World -> view as seen on screen: x towards the node's right, y up, looking down -z (this view mirrors;
    /// the renderer draws the unmirrored one and flips the image).
    public Matrix4x4 View
    {
        get
        {
            var n = Node;
            if (n == null) return Matrix4x4.Identity;
            return Proj.LookAlong(n.Position, n.Forward, n.Up);
        }
    }

    /// View -> clip for a screen of the given aspect (width / height).
    public Matrix4x4 Projection(float aspect) =>
        Proj.Perspective(Math.Clamp(fov, 1f, 179f), aspect > 0 ? aspect : 1, MathF.Max(near, 1e-4f), MathF.Max(far, near + 1e-3f));

    /// Screen pixel (x from the left, y from the top) of a world point; z is its distance in front of the
    /// camera, negative when behind it.
    public Vector3 WorldToScreen(Vector3 world, float width, float height)
    {
        var v = Vector3.Transform(world, View);
        var c = Vector4.Transform(new Vector4(v, 1), Projection(width / MathF.Max(height, 1)));
        float w = MathF.Abs(c.W) > 1e-6f ? c.W : 1e-6f;
        return new Vector3((c.X / w * 0.5f + 0.5f) * width, (0.5f - c.Y / w * 0.5f) * height, -v.Z);
    }

    /// World-space ray through a screen pixel.
    public (Vector3 origin, Vector3 dir) ScreenRay(float x, float y, float width, float height)
    {
        Matrix4x4.Invert(View * Projection(width / MathF.Max(height, 1)), out var inv);
        float nx = x / MathF.Max(width, 1) * 2 - 1, ny = 1 - y / MathF.Max(height, 1) * 2;
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
        var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        return (pa, Mathx.SafeNorm(pb - pa));
    }
}
