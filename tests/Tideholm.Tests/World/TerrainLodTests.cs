using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.IslandWorld;

namespace Tideholm.Tests.IslandWorld;

/// The terrain's cheaper meshes: distance stand-ins over the same ground, and shadow casters that never
/// rise above the drawn surface (which would then shadow itself in blotches).
[Collection("global state")]
public sealed class TerrainLodTests : IClassFixture<BuiltIsland>
{
    readonly BuiltIsland isle;
    public TerrainLodTests(BuiltIsland isle) { this.isle = isle; }

    IEnumerable<MeshRenderer> NearChunks()
    {
        foreach (var n in isle.world.ChunkNodes)
            if (n.Name.StartsWith('t')) yield return n.Get<MeshRenderer>();
    }

    [Fact]
    public void Near_chunks_get_coarser_stand_ins_over_the_same_ground()
    {
        int seen = 0;
        foreach (var mr in NearChunks())
        {
            seen++;
            Assert.NotNull(mr.lods);
            Assert.Equal(mr.lods.Length, mr.lodDistances.Length);
            int before = mr.mesh.TriangleCount;
            for (int l = 0; l < mr.lods.Length; l++)
            {
                var m = mr.lods[l];
                Assert.True(m.TriangleCount < before, mr.Node.Name + " lod " + l + " is not coarser");
                before = m.TriangleCount;
                if (l > 0) Assert.True(mr.lodDistances[l] > mr.lodDistances[l - 1]);
                // Same span on the ground, so the fine mesh's bounds stay right for culling.
                Assert.Equal(mr.mesh.boundsMin.X, m.boundsMin.X, 3);
                Assert.Equal(mr.mesh.boundsMax.X, m.boundsMax.X, 3);
                Assert.Equal(mr.mesh.boundsMin.Z, m.boundsMin.Z, 3);
                Assert.Equal(mr.mesh.boundsMax.Z, m.boundsMax.Z, 3);
            }
        }
        Assert.Equal(196, seen);
        // The far ring is coarse already and has none.
        Assert.Null(isle.Chunk("farN_0_0").Get<MeshRenderer>().lods);
    }

    [Fact]
    public void Shadow_casters_lie_under_every_drawn_vertex()
    {
        foreach (var mr in NearChunks())
        {
            var c = mr.shadowMesh;
            Assert.NotNull(c);
            Assert.True(c.TriangleCount * 3 < mr.mesh.TriangleCount, mr.Node.Name + " caster is not cheaper");
            var cv = c.vertices;
            var ci = c.indices;
            int cells = ci.Length / 6, side = (int)MathF.Round(MathF.Sqrt(cells));
            Assert.Equal(side * side, cells);
            float x0 = c.boundsMin.X, z0 = c.boundsMin.Z;
            float sx = (c.boundsMax.X - x0) / side, sz = (c.boundsMax.Z - z0) / side;
            // The drawn grid has twice the caster's cells a side; the skirts after it hang below on purpose.
            int grid = (2 * side + 1) * (2 * side + 1);
            for (int g = 0; g < grid; g++)
            {
                var p = mr.mesh.vertices[g];
                int k = Math.Clamp((int)((p.X - x0) / sx), 0, side - 1), i = Math.Clamp((int)((p.Z - z0) / sz), 0, side - 1);
                int t = (i * side + k) * 6;
                float h0 = Height(cv, ci, t, p), h1 = Height(cv, ci, t + 3, p);
                Assert.False(float.IsNaN(h0) && float.IsNaN(h1), mr.Node.Name + ": no caster triangle over " + p);
                float h = float.IsNaN(h0) ? h1 : float.IsNaN(h1) ? h0 : MathF.Max(h0, h1);
                Assert.True(h <= p.Y + 1e-3f, mr.Node.Name + ": caster at " + h + " above ground " + p.Y + " at " + p);
            }
        }
    }

    // Height of triangle t at p's x, z; NaN when p is outside it.
    static float Height(Vector3[] v, int[] idx, int t, Vector3 p)
    {
        var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        float u = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
        float w = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
        const float E = -1e-4f;
        if (u < E || w < E || 1 - u - w < E) return float.NaN;
        return u * a.Y + w * b.Y + (1 - u - w) * c.Y;
    }
}
