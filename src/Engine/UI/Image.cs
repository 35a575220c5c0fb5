using System.Numerics;

namespace Tideholm.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial }

/// A picture on a UI node: a sprite (or a bare texture), tinted by colour, stretched over the node's rect.
/// Sliced keeps the sprite's borders at their pixel size (divided by pixelsPerUnitMultiplier) and stretches the middle.
/// Filled shows a part of it: horizontal (origin 0 left, 1 right), vertical (0 bottom, 1 top) or radial
/// (origin 0 bottom, 1 right, 2 top, 3 left; clockwise unless told). A filled sprite with borders keeps its
/// nine-slice shape and is cut off, so a rounded bar stays rounded while it shrinks.
public sealed class Image : Component
{
    public Sprite sprite;
    /// Drawn whole when there is no sprite.
    public Texture texture;
    public Vector4 color = Vector4.One;
    public ImageType type;
    public FillMethod fillMethod;
    public float fillAmount = 1;
    public int fillOrigin;
    public bool fillClockwise = true;
    public float pixelsPerUnitMultiplier = 1;

    public RectNode Rect => Node?.Get<RectNode>();

    /// Sizes the node to the sprite's own size.
    public void SetNativeSize()
    {
        var r = Rect;
        if (r == null) return;
        if (sprite != null) r.sizeDelta = sprite.NativeSize;
        else if (texture != null) r.sizeDelta = new Vector2(texture.Width, texture.Height);
    }

    public Texture SourceTexture => sprite != null ? sprite.Texture : texture;
}
