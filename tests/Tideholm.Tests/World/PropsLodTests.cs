using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

/// The palms' distance meshes: cheaper stand-ins over the same space as the fine parts, in the same colours,
/// shared by every copy, and handed on when a loaded model is copied.
[Collection("global state")]
public sealed class PropsLodTests
{
    /// <summary>
    /// Renderers come back in node order, which the tests use to pair parts by index. Mesh bounds
    /// are in the mesh's own space, so the place given here does not affect them.
    /// </summary>
    static List<MeshRenderer> Parts(string name)
    {
        var rs = new List<MeshRenderer>();
        Props.Make(name, new Node("props"), new Vector3(10, 2, -4), 30).GetAllInChildren(rs);
        return rs;
    }

    /// Mean vertex colour over the mesh's surface, so big faces count for what they cover.
    internal static Vector3 MeanColour(Mesh m)
    {
        // The cross product's length is twice the triangle's area, but the factor cancels in the
        // final division. A red area of 3 beside a black area of 1 gives a red of 0.75. The mesh
        // needs vertex colours and some area, as zero area would divide zero by zero.
        var sum = Vector3.Zero;
        float area = 0;
        var v = m.vertices;
        var ix = m.indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            float a = Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]).Length();
            var c = (m.colors[ix[t]] + m.colors[ix[t + 1]] + m.colors[ix[t + 2]]) / 3;
            sum += a * new Vector3(c.X, c.Y, c.Z);
            area += a;
        }
        return sum / area;
    }

    [Theory]
    [InlineData("palm_a")]
    [InlineData("palm_b")]
    [InlineData("palm_c")]
    public void Every_palm_part_has_coarser_meshes_within_its_bounds_in_its_colours(string name)
    {
        var rs = Parts(name);
        // Fixes both the set of parts and their order.
        Assert.Equal(new[] { "trunk", "fronds", "leaves" }, rs.Select(r => r.Node.Name));
        foreach (var r in rs)
        {
            string who = name + " " + r.Node.Name;
            var fine = r.mesh;
            Assert.NotNull(r.lods);
            Assert.NotNull(r.lodDistances);
            // The two arrays are parallel: entry l of the distances is where mesh l takes over.
            Assert.Equal(r.lods.Length, r.lodDistances.Length);
            Assert.NotEmpty(r.lods);
            // Up close the fine mesh is kept.
            Assert.True(r.lodDistances[0] >= 30, who + " turns coarse too close");
            var size = fine.boundsMax - fine.boundsMin;
            // The allowance grows with the part: a diagonal of 5 gives 0.05 + 0.05 = 0.10.
            float margin = 0.05f + 0.01f * size.Length();
            int before = fine.TriangleCount;
            for (int l = 0; l < r.lods.Length; l++)
            {
                var m = r.lods[l];
                Assert.True(m.vertices.Length > 0, who + " lod " + l + " is empty");
                Assert.True(m.TriangleCount < before, who + " lod " + l + " is not coarser");
                before = m.TriangleCount;
                if (l > 0) Assert.True(r.lodDistances[l] > r.lodDistances[l - 1], who + " distances do not rise");
                // Culling tests the fine mesh's bounds, so a stand-in may not reach past them.
                var lo = m.boundsMin - fine.boundsMin;
                var hi = fine.boundsMax - m.boundsMax;
                Assert.True(MathF.Min(MathF.Min(lo.X, lo.Y), lo.Z) > -margin && MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z) > -margin,
                    $"{who} lod {l} {m.boundsMin}..{m.boundsMax} leaves {fine.boundsMin}..{fine.boundsMax}");
                Assert.True(Vector3.Distance(MeanColour(fine), MeanColour(m)) < 0.06f,
                    $"{who} lod {l} colour {MeanColour(m)} against {MeanColour(fine)}");
            }
            // One unit before the first distance must still give the fine mesh, and one past the
            // last gives the coarsest.
            Assert.Same(r.mesh, r.MeshAt(r.lodDistances[0] - 1));
            Assert.Same(r.lods[^1], r.MeshAt(r.lodDistances[^1] + 1));
        }
    }

    [Fact]
    public void The_coarse_fronds_fill_the_crown_in_the_fine_fronds_swaying_space()
    {
        var leaves = Parts("palm_b").Single(r => r.Node.Name == "leaves");
        // Without sway the height comparison below would have no purpose.
        Assert.True(leaves.material.GetFloat("_Sway") > 0);
        var fine = leaves.mesh;
        // Sway grows with height above the mesh's origin: a stand-in raised or lowered would sway unlike the
        // fine fronds and jump at the hand-over; one shrunk would thin the crown's outline.
        foreach (var m in leaves.lods)
        {
            // Top and bottom are both checked, because a crown moved as a whole keeps its size.
            Assert.InRange(m.boundsMax.Y, fine.boundsMax.Y - 0.1f, fine.boundsMax.Y + 0.1f);
            Assert.InRange(m.boundsMin.Y, fine.boundsMin.Y - 0.15f, fine.boundsMin.Y + 0.15f);
            var fs = fine.boundsMax - fine.boundsMin;
            var ms = m.boundsMax - m.boundsMin;
            // A crown 4 wide may shrink to just over 3.72. Height is left out here, as the two
            // ranges above already bound it.
            Assert.True(ms.X > 0.93f * fs.X && ms.Z > 0.93f * fs.Z, $"crown {ms} against {fs}");
        }
    }

    [Fact]
    public void Copies_of_a_palm_share_its_distance_meshes()
    {
        var a = Parts("palm_a");
        var b = Parts("palm_a");
        var c = Parts("palm_c");
        for (int i = 0; i < a.Count; i++)
        {
            // Tests the arrays themselves for identity, so another copy of a palm adds no meshes.
            Assert.Same(a[i].lods, b[i].lods);
            Assert.Same(a[i].lodDistances, b[i].lodDistances);
        }
        // Guards against the opposite mistake, one set of meshes used for different palms.
        Assert.NotSame(a[0].lods[0], c[0].lods[0]);
    }

    [Fact]
    public void A_loaded_model_keeps_its_distance_and_shadow_meshes_on_every_copy()
    {
        var tpl = new Node("tpl");
        // The template is inactive, as it serves only to be copied.
        tpl.SetActive(false);
        var lods = new[] { Primitives.Get(PrimKind.Cube) };
        var dist = new[] { 50f };
        var caster = Primitives.Get(PrimKind.Cube);
        new Node("trunk", tpl).Add(new MeshRenderer(Primitives.Get(PrimKind.Cylinder), new Material("Imported") { Name = "Bark" })
        {
            lods = lods, lodDistances = dist, shadowMesh = caster,
        });
        // Clears what earlier tests left in Props, so that palm_b really comes from the loader set
        // next. That loader returns null for other paths.
        Props.Reset();
        Props.loader = p => p == "Props/palm_b" ? tpl : null;
        // The reset in the finally block runs even when an assertion fails; otherwise later tests
        // could get this template as their palm.
        try
        {
            var r = Props.Find(Props.Make("palm_b", new Node("props"), Vector3.Zero, 0), "trunk").Get<MeshRenderer>();
            // Identity, not equality: the copy must refer to the template's own arrays and shadow
            // mesh.
            Assert.Same(lods, r.lods);
            Assert.Same(dist, r.lodDistances);
            Assert.Same(caster, r.shadowMesh);
        }
        finally { Props.Reset(); }
    }
}
