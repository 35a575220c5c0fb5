using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Players;

/// Pieces of the real island's ground as mesh colliders, for scenes where the player meets the shore.
static class Island
{
    /// A square of ground centred on c, `half` metres each way, in 1 m cells following the height function.
    public static Node Patch(Scene s, Vector3 c, float half)
    {
        int n = (int)MathF.Ceiling(half * 2);
        float x0 = c.X - half, z0 = c.Z - half;
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float px = x0 + x, pz = z0 + z;
                v[z * (n + 1) + x] = new Vector3(px, Geo.H(px, pz), pz);
            }
        var idx = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x;
                idx[k++] = a; idx[k++] = a + n + 1; idx[k++] = a + 1;
                idx[k++] = a + 1; idx[k++] = a + n + 1; idx[k++] = a + n + 2;
            }
        var m = new Mesh { Name = "shore", vertices = v, indices = idx };
        m.Changed();
        var node = new Node("shore", null, s);
        node.Add(new MeshCollider(m));
        return node;
    }
}
