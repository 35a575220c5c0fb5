/*
 * Checks the quads that UiDraw emits for images, groups and text, without a graphics device. A
 * test builds nodes with Canvas, Box or Label in the scene made by the constructor, and Draw walks
 * that scene with a Recorder as the sink. The test then reads colours, bounds, texture coordinates
 * or covered area from the recorded list, whose order is the drawing order. Draw makes a new
 * Recorder at every call, so a test may change a node and draw again.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.UI;

/// What the interface sends to the screen, recorded instead of drawn.
[Collection("global state")]
public sealed class UiDrawTests
{
    sealed class Recorder : IUiSink
    {
        public readonly List<(object tex, Vector2[] p, Vector2[] t, Vector4 col)> quads = new();
        /// <summary>
        /// Nothing to do for a font here, as glyph quads are recorded and never rasterised.
        /// </summary>
        public void Prepare(Font f) { }
        /// <summary>
        /// The corners are stored in the order they arrive, because the winding and area checks
        /// depend on it.
        /// </summary>
        public void Quad(object tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
                         Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Vector4 col) =>
            quads.Add((tex, new[] { p0, p1, p2, p3 }, new[] { t0, t1, t2, t3 }, col));

        public Rect Bounds(int i) => Span(quads[i].p);
        public Rect UvBounds(int i) => Span(quads[i].t);

        public static Rect Span(Vector2[] v)
        {
            // Starting from the opposite extremes lets the first point set both ends, so corner
            // order and mirrored quads make no difference.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in v) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
            return Rect.MinMax(x0, y0, x1, y1);
        }

        /// Area covered, treating each quad as the fan (p0, p1, p2) + (p0, p2, p3).
        public float Area()
        {
            // The absolute area of each triangle is added, so winding cannot cancel anything out,
            // overlapping quads count twice, and a quad folded into a triangle adds zero for its
            // flat half.
            float a = 0;
            foreach (var q in quads) a += Tri(q.p[0], q.p[1], q.p[2]) + Tri(q.p[0], q.p[2], q.p[3]);
            return a;
        }

        static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
    }

    readonly Scene scene;

    /// <summary>
    /// xunit builds a new instance for every test case, so each starts with an empty scene. At 1920
    /// x 1080 a unit is one pixel and the screen centre is (960, 540).
    /// </summary>
    public UiDrawTests()
    {
        Screen.Set(1920, 1080);
        scene = new Scene();
    }

    Recorder Draw()
    {
        var r = new Recorder();
        UiDraw.Canvases(scene, r);
        return r;
    }

    static Node Canvas(string name, int order)
    {
        var n = new Node(name);
        n.Add(new RectNode()).Stretch();
        n.Add(new Canvas { Order = order });
        return n;
    }

    /// <summary>
    /// Anchors and pivot keep their defaults, which centre the box: 200 x 100 at position zero
    /// covers x 860 to 1060 and y 490 to 590.
    /// </summary>
    static Image Box(Node parent, Vector4 col, Vector2 pos, Vector2 size, Sprite sp = null)
    {
        var n = new Node("box", parent);
        var r = n.Add(new RectNode());
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return n.Add(new Image { color = col, sprite = sp });
    }

    /// <summary>
    /// The sprite covers its whole texture, so uncut texture coordinates span exactly 0 to 1; the
    /// border is equal on all four sides.
    /// </summary>
    static Sprite Square(int n, float border) =>
        new(new Texture(n, n), new Rect(0, 0, n, n), new Vector4(border, border, border, border));

    static readonly Vector4 Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    [Fact]
    public void Canvases_draw_by_order_and_siblings_in_order()
    {
        // The canvas with the higher order is made first, so creation order alone would give the
        // wrong sequence.
        var top = Canvas("top", 30);
        var low = Canvas("low", 10);
        Box(top, Blue, Vector2.Zero, new(10, 10));
        Box(low, Red, Vector2.Zero, new(10, 10));
        Box(low, Green, Vector2.Zero, new(10, 10));
        var r = Draw();
        Assert.Equal(new[] { Red, Green, Blue }, r.quads.Select(q => q.col));
    }

    [Fact]
    public void Inactive_nodes_and_everything_below_them_are_not_drawn()
    {
        var c = Canvas("c", 0);
        var parent = Box(c, Red, Vector2.Zero, new(100, 100)).Node;
        Box(parent, Green, Vector2.Zero, new(10, 10));
        Box(c, Blue, Vector2.Zero, new(10, 10)).Node.SetActive(false);
        // Green stays active itself and must vanish through its parent, while Blue is switched off
        // directly.
        parent.SetActive(false);
        Assert.Empty(Draw().quads);
        parent.SetActive(true);
        c.SetActive(false);
        Assert.Empty(Draw().quads);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_zero_skips_it()
    {
        var c = Canvas("c", 0);
        var outer = Box(c, new(1, 1, 1, 0.8f), Vector2.Zero, new(100, 100)).Node;
        outer.Add(new Group { alpha = 0.5f });
        var inner = Box(outer, new(1, 1, 1, 1), Vector2.Zero, new(50, 50)).Node;
        inner.Add(new Group { alpha = 0.5f });
        var r = Draw();
        // A group also fades the image on its own node: 0.8 * 0.5 = 0.4. The inner box gets both
        // groups: 1 * 0.5 * 0.5 = 0.25.
        Assert.Equal(0.4f, r.quads[0].col.W, 5);
        Assert.Equal(0.25f, r.quads[1].col.W, 5);
        // Zero on the outer group must drop the inner box as well, not record it with alpha 0.
        outer.Get<Group>().alpha = 0;
        Assert.Empty(Draw().quads);
    }

    [Fact]
    public void An_image_without_sprite_is_a_plain_fill_over_its_rect()
    {
        var c = Canvas("c", 0);
        Box(c, Red, new(0, 0), new(200, 100));
        var r = Draw();
        Assert.Single(r.quads);
        Assert.Null(r.quads[0].tex);
        Assert.Equal(new Rect(860, 490, 200, 100), r.Bounds(0));
    }

    /// <summary>
    /// Origin 1 fills from the far end: a quarter of 200 is 50, so the horizontal strip starts at
    /// 1060 - 50 = 1010.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 860, 490, 50, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 1010, 490, 50, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 860, 540, 200, 50)]   // from the bottom (larger y on screen)
    [InlineData(FillMethod.Vertical, 1, 0.5f, 860, 490, 200, 50)]
    public void A_filled_image_shows_only_its_fraction(FillMethod m, int origin, float k,
                                                       float x, float y, float w, float h)
    {
        var c = Canvas("c", 0);
        var img = Box(c, Red, Vector2.Zero, new(200, 100), Square(8, 0));
        img.type = ImageType.Filled; img.fillMethod = m; img.fillOrigin = origin; img.fillAmount = k;
        var r = Draw();
        Assert.Single(r.quads);
        Assert.Equal(new Rect(x, y, w, h), r.Bounds(0));
        // The texture is cut at the same fraction, not squeezed.
        var uv = r.UvBounds(0);
        Assert.Equal(m == FillMethod.Horizontal ? k : 1, uv.width, 4);
        Assert.Equal(m == FillMethod.Vertical ? k : 1, uv.height, 4);
    }

    [Fact]
    public void Sliced_corners_keep_their_size_and_shrink_only_when_the_rect_is_too_small()
    {
        var c = Canvas("c", 0);
        var img = Box(c, Red, Vector2.Zero, new(300, 100), Square(96, 30));
        img.type = ImageType.Sliced;
        var r = Draw();
        // The nine patches come row by row from the top left, so index 0 is a corner and index 4
        // the middle, which is 300 - 2 * 30 = 240 wide and 100 - 2 * 30 = 40 high.
        Assert.Equal(9, r.quads.Count);
        Assert.Equal(new Rect(810, 490, 30, 30), r.Bounds(0));   // top-left corner
        Assert.Equal(new Rect(840, 520, 240, 40), r.Bounds(4));  // stretched middle

        img.pixelsPerUnitMultiplier = 2; // corners drawn at half size
        Assert.Equal(15, Draw().Bounds(0).width, 4);

        img.pixelsPerUnitMultiplier = 1;
        img.Rect.sizeDelta = new(40, 100); // narrower than two corners: they share the width and stay round
        r = Draw();
        // Two 30 unit corners do not fit in 40, so each shrinks to 20 in width and in height
        // alike; shrinking the width alone would squash the curve.
        Assert.Equal(20, r.Bounds(0).width, 4);
        Assert.Equal(20, r.Bounds(0).height, 4);
        // The whole image still spans its full height of 100, so only the corners shrank.
        Assert.Equal(100, r.quads.Max(q => Recorder.Span(q.p).yMax) - r.Bounds(0).y, 4);
    }

    [Fact]
    public void A_filled_sliced_bar_keeps_its_rounded_end_and_is_cut_at_the_fill()
    {
        var c = Canvas("c", 0);
        var img = Box(c, Red, Vector2.Zero, new(400, 40), Square(96, 20));
        img.type = ImageType.Filled; img.fillMethod = FillMethod.Horizontal; img.fillAmount = 0.5f;
        var r = Draw();
        // The bar runs from 760 to 1160, so a fill of one half has to end at 960 whichever patch
        // the cut falls in.
        float right = r.quads.Select(q => Recorder.Span(q.p).xMax).Max();
        Assert.Equal(760 + 200, right, 3);
        // The left end is an unstretched corner patch.
        Assert.Contains(r.quads, q => Recorder.Span(q.p).Equals(new Rect(760, 520, 20, 20)));
    }

    // The sweep is by angle; quarter turns from an edge's middle cover exact quarters of any rect, and an eighth
    // of a square ends at its corner.
    [Theory]
    [InlineData(300, 0.25f, true, 0)]
    [InlineData(300, 0.5f, false, 2)]
    [InlineData(300, 0.75f, true, 1)]
    [InlineData(300, 1f, false, 3)]
    [InlineData(100, 0.125f, true, 2)]
    [InlineData(100, 0.625f, false, 0)]
    public void A_radial_fill_covers_its_share_of_the_rect(float w, float k, bool cw, int origin)
    {
        var c = Canvas("c", 0);
        var img = Box(c, Red, Vector2.Zero, new(w, 100), Square(8, 0));
        img.type = ImageType.Filled; img.fillMethod = FillMethod.Radial; img.fillAmount = k;
        img.fillClockwise = cw; img.fillOrigin = origin;
        // For example, a quarter of 300 x 100 must cover 7500. Area is compared instead of
        // corners, so the number of slices does not matter.
        Assert.Equal(w * 100 * k, Draw().Area(), 1);
    }

    /// <summary>
    /// Cross product of the first three corners; its sign tells which way the quad turns, and it is
    /// zero when they lie on one line.
    /// </summary>
    static float Winding(Vector2[] p) => (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[1].Y - p[0].Y) * (p[2].X - p[0].X);

    [Fact]
    public void Radial_triangles_wind_like_plain_quads_in_both_directions()
    {
        // Back faces are culled, so a pie slice wound the other way would vanish from the screen.
        var c = Canvas("c", 0);
        var img = Box(c, Red, Vector2.Zero, new(100, 100), Square(8, 0));
        // The reference sign comes from the plain image, so it has to be read before the type is
        // changed to a radial fill.
        float front = MathF.Sign(Winding(Draw().quads[0].p));
        img.type = ImageType.Filled; img.fillMethod = FillMethod.Radial; img.fillAmount = 0.6f;
        foreach (bool cw in new[] { true, false })
        {
            img.fillClockwise = cw;
            foreach (var q in Draw().quads)
                Assert.True(MathF.Sign(Winding(q.p)) == front, "clockwise=" + cw);
        }
    }

    // ---- text ----

    static Font Shipped()
    {
        // Real glyph sizes are needed for the measurements, so the test stops here if the font
        // does not load.
        var f = Font.Load(Path.Combine(App.AssetsDir, "Fonts", "CherryBomb-Regular.otf"));
        Assert.NotNull(f);
        return f;
    }

    Text Label(Font f, string s, TextAlign a, bool outline = false)
    {
        var c = Canvas("c", 0);
        var n = new Node("t", c);
        n.Add(new RectNode()).sizeDelta = new(1000, 400);
        return n.Add(new Text { font = f, fontSize = 40, text = s, alignment = a, outline = outline, outlineOffset = new(3, -3) });
    }

    [Fact]
    public void Alignment_moves_the_lines_by_the_free_space_of_the_rect()
    {
        var f = Shipped();
        Rect Drawn(TextAlign a)
        {
            // Clears the previous label so that only one is recorded; the loop runs over a copy
            // because destroying a root may alter the list.
            foreach (var r in scene.roots.ToArray()) r.Destroy();
            Label(f, "WOOD\nIRON", a);
            var rec = Draw();
            return Recorder.Span(rec.quads.SelectMany(q => q.p).ToArray());
        }
        var size = f.Measure("WOOD\nIRON", 40);
        var ul = Drawn(TextAlign.UpperLeft);
        var mc = Drawn(TextAlign.MiddleCenter);
        var lr = Drawn(TextAlign.LowerRight);
        // Only differences from the upper left label are compared, because a glyph's picture need
        // not start exactly at the edge of its rect. Centring moves it by half the free space, the
        // far corner by all of it.
        Assert.Equal((1000 - size.X) / 2, mc.x - ul.x, 2);
        Assert.Equal(1000 - size.X, lr.x - ul.x, 2);
        Assert.Equal((400 - size.Y) / 2, mc.y - ul.y, 2);
        Assert.Equal(400 - size.Y, lr.y - ul.y, 2);
    }

    [Fact]
    public void An_outline_adds_four_copies_under_the_text_in_its_colour()
    {
        var f = Shipped();
        var t = Label(f, "AB C", TextAlign.MiddleCenter, outline: true);
        t.color = new(1, 1, 1, 0.5f);
        t.outlineColor = new(0, 0, 0, 0.8f);
        var r = Draw();
        int glyphs = 3; // the space has no picture
        // Three glyphs drawn five times make 15 quads: the first 12 are outline copies and the
        // last 3 the text, which therefore lies on top.
        Assert.Equal(glyphs * 5, r.quads.Count);
        Assert.All(r.quads.Take(glyphs * 4), q => Assert.Equal(0.4f, q.col.W, 5)); // outline fades with the text
        Assert.All(r.quads.Skip(glyphs * 4), q => Assert.Equal(new Vector4(1, 1, 1, 0.5f), q.col));
        // The copies are shifted diagonally by the offset (3 units = 3 px at 1080p).
        var main = r.Bounds(glyphs * 4);
        var first = r.Bounds(0);
        // Quad 0 and quad 12 show the same glyph, so their distance is the outline offset.
        // Absolute values leave open which diagonal comes first.
        Assert.Equal(3, MathF.Abs(first.x - main.x), 3);
        Assert.Equal(3, MathF.Abs(first.y - main.y), 3);
    }
}
