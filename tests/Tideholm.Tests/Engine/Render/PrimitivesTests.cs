using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

public sealed class PrimitivesTests
{
    /// <summary>
    /// Kind, lowest corner and highest corner. Capsule and cylinder stand 2 high and 1 wide, the
    /// plane is 10 by 10 in xz, and the quad is 1 by 1 in xy.
    /// </summary>
    public static TheoryData<PrimKind, Vector3, Vector3> Sizes => new()
    {
        { PrimKind.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimKind.Capsule, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
        { PrimKind.Cylinder, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
        { PrimKind.Cube, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimKind.Plane, new Vector3(-5, 0, -5), new Vector3(5, 0, 5) },
        { PrimKind.Quad, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Each_kind_has_the_usual_size(PrimKind k, Vector3 min, Vector3 max)
    {
        var m = Primitives.Get(k);
        Assert.True(Vector3.Distance(min, m.boundsMin) < 1e-4f, k + " min " + m.boundsMin);
        Assert.True(Vector3.Distance(max, m.boundsMax) < 1e-4f, k + " max " + m.boundsMax);
    }

    [Theory]
    [InlineData(PrimKind.Sphere)]
    [InlineData(PrimKind.Capsule)]
    [InlineData(PrimKind.Cylinder)]
    [InlineData(PrimKind.Cube)]
    [InlineData(PrimKind.Plane)]
    [InlineData(PrimKind.Quad)]
    public void Data_is_complete_white_and_addressable_with_16_bit_indices(PrimKind k)
    {
        var m = Primitives.Get(k);
        int n = m.vertices.Length;
        // Four vertices are the least a flat rectangle needs.
        Assert.InRange(n, 4, Mesh.MAX_VERTS);
        Assert.Equal(n, m.normals.Length);
        Assert.Equal(n, m.uv.Length);
        Assert.Equal(n, m.colors.Length);
        Assert.All(m.colors, c => Assert.Equal(Vector4.One, c));
        Assert.All(m.normals, v => Assert.Equal(1f, v.Length(), 3));
        Assert.True(m.indices.Length > 0 && m.indices.Length % 3 == 0);
        // The last valid index is n - 1; an index of n would read past every vertex array.
        Assert.All(m.indices, i => Assert.InRange(i, 0, n - 1));
    }

    [Theory]
    [InlineData(PrimKind.Sphere)]
    [InlineData(PrimKind.Capsule)]
    [InlineData(PrimKind.Cylinder)]
    [InlineData(PrimKind.Cube)]
    public void Closed_shapes_face_outwards_with_matching_normals(PrimKind k)
    {
        foreach (var m in WithStandIns(Primitives.Get(k))) FacesOutwards(k, m);
    }

    static IEnumerable<Mesh> WithStandIns(Mesh m) => m.coarser == null ? new[] { m } : m.coarser.Prepend(m);

    /// <summary>
    /// Relies on each shape being convex around the origin, so the vector from the origin to a
    /// triangle's centroid points outwards. On a cube's top face the centroid has y = 0.5 and the
    /// normal points to +y, so the dot product is positive. A flat shape lies through the origin
    /// and would give 0, which is why it has its own test.
    /// </summary>
    static void FacesOutwards(PrimKind k, Mesh m)
    {
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var (a, b, c, f) = Face(m, t);
            // Comes before the Normalize below, which turns a zero-length vector into NaN and
            // would report a wrong normal instead of an empty triangle.
            Assert.True(f.LengthSquared() > 0, k + ": zero-area triangle at " + t);
            var centroid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(f, centroid) > 0, k + ": triangle " + t + " faces inwards");
            // Smooth normals on round shapes lean away from the flat face, so a cosine of 0.2,
            // about 78 degrees, is allowed.
            for (int j = 0; j < 3; j++)
                Assert.True(Vector3.Dot(Vector3.Normalize(f), m.normals[m.indices[t + j]]) > 0.2f, k + ": normal disagrees with face " + t);
        }
    }

    [Theory]
    [InlineData(PrimKind.Plane, 0, 1, 0)]
    [InlineData(PrimKind.Quad, 0, 0, -1)]
    public void Flat_shapes_face_their_side(PrimKind k, float x, float y, float z)
    {
        var m = Primitives.Get(k);
        var want = new Vector3(x, y, z);
        // A cosine of 0.999 leaves about 2.6 degrees, so the winding must agree with the wanted
        // side and not just with its half of space.
        for (int t = 0; t < m.indices.Length; t += 3)
            Assert.True(Vector3.Dot(Vector3.Normalize(Face(m, t).f), want) > 0.999f, k + " triangle " + t);
        Assert.All(m.normals, n => Assert.Equal(want, n));
    }

    [Theory]
    [InlineData(PrimKind.Quad)]
    [InlineData(PrimKind.Cube)]
    public void Images_stand_upright_and_unmirrored_on_side_faces(PrimKind k)
    {
        // Seen from outside a side face, the texture's first row (v = 0) is at the top and u runs to the
        // right, where right is the node convention: cross(up, direction of view).
        var m = Primitives.Get(k);
        // Counts the triangles really examined, so that the test can't pass by skipping them all.
        int checkedFaces = 0;
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            int a = m.indices[t], b = m.indices[t + 1];
            var n = m.normals[a];
            // Top and bottom faces have no upright direction to compare with.
            if (MathF.Abs(n.Y) > 0.5f) continue;
            // The viewer looks along -n. For the quad n is (0, 0, -1), the view runs along +z, and
            // cross(+y, +z) gives +x as right.
            var right = Vector3.Cross(Vector3.UnitY, -n);
            var d = m.vertices[b] - m.vertices[a];
            var duv = m.uv[b] - m.uv[a];
            // Going up must lower v, so the two changes have opposite signs. A level edge says
            // nothing about v, just as a vertical one says nothing about u; a diagonal edge is
            // tested for both.
            if (MathF.Abs(d.Y) > 1e-4f) Assert.True(duv.Y * d.Y < 0, k + ": v grows upwards at triangle " + t);
            float across = Vector3.Dot(d, right);
            if (MathF.Abs(across) > 1e-4f) Assert.True(duv.X * across > 0, k + ": u runs leftwards at triangle " + t);
            checkedFaces++;
        }
        Assert.True(checkedFaces > 0);
    }

    [Theory]
    [InlineData(PrimKind.Sphere)]
    [InlineData(PrimKind.Capsule)]
    [InlineData(PrimKind.Cylinder)]
    public void Round_shapes_carry_coarser_stand_ins_of_the_same_size(PrimKind k)
    {
        var m = Primitives.Get(k);
        Assert.NotNull(m.coarser);
        Assert.Equal(m.coarser.Length, m.coarserPx.Length);
        // These two hold the previous level's values. Starting from the full mesh and infinity
        // lets the first level go through the same comparisons as the later ones.
        int tris = m.TriangleCount;
        float px = float.PositiveInfinity;
        for (int i = 0; i < m.coarser.Length; i++)
        {
            var c = m.coarser[i];
            // Same box, so the renderer's bounds and culling hold for every level.
            Assert.True(Vector3.Distance(m.boundsMin, c.boundsMin) < 1e-4f && Vector3.Distance(m.boundsMax, c.boundsMax) < 1e-4f, k + " level " + i);
            Assert.True(c.TriangleCount < tris, k + " level " + i + " is not coarser");
            Assert.True(m.coarserPx[i] < px, k + ": sizes must fall");
            Assert.Equal(c.vertices.Length, c.normals.Length);
            Assert.Equal(c.vertices.Length, c.colors.Length);
            tris = c.TriangleCount;
            px = m.coarserPx[i];
        }
        // A private copy may be edited: it carries none, so nothing drawn from it can differ from it.
        Assert.Null(Primitives.Build(k).coarser);
    }

    [Fact]
    public void Primitives_are_shared_and_Build_gives_a_private_copy()
    {
        Assert.Same(Primitives.Get(PrimKind.Cube), Primitives.Get(PrimKind.Cube));
        var own = Primitives.Build(PrimKind.Cube);
        Assert.NotSame(Primitives.Get(PrimKind.Cube), own);
        // Arrays are compared element by element, so the separate mesh must have the same
        // positions in the same order.
        Assert.Equal(Primitives.Get(PrimKind.Cube).vertices, own.vertices);
    }

    /// <summary>
    /// Here t is the position in the index list, not the triangle's number. The cross product f is
    /// left unnormalised: its direction follows the winding and its length is twice the area, so
    /// zero marks a degenerate triangle.
    /// </summary>
    static (Vector3 a, Vector3 b, Vector3 c, Vector3 f) Face(Mesh m, int t)
    {
        var a = m.vertices[m.indices[t]];
        var b = m.vertices[m.indices[t + 1]];
        var c = m.vertices[m.indices[t + 2]];
        return (a, b, c, Vector3.Cross(b - a, c - a));
    }
}
