namespace Tideholm.Engine;

/// An RGBA8 texture made from pixels (or loaded from a file); uploaded on first use.
public sealed class Texture
{
    public readonly int Width, Height;
    /// Row-major RGBA bytes, the first row at the top. On meshes v = 0 is that top row (primitives and
    /// particle quads are laid out so images stand upright).
    public readonly byte[] Pixels;
    public bool Clamp = true;
    public bool Filter = true;
    public string Name = "";
    internal object gpu;
    public int Version { get; private set; }

    public Texture(int w, int h, byte[] rgba = null)
    {
        Width = w; Height = h;
        Pixels = rgba ?? new byte[w * h * 4];
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void Changed() => Version++;

    ~Texture() { if (gpu != null) GpuTrash.Drop(gpu); }

    /// Reads a PNG or JPEG into a texture (no window needed). Null when the file is missing; null and one
    /// log line when it is there but cannot be read.
    public static unsafe Texture FromFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            {
                Log.Warn("[TH] texture unreadable: " + Path.GetFileName(path));
                return null;
            }
            Raylib_cs.Raylib.ImageFormat(&img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return new Texture(img.Width, img.Height, px) { Name = Path.GetFileNameWithoutExtension(path) };
        }
        finally { if (img.Data != null) Raylib_cs.Raylib.UnloadImage(img); }
    }
}
