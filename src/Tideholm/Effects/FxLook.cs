using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The effect materials, made in code: sprite textures drawn from pixels, and the materials built on them.
/// Each call returns a fresh copy; the textures are made once and shared.
public static class FxLook
{
    /// The soft-particle shader serves every sprite effect; "_Unlit" 1 ignores the ambient light.
    public const string SOFT = "Kelvane/SoftSmoke";
    public static readonly Vector4 RING_COL = new(0.92f, 0.98f, 1, 0.8f);

    static Material drop, ring, flame, glint, heart;
    static Texture tDrop, tRing, tFlame, tPuff, tGlint, tHeart;

    /// "M_Drop": a soft round drop with a bright spot, alpha blended.
    public static Material Drop() => new(drop ??= Sprite("M_Drop", TDrop, false, 0.75f));

    /// "M_Ring": a soft ring that fades out (by "_T" and by its colour's alpha) as it grows.
    public static Material Ring()
    {
        ring ??= Sprite("M_Ring", TRing, false, 0.4f);
        ring.Color = RING_COL;
        ring.DoubleSided = true;
        ring.SetFloat("_T", 0);
        return new Material(ring);
    }

    /// "M_Flame": a tongue of flame, added to what is behind it.
    public static Material Flame() => new(flame ??= Sprite("M_Flame", TFlame, true, 1));

    /// A star-shaped sparkle for glints and pops, added light.
    public static Material Glint() => new(glint ??= Sprite("fx_glint", TGlint, true, 1));

    public static Material Heart() => new(heart ??= Sprite("fx_heart", THeart, false, 1));

    /// A glowing shell material: added light, both sides drawn unless cull is 1.
    public static Material Glow(Vector4 col, float pow, float k, float cull)
    {
        var m = new Material("Kelvane/Glow") { Name = "glow", Transparent = true, Additive = true, ZWrite = false, DoubleSided = cull < 0.5f };
        m.SetColor("_Col", col);
        m.SetFloat("_Pow", pow);
        m.SetFloat("_K", k);
        m.SetFloat("_Cull", cull);
        return m;
    }

    /// Soft round puffs tinted by tint, lit by the ambient light.
    public static Material Smoke(Vector4 tint)
    {
        var m = new Material(SOFT) { Name = "fx_smoke", Transparent = true, ZWrite = false };
        m.SetTexture("_MainTex", TPuff);
        m.SetColor("_Tint", tint);
        m.SetFloat("_Unlit", 0);
        return m;
    }

    static Material Sprite(string name, Texture t, bool additive, float unlit)
    {
        var m = new Material(SOFT) { Name = name, Transparent = true, Additive = additive, ZWrite = false };
        m.SetTexture("_MainTex", t);
        m.SetColor("_Tint", Vector4.One);
        m.SetFloat("_Unlit", unlit);
        m.SetFloat("_Add", additive ? 1 : 0);
        return m;
    }

    // ---- textures ----

    static Texture TDrop => tDrop ??= Make("fx_drop", 64, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float body = Smooth(1f, 0.3f, r);
        float spot = Smooth(0.35f, 0.0f, Vector2.Distance(new Vector2(x, y), new Vector2(-0.28f, -0.3f)));
        float v = 0.88f + 0.12f * spot;
        return new Vector4(v, v, v, MathF.Min(1, 0.85f * body + 0.15f * spot));
    });

    static Texture TRing => tRing ??= Make("fx_ring", 128, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float band = MathF.Exp(-Sq((r - 0.8f) / 0.085f));
        float inner = 0.18f * Smooth(0.85f, 0.4f, r);
        return new Vector4(1, 1, 1, Math.Clamp(band + inner, 0, 1) * Smooth(1f, 0.96f, r));
    });

    // The tip is at the top of the image; the round bottom is the hot part.
    static Texture TFlame => tFlame ??= Make("fx_flame", 64, (x, y) =>
    {
        float hb = (1 - y) * 0.5f;
        float w = hb < 0.35f
            ? 0.62f * MathF.Sqrt(MathF.Max(0, 1 - Sq((0.35f - hb) / 0.35f)))
            : 0.62f * MathF.Pow(MathF.Max(0, 1 - (hb - 0.35f) / 0.65f), 1.2f);
        float edge = w > 1e-3f ? MathF.Abs(x) / w : 2;
        float a = Smooth(1, 0.3f, edge);
        float core = Smooth(0.8f, 0.1f, edge) * Smooth(0.75f, 0.2f, hb);
        float v = 0.72f + 0.28f * core;
        return new Vector4(v, v, v, a);
    });

    // Lumpy soft puff: a round falloff broken up by low-frequency noise.
    static Texture TPuff => tPuff ??= Make("fx_puff", 64, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float n = Noise.Perlin(2.2f * x + 7.3f, 2.2f * y + 3.1f) - 0.5f;
        float body = Smooth(1f, 0.2f, r + 0.35f * n);
        return new Vector4(1, 1, 1, MathF.Sqrt(body) * body);
    });

    static Texture TGlint => tGlint ??= Make("fx_glint", 64, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float core = MathF.Exp(-Sq(r / 0.22f));
        float rays = MathF.Exp(-Sq(x / 0.06f)) * Smooth(1, 0, MathF.Abs(y)) + MathF.Exp(-Sq(y / 0.06f)) * Smooth(1, 0, MathF.Abs(x));
        return new Vector4(1, 1, 1, Math.Clamp(core + 0.8f * rays, 0, 1) * Smooth(1f, 0.9f, r));
    });

    // Rows run from the top of the image, so y grows downwards here: the lobes are at the top.
    static Texture THeart => tHeart ??= Make("fx_heart", 64, (x, y) =>
    {
        float hx = x * 1.3f, hy = -y * 1.3f + 0.15f;
        float q = hx * hx + hy * hy - 1;
        float f = q * q * q - hx * hx * hy * hy * hy;
        return new Vector4(1, 1, 1, Smooth(0.03f, -0.03f, f));
    });

    static float Sq(float v) => v * v;

    /// 0 at e0, 1 at e1, smooth between (either way round).
    static float Smooth(float e0, float e1, float v)
    {
        float t = Math.Clamp((v - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// A square texture from f over -1..1 (x to the right, y down the rows), RGBA 0..1.
    static Texture Make(string name, int size, Func<float, float, Vector4> f)
    {
        var t = new Texture(size, size) { Name = name, Clamp = true, Filter = true };
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                float x = (i + 0.5f) / size * 2 - 1, y = (j + 0.5f) / size * 2 - 1;
                var c = f(x, y);
                t.SetPixel(i, j, B(c.X), B(c.Y), B(c.Z), B(c.W));
            }
        t.Changed();
        return t;
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
