namespace Tideholm.Engine;

/// An RGBA8 texture made from pixels (or loaded from a file); uploaded on first use.
public sealed class Texture
{
    public readonly int Width, Height;
    /// Row-major RGBA bytes, the first row at the top.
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
}
