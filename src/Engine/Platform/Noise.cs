namespace Tideholm.Engine;

/// 2D gradient noise (improved Perlin: quintic fade, eight gradients), mapped to about 0..1 with mean 0.5 and
/// exactly 0.5 on whole-number points. The permutation comes from a fixed integer shuffle, so every run and
/// every platform sees the same island.
public static class Noise
{
    // 512 entries: the 256-entry permutation twice, so perm[perm[x] + y] never wraps.
    static readonly byte[] perm = Build();

    static byte[] Build()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        // Fisher-Yates driven by xorshift32 with a fixed seed.
        uint s = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // Only the low 8 bits matter; a double keeps that exact for huge coordinates.
        int xi = (int)((long)(double)fx & 255), yi = (int)((long)(double)fy & 255);
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);
        var p = perm;
        int a = p[xi] + yi, b = p[xi + 1] + yi;
        float n00 = Grad(p[a], x, y);
        float n10 = Grad(p[b], x - 1, y);
        float n01 = Grad(p[a + 1], x, y - 1);
        float n11 = Grad(p[b + 1], x - 1, y - 1);
        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        return 0.5f + 0.5f * (nx0 + v * (nx1 - nx0));
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    // Four diagonals and four axes; with these the sum stays within -1..1.
    static float Grad(int h, float x, float y) => (h & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
