using System.Numerics;

namespace Tideholm.Engine;

public enum PrimKind { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// Shared primitive meshes in the usual engine sizes, white, with normals and uvs. Never change them:
/// every primitive of a kind draws from the same mesh.
public static class Primitives
{
    public const int SEGMENTS = 20, RINGS = 12;
    static readonly Mesh[] cache = new Mesh[6];
    static readonly object gate = new();

    /// The round shapes' coarser stand-ins (segments and rings each) and the sizes on screen, in pixels, below
    /// which each is drawn: there the finer silhouette differs from the coarser by under a pixel.
    static readonly (int seg, int rings, float belowPx)[] COARSER = { (12, 8, 40f), (8, 6, 14f), (8, 4, 7f) };

    /// The shared mesh of a kind; the round ones carry coarser stand-ins for when they show small.
    public static Mesh Get(PrimKind k)
    {
        int i = (int)k;
        if ((uint)i >= cache.Length) i = (int)PrimKind.Cube;
        lock (gate)
        {
            if (cache[i] != null) return cache[i];
            var m = Build((PrimKind)i);
            if ((PrimKind)i is PrimKind.Sphere or PrimKind.Capsule or PrimKind.Cylinder)
            {
                var stand = new List<Mesh>();
                var below = new List<float>();
                for (int c = 0; c < COARSER.Length; c++)
                {
                    var s = Build((PrimKind)i, COARSER[c].seg, COARSER[c].rings);
                    // Fewer rings make no cheaper cylinder.
                    if (s.TriangleCount >= (stand.Count > 0 ? stand[^1] : m).TriangleCount) continue;
                    s.Name = m.Name + " coarse" + (stand.Count + 1);
                    stand.Add(s);
                    below.Add(COARSER[c].belowPx);
                }
                m.coarser = stand.ToArray();
                m.coarserPx = below.ToArray();
            }
            return cache[i] = m;
        }
    }

    /// A fresh mesh of the kind (for callers that want to edit their own copy).
    public static Mesh Build(PrimKind k) => Build(k, SEGMENTS, RINGS);

    static Mesh Build(PrimKind k, int seg, int rings)
    {
        var b = new MeshBuilder();
        switch (k)
        {
            case PrimKind.Sphere: Sphere(b, 0.5f, seg, rings); break;
            case PrimKind.Capsule: Capsule(b, 0.5f, 2f, seg, rings); break;
            case PrimKind.Cylinder: Cylinder(b, 0.5f, 2f, seg); break;
            case PrimKind.Plane: Grid(b, 10f, 10); break;
            case PrimKind.Quad: Quad(b); break;
            default: Cube(b); break;
        }
        var m = b.ToMesh(k.ToString());
        // Textures hold their top row at v = 0; turn v round so images stand upright on the shapes.
        for (int i = 0; i < m.uv.Length; i++) m.uv[i].Y = 1 - m.uv[i].Y;
        return m;
    }

    static void Sphere(MeshBuilder b, float r, int seg, int rings)
    {
        for (int y = 0; y <= rings; y++)
        {
            float v = y / (float)rings, th = v * MathF.PI;
            for (int x = 0; x <= seg; x++)
            {
                float u = x / (float)seg, ph = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                b.V(n * r, n, new Vector2(u, v));
            }
        }
        Lattice(b, 0, seg + 1, rings);
    }

    /// Quads between consecutive rows of a (cols x rows+1) lattice whose rows run from top to bottom and whose
    /// columns go round towards +z from +x, so the faces look outwards.
    static void Lattice(MeshBuilder b, int start, int cols, int rows)
    {
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols - 1; x++)
            {
                int a = start + y * cols + x, c = a + cols;
                // Rows that shrink to a pole would give zero-area triangles there.
                if (!b.Same(a, a + 1)) b.Tri(a, a + 1, c);
                if (!b.Same(c, c + 1)) b.Tri(a + 1, c + 1, c);
            }
    }

    static void Capsule(MeshBuilder b, float r, float h, int seg, int rings)
    {
        float half = h * 0.5f - r;
        int hr = rings / 2;
        // Top cap, then the bottom cap; the body is the strip between the two equators.
        int rows = 0;
        for (int y = 0; y <= hr * 2 + 1; y++)
        {
            bool top = y <= hr;
            int ry = top ? y : y - 1;
            float th = ry / (float)(hr * 2) * MathF.PI;
            float cy = top ? half : -half;
            for (int x = 0; x <= seg; x++)
            {
                float u = x / (float)seg, ph = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                var p = n * r + new Vector3(0, cy, 0);
                b.V(p, n, new Vector2(u, 0.5f - p.Y / h));
            }
            rows++;
        }
        Lattice(b, 0, seg + 1, rows - 1);
    }

    static void Cylinder(MeshBuilder b, float r, float h, int seg)
    {
        float hy = h * 0.5f;
        int s = b.Count;
        for (int y = 0; y < 2; y++)
            for (int x = 0; x <= seg; x++)
            {
                float u = x / (float)seg, ph = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
                b.V(n * r + new Vector3(0, y == 0 ? hy : -hy, 0), n, new Vector2(u, y));
            }
        Lattice(b, s, seg + 1, 1);
        Disc(b, r, hy, 1, seg);
        Disc(b, r, -hy, -1, seg);
    }

    static void Disc(MeshBuilder b, float r, float y, int up, int seg)
    {
        var n = new Vector3(0, up, 0);
        int c = b.V(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int s = b.Count;
        for (int x = 0; x <= seg; x++)
        {
            float ph = x / (float)seg * MathF.Tau;
            float cx = MathF.Cos(ph), cz = MathF.Sin(ph);
            b.V(new Vector3(cx * r, y, cz * r), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int x = 0; x < seg; x++)
        {
            if (up > 0) b.Tri(c, s + x + 1, s + x);
            else b.Tri(c, s + x, s + x + 1);
        }
    }

    static void Cube(MeshBuilder b)
    {
        // One face per axis direction, four vertices each so the edges stay sharp. Seen from outside, u runs
        // to the right and v upwards (sides stand up along +y, top and bottom along +z).
        Span<Vector3> dirs = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in dirs)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            int s = b.Count;
            var c = n * 0.5f;
            b.V(c - right * 0.5f - up * 0.5f, n, new Vector2(0, 0));
            b.V(c + right * 0.5f - up * 0.5f, n, new Vector2(1, 0));
            b.V(c + right * 0.5f + up * 0.5f, n, new Vector2(1, 1));
            b.V(c - right * 0.5f + up * 0.5f, n, new Vector2(0, 1));
            b.Facing(s, s + 1, s + 2, n);
            b.Facing(s, s + 2, s + 3, n);
        }
    }

    static void Grid(MeshBuilder b, float size, int cells)
    {
        int s = b.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float u = x / (float)cells, v = z / (float)cells;
                b.V(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = s + z * (cells + 1) + x, c = a + cells + 1;
                b.Facing(a, a + 1, c + 1, Vector3.UnitY);
                b.Facing(a, c + 1, c, Vector3.UnitY);
            }
    }

    static void Quad(MeshBuilder b)
    {
        var n = -Vector3.UnitZ;
        b.V(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        b.V(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.V(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        b.V(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Facing(0, 1, 2, n);
        b.Facing(0, 2, 3, n);
    }
}

/// Grows vertex and index lists for code-built meshes.
public sealed class MeshBuilder
{
    readonly List<Vector3> pos = new(), nrm = new();
    readonly List<Vector2> uvs = new();
    readonly List<Vector4> cols = new();
    readonly List<int> idx = new();

    public int Count => pos.Count;
    internal bool Same(int a, int b) => Vector3.DistanceSquared(pos[a], pos[b]) < 1e-12f;

    public int V(Vector3 p, Vector3 n, Vector2 uv) => V(p, n, uv, Vector4.One);

    public int V(Vector3 p, Vector3 n, Vector2 uv, Vector4 col)
    {
        pos.Add(p); nrm.Add(n); uvs.Add(uv); cols.Add(col);
        return pos.Count - 1;
    }

    /// A triangle wound counter-clockwise as seen from outside (the front face).
    public void Tri(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

    /// A triangle whose front faces along n, whatever order the corners came in.
    public void Facing(int a, int b, int c, Vector3 n)
    {
        var f = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(f, n) >= 0) Tri(a, b, c); else Tri(a, c, b);
    }

    public Mesh ToMesh(string name = "")
    {
        var m = new Mesh
        {
            Name = name,
            vertices = pos.ToArray(),
            normals = nrm.ToArray(),
            uv = uvs.ToArray(),
            colors = cols.ToArray(),
            indices = idx.ToArray(),
        };
        m.Changed();
        return m;
    }
}
