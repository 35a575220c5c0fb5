/*
 * Measures text with the shipped font and the built-in one, and feeds Font.Load missing and
 * damaged files, for which it must return null and not throw. Bytes makes the damaged contents,
 * and the theory using it writes them to a temp folder that it deletes again.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.UI;

/// Text measuring runs without a window, so labels can be fitted headless.
public sealed class FontTests
{
    static readonly string Shipped = Path.Combine(App.AssetsDir, "Fonts", "CherryBomb-Regular.otf");

    [Fact]
    public void The_shipped_font_loads_headless_with_the_latin1_range()
    {
        var f = Font.Load(Shipped);
        Assert.NotNull(f);
        Assert.False(f.IsBuiltin);
        foreach (char c in "AZaz09éÜßç€?")
            Assert.True(f.Advance(c, 40) > 0, "advance of " + c);
        // A character outside the range measures like the stand-in '?'.
        Assert.Equal(f.Advance('?', 40), f.Advance('€', 40));
    }

    [Fact]
    public void Width_grows_with_size_and_glyph_shape()
    {
        var f = Font.Load(Shipped);
        // Exact doubling shows that widths are not rounded to whole pixels at each size.
        Assert.Equal(2 * f.Measure("SHARK TEETH", 20).X, f.Measure("SHARK TEETH", 40).X, 3);
        Assert.True(f.Measure("WWW", 40).X > f.Measure("iii", 40).X);
        Assert.Equal(0, f.Measure("", 40).X);
    }

    /// <summary>
    /// CRYSTAL is the wider line, so adding IRON above it leaves the width alone and adds one line
    /// step, the size times Font.LINE, to the height.
    /// </summary>
    [Fact]
    public void Several_lines_measure_as_wide_as_the_widest_and_stack_down()
    {
        var f = Font.Load(Shipped);
        var one = f.Measure("CRYSTAL", 30);
        var two = f.Measure("IRON\nCRYSTAL", 30);
        Assert.Equal(one.X, two.X, 3);
        Assert.Equal(one.Y + 30 * Font.LINE, two.Y, 3);
    }

    public enum Broken { Missing, Empty, Zeros, Png, CutShort, TableOutside }

    /// <summary>
    /// Missing has no contents to make, so the caller skips this method for it.
    /// </summary>
    static byte[] Bytes(Broken b)
    {
        var real = File.ReadAllBytes(Shipped);
        switch (b)
        {
            case Broken.Empty: return Array.Empty<byte>();
            case Broken.Zeros: return new byte[4096];
            case Broken.Png: return new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 0, 0, 0, 0 };
            // The header at the start survives, but the last two thirds of the data behind it are
            // gone.
            case Broken.CutShort: return real[..(real.Length / 3)];
            default:
                // A table record pointing past the end of the file.
                var d = (byte[])real.Clone();
                // The file starts with a 12-byte header, followed by table records that hold their
                // offset at byte 8, high byte first. Writing 0x7F there puts the first table at
                // 0x7F000000 or beyond, over two billion bytes in.
                d[12 + 8] = 0x7F;
                return d;
        }
    }

    [Theory]
    [InlineData(Broken.Missing)]
    [InlineData(Broken.Empty)]
    [InlineData(Broken.Zeros)]
    [InlineData(Broken.Png)]
    [InlineData(Broken.CutShort)]
    [InlineData(Broken.TableOutside)]
    public void A_missing_or_broken_file_gives_no_font(Broken how)
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string p = Path.Combine(dir, "f.ttf");
            // For Missing the folder exists but the file does not.
            if (how != Broken.Missing) File.WriteAllBytes(p, Bytes(how));
            Log.Console = false;
            Assert.Null(Font.Load(p));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Compares widths alone, as the longer word must come out wider whatever the built-in glyphs
    /// look like.
    /// </summary>
    [Fact]
    public void The_builtin_font_still_measures_text_headless()
    {
        var f = Font.Builtin;
        Assert.True(f.IsBuiltin);
        Assert.True(f.Measure("HELLO", 40).X > f.Measure("HI", 40).X);
    }
}
