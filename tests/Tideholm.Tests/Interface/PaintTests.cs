/*
 * Checks that Paint's fills match a plain per-pixel evaluation of the same distance functions, and
 * that a later fill blends over an earlier one, both read back as RGBA bytes through ToTexture.
 */
using System.Numerics;

namespace Tideholm.Tests.Interface;

public sealed class PaintTests
{
    /// The same shape filled pixel by pixel, with no tiles skipped.
    static float Cover(Paint.Sdf d, int x, int y) => Math.Clamp(0.5f - d(x + 0.5f, y + 0.5f), 0, 1);

    public static TheoryData<string> Shapes => new() { "dot", "line", "ring", "poly", "gear", "cut" };

    /// <summary>
    /// The default arm serves "cut", so a mistyped name would quietly test that shape instead of
    /// failing.
    /// </summary>
    static Paint.Sdf Shape(string n) => n switch
    {
        "dot" => Paint.Circle(37.3f, 41.7f, 1.2f),
        "line" => Paint.Line(3, 60, 97, 20, 0.6f),
        "ring" => Paint.Ring(50, 50, 30, 1),
        "poly" => Paint.Poly(new Vector2(10, 10), new Vector2(90, 30), new Vector2(40, 95)),
        "gear" => Paint.Gear(50, 50, 25, 8, 9),
        _ => Paint.Cut(Paint.Box(50, 50, 40, 30, 6), Paint.Circle(50, 50, 20)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Skipping_empty_tiles_loses_no_pixel_of_a_shape(string name)
    {
        var d = Shape(name);
        var p = new Paint(100, 100);
        p.Fill(d, Vector4.One);
        var px = p.ToTexture("t").Pixels;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                Assert.Equal((byte)MathF.Round(Cover(d, x, y) * 255), px[(y * 100 + x) * 4 + 3]);
    }

    [Fact]
    public void Layers_lay_over_each_other_and_keep_straight_colour()
    {
        var p = new Paint(4, 4);
        p.Fill((_, _) => -1, new Vector4(1, 0, 0, 1));
        // A distance of -1 everywhere gives full coverage, so only the blend counts: red 1 × 0.5
        // rounds to 128, and alpha 0.5 + 1 × 0.5 stays 255.
        p.Fill((_, _) => -1, new Vector4(0, 0, 1, 0.5f));
        var px = p.ToTexture("t").Pixels;
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, px[..4]);
    }
}
