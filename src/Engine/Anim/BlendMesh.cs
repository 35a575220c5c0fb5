using System.Numerics;

namespace Tideholm.Engine;

/// Blend shapes on the CPU: a base mesh plus named vertex offsets, mixed by weights 0..100 into the mesh that a
/// MeshRenderer draws. The mesh is rebuilt only when a weight has changed, in LateUpdate or on Apply.
public sealed class BlendMesh : Behaviour
{
    sealed class Shape
    {
        public string name, baseName;
        public Vector3[] dv, dn;
        public float w;
    }

    /// The blended mesh; give it to a MeshRenderer.
    public readonly Mesh mesh;
    readonly Vector3[] baseV, baseN;
    readonly List<Shape> shapes = new();
    bool dirty;

    /// Takes m as the base pose; from now on m's vertices and normals are written by the blend.
    public BlendMesh(Mesh m)
    {
        mesh = m;
        m.Dynamic = true;
        baseV = (Vector3[])m.vertices.Clone();
        baseN = m.normals != null ? (Vector3[])m.normals.Clone() : null;
    }

    public int ShapeCount => shapes.Count;
    public int VertexCount => baseV.Length;
    public string ShapeName(int i) => shapes[i].name;
    /// The shape's name after its last "." (exporters put the mesh name in front: "Face.Happy").
    public string ShapeBaseName(int i) => shapes[i].baseName;

    public static string BaseName(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[(dot + 1)..];
    }

    /// Adds a shape; deltas are per vertex of the base mesh (normal deltas optional). Returns its index, or -1
    /// (logged) when the offsets do not fit the mesh.
    public int AddShape(string name, Vector3[] deltaV, Vector3[] deltaN = null)
    {
        name ??= "";
        if (deltaV == null || deltaV.Length != baseV.Length)
        {
            Log.Warn("[TH] blend shape " + name + " skipped: " + (deltaV?.Length ?? 0) + " offsets for " + baseV.Length + " vertices");
            return -1;
        }
        if (deltaN != null && (baseN == null || deltaN.Length != baseN.Length)) deltaN = null;
        shapes.Add(new Shape { name = name, baseName = BaseName(name), dv = deltaV, dn = deltaN });
        return shapes.Count - 1;
    }

    /// Index of the shape with exactly this name, or -1.
    public int IndexOf(string name)
    {
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].name == name) return i;
        return -1;
    }

    public float GetWeight(int i) => shapes[i].w;

    public void SetWeight(int i, float w)
    {
        if (!float.IsFinite(w)) w = 0;
        var s = shapes[i];
        if (s.w == w) return;
        s.w = w;
        dirty = true;
    }

    public void SetWeight(string name, float w)
    {
        int i = IndexOf(name);
        if (i >= 0) SetWeight(i, w);
    }

    public override void LateUpdate() => Apply();

    /// Rebuilds the mesh if any weight changed since the last time; true when it did.
    public bool Apply()
    {
        if (!dirty) return false;
        dirty = false;
        var v = mesh.vertices;
        Array.Copy(baseV, v, baseV.Length);
        var nrm = mesh.normals;
        bool doN = baseN != null && nrm != null && nrm.Length == baseN.Length;
        bool anyN = false;
        if (doN) Array.Copy(baseN, nrm, baseN.Length);
        foreach (var s in shapes)
        {
            if (s.w == 0) continue;
            float k = s.w * 0.01f;
            var d = s.dv;
            for (int j = 0; j < v.Length; j++) v[j] += d[j] * k;
            if (doN && s.dn != null)
            {
                anyN = true;
                var dn = s.dn;
                for (int j = 0; j < nrm.Length; j++) nrm[j] += dn[j] * k;
            }
        }
        if (anyN) for (int j = 0; j < nrm.Length; j++) nrm[j] = Mathx.SafeNorm(nrm[j]);
        mesh.Changed();
        return true;
    }
}
