/*
 * Gives the engine's CPU-side meshes and textures their GPU copies, made on first request and kept
 * in the owner's gpu field. GpuMesh.Of and GpuTexture.Id compare the version stored with a copy
 * against the owner's Version: equal means reuse, different means an update in place where the
 * shape allows it, or a rebuild. Both call raylib, so they belong on the thread that holds the GL
 * context. Copies whose owner is gone go through GpuTrash, where Drop only queues them and Empty
 * does the freeing.
 */
using System.Collections.Concurrent;
using System.Numerics;
using RL = Raylib_cs;

namespace Tideholm.Engine;

/// GPU copies of meshes and textures whose owners were collected; freed on the render thread.
internal static class GpuTrash
{
    /// <summary>
    /// Concurrent because Mesh's finalizer calls Drop on the finalizer thread while Empty may be
    /// taking items out.
    /// </summary>
    static readonly ConcurrentQueue<object> q = new();
    public static void Drop(object gpu) => q.Enqueue(gpu);

    public static void Empty()
    {
        while (q.TryDequeue(out var o))
        {
            if (o is GpuMesh m) m.Free();
            else if (o is GpuTexture t) t.Free();
        }
    }
}

/// A mesh on the GPU: one raylib mesh per piece of fewer than 65,536 vertices.
internal sealed unsafe class GpuMesh
{
    public int version;
    /// <summary>
    /// Null means there is no live copy, which makes Of rebuild it and Free do nothing.
    /// </summary>
    public RL.Mesh[] parts;
    /// <summary>
    /// verts and indices are the source mesh's counts before splitting, compared in Of; triangles
    /// is the sum over the parts.
    /// </summary>
    public int verts, indices, triangles;
    /// Meshes uploaded (or re-uploaded whole) so far, for telling a frame that made GPU copies.
    public static int uploads;

    public void Free()
    {
        if (parts == null) return;
        foreach (var p in parts) RL.Raylib.UnloadMesh(p);
        parts = null;
    }

    /// The current GPU copy of m, uploading or refreshing it when its version moved on.
    public static GpuMesh Of(Mesh m)
    {
        var g = m.gpu as GpuMesh;
        if (g != null && g.version == m.Version && g.parts != null) return g;
        // Refresh writes into buffers whose sizes were fixed at upload, and through CPU arrays
        // that Upload keeps only for dynamic meshes, so it needs one part and unchanged counts.
        if (g != null && g.parts != null && m.Dynamic && g.parts.Length == 1
            && g.verts == m.vertices.Length && g.indices == m.indices.Length && m.vertices.Length <= Mesh.MAX_VERTS)
        {
            Refresh(ref g.parts[0], m);
            g.version = m.Version;
            return g;
        }
        g?.Free();
        g ??= new GpuMesh();
        uploads++;
        // Index buffers hold 16-bit values, so each piece must number its vertices from 0 within
        // that range.
        var pieces = MeshSplit.Split(m, Mesh.MAX_VERTS);
        g.parts = new RL.Mesh[pieces.Count];
        g.triangles = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            g.parts[i] = Upload(pieces[i], m.Dynamic);
            g.triangles += g.parts[i].TriangleCount;
        }
        g.verts = m.vertices.Length;
        g.indices = m.indices.Length;
        g.version = m.Version;
        m.gpu = g;
        return g;
    }

    static RL.Mesh Upload(Mesh m, bool dynamic)
    {
        int nv = m.vertices.Length;
        var idx = m.indices;
        // Without indices, consecutive vertices form triangles and leftovers are dropped: 8
        // vertices give 8 - 2 = 6 indices, two triangles.
        if (idx.Length == 0) { idx = new int[nv - nv % 3]; for (int i = 0; i < idx.Length; i++) idx[i] = i; }
        var r = new RL.Mesh { VertexCount = nv, TriangleCount = idx.Length / 3 };
        // These size their arrays from VertexCount and TriangleCount, which therefore have to be
        // set first.
        r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocTexCoords(); r.AllocIndices();
        Fill(ref r, m, idx);
        RL.Raylib.UploadMesh(&r, dynamic);
        // Each freed pointer is also nulled, since UnloadMesh later frees whatever arrays the
        // struct still points to.
        if (!dynamic)
        {
            // The GPU holds the data now; the CPU side stays in our Mesh. Indices stay: drawing checks them.
            RL.Raylib.MemFree(r.Vertices); r.Vertices = null;
            RL.Raylib.MemFree(r.Normals); r.Normals = null;
            RL.Raylib.MemFree(r.Colors); r.Colors = null;
            RL.Raylib.MemFree(r.TexCoords); r.TexCoords = null;
        }
        return r;
    }

    /// <summary>
    /// Writes m into the arrays r already owns. Normals or uvs that are missing or too short are
    /// replaced as a whole, by computed normals or zeros, whereas colours fall back to white vertex
    /// by vertex.
    /// </summary>
    static void Fill(ref RL.Mesh r, Mesh m, int[] idx)
    {
        int nv = m.vertices.Length;
        var pos = new Span<Vector3>(r.Vertices, nv);
        m.vertices.AsSpan(0, nv).CopyTo(pos);
        var nrm = new Span<Vector3>(r.Normals, nv);
        if (m.normals != null && m.normals.Length >= nv) m.normals.AsSpan(0, nv).CopyTo(nrm);
        else Normals(m.vertices, idx, nrm);
        var uv = new Span<Vector2>(r.TexCoords, nv);
        if (m.uv != null && m.uv.Length >= nv) m.uv.AsSpan(0, nv).CopyTo(uv);
        else uv.Clear();
        var col = new Span<byte>(r.Colors, nv * 4);
        var c = m.colors;
        for (int i = 0; i < nv; i++)
        {
            var v = c != null && i < c.Length ? c[i] : Vector4.One;
            col[i * 4] = B(v.X); col[i * 4 + 1] = B(v.Y); col[i * 4 + 2] = B(v.Z); col[i * 4 + 3] = B(v.W);
        }
        // The buffer holds whole triangles: a trailing partial one is left out rather than written past its end.
        int ni = Math.Min(idx.Length, r.TriangleCount * 3);
        var ind = new Span<ushort>(r.Indices, ni);
        for (int i = 0; i < ni; i++) ind[i] = (ushort)idx[i];
    }

    /// <summary>
    /// The cross product's length is twice the triangle's area, so summing it unnormalised lets big
    /// triangles weigh more. The target is cleared first because a refresh reuses memory holding
    /// the previous normals.
    /// </summary>
    static void Normals(Vector3[] v, int[] idx, Span<Vector3> into)
    {
        into.Clear();
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            into[a] += f; into[b] += f; into[c] += f;
        }
        for (int i = 0; i < into.Length; i++) into[i] = Mathx.SafeNorm(into[i]);
    }

    static void Refresh(ref RL.Mesh r, Mesh m)
    {
        Fill(ref r, m, m.indices.Length > 0 ? m.indices : SeqIndices(m.vertices.Length));
        int nv = m.vertices.Length;
        // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a colour. Four vertices make
        // 48 bytes of positions.
        RL.Raylib.UpdateMeshBuffer(r, RL.Mesh.VboIdIndexVertices, r.Vertices, nv * 12, 0);
        RL.Raylib.UpdateMeshBuffer(r, RL.Mesh.VboIdIndexNormals, r.Normals, nv * 12, 0);
        RL.Raylib.UpdateMeshBuffer(r, RL.Mesh.VboIdIndexTexCoords, r.TexCoords, nv * 8, 0);
        RL.Raylib.UpdateMeshBuffer(r, RL.Mesh.VboIdIndexColors, r.Colors, nv * 4, 0);
        // Indices live in an element buffer, hence the separate call; two triangles take 2 * 3 * 2
        // = 12 bytes.
        RL.Rlgl.UpdateVertexBufferElements(r.VboId[RL.Mesh.VboIdIndexIndices], r.Indices, r.TriangleCount * 3 * 2, 0);
    }

    /// <summary>
    /// Must number vertices just as Upload does for a mesh without indices, so the refreshed data
    /// fits the same buffer.
    /// </summary>
    static int[] SeqIndices(int n)
    {
        var a = new int[n - n % 3];
        for (int i = 0; i < a.Length; i++) a[i] = i;
        return a;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, as the cast truncates: 0.5 gives 128 and 1 gives 255. Clamping
    /// keeps values outside 0..1 from wrapping.
    /// </summary>
    static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}

/// A texture on the GPU.
internal sealed unsafe class GpuTexture
{
    public uint id;
    /// <summary>
    /// w and h are the size last uploaded, which decides whether new pixels can overwrite the old.
    /// </summary>
    public int version = -1, w, h;

    public void Free()
    {
        if (id != 0) RL.Rlgl.UnloadTexture(id);
        id = 0;
    }

    static uint white;

    /// A 1x1 white texture for samplers with nothing bound.
    public static uint White
    {
        get
        {
            if (white == 0) white = RL.Rlgl.GetTextureIdDefault();
            return white;
        }
    }

    /// GL id of the texture, uploading it (or its new pixels) when needed; white for null.
    public static uint Id(Texture t)
    {
        if (t == null) return White;
        var g = t.gpu as GpuTexture;
        if (g != null && g.version == t.Version && g.id != 0) return g.id;
        // Four bytes per pixel, so 2x2 needs 16. Nothing is recorded here, so a texture that gets
        // its pixels later is uploaded by a later call.
        if (t.Width <= 0 || t.Height <= 0 || t.Pixels == null || t.Pixels.Length < t.Width * t.Height * 4) return White;
        g ??= new GpuTexture();
        fixed (byte* p = t.Pixels)
        {
            // Overwriting keeps the GL id. A new size or a filtered texture gets a fresh one, so
            // ask again for each use rather than storing the result.
            if (g.id != 0 && g.w == t.Width && g.h == t.Height && !t.Filter)
                RL.Rlgl.UpdateTexture(g.id, 0, 0, t.Width, t.Height, RL.PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                g.Free();
                g.id = RL.Rlgl.LoadTexture(p, t.Width, t.Height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
                g.w = t.Width; g.h = t.Height;
            }
        }
        int wrap = t.Clamp ? RL.Rlgl.TEXTURE_WRAP_CLAMP : RL.Rlgl.TEXTURE_WRAP_REPEAT;
        RL.Rlgl.TextureParameters(g.id, RL.Rlgl.TEXTURE_WRAP_S, wrap);
        RL.Rlgl.TextureParameters(g.id, RL.Rlgl.TEXTURE_WRAP_T, wrap);
        if (t.Filter)
        {
            // GenTextureMipmaps writes the level count here; if it stays 1, the minifying filter
            // must not ask for mip levels.
            int mips = 1;
            RL.Rlgl.GenTextureMipmaps(g.id, t.Width, t.Height, RL.PixelFormat.UncompressedR8G8B8A8, &mips);
            RL.Rlgl.TextureParameters(g.id, RL.Rlgl.TEXTURE_MAG_FILTER, RL.Rlgl.TEXTURE_FILTER_LINEAR);
            RL.Rlgl.TextureParameters(g.id, RL.Rlgl.TEXTURE_MIN_FILTER, mips > 1 ? RL.Rlgl.TEXTURE_FILTER_MIP_LINEAR : RL.Rlgl.TEXTURE_FILTER_LINEAR);
        }
        else
        {
            RL.Rlgl.TextureParameters(g.id, RL.Rlgl.TEXTURE_MAG_FILTER, RL.Rlgl.TEXTURE_FILTER_NEAREST);
            RL.Rlgl.TextureParameters(g.id, RL.Rlgl.TEXTURE_MIN_FILTER, RL.Rlgl.TEXTURE_FILTER_NEAREST);
        }
        g.version = t.Version;
        t.gpu = g;
        return g.id;
    }

    /// The texture as a raylib texture (for 2D drawing).
    public static RL.Texture2D Of(Texture t)
    {
        // A null texture becomes the white one at 1x1; one without usable pixels also draws white
        // but keeps its own width and height.
        uint id = Id(t);
        return new RL.Texture2D
        {
            Id = id, Width = t?.Width ?? 1, Height = t?.Height ?? 1, Mipmaps = 1,
            Format = RL.PixelFormat.UncompressedR8G8B8A8,
        };
    }
}
