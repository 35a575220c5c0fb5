using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A small software painter for the interface's code-drawn pictures: shapes given as signed distances (pixels,
/// y down, negative inside) are filled anti-aliased over one pixel and laid over what is there.
public sealed class Paint
{
    public delegate float Sdf(float x, float y);

    public readonly int w, h;
    /// Premultiplied colour, row-major, the first row at the top.
    readonly Vector4[] px;

    public Paint(int w, int h)
    {
        this.w = Math.Max(1, w);
        this.h = Math.Max(1, h);
        px = new Vector4[this.w * this.h];
    }

    /// Fills shape d with colour c (straight alpha); grow widens it by that many pixels (an outline drawn first).
    public void Fill(Sdf d, Vector4 c, float grow = 0) => Fill(d, (_, _) => c, grow);

    /// Fills with a colour that varies over the picture (gradients, shading).
    public void Fill(Sdf d, Func<float, float, Vector4> col, float grow = 0)
    {
        // Tiles whose centre lies well outside the shape are skipped whole. The distances are exact or lower
        // bounds, except the cog's, which is off by less than a tooth: the margin covers it.
        const int T = 8;
        const float SKIP = T * 0.7072f + 0.5f + 12;
        for (int ty = 0; ty < h; ty += T)
            for (int tx = 0; tx < w; tx += T)
            {
                if (d(tx + T * 0.5f, ty + T * 0.5f) - grow > SKIP) continue;
                int y1 = Math.Min(ty + T, h), x1 = Math.Min(tx + T, w);
                for (int y = ty; y < y1; y++)
                    for (int x = tx; x < x1; x++)
                    {
                        float fx = x + 0.5f, fy = y + 0.5f;
                        float cov = Math.Clamp(0.5f - (d(fx, fy) - grow), 0, 1);
                        if (cov <= 0) continue;
                        var c = col(fx, fy);
                        float a = c.W * cov;
                        ref var p = ref px[y * w + x];
                        p = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + p * (1 - a);
                    }
            }
    }

    /// A vertical blend from top to bottom colour between rows y0 and y1.
    public static Func<float, float, Vector4> VGrad(Vector4 top, Vector4 bottom, float y0, float y1) =>
        (_, y) => Vector4.Lerp(top, bottom, Math.Clamp((y - y0) / MathF.Max(y1 - y0, 1), 0, 1));

    public Texture ToTexture(string name)
    {
        var t = new Texture(w, h) { Name = name, Clamp = true };
        for (int i = 0; i < px.Length; i++)
        {
            var p = px[i];
            float a = p.W;
            // Back to straight alpha for the texture.
            var c = a > 1e-5f ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
            t.Pixels[i * 4] = B(c.X);
            t.Pixels[i * 4 + 1] = B(c.Y);
            t.Pixels[i * 4 + 2] = B(c.Z);
            t.Pixels[i * 4 + 3] = B(a);
        }
        return t;
    }

    static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    // ---- shapes (pixels, y down) ----

    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// A box centred on (cx, cy) with half sizes hw, hh and corners of radius r.
    public static Sdf Box(float cx, float cy, float hw, float hh, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    /// A stroke of radius r from a to b (round ends).
    public static Sdf Line(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / MathF.Max(dx * dx + dy * dy, 1e-6f), 0, 1);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    };

    /// A convex polygon, its corners in either winding order.
    public static Sdf Poly(params Vector2[] v)
    {
        float area = 0;
        for (int i = 0; i < v.Length; i++) { var a = v[i]; var b = v[(i + 1) % v.Length]; area += a.X * b.Y - b.X * a.Y; }
        float s = area >= 0 ? 1 : -1;
        return (x, y) =>
        {
            // Outside: the distance to the nearest edge; inside: minus it.
            float best = float.MaxValue;
            bool inside = true;
            for (int i = 0; i < v.Length; i++)
            {
                var a = v[i];
                var b = v[(i + 1) % v.Length];
                float dx = b.X - a.X, dy = b.Y - a.Y, qx = x - a.X, qy = y - a.Y;
                float t = Math.Clamp((qx * dx + qy * dy) / MathF.Max(dx * dx + dy * dy, 1e-6f), 0, 1);
                float ex = qx - dx * t, ey = qy - dy * t;
                best = MathF.Min(best, MathF.Sqrt(ex * ex + ey * ey));
                if ((dx * qy - dy * qx) * s < 0) inside = false;
            }
            return inside ? -best : best;
        };
    }

    public static Sdf Ring(float cx, float cy, float r, float half) => (x, y) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - half;

    public static Sdf Union(Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Cut(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Both(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// A heart centred on (cx, cy), about 2s wide.
    public static Sdf Heart(float cx, float cy, float s)
    {
        var l = Circle(cx - s * 0.48f, cy - s * 0.28f, s * 0.52f);
        var r = Circle(cx + s * 0.48f, cy - s * 0.28f, s * 0.52f);
        var v = Poly(new(cx - s * 0.97f, cy - s * 0.12f), new(cx + s * 0.97f, cy - s * 0.12f), new(cx, cy + s * 0.95f));
        return Union(Union(l, r), v);
    }

    /// A cog with n teeth round (cx, cy).
    public static Sdf Gear(float cx, float cy, float r, int n, float tooth) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy;
        float a = MathF.Atan2(dy, dx);
        float k = 0.5f + 0.5f * MathF.Cos(a * n);
        float rr = r + tooth * Math.Clamp((k - 0.35f) * 4, 0, 1);
        return MathF.Sqrt(dx * dx + dy * dy) - rr;
    };
}
