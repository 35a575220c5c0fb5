using System.Numerics;

namespace Tideholm.Engine;

/// How much of a renderer is worth drawing for its size on screen: specks are left out, small shapes draw their
/// coarser stand-ins, and shadow casters go coarser still or, when their shadow would be a speck, not at all.
public static class Detail
{
    /// An opaque renderer spanning fewer pixels than this is not drawn: at most a pixel that would flicker.
    public const float MIN_PX = 1f;
    /// A caster spanning fewer pixels than this on screen throws no shadow: its shadow would be about as small.
    public const float SHADOW_MIN_PX = 4f;
    /// Casters take the mesh for a size this many times smaller than they show (or this many times farther):
    /// the shadow map is coarser than the screen, and filtered.
    public const float SHADOW_COARSER = 2f;

    /// Pixels per metre of size at one metre's distance, for a vertical field of view over a screen of heightPx.
    public static float PxPerMetre(float fovYDeg, int heightPx) =>
        Math.Max(heightPx, 1) / (2f * MathF.Tan(Math.Clamp(fovYDeg, 1f, 179f) * Mathx.Deg * 0.5f));

    /// The pixels spanned by a box's diagonal whose nearest point is dist metres away (very large inside it).
    public static float Pixels(Vector3 wmin, Vector3 wmax, float dist, float pxPerMetre) =>
        (wmax - wmin).Length() * pxPerMetre / MathF.Max(dist, 1e-3f);

    /// Whether a caster of this size on screen and in the world goes into a shadow map of texels this wide: it
    /// must show at least SHADOW_MIN_PX and cover at least two texels.
    public static bool Casts(float px, float size, float texel) => px >= SHADOW_MIN_PX && size >= 2f * texel;

    /// The distance and size on screen a shadow caster picks its mesh for: SHADOW_COARSER times farther and
    /// smaller than it shows, and never finer than the shadow map resolves (texel metres a texel, at
    /// pxPerMetre pixels per metre a metre away): its size in texels, and the distance at which a pixel is as
    /// big as a texel.
    public static (float dist, float px) ForShadow(float dist, float px, float size, float texel, float pxPerMetre)
    {
        if (!(texel > 0)) return (dist * SHADOW_COARSER, px / SHADOW_COARSER);
        return (MathF.Max(dist * SHADOW_COARSER, texel * pxPerMetre), MathF.Min(px / SHADOW_COARSER, size / texel));
    }

    /// The mesh itself or the stand-in for a size of px pixels.
    public static Mesh BySize(Mesh m, float px)
    {
        var c = m?.coarser;
        var at = m?.coarserPx;
        if (c == null || at == null) return m;
        Mesh pick = m;
        int n = Math.Min(c.Length, at.Length);
        for (int i = 0; i < n; i++)
        {
            if (!(px < at[i])) break;
            if (c[i] != null && c[i].vertices.Length > 0) pick = c[i];
        }
        return pick;
    }
}
