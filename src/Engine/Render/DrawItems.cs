using System.Numerics;

namespace Tideholm.Engine;

/// One thing to draw this frame.
internal struct DrawItem
{
    public Mesh mesh;
    public Material mat;
    public MatGpu mg;
    public Matrix4x4 world;
    public float dist;
    public int queue;
    public bool recv, mirror;
    public ICustomDraw custom;
}

/// One shadow caster this frame.
internal struct Caster
{
    public Mesh mesh;
    public Matrix4x4 world;
    public bool twoSided;
    /// The cascades it is drawn into (Cascades.NEAR, FAR).
    public int cascades;
}

/// A material's graphics state: its shader's programs and its uniform layouts for them.
internal sealed class MatGpu
{
    public Shader shader;
    public GpuProgram plain;
    public readonly MatBind bPlain = new(), bInst = new();
}

/// A shader's compiled variants.
internal sealed class ShaderGpu
{
    public GpuProgram plain, inst;
    public bool plainTried, instTried;
}

/// Opaque order: by queue, program, material, mesh, shadow receiving and mirroring, so runs share state and
/// instance; nearest first where that does not split a run.
internal sealed class OpaqueOrder : IComparer<DrawItem>
{
    public static readonly OpaqueOrder I = new();
    // Sorting through a cached delegate allocates nothing per frame.
    public static readonly Comparison<DrawItem> Cmp = I.Compare;
    public int Compare(DrawItem a, DrawItem b)
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = a.mg.plain.id.CompareTo(b.mg.plain.id);
        if (c != 0) return c;
        c = a.mat.id.CompareTo(b.mat.id);
        if (c != 0) return c;
        // Nearest first lets the depth test throw away hidden pixels before they are shaded; a material
        // drawn one by one (terrain) can take that order across meshes, an instanced one only inside a run.
        if (!a.mat.Instancing)
        {
            c = a.dist.CompareTo(b.dist);
            if (c != 0) return c;
        }
        c = a.mesh.id.CompareTo(b.mesh.id);
        if (c != 0) return c;
        c = a.recv.CompareTo(b.recv);
        if (c != 0) return c;
        c = a.mirror.CompareTo(b.mirror);
        return c != 0 ? c : a.dist.CompareTo(b.dist);
    }

    public static bool SameRun(in DrawItem a, in DrawItem b) =>
        a.mat == b.mat && a.mesh == b.mesh && a.recv == b.recv && a.mirror == b.mirror;
}

/// Transparent order: by queue, then farthest first.
internal sealed class BackToFront : IComparer<DrawItem>
{
    public static readonly BackToFront I = new();
    public static readonly Comparison<DrawItem> Cmp = I.Compare;
    public int Compare(DrawItem a, DrawItem b)
    {
        int c = a.queue.CompareTo(b.queue);
        return c != 0 ? c : b.dist.CompareTo(a.dist);
    }
}

internal sealed class CasterOrder : IComparer<Caster>
{
    public static readonly CasterOrder I = new();
    public static readonly Comparison<Caster> Cmp = I.Compare;
    public int Compare(Caster a, Caster b)
    {
        int c = a.twoSided.CompareTo(b.twoSided);
        return c != 0 ? c : a.mesh.id.CompareTo(b.mesh.id);
    }
}
