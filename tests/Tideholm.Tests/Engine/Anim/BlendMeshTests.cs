/*
 * Checks how named shapes, each a list of vertex offsets, are mixed by weight into a mesh. Tests
 * start from Quad, set weights, call Apply and then read the mesh's vertices, bounds or Version.
 * Setting a weight does not by itself move the vertices; Apply does that and returns whether it
 * rebuilt anything.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Anim;

[Collection("global state")]
public sealed class BlendMeshTests
{
    /// <summary>
    /// Each shape holds one offset per vertex. Up lifts only vertices 2 and 3 and Right shifts only
    /// vertex 0, so the effect of each weight can be read from a different vertex.
    /// </summary>
    static BlendMesh Quad()
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
            normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            indices = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.Changed();
        var bm = new BlendMesh(m);
        bm.AddShape("Face.Up", new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0), new Vector3(0, 1, 0) });
        bm.AddShape("Face.Right", new[] { new Vector3(2, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero });
        return bm;
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(100, 0, 2, 0)]
    [InlineData(50, 0, 1.5f, 0)]
    [InlineData(50, 100, 1.5f, 2)]
    public void Weights_mix_the_offsets_into_the_mesh(float up, float right, float topY, float firstX)
    {
        var bm = Quad();
        // Applying a full Up first shows that Apply starts from the base shape and does not add to
        // its last result. Weights are percentages: 50 lifts the top from 1 to 1.5.
        bm.SetWeight(0, 100);
        bm.Apply();
        bm.SetWeight("Face.Up", up);
        bm.SetWeight("Face.Right", right);
        bm.Apply();
        Assert.Equal(topY, bm.mesh.vertices[2].Y, 4);
        Assert.Equal(firstX, bm.mesh.vertices[0].X, 4);
        Assert.Equal(topY, bm.mesh.boundsMax.Y, 4);
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_a_weight_changes()
    {
        var bm = Quad();
        int v0 = bm.mesh.Version;
        Assert.False(bm.Apply());
        bm.SetWeight(0, 30);
        Assert.True(bm.Apply());
        int v1 = bm.mesh.Version;
        Assert.True(v1 > v0);
        // Setting the value a weight already has is no change, so Apply reports false and Version
        // stays.
        bm.SetWeight(0, 30);
        Assert.False(bm.Apply());
        Assert.Equal(v1, bm.mesh.Version);
    }

    [Fact]
    public void Shapes_answer_to_their_name_after_the_last_dot()
    {
        var bm = Quad();
        Assert.Equal("Up", bm.ShapeBaseName(0));
        Assert.Equal("Right", BlendMesh.BaseName("a.b.Right"));
        Assert.Equal("Blink", BlendMesh.BaseName("Blink"));
        Assert.Equal(1, bm.IndexOf("Face.Right"));
        // Lookup needs the full name; the short name after the dot is not found.
        Assert.Equal(-1, bm.IndexOf("Right"));
    }

    [Fact]
    public void Offsets_that_do_not_fit_the_mesh_are_refused()
    {
        var bm = Quad();
        var lines = new List<string>();
        void Grab(LogType t, string m, string st) => lines.Add(m);
        // Sink and Console are global, so the finally block restores them even when an assert
        // throws.
        Log.Sink += Grab;
        bool console = Log.Console;
        Log.Console = false;
        try
        {
            // Three offsets cannot fit four vertices. A refusal returns -1, adds no shape and logs
            // one line.
            Assert.Equal(-1, bm.AddShape("Bad", new Vector3[3]));
            Assert.Equal(-1, bm.AddShape("Null", null));
        }
        finally { Log.Sink -= Grab; Log.Console = console; }
        Assert.Equal(2, bm.ShapeCount);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("[TH] ", l));
    }

    [Fact]
    public void A_bad_weight_counts_as_zero()
    {
        var bm = Quad();
        bm.SetWeight(0, float.NaN);
        bm.Apply();
        Assert.Equal(1, bm.mesh.vertices[2].Y);
    }
}
