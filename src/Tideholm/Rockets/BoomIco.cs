using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The explosion's sphere mesh: an icosahedron split sub times, each split turning a triangle into four.
public sealed partial class Boom
{
    /// A sphere of radius 0.5 with 20·4^sub triangles, the midpoints shared between neighbours, wound outwards.
    public static Mesh Ico(int sub)
    {
        sub = Math.Clamp(sub, 0, 6);
        var v = new List<Vector3>(MeshKit.ICO_V.Length);
        foreach (var p in MeshKit.ICO_V) v.Add(Vector3.Normalize(p) * 0.5f);
        var f = new List<int>(MeshKit.ICO_F);
        var mid = new Dictionary<long, int>();
        for (int s = 0; s < sub; s++)
        {
            var next = new List<int>(f.Count * 4);
            mid.Clear();
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2];
                int ab = Mid(v, mid, a, b), bc = Mid(v, mid, b, c), ca = Mid(v, mid, c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            f = next;
        }
        var idx = f.ToArray();
        var verts = v.ToArray();
        var c0 = verts[idx[0]] + verts[idx[1]] + verts[idx[2]];
        var n0 = Vector3.Cross(verts[idx[1]] - verts[idx[0]], verts[idx[2]] - verts[idx[0]]);
        if (Vector3.Dot(c0, n0) < 0)
            for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        var normals = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) normals[i] = verts[i] * 2;
        var m = new Mesh { Name = "ico" + sub, vertices = verts, normals = normals, indices = idx };
        m.Changed();
        return m;
    }

    // The shared midpoint of the edge a–b, pushed out to the sphere.
    static int Mid(List<Vector3> v, Dictionary<long, int> cache, int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (cache.TryGetValue(key, out int i)) return i;
        v.Add(Vector3.Normalize(v[a] + v[b]) * 0.5f);
        cache[key] = v.Count - 1;
        return v.Count - 1;
    }
}
