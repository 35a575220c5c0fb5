using System.Numerics;

namespace Tideholm.Engine;

/// An axis-aligned rectangle. In screen pixels (hit tests, safe area) y grows downwards from the top
/// edge of the screen, as the window reports the pointer; in canvas units y grows upwards.
public struct Rect
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public static Rect MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 Min => new(x, y);
    public Vector2 Max => new(x + width, y + height);
    public Vector2 Size => new(width, height);
    public Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// Strictly inside: a point on the border is out.
    public bool Contains(Vector2 p) => p.X > x && p.X < x + width && p.Y > y && p.Y < y + height;

    /// Grown by d on every side (shrunk for negative d).
    public Rect Grow(float d) => new(x - d, y - d, width + 2 * d, height + 2 * d);

    public override string ToString() => $"({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})";
}
