using System.Numerics;

namespace Tideholm;

/// The island's shape as pure functions of the horizontal position (metres, y up, island centred on the origin).
/// Nothing is stored and nothing allocates: the same island comes out of the same functions every run,
/// and every function here is safe to call from worker threads.
public static class Geo
{
    public const float ISLAND_R = 168;
    public const float RIM_R = 22;
    public const float CONE_R = 120;
    public const float CONE_H = 88;
    public const float CRATER_DEPTH = 20;
    public const float TEMPLE_FLOOR = -33;
    public const float WRECK_FLOOR = -27;
    public const float BASIN = -34;
    /// Radius of the playable world: beyond it the player is pushed back and loose objects are removed.
    public const float EDGE = 640;

    // Horizontal places as (x, 0, z) so they add straight onto world positions.
    public static readonly Vector3 VOLCANO = new(18, 0, 46);
    public static readonly Vector3 TEMPLE = new(365, 0, 235);
    public static readonly Vector3 WRECK = new(-345, 0, 140);

    // The cone stands on the base height under its centre; H reads it hundreds of thousands of times.
    static readonly float baseC = BaseH(VOLCANO.X, VOLCANO.Z);

    /// Smoothstep from a to b (a may be greater than b: a falling ramp). With a == b there is no ramp:
    /// the result is the step x >= a ? 1 : 0, never a division by zero.
    public static float Smooth(float a, float b, float x)
    {
        if (a == b) return x >= a ? 1 : 0;
        float t = (x - a) / (b - a);
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return t * t * (3 - 2 * t);
    }

    /// Perlin noise in about 0..1, moved off the lattice origin.
    public static float Noise(float x, float z) => Tideholm.Engine.Noise.Perlin(x + 37.1f, z + 91.7f);

    /// Three octaves, about -0.5..0.5.
    public static float Fbm(float x, float z) =>
        0.55f * Noise(x, z) + 0.3f * Noise(2.03f * x + 13, 2.03f * z - 7) + 0.15f * Noise(4.1f * x - 31, 4.1f * z + 17) - 0.5f;

    /// Coast radius in direction ang (radians, atan2(z, x)).
    public static float Coast(float ang) =>
        ISLAND_R + 20 * MathF.Sin(3 * ang + 0.6f) + 11 * MathF.Sin(5 * ang + 2.1f) + 7 * MathF.Sin(9 * ang + 0.3f);

    /// Distance from the centre over the coast radius: below 1 on land, 1 on the coastline, above 1 at sea.
    public static float CoastS(float x, float z) => MathF.Sqrt(x * x + z * z) / Coast(MathF.Atan2(z, x));

    public static float VolcanoD(float x, float z)
    {
        float dx = x - VOLCANO.X, dz = z - VOLCANO.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float CraterFloorY => baseC + (CONE_H - CRATER_DEPTH);
    public static float RimY => baseC + CONE_H;

    /// The island and the sea floor without the volcano and the two sea sites.
    public static float BaseH(float x, float z)
    {
        float s = CoastS(x, z);
        float f = Fbm(0.012f * x, 0.012f * z);
        if (s < 1)
            return -0.8f + 2.4f * Smooth(1, 0.9f, s) + (7 + 10 * f) * Smooth(0.95f, 0.6f, s) + 6 * Smooth(0.6f, 0.2f, s);
        float d = Smooth(1, 1.5f, s), e = Smooth(1.55f, 2.15f, s);
        return -0.8f - 11.2f * d - 22 * e + f * (2.5f * d + 3 * e);
    }

    /// Ground or sea-floor height: the height everything stands, walks and swims against.
    public static float H(float x, float z)
    {
        float h = BaseH(x, z);
        float v = VolcanoD(x, z);
        if (v < CONE_R)
        {
            float c;
            if (v < RIM_R) c = (CONE_H - CRATER_DEPTH) + CRATER_DEPTH * Smooth(13, RIM_R, v);
            else
            {
                float t = Math.Clamp((v - RIM_R) / (CONE_R - RIM_R), 0, 1);
                float cone = MathF.Pow(1 - t, 1.25f);
                float th = MathF.Atan2(z - VOLCANO.Z, x - VOLCANO.X);
                float ridge = MathF.Sin(11 * th + 6 * Fbm(0.02f * x, 0.02f * z));
                c = CONE_H * cone * (1 + 0.07f * ridge * Smooth(26, 60, v) * Smooth(CONE_R, 80, v));
            }
            c += baseC * Smooth(CONE_R, 40, v) + h * Smooth(40, CONE_R, v);
            h = MathF.Max(h, c);
        }

        float tx = x - TEMPLE.X, tz = z - TEMPLE.Z;
        float dT = MathF.Sqrt(tx * tx + tz * tz);
        if (dT < 110) h += (0.8f * Fbm(0.05f * x, 0.05f * z) + TEMPLE_FLOOR - h) * Smooth(110, 70, dT);

        float wx = x - WRECK.X, wz = z - WRECK.Z;
        float dW = MathF.Sqrt(wx * wx + wz * wz);
        if (dW < 45) h += (Fbm(0.05f * x, 0.05f * z) + WRECK_FLOOR - h) * Smooth(45, 25, dW);
        return h;
    }

    /// Surface normal by central differences with half-step e; zero when there is no direction to give.
    public static Vector3 Normal(float x, float z, float e = 1)
    {
        float a = H(x - e, z) - H(x + e, z);
        float c = H(x, z - e) - H(x, z + e);
        var n = new Vector3(a, 2 * e, c);
        float l = n.Length();
        return l > 0.00001f ? n / l : Vector3.Zero;
    }

    public static Vector3 Ground(float x, float z) => new(x, H(x, z), z);

    /// Where the dock meets the land: walking south along x = 0 from 120 m out, the first point at most
    /// 0.95 m high (or the point at 230 m when the shore never gets that low).
    /// v without its height, normalised; zero when it has no horizontal length.
    public static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }

    public static Vector3 DockLand()
    {
        float d = 120;
        while (H(0, -d) > 0.95f && d < 230) d += 0.25f;
        return new Vector3(0, H(0, -d), -d);
    }
}
