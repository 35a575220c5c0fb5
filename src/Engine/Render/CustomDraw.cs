using System.Numerics;

namespace Tideholm.Engine;

/// A component that draws itself each frame (particle systems and other special cases). The scene finds it
/// when it is added to a node; it is drawn while its node is active (and, for a behaviour, while enabled).
/// Opaque ones draw after the opaque renderers; transparent ones are sorted back to front with the
/// transparent renderers by their node's position (in queue 0, see Material.Queue).
public interface ICustomDraw
{
    void Draw(DrawContext ctx);
    bool Transparent { get; }
}

/// What a custom drawer sees of the frame, and how it draws. Only valid inside ICustomDraw.Draw.
/// View and Proj are what the GPU draws with: a right-handed view whose image is mirrored on its way to the
/// screen, so CamRight (the camera node's +x) is screen right in the final picture.
public sealed class DrawContext
{
    internal IDrawSink sink;
    public Vector3 CamPos, CamForward, CamRight, CamUp;
    public Matrix4x4 View, Proj, ViewProj;
    public Frustum Frustum;
    public int Width, Height;

    /// Whether a world-space box is in view.
    public bool Visible(Vector3 wmin, Vector3 wmax) => Frustum.Intersects(wmin, wmax);

    /// Draws a mesh with a material at a world transform; the material's blend, depth-write and culling
    /// flags apply.
    public void DrawMesh(Mesh mesh, Material mat, in Matrix4x4 world, bool receiveShadows = true)
    {
        if (mesh == null || mat == null || mat.Destroyed || mesh.vertices.Length == 0) return;
        sink?.Mesh(mesh, mat, world, receiveShadows);
    }

    /// Draws count copies of a mesh, one per world transform, in as few calls as the material allows.
    public void DrawInstanced(Mesh mesh, Material mat, Matrix4x4[] worlds, int count, bool receiveShadows = true)
    {
        if (mesh == null || mat == null || mat.Destroyed || worlds == null || mesh.vertices.Length == 0) return;
        count = Math.Min(count, worlds.Length);
        if (count <= 0) return;
        sink?.Instanced(mesh, mat, worlds, count, receiveShadows);
    }
}

internal interface IDrawSink
{
    void Mesh(Mesh mesh, Material mat, in Matrix4x4 world, bool recv);
    void Instanced(Mesh mesh, Material mat, Matrix4x4[] worlds, int count, bool recv);
}
