using System.Numerics;

namespace Tideholm.Engine;

/// The layout of a UI node inside its parent, in reference units with y up.
/// The anchors pick a point or a box of the parent (0..1 on each axis); the node's size is the anchor box plus
/// sizeDelta; its pivot sits at the anchor point plus anchoredPosition. The node's LocalScale x/y scales it (and
/// everything below it) about the pivot. Rotation is not used by the interface and is ignored.
public sealed class RectNode : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// Both anchors at one point.
    public Vector2 Anchor
    {
        set { anchorMin = value; anchorMax = value; }
    }

    /// Anchors spanning the whole parent with no offsets: the node fills its parent.
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// The node's rectangle in its parent's units (y up), before its own scale.
    public Rect LocalRect => Resolve(Node, out _).rect;

    /// The node's own size in reference units (before any scale).
    public Vector2 Size => LocalRect.Size;

    /// The node's rectangle on the screen in pixels, y from the top of the screen.
    public Rect ScreenRect => ScreenRectOf(Node);

    /// The screen rectangle of any UI node (a node without a RectNode covers its parent).
    public static Rect ScreenRectOf(Node n)
    {
        var f = Resolve(n, out _);
        return f.xf.Map(f.rect);
    }

    /// The node's rect inside parent rect p (both in the parent's units), and where its pivot lands.
    internal Rect Place(Rect p, out Vector2 pivotPoint)
    {
        float ax0 = p.x + anchorMin.X * p.width, ay0 = p.y + anchorMin.Y * p.height;
        float ax1 = p.x + anchorMax.X * p.width, ay1 = p.y + anchorMax.Y * p.height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        pivotPoint = new Vector2(px, py);
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// A node's rect in its own units and the map from those units to screen pixels.
    internal struct Frame
    {
        public Rect rect;
        public UiXf xf;
    }

    /// Walks up to the canvas (or the root) and back down. Depth is small, so no caching is needed.
    internal static Frame Resolve(Node n, out bool inCanvas)
    {
        inCanvas = false;
        if (n == null) return default;
        if (n.Parent == null || n.Get<Canvas>() != null)
        {
            inCanvas = n.Get<Canvas>() != null;
            return CanvasFrame();
        }
        var pf = Resolve(n.Parent, out inCanvas);
        return Child(n, pf);
    }

    internal static Frame CanvasFrame() => new()
    {
        rect = new Rect(0, 0, Canvas.Width, Canvas.REF_H),
        xf = UiXf.Canvas(),
    };

    /// The frame of child n inside its parent's frame.
    internal static Frame Child(Node n, in Frame parent)
    {
        var rn = n.Get<RectNode>();
        if (rn == null) return parent;
        var r = rn.Place(parent.rect, out var pv);
        var s = n.LocalScale;
        return new Frame { rect = r, xf = parent.xf.ScaledAbout(pv, s.X, s.Y) };
    }
}

/// Maps reference units (y up) to screen pixels (y down): screen = o + s * p, per axis.
internal struct UiXf
{
    public float ox, oy, sx, sy;

    public static UiXf Canvas()
    {
        float k = Engine.Canvas.Scale;
        return new UiXf { ox = 0, oy = Screen.Height, sx = k, sy = -k };
    }

    public Vector2 Map(Vector2 p) => new(ox + sx * p.X, oy + sy * p.Y);

    /// The rectangle spanned by the mapped corners, as a proper min/max rectangle.
    public Rect Map(Rect r)
    {
        float x0 = ox + sx * r.x, x1 = ox + sx * r.xMax;
        float y0 = oy + sy * r.y, y1 = oy + sy * r.yMax;
        return Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// This map applied after scaling by (kx, ky) about point c.
    public UiXf ScaledAbout(Vector2 c, float kx, float ky) => new()
    {
        ox = ox + sx * c.X * (1 - kx),
        oy = oy + sy * c.Y * (1 - ky),
        sx = sx * kx,
        sy = sy * ky,
    };
}
