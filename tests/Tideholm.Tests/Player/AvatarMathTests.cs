/*
 * Checks the geometry behind the avatar's arms: the two-bone elbow, the cone mesh, and the aiming
 * and reaching of nodes. Elbow and Cone are static and are judged on their return values alone.
 * AimF and Reach turn nodes, so those tests build a small scene under a rotated root and read
 * world positions afterwards.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Players;

[Collection("global state")]
public sealed class AvatarMathTests
{
    [Theory]
    // target distance, upper, lower: the elbow keeps both bone lengths when the target is in reach
    [InlineData(0.3f, 0.28f, 0.25f)]
    [InlineData(0.5f, 0.28f, 0.25f)]
    [InlineData(0.1f, 0.3f, 0.3f)]
    public void Elbow_keeps_the_bone_lengths_and_bends_toward_the_pole(float dist, float a, float b)
    {
        var s = new Vector3(1, 2, 3);
        var t = s + new Vector3(dist, 0, 0);
        // This pole is not square to the arm. Its part across the line points straight down, so
        // the elbow must drop in y and keep the shoulder's z.
        var pole = new Vector3(0.2f, -1, 0);
        var e = Avatar.Elbow(s, t, a, b, pole);
        Assert.Equal(a, Vector3.Distance(s, e), 4);
        Assert.Equal(b, Vector3.Distance(e, t), 4);
        Assert.True(e.Y < s.Y);
        Assert.Equal(s.Z, e.Z, 4);
    }

    /// <summary>
    /// 0.53 is exactly 0.28 + 0.25, the length of a straight arm, so the first row sits on the edge
    /// and the others lie beyond it.
    /// </summary>
    [Theory]
    [InlineData(0.53f)]
    [InlineData(0.6f)]
    [InlineData(5f)]
    public void Elbow_never_locks_straight_out_of_reach(float dist)
    {
        var s = Vector3.Zero;
        var e = Avatar.Elbow(s, new Vector3(dist, 0, 0), 0.28f, 0.25f, Vector3.UnitY);
        Assert.Equal(0.28f, e.Length(), 4);
        // With the distance cut to 0.528 the elbow lies at x = 0.2791, which leaves y = 0.023, so
        // the bend keeps a clear side.
        Assert.True(e.Y > 0.005f);
        // The hand then ends 0.002 short of a straight arm.
        float reach = e.X + MathF.Sqrt(0.25f * 0.25f - e.Y * e.Y);
        Assert.Equal(0.528f, reach, 4);
    }

    /// <summary>
    /// A zero pole, or one parallel to the arm, has no part across the line and so gives no side to
    /// bend to.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(-3, 0, 0)]
    public void Elbow_without_a_usable_pole_lies_on_the_line(float px, float py, float pz)
    {
        var e = Avatar.Elbow(Vector3.Zero, new Vector3(0.4f, 0, 0), 0.28f, 0.25f, new Vector3(px, py, pz));
        Assert.Equal(0, e.Y, 5);
        Assert.Equal(0, e.Z, 5);
        // Law of cosines, (a² - b² + d²) / 2d: (0.0784 - 0.0625 + 0.16) / 0.8 = 0.2199.
        float x = (0.28f * 0.28f - 0.25f * 0.25f + 0.16f) / 0.8f;
        Assert.Equal(x, e.X, 4);
    }

    [Fact]
    public void Elbow_at_the_shoulder_stays_finite()
    {
        var e = Avatar.Elbow(Vector3.One, Vector3.One, 0.28f, 0.25f, Vector3.UnitY);
        // Shoulder and target coincide, so the line has no direction and a plain division by its
        // length would give NaN.
        Assert.True(Mathx.Finite(e));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(24)]
    public void Cone_is_a_faceted_cone_of_unshared_vertices(int n)
    {
        var m = Avatar.Cone(n);
        // There are n side faces and n base faces with three corners of their own each: n = 3
        // gives 6 triangles and 18 vertices.
        Assert.Equal(6 * n, m.vertices.Length);
        Assert.Equal(2 * n, m.TriangleCount);
        Assert.Contains(new Vector3(0, 1, 0), m.vertices);
        Assert.Equal(0, m.boundsMin.Y, 5);
        Assert.Equal(1, m.boundsMax.Y, 5);
        Assert.Equal(0.5f, m.boundsMax.X, 4);
        int up = 0, down = 0;
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]]; var b = m.vertices[m.indices[t + 1]]; var c = m.vertices[m.indices[t + 2]];
            var f = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Flat: the three corners of a face carry its own normal, and faces point out of the cone.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(m.normals[m.indices[t + k]], f) > 0.999f);
            var mid = (a + b + c) / 3;
            // (0, 0.3, 0) lies inside the cone. The shape is convex, so an outward normal points
            // away from that spot.
            Assert.True(Vector3.Dot(f, mid - new Vector3(0, 0.3f, 0)) > 0);
            // Base faces look straight down and side faces tilt upward, which tells the two kinds
            // apart.
            if (f.Y < -0.999f) down++; else if (f.Y > 0) up++;
        }
        Assert.Equal(n, down);
        Assert.Equal(n, up);
    }

    [Fact]
    public void AimF_turns_a_bone_so_its_child_points_along_a_direction()
    {
        Time.Reset();
        var s = new Scene();
        var root = new Node("r", null, s) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f) };
        var a = new Node("a", root) { LocalPosition = new Vector3(0, 1, 0), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f) };
        var b = new Node("b", a) { LocalPosition = new Vector3(0, -0.3f, 0) };
        var dir = Vector3.Normalize(new Vector3(1, 0.2f, 0.5f));
        // Root and bone both start out rotated, so this passes only if dir is taken in world
        // space.
        Avatar.AimF(a, b, dir);
        var got = Vector3.Normalize(b.Position - a.Position);
        // A dot product above 0.9999 means less than about 0.8 degrees of error.
        Assert.True(Vector3.Dot(got, dir) > 0.9999f);
    }

    [Fact]
    public void Reach_puts_the_hand_on_a_target_within_reach()
    {
        Time.Reset();
        var s = new Scene();
        var root = new Node("r", null, s) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f) };
        var up = new Node("up", root) { LocalPosition = new Vector3(0.2f, 1.3f, 0) };
        var fore = new Node("fore", up) { LocalPosition = new Vector3(0, -0.28f, 0) };
        var hand = new Node("hand", fore) { LocalPosition = new Vector3(0, -0.25f, 0) };
        var av = new Node("av", null, s).Add(new Avatar());
        // The target is 0.374 from the shoulder, between the arm's limits of 0.03 and 0.53.
        var t = up.Position + new Vector3(0.1f, -0.2f, 0.3f);
        av.Reach(up, fore, hand, t, new Vector3(0, -1, -1));
        Assert.True(Vector3.Distance(hand.Position, t) < 1e-3f);
        // The elbow bent out of the shoulder-target line toward the pole.
        var u = Vector3.Normalize(t - up.Position);
        var off = fore.Position - up.Position;
        // Taking away the part along the line leaves only the sideways offset of the elbow.
        off -= Vector3.Dot(off, u) * u;
        Assert.True(Vector3.Dot(off, new Vector3(0, -1, -1)) > 0.05f);
    }
}
