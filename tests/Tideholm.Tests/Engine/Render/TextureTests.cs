/*
 * Writes small files into a temp folder and checks what Texture.FromFile makes of them. xunit
 * makes a new instance for each test, so each has a folder of its own, which Dispose deletes.
 */
using StbImageWriteSharp;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

public sealed class TextureTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "th-tex-" + Guid.NewGuid().ToString("N"));

    public TextureTests()
    {
        Log.Console = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_png_loads_with_its_first_row_first()
    {
        // 2 x 2: red, green on top; blue, white below.
        var px = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };
        string p = Path.Combine(dir, "four.png");
        using (var f = File.Create(p)) new ImageWriter().WritePng(px, 2, 2, ColorComponents.RedGreenBlueAlpha, f);

        var t = Texture.FromFile(p);

        Assert.NotNull(t);
        Assert.Equal((2, 2), (t.Width, t.Height));
        // Equal bytes show that the rows are not flipped and that the last pixel's alpha of 128
        // does not scale its colour.
        Assert.Equal(px, t.Pixels);
        // The name is the file name without folder or extension.
        Assert.Equal("four", t.Name);
    }

    [Fact]
    public void Missing_or_broken_files_give_null()
    {
        Assert.Null(Texture.FromFile(Path.Combine(dir, "none.png")));
        Assert.Null(Texture.FromFile(null));
        string p = Path.Combine(dir, "junk.png");
        File.WriteAllBytes(p, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        Assert.Null(Texture.FromFile(p));
    }
}
