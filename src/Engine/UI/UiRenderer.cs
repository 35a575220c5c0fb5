using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tideholm.Engine;

/// Draws the scene's canvases in order, on top of the 3D image. Called inside the frame's 2D drawing.
public static class UiRenderer
{
    static readonly RaylibSink sink = new();

    /// Quads sent in the last DrawAll (images, glyphs and outline copies).
    public static int LastQuads => sink.quads;

    public static void DrawAll(Scene scene, int width, int height)
    {
        if (scene == null) return;
        // Layout and hit tests use the same screen as the picture.
        if (width > 0 && height > 0) Screen.Set(width, height);
        sink.quads = 0;
        UiDraw.Canvases(scene, sink);
        Rlgl.SetTexture(0);
    }

    /// Makes the GPU copy of every picture and font the canvases hold now, shown or not (uploading a big
    /// picture and its mipmaps stalls the frame that first shows it). Returns the pictures uploaded.
    public static int Prepare(Scene scene)
    {
        if (scene == null) return 0;
        int n0 = sink.uploads;
        UiDraw.Everything(scene, t => sink.Gpu(t), f => sink.Prepare(f));
        return sink.uploads - n0;
    }

    /// Releases the GPU copy of a texture the interface no longer shows.
    public static void Forget(Texture t) => sink.Forget(t);

    sealed class RaylibSink : IUiSink
    {
        struct Entry { public Texture2D tex; public int version; }
        readonly Dictionary<Texture, Entry> cache = new();
        public int quads, uploads;

        public void Prepare(Font f)
        {
            if (!f.uploaded) f.Upload();
        }

        uint Id(object key)
        {
            switch (key)
            {
                case Font f: return f.tex.Id;
                case Texture t: return Gpu(t).Id;
                default: return Rlgl.GetTextureIdDefault();
            }
        }

        public unsafe Texture2D Gpu(Texture t)
        {
            if (cache.TryGetValue(t, out var e))
            {
                if (e.version != t.Version)
                {
                    fixed (byte* p = t.Pixels) RL.UpdateTexture(e.tex, p);
                    if (t.Filter) RL.GenTextureMipmaps(ref e.tex);
                    e.version = t.Version;
                    cache[t] = e;
                }
                return e.tex;
            }
            Texture2D tex;
            uploads++;
            fixed (byte* p = t.Pixels)
            {
                var img = new Raylib_cs.Image
                {
                    Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = RL.LoadTextureFromImage(img);
            }
            if (t.Filter)
            {
                // Pictures are often shown well below their own size: mipmaps keep edges smooth.
                RL.GenTextureMipmaps(ref tex);
                RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            else RL.SetTextureFilter(tex, TextureFilter.Point);
            RL.SetTextureWrap(tex, t.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            cache[t] = new Entry { tex = tex, version = t.Version };
            return tex;
        }

        public void Forget(Texture t)
        {
            if (t != null && cache.Remove(t, out var e)) RL.UnloadTexture(e.tex);
        }

        public void Quad(object tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
                         Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Vector4 col)
        {
            uint id = Id(tex);
            if (id == 0) return;
            quads++;
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(B(col.X), B(col.Y), B(col.Z), B(col.W));
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.TexCoord2f(t3.X, t3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
            Rlgl.End();
        }

        static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : v * 255f + 0.5f);
    }
}
