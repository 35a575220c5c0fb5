using System.Numerics;

namespace Tideholm.Engine;

/// Where the UI's geometry goes: the window's batch, or a recorder in tests. tex is a Texture, a Font or null
/// (plain colour); uv are 0..1 texture coordinates with v down; points are screen pixels, y down.
internal interface IUiSink
{
    /// Called before the first glyph of a font is emitted (the window uploads its atlas here).
    void Prepare(Font f);
    void Quad(object tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
              Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Vector4 col);
}

/// Walks the canvases and turns images and texts into textured quads, in sibling order, skipping inactive
/// nodes and multiplying group alpha down the tree.
internal static class UiDraw
{
    public static void Canvases(Scene scene, IUiSink sink)
    {
        var list = scene.Canvases;
        for (int i = 0; i < list.Count; i++)
        {
            var cv = list[i];
            var n = cv.Node;
            if (n == null || !n.ActiveInHierarchy) continue;
            Walk(n, RectNode.CanvasFrame(), 1f, sink);
        }
    }

    /// Every texture and font the canvases may show, hidden parts included, so their GPU copies can be made
    /// before the first frame that shows them.
    public static void Everything(Scene scene, Action<Texture> tex, Action<Font> font)
    {
        var list = scene.Canvases;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Node != null) All(list[i].Node, tex, font);
    }

    static void All(Node n, Action<Texture> tex, Action<Font> font)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Image img && img.SourceTexture != null) tex(img.SourceTexture);
            else if (comps[i] is Text t) font(t.font ?? Font.Builtin);
        }
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) All(kids[i], tex, font);
    }

    public static void Walk(Node n, in RectNode.Frame f, float alpha, IUiSink sink)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Group g) alpha *= g.alpha;
        if (alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img: DrawImage(img, f, alpha, sink); break;
                case Text t: DrawText(t, f, alpha, sink); break;
            }
        }
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            // A nested canvas is drawn in its own turn.
            if (!c.ActiveSelf || c.Get<Canvas>() != null) continue;
            Walk(c, RectNode.Child(c, f), alpha, sink);
        }
    }

    static Vector4 Fade(Vector4 c, float a) => new(c.X, c.Y, c.Z, c.W * a);

    // ---- images ----

    static void DrawImage(Image img, in RectNode.Frame f, float alpha, IUiSink sink)
    {
        var col = Fade(img.color, alpha);
        if (col.W <= 0.001f) return;
        var r = f.xf.Map(f.rect);
        if (r.width <= 0 || r.height <= 0) return;

        var sp = img.sprite;
        Texture tex = img.SourceTexture;
        float tw = tex != null ? tex.Width : 1, th = tex != null ? tex.Height : 1;
        Rect src = sp != null ? sp.Region : new Rect(0, 0, tw, th);
        Rect uv = new(src.x / tw, src.y / th, src.width / tw, src.height / th);

        bool sliced = sp != null && tex != null && sp.HasBorder && (img.type == ImageType.Sliced ||
                      img.type == ImageType.Filled && img.fillMethod != FillMethod.Radial);
        if (img.type == ImageType.Filled)
        {
            float k = Mathx.Clamp01(img.fillAmount);
            if (k <= 0) return;
            if (img.fillMethod == FillMethod.Radial) { Radial(tex, r, uv, k, img.fillOrigin, img.fillClockwise, col, sink); return; }
            Rect clip = r;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * k;
                clip = img.fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
            }
            else
            {
                float h = r.height * k;
                clip = img.fillOrigin == 1 ? new Rect(r.x, r.y, r.width, h) : new Rect(r.x, r.yMax - h, r.width, h);
            }
            if (sliced) NineSlice(tex, sp, r, uv, f.xf, img.pixelsPerUnitMultiplier, clip, col, sink);
            else Clipped(tex, r, uv, clip, col, sink);
            return;
        }
        if (sliced) NineSlice(tex, sp, r, uv, f.xf, img.pixelsPerUnitMultiplier, r, col, sink);
        else Rectangle(sink, tex, r, uv, col);
    }

    static void Rectangle(IUiSink sink, object tex, Rect d, Rect uv, Vector4 col)
    {
        sink.Quad(tex,
            new Vector2(d.x, d.y), new Vector2(d.x, d.yMax), new Vector2(d.xMax, d.yMax), new Vector2(d.xMax, d.y),
            new Vector2(uv.x, uv.y), new Vector2(uv.x, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.y),
            col);
    }

    /// Draws the part of quad d (with texture rect uv) that lies inside clip.
    static void Clipped(object tex, Rect d, Rect uv, Rect clip, Vector4 col, IUiSink sink)
    {
        float x0 = MathF.Max(d.x, clip.x), x1 = MathF.Min(d.xMax, clip.xMax);
        float y0 = MathF.Max(d.y, clip.y), y1 = MathF.Min(d.yMax, clip.yMax);
        if (x1 - x0 <= 0.01f || y1 - y0 <= 0.01f || d.width <= 0 || d.height <= 0) return;
        float u0 = uv.x + (x0 - d.x) / d.width * uv.width, u1 = uv.x + (x1 - d.x) / d.width * uv.width;
        float v0 = uv.y + (y0 - d.y) / d.height * uv.height, v1 = uv.y + (y1 - d.y) / d.height * uv.height;
        Rectangle(sink, tex, Rect.MinMax(x0, y0, x1, y1), Rect.MinMax(u0, v0, u1, v1), col);
    }

    /// Nine patches: corners keep their drawn size, edges stretch one way, the middle both ways. When the rect is
    /// smaller than two borders, every border shrinks by the same factor so rounded corners stay round (a thin bar
    /// gets pill ends rather than squashed ones).
    static void NineSlice(Texture tex, Sprite sp, Rect r, Rect uv, UiXf xf, float mult, Rect clip, Vector4 col, IUiSink sink)
    {
        var b = sp.Border; // left, bottom, right, top in pixels
        if (mult <= 0) mult = 1;
        float unit = 100f / sp.PixelsPerUnit / mult;
        float kx = MathF.Abs(xf.sx), ky = MathF.Abs(xf.sy);
        float L = b.X * unit * kx, R = b.Z * unit * kx, T = b.W * unit * ky, B = b.Y * unit * ky;
        float k = 1;
        if (L + R > r.width) k = r.width / (L + R);
        if (T + B > r.height) k = MathF.Min(k, r.height / (T + B));
        L *= k; R *= k; T *= k; B *= k;

        float tw = tex.Width, th = tex.Height;
        float ul = b.X / tw, ur = b.Z / tw, vt = b.W / th, vb = b.Y / th;

        Span<float> xs = stackalloc float[] { r.x, r.x + L, r.xMax - R, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + T, r.yMax - B, r.yMax };
        Span<float> us = stackalloc float[] { uv.x, uv.x + ul, uv.xMax - ur, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.y, uv.y + vt, uv.yMax - vb, uv.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var d = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                if (d.width <= 0.01f || d.height <= 0.01f) continue;
                Clipped(tex, d, Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), clip, col, sink);
            }
    }

    /// A pie from the origin edge's middle, as a fan split at the rect's corners so every triangle is exact.
    static void Radial(Texture tex, Rect r, Rect uv, float k, int origin, bool clockwise, Vector4 col, IUiSink sink)
    {
        var c = r.Center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        // Screen angles with y down: 0 points right, +90 degrees points down.
        float start = (origin & 3) switch { 0 => MathF.PI / 2, 1 => 0, 2 => -MathF.PI / 2, _ => MathF.PI };
        // With y down, a growing angle turns clockwise as seen on screen.
        float dir = clockwise ? 1 : -1;
        float sweep = k * MathF.PI * 2;
        float cornerA = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[] { cornerA, MathF.PI - cornerA, MathF.PI + cornerA, 2 * MathF.PI - cornerA };

        float prev = 0;
        var pPrev = Edge(c, hw, hh, start);
        while (prev < sweep - 1e-5f)
        {
            // Next split: the nearest corner ahead in the sweep direction, or the end.
            float next = sweep;
            for (int i = 0; i < 4; i++)
            {
                float a = Wrap((corners[i] - start) * dir);
                if (a > prev + 1e-5f && a < next) next = a;
            }
            var p = Edge(c, hw, hh, start + dir * next);
            // Front faces wind counter-clockwise on screen.
            var (q0, q1) = clockwise ? (p, pPrev) : (pPrev, p);
            sink.Quad(tex, c, q0, q1, q1, Uv(c, r, uv), Uv(q0, r, uv), Uv(q1, r, uv), Uv(q1, r, uv), col);
            pPrev = p;
            prev = next;
        }
    }

    static float Wrap(float a)
    {
        a %= 2 * MathF.PI;
        return a < 0 ? a + 2 * MathF.PI : a;
    }

    static Vector2 Edge(Vector2 c, float hw, float hh, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = float.MaxValue;
        if (MathF.Abs(dx) > 1e-6f) t = MathF.Min(t, hw / MathF.Abs(dx));
        if (MathF.Abs(dy) > 1e-6f) t = MathF.Min(t, hh / MathF.Abs(dy));
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    static Vector2 Uv(Vector2 p, Rect r, Rect uv) =>
        new(uv.x + (p.X - r.x) / r.width * uv.width, uv.y + (p.Y - r.y) / r.height * uv.height);

    // ---- texts ----

    static void DrawText(Text t, in RectNode.Frame f, float alpha, IUiSink sink)
    {
        string s = t.text;
        if (string.IsNullOrEmpty(s) || t.fontSize <= 0) return;
        var col = Fade(t.color, alpha);
        if (col.W <= 0.001f) return;
        var font = t.font ?? Font.Builtin;
        sink.Prepare(font);
        if (font.atlasW <= 0) return;

        var r = f.xf.Map(f.rect);
        float kx = MathF.Abs(f.xf.sx), ky = MathF.Abs(f.xf.sy);
        float size = t.fontSize;
        float blockH = font.Measure(s, size).Y * ky;
        float top = r.y + (1 - t.AlignY) * (r.height - blockH);

        if (t.outline)
        {
            var oc = t.outlineColor;
            oc.W *= col.W;
            float ox = MathF.Abs(t.outlineOffset.X) * kx, oy = MathF.Abs(t.outlineOffset.Y) * ky;
            if (oc.W > 0.001f)
                for (int q = 0; q < 4; q++)
                    Lines(font, s, size, r, top, kx, ky, t.AlignX, (q & 1) == 0 ? ox : -ox, (q & 2) == 0 ? oy : -oy, oc, sink);
        }
        Lines(font, s, size, r, top, kx, ky, t.AlignX, 0, 0, col, sink);
    }

    static void Lines(Font font, string s, float size, Rect r, float top, float kx, float ky, float ax,
                      float dx, float dy, Vector4 col, IUiSink sink)
    {
        float sc = size / font.BaseSize;
        float aw = font.atlasW, ah = font.atlasH, pad = font.pad;
        int start = 0, line = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            var span = s.AsSpan(start, i - start);
            float w = font.LineWidth(span, size) * kx;
            float pen = r.x + ax * (r.width - w) + dx;
            float y0 = top + line * size * Font.LINE * ky + dy;
            for (int j = 0; j < span.Length; j++)
            {
                ref readonly var g = ref font.GlyphOf(span[j]);
                if (g.src.width > 0 && g.src.height > 0)
                {
                    float gx = pen + (g.offX - pad) * sc * kx, gy = y0 + (g.offY - pad) * sc * ky;
                    float gw = (g.src.width + 2 * pad) * sc * kx, gh = (g.src.height + 2 * pad) * sc * ky;
                    var uv = new Rect((g.src.x - pad) / aw, (g.src.y - pad) / ah, (g.src.width + 2 * pad) / aw, (g.src.height + 2 * pad) / ah);
                    Rectangle(sink, font, new Rect(gx, gy, gw, gh), uv, col);
                }
                pen += g.advance * sc * kx;
            }
            start = i + 1;
            line++;
        }
    }
}
