using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

/// Stand-ins by size on screen (Mesh.coarser) for boulders, plants, the player and the animals' parts: cheaper,
/// within the fine part's bounds and in its colours, so the switch shows as nothing; and the faces a model hides
/// inside itself.
[Collection("global state")]
public sealed class StandInTests
{
    public static IEnumerable<object[]> Models() => new[]
    {
        new object[] { "rock_a" }, new object[] { "rock_c" }, new object[] { "rock_e" }, new object[] { "log" },
        new object[] { "boar" }, new object[] { "crab" }, new object[] { "crab_giant" }, new object[] { "gull" },
        new object[] { "bush_a" }, new object[] { "bush_b" }, new object[] { "fern" }, new object[] { "flowers" },
        new object[] { "daru" },
    };

    static List<MeshRenderer> Parts(string name)
    {
        var root = new Node(name);
        string keepsOwn = null;
        switch (name)
        {
            case "boar": BoarBody.Build(root); break;
            case "crab": CrabBody.Build(root, false); break;
            case "crab_giant": CrabBody.Build(root, true); break;
            case "gull": GullBody.Stand(root); break;
            // The face keeps its one mesh: its expressions are shapes of that mesh.
            case "daru": DaruModel.Build(root, new Material("daru")); keepsOwn = "geo_Face"; break;
            default: Props.Make(name, root, Vector3.Zero, 0); break;
        }
        var rs = new List<MeshRenderer>();
        root.GetAllInChildren(rs);
        rs.RemoveAll(r => r.Node.Name == keepsOwn);
        return rs;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_part_has_cheaper_stand_ins_within_its_bounds_in_its_colours_below_their_sizes(string name)
    {
        var rs = Parts(name);
        Assert.NotEmpty(rs);
        foreach (var r in rs)
        {
            var fine = r.mesh;
            string who = name + " " + fine.Name;
            Assert.NotNull(fine.coarser);
            Assert.Equal(fine.coarser.Length, fine.coarserPx.Length);
            var size = fine.boundsMax - fine.boundsMin;
            float margin = 0.01f + 0.02f * size.Length();
            int before = fine.TriangleCount;
            float px = float.PositiveInfinity;
            Assert.Same(fine, Detail.BySize(fine, fine.coarserPx[0] + 0.5f));
            for (int l = 0; l < fine.coarser.Length; l++)
            {
                Assert.True(fine.coarserPx[l] < px, who + " sizes do not fall");
                px = fine.coarserPx[l];
                var m = fine.coarser[l];
                if (m == null) continue;
                Assert.True(m.TriangleCount < before, who + " stand-in " + l + " is not cheaper");
                before = m.TriangleCount;
                // Its outline may move by under a pixel at the size it takes over (the bounds' diagonal spans px).
                float pixel = size.Length() / px;
                var lo = m.boundsMin - fine.boundsMin;
                var hi = fine.boundsMax - m.boundsMax;
                foreach (float d in new[] { lo.X, lo.Y, lo.Z, hi.X, hi.Y, hi.Z })
                    Assert.True(MathF.Abs(d) < margin + pixel, $"{who} stand-in {l} {m.boundsMin}..{m.boundsMax} against {fine.boundsMin}..{fine.boundsMax}");
                Assert.True(Vector3.Distance(PropsLodTests.MeanColour(fine), PropsLodTests.MeanColour(m)) < 0.06f, $"{who} stand-in {l} colour {PropsLodTests.MeanColour(m)} against {PropsLodTests.MeanColour(fine)}");
                Assert.Same(m, Detail.BySize(fine, px - 0.5f));
            }
        }
    }

    [Fact]
    public void Faces_wholly_inside_another_stone_are_left_out_and_nothing_else()
    {
        var k = new MeshKit();
        k.Ico(Vector3.Zero, new Vector3(1), 1, 0.2f);
        k.Ico(new Vector3(0.1f, 0, 0), new Vector3(0.2f), 2, 0.2f);        // inside the first
        k.Ico(new Vector3(1.1f, 0, 0), new Vector3(0.5f), 3, 0.2f);        // poking out of it
        k.M = Matrix4x4.CreateTranslation(0, 5, 0);
        k.Ico(Vector3.Zero, new Vector3(2), 4, 0.2f);                      // placed by M: hides nothing
        k.M = Matrix4x4.Identity;
        // A leaf sunk in the stone at its base: only wholly hidden faces go.
        k.Tri(new Vector3(0, 0.1f, 0), new Vector3(0.1f, 0.1f, 0), new Vector3(0, 0.1f, 0.1f));
        k.Tri(new Vector3(0, 0.1f, 0), new Vector3(0.1f, 0.1f, 0), new Vector3(0, 1.5f, 0));
        Assert.Equal(82, k.Tris);
        k.DropHidden();
        Assert.Equal(20 + 20 + 20 + 1, k.Tris);
        var m = k.Done("stones");
        // Whatever is left reaches out of the first stone's sure inside or belongs to it.
        Assert.Contains(m.vertices, v => v.Y > 1.4f && v.Y < 1.6f);
        Assert.DoesNotContain(m.vertices, v => Vector3.Distance(v, new Vector3(0.1f, 0, 0)) < 0.3f && v.Y < 0.05f);
    }
}
