/*
 * Checks how layout turns anchors, pivot, position, size and scale into pixel rects on the screen.
 * A layout test sets a screen size through Canvas, hangs nodes below it with Child, and compares
 * what Layout returns with values worked out by hand. Screen size and scene are global state, so
 * Canvas has to run before Child.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.UI;

/// <summary>
/// xunit runs the classes of one collection one after another, so no other class in it can change
/// the screen size between a layout and its check.
/// </summary>
[Collection("global state")]
public sealed class RectNodeTests
{
    /// <summary>
    /// The scene is not passed on: a node made without a parent joins the scene created last. One
    /// unit is h / 1080 pixels, so a 1080 high screen lets tests write units and pixels alike.
    /// </summary>
    static Node Canvas(int w, int h)
    {
        Screen.Set(w, h);
        new Scene();
        var n = new Node("c");
        n.Add(new RectNode()).Stretch();
        n.Add(new Canvas());
        return n;
    }

    static Node Child(Node parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var n = new Node("n", parent);
        var r = n.Add(new RectNode());
        r.anchorMin = aMin; r.anchorMax = aMax; r.pivot = pivot; r.anchoredPosition = pos; r.sizeDelta = size;
        return n;
    }

    /// <summary>
    /// Compares to three decimals, because scaling by a factor such as 2/3 leaves float rounding.
    /// </summary>
    static void Near(Rect want, Rect got)
    {
        Assert.Equal(want.x, got.x, 3);
        Assert.Equal(want.y, got.y, 3);
        Assert.Equal(want.width, got.width, 3);
        Assert.Equal(want.height, got.height, 3);
    }

    // Screen rects are in pixels with y measured from the top; layout is in units with y up.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 910, 515)]      // centred
    [InlineData(0, 1, 0, 1, 10, -20, 10, 20)]                 // top-left corner, pushed right and down
    [InlineData(1, 0, 1, 0, -5, 5, 1815, 1025)]               // bottom-right corner, pushed left and up
    [InlineData(0.5f, 0.5f, 0, 0.5f, 0, 0, 960, 515)]         // left-middle pivot starts at the anchor
    [InlineData(0.5f, 1, 0.5f, 0.5f, 0, -84, 910, 59)]        // hanging from the top edge
    public void Anchor_pivot_and_position_place_the_rect(float ax, float ay, float px, float py, float x, float y,
                                                         float wantX, float wantY)
    {
        var c = Canvas(1920, 1080);
        // Both anchors are the same point, so size delta is the size itself. In the last row the
        // anchor is 1080 up and the centre 84 below it, so the top edge is 84 - 25 = 59 pixels
        // down.
        var n = Child(c, new(ax, ay), new(ax, ay), new(px, py), new(x, y), new(100, 50));
        Near(new Rect(wantX, wantY, 100, 50), n.Layout().ScreenRect);
    }

    [Fact]
    public void Stretched_anchors_follow_the_screen_and_size_delta_insets()
    {
        var c = Canvas(1280, 720); // 2/3 of a pixel per unit
        var n = Child(c, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-60, -30));
        // Stretched, the width is 1920 - 60 = 1860 units, or 1240 pixels; the centred pivot splits
        // the missing 60 into 30 units a side, or 20 pixels.
        Near(new Rect(20, 10, 1240, 700), n.Layout().ScreenRect);
        Assert.Equal(new Vector2(1920 - 60, 1080 - 30), n.Layout().Size);
    }

    [Fact]
    public void Right_anchored_nodes_stay_on_the_right_edge_of_a_wide_screen()
    {
        var c = Canvas(2340, 1080);
        var n = Child(c, new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(100, 100));
        Assert.Equal(2340, n.Layout().ScreenRect.xMax, 3);
        Assert.Equal(0, n.Layout().ScreenRect.y, 3);
    }

    [Fact]
    public void Scale_grows_a_node_and_its_children_about_its_pivot()
    {
        var c = Canvas(1920, 1080);
        var p = Child(c, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 100), new(200, 100));
        p.LocalScale = new Vector3(2, 2, 1);
        var k = Child(p, new(1, 1), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        // The pivot (bottom-left at 1060, 440 from the top) stays put; the size doubles.
        Near(new Rect(1060, 440 - 200, 400, 200), p.Layout().ScreenRect);
        // The child sits on the scaled top-right corner at twice its size.
        Near(new Rect(1060 + 400 - 10, 240 - 10, 20, 20), k.Layout().ScreenRect);
    }

    [Fact]
    public void Children_anchor_inside_their_parent_and_bare_nodes_cover_it()
    {
        var c = Canvas(1920, 1080);
        var p = Child(c, new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(400, 200));
        var k = Child(p, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-10, 0), new(50, 20));
        // The anchor is the middle of the parent's right edge, at x 500 and 200 up; the top edge
        // is half the child's height above that.
        Near(new Rect(100 + 400 - 10 - 50, 1080 - 100 - 100 - 10, 50, 20), k.Layout().ScreenRect);
        var bare = new Node("bare", p);
        Near(p.Layout().ScreenRect, RectNode.ScreenRectOf(bare));
    }

    [Fact]
    public void The_canvas_covers_the_screen_in_reference_units_of_height_1080()
    {
        var c = Canvas(1024, 768);
        Near(new Rect(0, 0, 1024, 768), c.Layout().ScreenRect);
        // 1024 pixels at 768 / 1080 pixels per unit make 1440 units. The full name is needed
        // because the Canvas method above hides the type here.
        Assert.Equal(1440, Tideholm.Engine.Canvas.Width, 3);
        Assert.Equal(768 / 1080f, Tideholm.Engine.Canvas.Scale, 5);
    }

    [Theory]
    [InlineData(60, 60, true)]
    [InlineData(10, 60, false)]   // on the border counts as outside
    [InlineData(110, 60, false)]
    [InlineData(60, 9, false)]
    public void Rect_contains_strictly(float x, float y, bool want)
    {
        Assert.Equal(want, new Rect(10, 10, 100, 100).Contains(new Vector2(x, y)));
    }
}
