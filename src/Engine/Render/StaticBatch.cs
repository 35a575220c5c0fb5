using System.Numerics;

namespace Tideholm.Engine;

/// Merges still props into a few big meshes so a grid cell costs one draw call per material.
public static class StaticBatch
{
    /// Merges the MeshRenderers under root that stay put, grouped by material (and layer and shadow flags),
    /// into combined meshes of fewer than 65,536 vertices under new child nodes of root. The material stays the
    /// shared one, so its colour still applies once, at draw time; vertex colours are carried over.
    /// The originals are marked batched and no longer drawn: hiding or moving them later does not show.
    /// Left alone: transparent or swaying materials (sway bends by each part's own height), renderers
    /// below a node that carries a behaviour (something may move it), inactive ones, and materials used by a
    /// single renderer only (nothing to gain). Returns the new renderers.
    public static List<MeshRenderer> Combine(Node root)
    {
        var made = new List<MeshRenderer>();
        if (root == null || root.Destroyed) return made;
        var found = new List<MeshRenderer>();
        root.GetAllInChildren(found);
        Matrix4x4.Invert(root.WorldMatrix, out var toRoot);

        var groups = new Dictionary<Key, List<MeshRenderer>>();
        var order = new List<Key>();
        foreach (var r in found)
        {
            if (!Batchable(r, root)) continue;
            var k = new Key(r.material, r.Node.Layer, r.castShadows, r.receiveShadows);
            if (!groups.TryGetValue(k, out var list)) { groups[k] = list = new List<MeshRenderer>(); order.Add(k); }
            list.Add(r);
        }

        foreach (var k in order)
        {
            var list = groups[k];
            if (list.Count < 2) continue;
            var parts = new List<(Mesh mesh, Matrix4x4 m)>();
            int verts = 0, chunk = 0;
            foreach (var r in list)
            {
                var m = r.Node.WorldMatrix * toRoot;
                foreach (var piece in MeshSplit.Split(r.mesh, Mesh.MAX_VERTS))
                {
                    if (verts + piece.vertices.Length > Mesh.MAX_VERTS && parts.Count > 0)
                    {
                        made.Add(Emit(root, k, parts, chunk++));
                        parts.Clear();
                        verts = 0;
                    }
                    parts.Add((piece, m));
                    verts += piece.vertices.Length;
                }
                r.batched = true;
            }
            if (parts.Count > 0) made.Add(Emit(root, k, parts, chunk));
        }
        return made;
    }

    readonly record struct Key(Material mat, int layer, bool cast, bool recv);

    static bool Batchable(MeshRenderer r, Node root)
    {
        if (!r.Enabled || r.batched || r.mesh == null || r.mesh.vertices.Length == 0) return false;
        var mat = r.material;
        if (mat == null || mat.Destroyed || mat.Transparent || mat.Additive || mat.GetFloat("_Sway") > 0) return false;
        var n = r.Node;
        if (n == null || !n.ActiveInHierarchy) return false;
        for (var p = n; p != null && p != root; p = p.Parent)
            foreach (var c in p.Components)
                if (c is Behaviour) return false;
        return true;
    }

    static MeshRenderer Emit(Node root, Key k, List<(Mesh mesh, Matrix4x4 m)> parts, int chunk)
    {
        int nv = 0, ni = 0;
        foreach (var (mesh, _) in parts) { nv += mesh.vertices.Length; ni += mesh.indices.Length; }
        var v = new Vector3[nv];
        var n = new Vector3[nv];
        var c = new Vector4[nv];
        var uv = new Vector2[nv];
        var idx = new int[ni];
        int ov = 0, oi = 0;
        foreach (var (mesh, m) in parts)
        {
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var src = mesh.vertices;
            if (mesh.normals == null) mesh.RecalculateNormals();
            for (int i = 0; i < src.Length; i++)
            {
                v[ov + i] = Vector3.Transform(src[i], m);
                n[ov + i] = i < mesh.normals.Length ? Mathx.SafeNorm(Vector3.TransformNormal(mesh.normals[i], nm)) : Vector3.UnitY;
                c[ov + i] = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Vector4.One;
                uv[ov + i] = mesh.uv != null && i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero;
            }
            // A mirroring transform turns the faces inside out; swap two corners to keep them facing out.
            bool flip = m.GetDeterminant() < 0;
            var si = mesh.indices;
            for (int i = 0; i + 2 < si.Length; i += 3)
            {
                idx[oi + i] = si[i] + ov;
                idx[oi + i + 1] = (flip ? si[i + 2] : si[i + 1]) + ov;
                idx[oi + i + 2] = (flip ? si[i + 1] : si[i + 2]) + ov;
            }
            ov += src.Length;
            oi += si.Length - si.Length % 3;
        }
        if (oi < idx.Length) Array.Resize(ref idx, oi);
        var combined = new Mesh { Name = "batch " + k.mat.Name + " " + chunk, vertices = v, normals = n, colors = c, uv = uv, indices = idx };
        combined.Changed();
        var node = new Node("Batch " + k.mat.Name + (chunk > 0 ? " " + chunk : ""), root) { Layer = k.layer };
        return node.Add(new MeshRenderer(combined, k.mat) { castShadows = k.cast, receiveShadows = k.recv });
    }
}

/// Cuts meshes into pieces that 16-bit indices can address.
public static class MeshSplit
{
    /// The mesh itself when it is small enough, else pieces of at most maxVerts vertices holding every
    /// triangle once (shared vertices are repeated across piece borders). A mesh without indices counts as
    /// a plain triangle list.
    public static IReadOnlyList<Mesh> Split(Mesh m, int maxVerts = Mesh.MAX_VERTS)
    {
        int[] src = m.indices;
        if (src.Length == 0 && m.vertices.Length >= 3)
        {
            src = new int[m.vertices.Length - m.vertices.Length % 3];
            for (int i = 0; i < src.Length; i++) src[i] = i;
        }
        if (m.vertices.Length <= maxVerts && src == m.indices) return new[] { m };
        maxVerts = Math.Max(3, maxVerts);
        var pieces = new List<Mesh>();
        var remap = new int[m.vertices.Length];
        var stamp = new int[m.vertices.Length];
        int gen = 1;
        var verts = new List<int>();
        var idx = new List<int>();
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            int fresh = 0;
            for (int j = 0; j < 3; j++)
            {
                int s = src[t + j];
                if (stamp[s] != gen) { fresh++; stamp[s] = -gen; }
            }
            // Undo the trial marks before deciding.
            for (int j = 0; j < 3; j++) if (stamp[src[t + j]] == -gen) stamp[src[t + j]] = 0;
            if (verts.Count + fresh > maxVerts)
            {
                pieces.Add(Piece(m, verts, idx));
                verts.Clear(); idx.Clear();
                gen++;
            }
            for (int j = 0; j < 3; j++)
            {
                int s = src[t + j];
                if (stamp[s] != gen) { stamp[s] = gen; remap[s] = verts.Count; verts.Add(s); }
                idx.Add(remap[s]);
            }
        }
        if (idx.Count > 0) pieces.Add(Piece(m, verts, idx));
        return pieces;
    }

    static Mesh Piece(Mesh m, List<int> verts, List<int> idx)
    {
        int n = verts.Count;
        var p = new Mesh { Name = m.Name, vertices = new Vector3[n], indices = idx.ToArray() };
        if (m.normals != null) p.normals = new Vector3[n];
        if (m.colors != null) p.colors = new Vector4[n];
        if (m.uv != null) p.uv = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            int s = verts[i];
            p.vertices[i] = m.vertices[s];
            if (p.normals != null && s < m.normals.Length) p.normals[i] = m.normals[s];
            if (p.colors != null) p.colors[i] = s < m.colors.Length ? m.colors[s] : Vector4.One;
            if (p.uv != null && s < m.uv.Length) p.uv[i] = m.uv[s];
        }
        p.RecalculateBounds();
        return p;
    }
}
