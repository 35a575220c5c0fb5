using System.Numerics;

namespace Tideholm.Engine;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// A label on a UI node. Lines are placed inside the node's rect by the alignment and may overflow it freely on
/// every side. The outline is drawn as four copies shifted diagonally by outlineOffset (reference units).
public sealed class Text : Component
{
    public Font font;
    public int fontSize = 32;
    public Vector4 color = Vector4.One;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool outline;
    public Vector4 outlineColor = new(0, 0, 0, 0.5f);
    public Vector2 outlineOffset = new(1, -1);

    string content = "";
    public string text
    {
        get => content;
        set => content = value ?? "";
    }

    public RectNode Rect => Node?.Get<RectNode>();

    /// Width of the widest line at the current size, in reference units.
    public float PreferredWidth => (font ?? Font.Builtin).Measure(content, fontSize).X;

    /// Height of all lines at the current size, in reference units.
    public float PreferredHeight => (font ?? Font.Builtin).Measure(content, fontSize).Y;

    /// 0, 0.5 or 1: where the lines sit across the rect (left, centre, right).
    public float AlignX => (int)alignment % 3 * 0.5f;

    /// 0, 0.5 or 1: where the block sits up the rect (bottom, middle, top).
    public float AlignY => 1 - (int)alignment / 3 * 0.5f;
}
