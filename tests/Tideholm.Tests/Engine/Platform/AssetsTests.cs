/*
 * Tests asset lookup and loading against real files in a temporary folder. xUnit creates a new
 * instance for each test case, so the constructor makes a fresh folder and points
 * Assets.rootOverride at it, and Dispose undoes both. Tests write files through Put and then ask
 * for them by a name relative to that root. TestWav builds the sound file for the clip test.
 */
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Platform;

public sealed class AssetsTests : IDisposable
{
    /// <summary>
    /// The assets folder sits one level below this one, which leaves room for files outside the
    /// root that Dispose still removes.
    /// </summary>
    readonly string top = Path.Combine(Path.GetTempPath(), "th-assets-" + Guid.NewGuid().ToString("N"));
    readonly string root;

    public AssetsTests()
    {
        Log.Console = false;
        root = Path.Combine(top, "assets");
        Directory.CreateDirectory(root);
        Assets.rootOverride = root;
    }

    public void Dispose()
    {
        // The override is static, so it would outlive this test if it were not cleared.
        Assets.rootOverride = null;
        Directory.Delete(top, true);
    }

    string Put(string rel, string text) => Put(rel, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Returns the full path so that tests can compare it with what Find gives.
    /// </summary>
    string Put(string rel, byte[] bytes)
    {
        string p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("{top}/secret")]
    [InlineData("/secret")]
    [InlineData("\\secret")]
    [InlineData("C:secret")]
    [InlineData("")]
    [InlineData("   ")]
    public void Names_that_leave_the_assets_folder_find_nothing(string name)
    {
        // The file exists just outside the folder, so only the name check keeps it out.
        File.WriteAllText(Path.Combine(top, "secret.txt"), "outside");
        // Attribute arguments must be constants, so the absolute temporary path is put in here.
        name = name.Replace("{top}", top);
        Assert.Null(Assets.Find(name, ".txt"));
        Assert.Null(Assets.LoadText(name));
        // An empty name does not stand for the root: it lists nothing either.
        Assert.Empty(Assets.ListFolder(name));
    }

    /// <summary>
    /// Two dots climb only when they form a whole path part.
    /// </summary>
    [Fact]
    public void A_name_with_dots_inside_a_part_is_fine()
    {
        string p = Put("Props/palm..v2.json", "{}");
        Assert.Equal(p, Assets.Find("Props/palm..v2", "json"));
    }

    [Fact]
    public void Find_tries_the_extensions_in_order_with_or_without_a_dot()
    {
        string png = Put("UI/logo.png", "p");
        string jpg = Put("UI/logo.jpg", "j");
        Assert.Equal(png, Assets.Find("UI/logo", ".png", "jpg"));
        Assert.Equal(jpg, Assets.Find("UI/logo", "jpg", ".png"));
        // The name already ends in a listed extension, so the jpg is found although .png comes
        // first.
        Assert.Equal(jpg, Assets.Find("UI/logo.jpg", ".png", ".jpg"));
        Assert.Null(Assets.Find("UI/logo", ".gif"));
        // Without extensions only a file called exactly "logo" could match.
        Assert.Null(Assets.Find("UI/logo"));
        Assert.Null(Assets.Find("UI/missing", ".png"));
    }

    /// <summary>
    /// The expected path has the spelling on disk, so Find must return the real entry and not the
    /// name as asked.
    /// </summary>
    [Fact]
    public void Find_accepts_a_file_whose_case_differs()
    {
        string p = Put("Sfx/Splash.WAV", "x");
        Assert.Equal(p, Assets.Find("Sfx/splash", ".wav"));
    }

    [Fact]
    public void Text_and_bytes_load_by_name_and_missing_ones_are_null()
    {
        Put("DaruHairProfile.json", "{\"k\":1}");
        // The byte 255 never occurs in valid UTF-8, so this content would not survive a trip
        // through text.
        Put("Data/table.bytes", new byte[] { 1, 2, 255 });
        Put("Data/plain", "no extension");
        Assert.Equal("{\"k\":1}", Assets.LoadText("DaruHairProfile"));
        Assert.Equal("no extension", Assets.LoadText("Data/plain"));
        Assert.Equal(new byte[] { 1, 2, 255 }, Assets.LoadBytes("Data/table"));
        Assert.Null(Assets.LoadText("Nope"));
        Assert.Null(Assets.LoadBytes("Nope"));
        Assert.Null(Assets.LoadTexture("Nope"));
        Assert.Null(Assets.LoadClip("Sfx/nope"));
    }

    [Fact]
    public void A_png_decodes_to_rgba_rows_from_the_top()
    {
        // 2 x 2: red, green / blue, half-transparent white.
        byte[] rgba = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        Put("UI/quad.png", ms.ToArray());

        var t = Assets.LoadTexture("UI/quad");

        Assert.NotNull(t);
        Assert.Equal(2, t.Width);
        Assert.Equal(2, t.Height);
        // PNG is lossless, so the bytes must match exactly. The last pixel stays 255, 255, 255,
        // 128: colour is not multiplied by alpha.
        Assert.Equal(rgba, t.Pixels);
        Assert.Equal("UI/quad", t.Name);
    }

    /// <summary>
    /// Three channels become four, so 192 bytes turn into 256. JPEG is lossy, so colours get a
    /// margin of 10 while the added alpha is exact.
    /// </summary>
    [Fact]
    public void A_rgb_jpeg_gains_an_opaque_alpha()
    {
        var rgb = new byte[8 * 8 * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 200; rgb[i + 1] = 100; rgb[i + 2] = 50; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);
        Put("UI/flat.jpg", ms.ToArray());

        var t = Assets.LoadTexture("UI/flat");

        Assert.NotNull(t);
        Assert.Equal(8 * 8 * 4, t.Pixels.Length);
        Assert.InRange(t.Pixels[0], 190, 210);
        Assert.InRange(t.Pixels[1], 90, 110);
        Assert.Equal(255, t.Pixels[3]);
    }

    [Theory]
    [InlineData("UI/broken.png")]
    [InlineData("UI/broken.jpg")]
    [InlineData("Sfx/broken.wav")]
    [InlineData("Sfx/broken.ogg")]
    public void Broken_files_load_as_null_with_a_log_line(string rel)
    {
        Put(rel, "this is not what the extension claims");
        var lines = new List<string>();
        // The sink is static and may receive lines from elsewhere, so only those that mention the
        // file are kept.
        Action<LogType, string, string> sink = (_, m, _) => { if (m.Contains("broken")) lock (lines) lines.Add(m); };
        Log.Sink += sink;
        try
        {
            // Loaders take names without an extension: Sfx/broken.wav becomes Sfx/broken.
            string name = rel[..rel.LastIndexOf('.')];
            object got = rel.StartsWith("UI") ? Assets.LoadTexture(name) : Assets.LoadClip(name);
            Assert.Null(got);
        }
        finally { Log.Sink -= sink; }
        Assert.Contains(lines, l => l.StartsWith("[TH] "));
    }

    /// <summary>
    /// A clip is named after the last path part, while a texture keeps its folder. 5512 frames at
    /// 11025 per second last 0.49995 s, hence the tolerance.
    /// </summary>
    [Fact]
    public void A_wav_loads_as_a_clip_named_after_its_file()
    {
        Put("Sfx/splash_in.wav", TestWav.Pcm16(rate: 11025, channels: 2, frames: 5512));
        var c = Assets.LoadClip("Sfx/splash_in");
        Assert.NotNull(c);
        Assert.Equal("splash_in", c.Name);
        Assert.Equal(2, c.Channels);
        Assert.Equal(11025, c.SampleRate);
        Assert.Equal(5512, c.Frames);
        Assert.Equal(0.5f, c.Length, 0.001f);
    }

    /// <summary>
    /// The wav and ogg of amb_ocean share one entry, and hidden stays out because subfolders are
    /// not searched.
    /// </summary>
    [Fact]
    public void List_folder_gives_each_name_once_sorted_and_filtered()
    {
        Put("Sfx/wings.ogg", "x");
        Put("Sfx/amb_ocean.wav", "x");
        Put("Sfx/amb_ocean.ogg", "x");
        Put("Sfx/readme.txt", "x");
        Put("Sfx/deeper/hidden.wav", "x");

        Assert.Equal(new[] { "Sfx/amb_ocean", "Sfx/wings" }, Assets.ListFolder("Sfx", ".wav", "ogg", ".mp3"));
        Assert.Equal(new[] { "Sfx/amb_ocean", "Sfx/readme", "Sfx/wings" }, Assets.ListFolder("Sfx/"));
        Assert.Empty(Assets.ListFolder("Nothing"));
    }
}

/// Builds small WAV files for tests.
static class TestWav
{
    /// <summary>
    /// Writes a 44-byte header, then a sine as 16-bit samples with the same value in each channel.
    /// amp is a share of full scale: 0.5 peaks near 16383, and above 1 a sample no longer fits a
    /// short.
    /// </summary>
    public static byte[] Pcm16(int rate, int channels, int frames, float amp = 0.5f, float hz = 440f)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = frames * channels * 2;
        // The size field leaves out the first eight bytes: 36 more header bytes plus the data.
        // BinaryWriter is little-endian, as WAV needs.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels);
        // For 11025 Hz stereo this gives 44100 bytes per second and 4 bytes per frame.
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                w.Write((short)(amp * 32767 * MathF.Sin(2 * MathF.PI * hz * f / rate)));
        w.Flush();
        return ms.ToArray();
    }
}
