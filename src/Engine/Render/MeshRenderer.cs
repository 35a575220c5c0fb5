namespace Tideholm.Engine;

/// Draws a mesh with a material at its node's world transform.
public sealed class MeshRenderer : Renderer
{
    Mesh m;
    Material mat;
    /// Setting either tells the scene's cell grid, whose cell bounds depend on them.
    public Mesh mesh { get => m; set { if (m == value) return; m = value; Moved(); } }
    public Material material { get => mat; set { if (mat == value) return; mat = value; Moved(); } }
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// Coarser stand-ins for mesh, coarsest last: lods[i] is drawn once the nearest point of the renderer's
    /// bounds is more than lodDistances[i] metres from the camera (distances rising). Either null: mesh only.
    /// Each stand-in should cover the same ground as mesh, since the bounds tested are mesh's.
    public Mesh[] lods;
    public float[] lodDistances;
    /// Drawn into the sun's shadow map instead of the drawn mesh when set: a cheaper stand-in that must not
    /// rise above the surface it stands for, or that surface would shadow itself.
    public Mesh shadowMesh;
    /// Drawn up to this many metres whatever its layer's cull distance (never past the fog's end); 0 = the
    /// layer's. For things the eye looks for from afar, such as a forest's trees, drawn with their coarsest mesh.
    public float drawDistance { get => far; set { if (far == value) return; far = value; Moved(); } }
    float far;
    /// Set by the graphics layer when it merged this renderer into a static batch.
    internal bool batched;

    // Kept by the cell grid: where it is filed, its world bounds and what they were made from.
    internal int gridCell = -2, gridSlot = -1, still, layer, meshVer;
    internal bool boundsOk;
    internal System.Numerics.Vector3 wmin, wmax;
    /// World bounds as of the last grid update.
    public System.Numerics.Vector3 WorldMin => wmin;
    public System.Numerics.Vector3 WorldMax => wmax;

    internal void Moved() => Node?.Scene?.Cells.Changed(this);

    public MeshRenderer() { }
    public MeshRenderer(Mesh mesh, Material material) { m = mesh; mat = material; }

    /// The mesh to draw when the nearest point of the bounds is dist metres away.
    public Mesh MeshAt(float dist) => MeshAt(dist, float.PositiveInfinity);

    /// The mesh to draw at dist metres when the bounds span px pixels on screen: the renderer's own distance
    /// meshes when it has them, else the mesh's stand-ins for that size.
    public Mesh MeshAt(float dist, float px)
    {
        var l = lods;
        var d = lodDistances;
        if (l == null || d == null) return Detail.BySize(mesh, px);
        Mesh pick = mesh;
        int n = Math.Min(l.Length, d.Length);
        for (int i = 0; i < n; i++)
        {
            if (!(dist > d[i])) break;
            if (l[i] != null && l[i].vertices.Length > 0) pick = l[i];
        }
        return pick;
    }
}
