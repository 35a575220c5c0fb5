using System.Numerics;

namespace Tideholm.Engine;

/// The scene's mesh renderers for culling: those that stay put are filed in square cells by the centre of their
/// world bounds, each cell holding the union of its renderers' bounds, so one box test stands for a whole cell
/// and a still renderer's bounds are transformed once, not every frame. A renderer that moves (its node or a
/// parent changes), gets another mesh or layer, or whose mesh changes shape is taken out of its cell and kept
/// loose: its bounds are refreshed every frame until it has been still for SETTLE frames, when it is filed
/// again. Renderers that can never be filed (dynamic meshes, transparent materials) stay loose.
public sealed class CellGrid
{
    public const float CELL = 32f;
    public const int SETTLE = 30;

    sealed class Cell
    {
        public readonly List<MeshRenderer> items = new();
        public Vector3 min, max;
        public int layers;
        /// The farthest drawDistance of its renderers (0 = none has one).
        public float far;
        public bool dirty;
    }

    readonly Dictionary<long, int> index = new();
    readonly List<Cell> cells = new();
    readonly List<MeshRenderer> loose = new();
    int meshEdits = -1;

    public int CellCount => cells.Count;
    public int LooseCount => loose.Count;
    /// Cells tested and passed in the last Gather.
    public int Tested { get; private set; }
    public int Passed { get; private set; }

    internal void Add(MeshRenderer r)
    {
        if (r.gridCell != NONE) return;
        r.gridCell = LOOSE;
        r.gridSlot = loose.Count;
        r.still = 0;
        r.boundsOk = false;
        loose.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.gridCell == NONE) return;
        Unlist(r);
        r.gridCell = NONE;
    }

    /// Something about r that its cell's bounds depend on changed: it goes loose.
    internal void Changed(MeshRenderer r)
    {
        if (r.gridCell == NONE) return;
        r.still = 0;
        r.boundsOk = false;
        if (r.gridCell == LOOSE) return;
        Unlist(r);
        r.gridCell = LOOSE;
        r.gridSlot = loose.Count;
        loose.Add(r);
    }

    /// Once a frame before Gather: refreshes the loose renderers' bounds, files those that settled, and
    /// catches meshes whose shape changed under a filed renderer.
    public void Update()
    {
        if (meshEdits != Mesh.Edits)
        {
            meshEdits = Mesh.Edits;
            for (int c = 0; c < cells.Count; c++)
            {
                var items = cells[c].items;
                for (int i = items.Count - 1; i >= 0; i--)
                    if (items[i].mesh == null || items[i].meshVer != items[i].mesh.Version) Changed(items[i]);
            }
        }
        for (int i = loose.Count - 1; i >= 0; i--)
        {
            var r = loose[i];
            if (!r.boundsOk) { Refresh(r); r.still = 0; continue; }
            // A node's world matrix is cached; asking for it is cheap once it is clean.
            if (++r.still >= SETTLE && Fileable(r)) File(r);
        }
        for (int c = 0; c < cells.Count; c++) if (cells[c].dirty) Rebound(cells[c]);
    }

    /// Appends to into every loose renderer and every renderer of a cell the test passes. Bounds of each
    /// are in the renderer (WorldMin, WorldMax); callers still test each one.
    public void Gather<T>(ref T test, List<MeshRenderer> into) where T : struct, ICellTest
    {
        into.AddRange(loose);
        int tested = 0, passed = 0;
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            if (cell.items.Count == 0) continue;
            tested++;
            if (!test.Pass(cell.min, cell.max, cell.layers, cell.far)) continue;
            passed++;
            into.AddRange(cell.items);
        }
        Tested = tested;
        Passed = passed;
    }

    const int NONE = -2, LOOSE = -1;

    static bool Fileable(MeshRenderer r)
    {
        var mesh = r.mesh;
        var mat = r.material;
        if (mesh == null || mesh.Dynamic || mat == null || mat.Transparent || mat.Additive) return false;
        var n = r.Node;
        return n != null && r.boundsOk && !(r.wmax.X < r.wmin.X);
    }

    static void Refresh(MeshRenderer r)
    {
        var mesh = r.mesh;
        var n = r.Node;
        r.boundsOk = true;
        r.layer = n != null ? n.Layer & 31 : 0;
        if (mesh == null || n == null || mesh.vertices.Length == 0)
        {
            // Nothing to draw: bounds that fail every test.
            r.wmin = new Vector3(1); r.wmax = new Vector3(-1);
            r.meshVer = mesh?.Version ?? 0;
            return;
        }
        if (mesh.boundsMin == mesh.boundsMax && mesh.vertices.Length > 1) mesh.RecalculateBounds();
        r.meshVer = mesh.Version;
        Culling.WorldBounds(n.WorldMatrix, mesh.boundsMin, mesh.boundsMax, out r.wmin, out r.wmax);
        if (!Mathx.Finite(r.wmin) || !Mathx.Finite(r.wmax)) { r.wmin = new Vector3(1); r.wmax = new Vector3(-1); }
    }

    void File(MeshRenderer r)
    {
        Unlist(r);
        var c = (r.wmin + r.wmax) * 0.5f;
        long key = Key(c);
        if (!index.TryGetValue(key, out int ci))
        {
            ci = cells.Count;
            cells.Add(new Cell { min = r.wmin, max = r.wmax });
            index[key] = ci;
        }
        var cell = cells[ci];
        if (cell.items.Count == 0) { cell.min = r.wmin; cell.max = r.wmax; cell.layers = 0; cell.far = 0; }
        else { cell.min = Vector3.Min(cell.min, r.wmin); cell.max = Vector3.Max(cell.max, r.wmax); }
        cell.layers |= 1 << r.layer;
        cell.far = MathF.Max(cell.far, r.drawDistance);
        r.gridCell = ci;
        r.gridSlot = cell.items.Count;
        cell.items.Add(r);
    }

    internal static long Key(Vector3 c)
    {
        long x = (long)MathF.Floor(c.X / CELL), z = (long)MathF.Floor(c.Z / CELL);
        return (x << 32) ^ (z & 0xffffffffL);
    }

    // Swap-removes r from the list it is in.
    void Unlist(MeshRenderer r)
    {
        List<MeshRenderer> list;
        if (r.gridCell == LOOSE) list = loose;
        else if (r.gridCell >= 0) { list = cells[r.gridCell].items; cells[r.gridCell].dirty = true; }
        else return;
        int at = r.gridSlot, last = list.Count - 1;
        if (at < 0 || at > last || list[at] != r) { at = list.IndexOf(r); if (at < 0) return; }
        list[at] = list[last];
        list[at].gridSlot = at;
        list.RemoveAt(last);
        r.gridSlot = -1;
    }

    // After a renderer left, the cell shrinks back to what it still holds.
    static void Rebound(Cell cell)
    {
        cell.dirty = false;
        cell.layers = 0;
        cell.far = 0;
        if (cell.items.Count == 0) return;
        cell.min = new Vector3(float.MaxValue);
        cell.max = new Vector3(float.MinValue);
        foreach (var r in cell.items)
        {
            cell.min = Vector3.Min(cell.min, r.wmin);
            cell.max = Vector3.Max(cell.max, r.wmax);
            cell.layers |= 1 << r.layer;
            cell.far = MathF.Max(cell.far, r.drawDistance);
        }
    }
}

/// Whether anything in a cell with these bounds and these layers (a bit per layer) may be drawn; far is the
/// farthest drawDistance of its renderers (0 = none).
public interface ICellTest
{
    bool Pass(Vector3 min, Vector3 max, int layers, float far);
}

/// The cell test of one view: inside the camera's view volume within the farthest draw limit of the cell's
/// layers, or able to throw a shadow into the view. Every part of it only ever passes more for a bigger box,
/// so a cell passes whenever any renderer inside it would.
public struct ViewCells : ICellTest
{
    public Frustum cam;
    public Vector3 camPos;
    /// Draw limit per layer (0 = none), as Culling.DrawLimit gives for opaque surfaces.
    public float[] drawLimit;
    /// The fog's end when fog hides what lies beyond it, else 0: the limit for renderers with a drawDistance.
    public float fogEnd;
    public bool shadows;
    public Frustum light;
    public ShadowFit.Result fit;
    /// Per layer: the layer's cull distance and its shadow distance.
    public float[] layerCull, shadowCull;

    public readonly bool Pass(Vector3 min, Vector3 max, int layers, float far)
    {
        float d = Culling.DistanceToBox(camPos, min, max);
        bool near = Within(d, layers, drawLimit) || (far > 0 && d <= Culling.DrawLimit(far, fogEnd > 0, fogEnd));
        if (near && cam.Intersects(min, max)) return true;
        return shadows && CastsFrom(d, layers) && light.Intersects(min, max) && ShadowFit.CoversAny(fit, min, max);
    }

    static bool Within(float d, int layers, float[] limit)
    {
        for (int l = 0; layers != 0; l++, layers >>= 1)
            if ((layers & 1) != 0 && (limit[l] <= 0 || d <= limit[l])) return true;
        return false;
    }

    readonly bool CastsFrom(float d, int layers)
    {
        for (int l = 0; layers != 0; l++, layers >>= 1)
            if ((layers & 1) != 0 && Culling.CastsShadow(shadowCull[l], d) && (layerCull[l] <= 0 || d <= layerCull[l])) return true;
        return false;
    }
}
