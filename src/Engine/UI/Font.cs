using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Tideholm.Engine;

/// A text font: glyph metrics on the CPU (so layout and measuring work headless) and a glyph atlas that goes
/// to the GPU the first time text is drawn. Loaded once at a large base size with the Latin-1 range and scaled
/// for every other size.
public sealed class Font
{
    public const int BASE = 96;
    /// Distance between baselines, in font sizes.
    public const float LINE = 1.15f;
    const int FIRST = 32, LAST = 255, PAD = 8;

    internal struct Glyph
    {
        public bool has;
        public float advance, offX, offY;
        public Rect src;
    }

    public string Name { get; private set; } = "";
    public int BaseSize { get; private set; } = BASE;
    /// The built-in fallback with estimated metrics (no font file could be read).
    public bool IsBuiltin { get; private set; }

    internal readonly Glyph[] glyphs = new Glyph[LAST + 1];
    internal Raylib_cs.Image atlas;
    internal bool atlasReady;
    internal Raylib_cs.Texture2D tex;
    internal bool uploaded;
    internal int pad = PAD;
    /// Atlas size in pixels (for texture coordinates); zero while there is no atlas.
    internal int atlasW, atlasH;

    Font() { }

    /// Loads a TTF or OTF file; null (with a log line) when it is missing or cannot be read.
    public static unsafe Font Load(string path, int baseSize = BASE)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) { Log.Warn("font unreadable: " + path + " (" + e.Message + ")"); return null; }
        if (!LooksLikeFont(data)) { Log.Warn("font unreadable: " + path); return null; }

        int n = LAST - FIRST + 1;
        var cps = new int[n];
        for (int i = 0; i < n; i++) cps[i] = FIRST + i;
        Raylib_cs.GlyphInfo* gi;
        fixed (byte* d = data)
        fixed (int* c = cps)
            gi = RL.LoadFontData(d, data.Length, baseSize, c, n, Raylib_cs.FontType.Default);
        if (gi == null) { Log.Warn("font unreadable: " + path); return null; }

        var f = new Font { Name = Path.GetFileNameWithoutExtension(path), BaseSize = baseSize };
        Raylib_cs.Rectangle* recs = null;
        try
        {
            f.atlas = RL.GenImageFontAtlas(gi, &recs, n, baseSize, PAD, 0);
            f.atlasReady = f.atlas.Data != null;
            f.atlasW = f.atlas.Width;
            f.atlasH = f.atlas.Height;
            int found = 0;
            for (int i = 0; i < n; i++)
            {
                var g = gi[i];
                int cp = g.Value;
                if (cp < FIRST || cp > LAST) continue;
                var r = recs != null ? recs[i] : default;
                // A zero advance means the glyph was laid out by its bitmap alone.
                float adv = g.AdvanceX != 0 ? g.AdvanceX : r.Width + g.OffsetX;
                // Spaces get a blank bitmap from the loader; nothing to draw.
                if (cp == ' ' || cp == 0xA0) r = default;
                f.glyphs[cp] = new Glyph
                {
                    has = true, advance = adv, offX = g.OffsetX, offY = g.OffsetY,
                    src = new Rect(r.X, r.Y, r.Width, r.Height),
                };
                if (adv > 0) found++;
            }
            if (found == 0) { f.Dispose(); Log.Warn("font has no usable glyphs: " + path); return null; }
        }
        finally
        {
            RL.UnloadFontData(gi, n);
            if (recs != null) RL.MemFree(recs);
        }
        return f;
    }

    /// The font parser trusts its input, so check the header and the table directory first.
    internal static bool LooksLikeFont(byte[] d)
    {
        if (d == null || d.Length < 12) return false;
        uint tag = Be32(d, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */) return false;
        int n = (d[4] << 8) | d[5];
        if (n == 0 || 12 + 16 * n > d.Length) return false;
        for (int i = 0; i < n; i++)
        {
            long off = Be32(d, 12 + 16 * i + 8), len = Be32(d, 12 + 16 * i + 12);
            if (off + len > d.Length) return false;
        }
        return true;
    }

    static uint Be32(byte[] d, int i) => (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);

    static Font builtin;

    /// A font that needs no file: rough fixed metrics headless, raylib's own font on screen.
    public static Font Builtin
    {
        get
        {
            if (builtin != null) return builtin;
            builtin = new Font { Name = "builtin", BaseSize = 10, IsBuiltin = true, pad = 0 };
            for (int cp = FIRST; cp <= LAST; cp++)
                builtin.glyphs[cp] = new Glyph { has = true, advance = cp == ' ' ? 4 : 6 };
            return builtin;
        }
    }

    ref readonly Glyph G(char c)
    {
        int cp = c;
        if (cp <= LAST && glyphs[cp].has) return ref glyphs[cp];
        return ref glyphs['?'];
    }

    /// The horizontal advance of one character at the given size.
    public float Advance(char c, float size) => G(c).advance * size / BaseSize;

    /// Width of one line (no line breaks inside) at the given size.
    public float LineWidth(ReadOnlySpan<char> s, float size)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++) w += G(s[i]).advance;
        return w * size / BaseSize;
    }

    /// Width of the widest line and height of all lines of s at the given size.
    public Vector2 Measure(string s, float size)
    {
        if (string.IsNullOrEmpty(s)) return new Vector2(0, size);
        float best = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            float w = LineWidth(s.AsSpan(start, i - start), size);
            if (w > best) best = w;
            if (i < s.Length) lines++;
            start = i + 1;
        }
        return new Vector2(best, size + (lines - 1) * size * LINE);
    }

    internal ref readonly Glyph GlyphOf(char c) => ref G(c);

    /// Sends the atlas to the GPU (needs a window): mipmapped and trilinear so small sizes stay smooth.
    internal void Upload()
    {
        if (uploaded) return;
        uploaded = true;
        if (IsBuiltin)
        {
            var def = RL.GetFontDefault();
            tex = def.Texture;
            atlasW = tex.Width;
            atlasH = tex.Height;
            unsafe
            {
                BaseSize = def.BaseSize;
                for (int i = 0; i < def.GlyphCount; i++)
                {
                    var g = def.Glyphs[i];
                    if (g.Value < FIRST || g.Value > LAST) continue;
                    var r = def.Recs[i];
                    glyphs[g.Value] = new Glyph
                    {
                        has = true, advance = (g.AdvanceX != 0 ? g.AdvanceX : r.Width + g.OffsetX) + 1,
                        offX = g.OffsetX, offY = g.OffsetY, src = new Rect(r.X, r.Y, r.Width, r.Height),
                    };
                }
            }
            return;
        }
        if (!atlasReady) return;
        tex = RL.LoadTextureFromImage(atlas);
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        RL.UnloadImage(atlas);
        atlasReady = false;
    }

    /// Frees the CPU atlas (and the GPU copy when there is one).
    public void Dispose()
    {
        if (atlasReady) { RL.UnloadImage(atlas); atlasReady = false; }
        if (uploaded && !IsBuiltin && tex.Id != 0) RL.UnloadTexture(tex);
        uploaded = false;
    }

    public override string ToString() => Name;
}
