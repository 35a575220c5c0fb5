using System.Numerics;

namespace Tideholm.Engine;

/// A picture cut from a texture: a pixel region (y from the top row), nine-slice borders in pixels
/// (left, bottom, right, top), pixels per unit and a pivot.
public sealed class Sprite
{
    public string Name = "";
    public readonly Texture Texture;
    public readonly Rect Region;
    public readonly Vector4 Border;
    public readonly float PixelsPerUnit;
    public readonly Vector2 Pivot;

    public Sprite(Texture tex, Rect region, Vector4 border = default, float pixelsPerUnit = 100, Vector2? pivot = null)
    {
        Texture = tex;
        Region = region;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = tex?.Name ?? "";
    }

    /// The whole texture, pivot at the centre, 100 pixels per unit.
    public static Sprite Whole(Texture tex, Vector4 border = default) =>
        tex == null ? null : new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), border);

    public bool HasBorder => Border.X > 0 || Border.Y > 0 || Border.Z > 0 || Border.W > 0;

    /// Size in reference units at its own resolution (one pixel is one unit at 100 pixels per unit).
    public Vector2 NativeSize => Region.Size * (100f / PixelsPerUnit);

    /// A sprite over the same region and resolution with other borders.
    public Sprite WithBorder(Vector4 border) => new(Texture, Region, border, PixelsPerUnit, Pivot) { Name = Name };

    public override string ToString() => Name;
}
