using System.Numerics;

namespace Tideholm.Engine;

/// Mesh data on the CPU; the graphics layer uploads it on first draw and again when Version changes.
/// Triangles wind counter-clockwise seen from the front. A mesh over 65,536 vertices is drawn in pieces
/// (split once at upload); building it in chunks yourself culls better.
public sealed class Mesh
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    /// Its arrays change often (particles, skinning): Changed() with the same counts updates the GPU copy in
    /// place instead of replacing it.
    public bool Dynamic;
    public const int MAX_VERTS = 65535;
    public string Name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals;
    /// Vertex colours, RGBA 0..1; white when absent.
    public Vector4[] colors;
    public Vector2[] uv;
    public int[] indices = Array.Empty<int>();
    public Vector3 boundsMin, boundsMax;
    /// Coarser stand-ins for when the mesh shows small, coarsest last: coarser[i] is drawn once the renderer's
    /// bounds span fewer than coarserPx[i] pixels on screen (falling). Renderers with distance meshes of their
    /// own (MeshRenderer.lods) use those instead. Each must cover the same shape within a pixel at that size.
    public Mesh[] coarser;
    public float[] coarserPx;
    public int Version { get; private set; }
    /// Graphics-side handle; owned by the graphics layer.
    internal object gpu;

    // A dropped mesh frees its GPU copy on the render thread's next frame.
    ~Mesh() { if (gpu != null) GpuTrash.Drop(gpu); }

    public int TriangleCount => indices.Length / 3;
    public Vector3 Center => (boundsMin + boundsMax) * 0.5f;
    public Vector3 Extents => (boundsMax - boundsMin) * 0.5f;

    /// Call after changing the arrays: bounds are refreshed and the GPU copy is replaced.
    public void Changed()
    {
        RecalculateBounds();
        Version++;
    }

    /// Counts shape changes of meshes that are not Dynamic, so the cell grid can tell when to look again.
    public static int Edits { get; private set; }

    public void RecalculateBounds()
    {
        if (!Dynamic) Edits++;
        if (vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        boundsMin = mn; boundsMax = mx;
    }

    /// Smooth normals from the triangles (area-weighted).
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.SafeNorm(n[i]);
        normals = n;
    }
}
