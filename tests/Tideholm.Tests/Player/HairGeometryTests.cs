using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Players;

public sealed class HairGeometryTests
{
    [Theory]
    [InlineData("Head", "Head")]
    [InlineData("mixamorig:Head", "Head")]
    [InlineData("a:b:Hair1_0", "Hair1_0")]
    [InlineData("Head:", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Short_drops_everything_up_to_the_last_colon(string n, string want) => Assert.Equal(want, AvatarHair.Short(n));

    [Theory]
    // point, segment a-b, nearest point
    [InlineData(0.5f, 1, 0, 0, 0, 0, 1, 0, 0, 0.5f, 0, 0)]
    [InlineData(-2, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0)]
    [InlineData(3, -1, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0)]
    [InlineData(5, 5, 5, 1, 2, 3, 1, 2, 3, 1, 2, 3)]
    public void Closest_clamps_to_the_segment_and_a_point_segment_is_its_start(float px, float py, float pz,
        float ax, float ay, float az, float bx, float by, float bz, float wx, float wy, float wz)
    {
        var c = AvatarHair.Closest(new(px, py, pz), new(ax, ay, az), new(bx, by, bz));
        Assert.True(Vector3.Distance(new(wx, wy, wz), c) < 1e-6f, c.ToString());
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0.3f, 0.95f, 0.1f)]
    [InlineData(0, 0, 1)]
    public void Ortho_is_a_unit_vector_at_right_angles(float x, float y, float z)
    {
        var v = Vector3.Normalize(new(x, y, z));
        var o = AvatarHair.Ortho(v);
        Assert.Equal(1, o.Length(), 5);
        Assert.Equal(0, Vector3.Dot(o, v), 5);
    }

    public static IEnumerable<object[]> Capsules() => new[]
    {
        // direction, anchor, length, capsule a, b, radius
        new object[] { new Vector3(1, 0, 0), new Vector3(0, 0, 0), 1f, new Vector3(1, -1, 0), new Vector3(1, 1, 0), 0.3f },
        new object[] { new Vector3(0.8f, -0.6f, 0), new Vector3(0, 0.5f, 0), 0.9f, new Vector3(1, -1, 0), new Vector3(1, 1, 0), 0.4f },
        new object[] { new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.8f, new Vector3(0, 0, 0), new Vector3(0, 0, 0), 0.5f },
        new object[] { new Vector3(0.2f, -1, 0.3f), new Vector3(0.05f, 0.6f, 0), 0.5f, new Vector3(0, 0, -1), new Vector3(0, 0, 1), 0.3f },
    };

    [Theory]
    [MemberData(nameof(Capsules))]
    public void Outside_turns_a_point_inside_a_capsule_out_to_its_surface_and_no_further(Vector3 d, Vector3 anchor, float len, Vector3 a, Vector3 b, float r)
    {
        d = Vector3.Normalize(d);
        var x = anchor + d * len;
        Assert.True(Vector3.Distance(x, AvatarHair.Closest(x, a, b)) < r, "the case must start inside");
        var o = AvatarHair.Outside(d, anchor, len, a, b, r, d);
        Assert.Equal(1, o.Length(), 4);
        var y = anchor + o * len;
        // Out to the surface of the sphere round the nearest axis point, which is the capsule's surface or
        // a touch inside it where the axis runs on: never beyond it.
        Assert.InRange(Vector3.Distance(y, AvatarHair.Closest(y, a, b)), 0.9f * r, r + 1e-4f);
        // The nearest way out: it keeps leaning to the same side it came from.
        Assert.True(Vector3.Dot(o, d) > 0);
    }

    [Fact]
    public void Outside_leaves_directions_that_already_clear_the_capsule_alone()
    {
        var d = Vector3.Normalize(new Vector3(1, -1, 0));
        Assert.Equal(d, AvatarHair.Outside(d, Vector3.Zero, 1, new(0, 5, 0), new(0, 6, 0), 0.5f, d));
        // A strand leaving straight out from the capsule's axis has no way out to choose.
        Assert.Equal(Vector3.UnitX, AvatarHair.Outside(Vector3.UnitX, new(0, 5.5f, 0), 0.2f, new(0, 5, 0), new(0, 6, 0), 0.5f, d));
        // A strand of no length has nothing to move.
        Assert.Equal(d, AvatarHair.Outside(d, new(0, 5.2f, 0.1f), 0, new(0, 5, 0), new(0, 6, 0), 0.5f, d));
    }

    [Fact]
    public void Outside_with_no_direction_that_clears_points_straight_away()
    {
        // An anchor already inside the capsule can only point straight away from it.
        var o = AvatarHair.Outside(new Vector3(-1, 0, 0), new Vector3(1.05f, 0, 0), 0.04f, Vector3.Zero, Vector3.Zero, 1.2f, Vector3.UnitY);
        Assert.True(Vector3.Distance(o, Vector3.UnitX) < 1e-5f, o.ToString());
        // Straight at the capsule's centre: the fallback picks the side.
        var f = AvatarHair.Outside(new Vector3(-1, 0, 0), new Vector3(1.2f, 0, 0), 0.5f, Vector3.Zero, Vector3.Zero, 1f, Vector3.UnitY);
        Assert.True(f.Y > 0 && Mathx.Finite(f));
    }
}
