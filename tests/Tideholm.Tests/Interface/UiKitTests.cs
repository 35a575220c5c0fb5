/*
 * Exercises UiKit's measuring, hit tests, generated shapes, sprite and font lookup, and node
 * builders against a live Scene and a throwaway assets folder. The constructor fills that folder
 * with a font, points Assets at it, resets the screen and the kit, and starts collecting warnings;
 * Dispose undoes the override and deletes the folder. Tests that need art write it with Png before
 * asking UiKit for it, and those about fallbacks leave it out. Positions are checked through
 * ScreenRect and Center in pixels, while sizes and offsets passed to the kit are in units of a
 * canvas 1080 high.
 */
using System.Numerics;
using StbImageWriteSharp;
using Tideholm.Engine;

namespace Tideholm.Tests.Interface;

/// <summary>
/// Screen, Assets, Log and UiKit hold static state, and xUnit runs the classes of one collection
/// one after another, so they can't change it under each other.
/// </summary>
[Collection("global state")]
public sealed class UiKitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, and the Guid
    /// keeps a leftover or parallel run from clashing with it.
    /// </summary>
    readonly string top = Path.Combine(Path.GetTempPath(), "th-uikit-" + Guid.NewGuid().ToString("N"));
    readonly string root;
    readonly List<string> warnings = new();
    readonly Scene scene;
    static readonly string ShippedFont = Path.Combine(App.AssetsDir, "Fonts", "CherryBomb-Regular.otf");

    /// <summary>
    /// The folder and its font must be in place before a test asks for either, and the reset drops
    /// sprites and fonts cached from an earlier test's folder, which is gone by now.
    /// </summary>
    public UiKitTests()
    {
        Log.Console = false;
        Log.Sink += Capture;
        root = Path.Combine(top, "assets");
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        File.Copy(ShippedFont, Path.Combine(root, "Fonts", "CherryBomb-Regular.otf"));
        Assets.rootOverride = root;
        Screen.Set(1920, 1080);
        Screen.ResetSafeArea();
        UiKit.Reset();
        // UiKit.Canvas is given no scene, yet its canvases turn up in this one's list, so the
        // scene has to exist before a test builds a canvas.
        scene = new Scene();
    }

    /// <summary>
    /// Log.Sink is static: without the unsubscribe it would keep this finished instance alive and
    /// go on feeding its list. The second reset keeps sprites of the deleted folder from reaching
    /// the next test.
    /// </summary>
    public void Dispose()
    {
        Log.Sink -= Capture;
        Assets.rootOverride = null;
        UiKit.Reset();
        Directory.Delete(top, true);
    }

    void Capture(LogType t, string msg, string stack)
    {
        if (t == LogType.Warning) warnings.Add(msg);
    }

    /// <summary>
    /// The value 200 fills all four channels, alpha too; the tests look only at the picture's name
    /// and size, so the content is free.
    /// </summary>
    void Png(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)200);
        using var f = File.Create(Path.Combine(root, "UI", name + ".png"));
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, f);
    }

    static readonly Vector2 Mid = new(0.5f, 0.5f);

    static void Near(Rect want, Rect got)
    {
        Assert.Equal(want.x, got.x, 2);
        Assert.Equal(want.y, got.y, 2);
        Assert.Equal(want.width, got.width, 2);
        Assert.Equal(want.height, got.height, 2);
    }

    // ---- measuring ----

    [Theory]
    [InlineData(2340, 1080, 2340)]
    [InlineData(1024, 768, 1440)]
    [InlineData(1920, 1080, 1920)]
    [InlineData(800, 1, 800 * 1080)]   // a screen under 2 pixels high counts as 1 high
    [InlineData(800, 0, 800 * 1080)]
    public void Canvas_width_follows_the_aspect_at_height_1080(int w, int h, float want)
    {
        Screen.Set(w, h);
        Assert.Equal(want, UiKit.CanvasW, 2);
        // The scale has no floor as the width has: at height 0 it is expected to be 0, while the
        // width is still 800 × 1080.
        Assert.Equal(h / 1080f, UiKit.S, 6);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void Ease_out_back_is_clamped_to_its_ends(float x, float want)
    {
        Assert.Equal(want, UiKit.EaseOutBack(x), 5);
    }

    [Fact]
    public void Ease_out_back_overshoots_to_about_a_tenth_near_0_58()
    {
        float best = 0, at = 0;
        // Steps of a thousandth find both the height and the place of the peak, so a curve that
        // overshoots by the right amount at the wrong moment fails too.
        for (int i = 0; i <= 1000; i++)
        {
            float v = UiKit.EaseOutBack(i / 1000f);
            if (v > best) { best = v; at = i / 1000f; }
        }
        Assert.InRange(best, 1.09f, 1.11f);
        Assert.InRange(at, 0.55f, 0.61f);
    }

    [Theory]
    [InlineData(0.5f, 40, 20)]   // twice too wide: half the size
    [InlineData(0.5f, 20, 12)]   // but never below 12
    [InlineData(0.74f, 40, 29)]  // rounded down
    [InlineData(2f, 40, 40)]     // fits: unchanged
    public void Fit_shrinks_a_label_to_its_width(float share, int size, int want)
    {
        var t = UiKit.Txt(UiKit.Canvas("c", 0), "", size, Mid, Vector2.Zero, Vector4.One);
        const string s = "WASD MOVE   SPACE JUMP";
        t.text = s;
        // Measured at the full size first, so the limit is a share of the real width and the cases
        // don't depend on the font's metrics: 40 × 0.74 = 29.6 gives 29, and 20 × 0.5 = 10 is
        // raised to 12.
        float w = t.PreferredWidth;
        UiKit.Fit(t, s, size, w * share);
        Assert.Equal(s, t.text);
        Assert.Equal(want, t.fontSize);
    }

    // ---- hit tests ----

    Node Target(Node parent, Vector2 pos, Vector2 size) => UiKit.Node(parent, "t", Mid, pos, size);

    [Fact]
    public void Hit_is_false_when_any_node_above_is_inactive()
    {
        var c = UiKit.Canvas("c", 0);
        var a = UiKit.Layer(c, "a");
        var b = UiKit.Layer(a, "b");
        var t = Target(b, Vector2.Zero, new(200, 200));
        var p = new Vector2(960, 540);
        Assert.True(UiKit.Hit(t, p));
        Assert.True(UiKit.HitRound(t, p));
        // Only the grandparent is switched off; the target and its parent stay active themselves,
        // so the test must look up the whole chain.
        a.SetActive(false);
        Assert.False(UiKit.Hit(t, p));
        Assert.False(UiKit.HitRound(t, p));
        a.SetActive(true);
        c.SetActive(false);
        Assert.False(UiKit.Hit(t, p));
        Assert.False(UiKit.Hit((Node)null, p));
        Assert.False(UiKit.HitRound((Node)null, p));
    }

    // A 100 x 100 node at the centre; the point is 10 pixels right of its right edge.
    [Theory]
    [InlineData(1080, 0, false)]
    [InlineData(1080, 15, true)]
    [InlineData(720, 14, false)]   // 15 units make 10 pixels here
    [InlineData(720, 16, true)]
    public void Hit_pads_in_reference_units(int h, float pad, bool want)
    {
        // The width follows the height at 16:9, 1280 for 720. There a pad of 14 units is 14 × 720
        // / 1080 = 9.33 pixels and misses the point 10 pixels out, while 16 units make 10.67 and
        // reach it.
        Screen.Set(h * 16 / 9, h);
        var t = Target(UiKit.Canvas("c", 0), Vector2.Zero, new(100, 100));
        var r = UiKit.ScreenRect(t);
        Assert.Equal(want, UiKit.Hit(t, new Vector2(r.xMax + 10, r.Center.Y), pad));
    }

    /// <summary>
    /// The radius is 50 and a unit is one pixel here. The point (36, 36) lies 50.9 from the centre,
    /// so it misses; 60 with a pad of 10 lies exactly on the padded edge, which no longer counts.
    /// </summary>
    [Theory]
    [InlineData(49, 0, 0, true)]
    [InlineData(36, 36, 0, false)]   // inside the square, outside the circle
    [InlineData(55, 0, 10, true)]
    [InlineData(60, 0, 10, false)]
    public void Hit_round_measures_from_the_centre(float dx, float dy, float pad, bool want)
    {
        var t = Target(UiKit.Canvas("c", 0), Vector2.Zero, new(100, 100));
        Assert.Equal(want, UiKit.HitRound(t, UiKit.Center(t) + new Vector2(dx, dy), pad));
    }

    [Fact]
    public void Safe_fits_a_node_to_the_safe_area()
    {
        Screen.Set(2340, 1080);
        Screen.SafeArea = new Rect(90, 0, 2340 - 180, 1080 - 40); // notches left and right, a bar at the bottom
        var safe = UiKit.Layer(UiKit.Canvas("c", 0), "safe");
        UiKit.Safe(safe);
        var r = UiKit.ScreenRect(safe);
        Assert.Equal(90, r.x, 2);
        Assert.Equal(0, r.y, 2);
        Assert.Equal(2160, r.width, 2);
        Assert.Equal(1040, r.height, 2);
    }

    [Fact]
    public void A_screen_point_in_canvas_units_places_a_node_back_on_that_point()
    {
        Screen.Set(1280, 720);
        // At this size a pixel is 1.5 units, so x 333 becomes 499.5 and must come back as 333.
        // ToCanvas and the zero anchor have to agree on the origin and on the direction of y, or
        // the mark lands elsewhere.
        var p = new Vector2(333, 222);
        var n = UiKit.Node(UiKit.Canvas("c", 0), "mark", Vector2.Zero, UiKit.ToCanvas(p), new(50, 50));
        Assert.Equal(p.X, UiKit.Center(n).X, 3);
        Assert.Equal(p.Y, UiKit.Center(n).Y, 3);
    }

    // ---- shapes ----

    [Theory]
    [InlineData(128, 64, 0, 0, 0)]
    [InlineData(128, 64, 64, 64, 255)]
    [InlineData(128, 64, 0, 64, 254)]
    [InlineData(128, 64, 127, 127, 0)]
    [InlineData(96, 30, 0, 0, 0)]
    [InlineData(96, 30, 0, 48, 255)]    // straight edges are solid to the border
    [InlineData(96, 30, 48, 48, 255)]
    [InlineData(96, 30, 8, 8, 24)]      // the one-pixel soft edge of a corner arc
    [InlineData(96, 30, 87, 8, 24)]
    [InlineData(96, 30, 8, 87, 24)]
    [InlineData(96, 30, 9, 9, 255)]
    public void Make_round_cuts_soft_corners(int n, int r, int x, int y, int alpha)
    {
        // The alphas fit radius + 0.5 minus the distance from the arc's centre to the pixel's
        // centre. For pixel (8, 8) with radius 30 that is 30.5 - 21.5 × √2 = 0.094, or 24 of 255.
        // The colour stays white even where alpha is 0.
        var sp = UiKit.MakeRound(n, r);
        int i = (y * n + x) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, (byte)alpha }, sp.Texture.Pixels[i..(i + 4)]);
    }

    [Fact]
    public void The_kit_shapes_are_made_once_and_nine_slice_at_their_radius()
    {
        Assert.Same(UiKit.Circle, UiKit.Circle);
        // Borders of 30 on a 96 pixel sprite leave 36 in the middle to stretch, so the corner arcs
        // keep their shape.
        Assert.Equal(new Vector4(30, 30, 30, 30), UiKit.Round.Border);
        Assert.Equal(new Vector2(96, 96), UiKit.Round.NativeSize);
        Assert.Equal(128, UiKit.Circle.Texture.Width);
    }

    // ---- sprites and pictures ----

    [Fact]
    public void A_missing_sprite_is_listed_and_logged_once()
    {
        Assert.Null(UiKit.Sp("ic_nothing"));
        Assert.Null(UiKit.Sp("ic_nothing"));
        // The third lookup goes through Pic, which must share the same record: one list entry and
        // one warning for all three.
        UiKit.Pic(UiKit.Canvas("c", 0), "ic_nothing", Mid, Vector2.Zero);
        Assert.Equal(new[] { "ic_nothing" }, UiKit.Missing);
        Assert.Single(warnings, w => w == "[TH] ui sprite missing: ic_nothing");
    }

    [Fact]
    public void A_found_sprite_is_cached_and_shown_at_its_own_size_times_scale()
    {
        Png("btn_play", 64, 32);
        var sp = UiKit.Sp("btn_play");
        Assert.NotNull(sp);
        Assert.Same(sp, UiKit.Sp("btn_play"));
        // The fallback size, the green tint and the round flag are all passed on purpose, and none
        // may show once art is found: 64 x 32 at scale 0.5 gives 32 x 16 in plain white.
        var img = UiKit.Pic(UiKit.Canvas("c", 0), "btn_play", Mid, new(0, 175), 0.5f, new(620, 170), new(0, 1, 0, 1), true);
        Assert.Equal("btn_play", img.Node.Name);
        Assert.Same(sp, img.sprite);
        Assert.Equal(Vector4.One, img.color);
        Assert.Equal(new Vector2(32, 16), img.Rect.sizeDelta);
        Assert.Empty(UiKit.Missing);
    }

    [Theory]
    [InlineData(false, ImageType.Simple)]
    [InlineData(true, ImageType.Sliced)]
    public void A_missing_picture_falls_back_to_a_tinted_shape(bool roundShape, ImageType type)
    {
        var col = new Vector4(0.2f, 0.75f, 0.45f, 1);
        // The scale applies to the fallback size as well: 260 × 0.7 = 182 and 96 × 0.7 = 67.2.
        var img = UiKit.Pic(UiKit.Canvas("c", 0), "btn_build", Mid, Vector2.Zero, 0.7f, new(260, 96), col, roundShape);
        Assert.Same(roundShape ? UiKit.Round : UiKit.Circle, img.sprite);
        Assert.Equal(type, img.type);
        Assert.Equal(col, img.color);
        Assert.Equal(182, img.Rect.sizeDelta.X, 3);
        Assert.Equal(67.2f, img.Rect.sizeDelta.Y, 3);

        var plain = UiKit.Pic(UiKit.Canvas("d", 0), "btn_none", Mid, Vector2.Zero);
        Assert.Equal(UiKit.NAVY, plain.color);
        Assert.Equal(new Vector2(100, 100), plain.Rect.sizeDelta);
    }

    [Fact]
    public void Nine_slice_variants_are_cached_by_name_and_border()
    {
        Png("pill", 120, 60);
        var a = UiKit.Sliced("pill", new(42, 0, 42, 0));
        Assert.Same(a, UiKit.Sliced("pill", new(42, 0, 42, 0)));
        // Another border needs its own sprite, but both share the loaded texture, so asking for a
        // variant doesn't load the picture again.
        var b = UiKit.Sliced("pill", new(26, 0, 26, 0));
        Assert.NotSame(a, b);
        Assert.Equal(new Vector4(26, 0, 26, 0), b.Border);
        Assert.Same(UiKit.Sp("pill").Texture, b.Texture);
        Assert.Null(UiKit.Sliced("no_pill", new(1, 1, 1, 1)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sliced_panel_has_the_asked_size_with_or_without_art(bool art)
    {
        if (art) Png("toast", 200, 80);
        var fb = new Vector4(0.35f, 0.1f, 0.12f, 0.9f);
        // Unlike Pic, the panel takes the size asked for, not the 200 x 80 of its art, so the
        // layout is the same when the file is missing.
        var img = UiKit.SlicedPic(UiKit.Canvas("c", 0), "toast", new(56, 0, 56, 0), Mid, new(0, -185), new(420, 78), 0.7090909f, fb);
        Assert.Equal(new Vector2(420, 78), img.Rect.sizeDelta);
        Assert.Equal(ImageType.Sliced, img.type);
        if (art)
        {
            Assert.Equal(new Vector4(56, 0, 56, 0), img.sprite.Border);
            Assert.Equal(0.7090909f, img.pixelsPerUnitMultiplier);
            Assert.Equal(Vector4.One, img.color);
        }
        else
        {
            Assert.Same(UiKit.Round, img.sprite);
            Assert.Equal(fb, img.color);
        }
    }

    [Fact]
    public void Set_pic_swaps_only_to_an_existing_different_sprite()
    {
        Png("ic_spear_wood", 32, 32);
        // No file exists for this name, so the picture starts as the tinted fallback. A missing
        // replacement must leave it alone; a real one turns the colour white but keeps alpha 0.5,
        // so a faded icon stays faded.
        var img = UiKit.Pic(UiKit.Canvas("c", 0), "ic_fist", Mid, Vector2.Zero, 1, null, new(1, 0, 0, 0.5f));
        var before = img.sprite;
        UiKit.SetPic(img, "ic_missing");
        Assert.Same(before, img.sprite);
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), img.color);

        // Set to something other than Simple first, so that the swap is seen to put the type back.
        img.type = ImageType.Filled;
        UiKit.SetPic(img, "ic_spear_wood");
        Assert.Same(UiKit.Sp("ic_spear_wood"), img.sprite);
        Assert.Equal(ImageType.Simple, img.type);
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), img.color);
    }

    // ---- labels and the font ----

    [Theory]
    [InlineData(TextAlign.MiddleLeft, 960)]
    [InlineData(TextAlign.MiddleRight, 960 - 1200)]
    [InlineData(TextAlign.MiddleCenter, 960 - 600)]
    [InlineData(TextAlign.UpperLeft, 960 - 600)]
    public void A_label_hangs_from_its_position_by_its_alignment(TextAlign align, float left)
    {
        // The canvas centre is x 960 and the label's box is 1200 wide. Left alignment starts the
        // box there, right alignment ends it there, at left edge -240, and the other two centre
        // it, at 360.
        var t = UiKit.Txt(UiKit.Canvas("c", 0), "SOUND", 40, Mid, Vector2.Zero, Vector4.One, 3, align);
        Assert.Equal("txt", t.Node.Name);
        var r = UiKit.ScreenRect(t);
        Assert.Equal(left, r.x, 3);
        Assert.Equal(64, r.height, 3);
        Assert.True(t.outline);
        Assert.Equal(new Vector2(3, -3), t.outlineOffset);
        Assert.Equal(UiKit.OUTLINE, t.outlineColor);
        Assert.Same(UiKit.Font, t.font);
    }

    [Theory]
    [InlineData("LuckiestGuy-Regular.ttf", null)]
    [InlineData("", "[TH] font missing: Fonts/LuckiestGuy-Regular, using Fonts/CherryBomb-Regular")]
    [InlineData("-", "[TH] font missing: Fonts/LuckiestGuy-Regular, using the built-in font")]
    public void The_font_falls_back_once_with_one_line(string art, string warning)
    {
        string fonts = Path.Combine(root, "Fonts");
        // The file has to change before the first read of UiKit.Font, which settles the choice. A
        // named case copies the shipped font under the preferred name, so the expected font name
        // comes from the file, not from the data inside.
        if (art == "-") File.Delete(Path.Combine(fonts, "CherryBomb-Regular.otf"));
        else if (art != "") File.Copy(ShippedFont, Path.Combine(fonts, art));
        var f = UiKit.Font;
        // This second read must return the same font without searching again, or the warning would
        // be listed twice below.
        Assert.Same(f, UiKit.Font);
        Assert.Equal(art == "-", f.IsBuiltin);
        if (art.Length > 1) Assert.Equal("LuckiestGuy-Regular", f.Name);
        var lines = warnings.Where(w => w.Contains("font")).ToList();
        if (warning == null) Assert.Empty(lines);
        else Assert.Equal(new[] { warning }, lines);
    }

    // ---- building ----

    [Fact]
    public void Canvases_layers_and_shades_cover_the_screen()
    {
        Screen.Set(1280, 720);
        var hud = UiKit.Canvas("HUD", 10);
        var menus = UiKit.Canvas("Menus", 30);
        Assert.Contains(scene.Canvases, c => c.Node == hud && c.Order == 10);
        // The canvas is 1920 x 1080 units here, scaled by 720 / 1080 to exactly the screen; a
        // layer left in unscaled units would come out half as large again.
        Near(new Rect(0, 0, 1280, 720), UiKit.ScreenRect(UiKit.Layer(menus, "pause")));
        var shade = UiKit.Shade(hud, new Vector4(0.02f, 0.05f, 0.1f, 0.55f));
        Assert.Equal("shade", shade.Node.Name);
        Assert.Null(shade.sprite);
        Near(new Rect(0, 0, 1280, 720), UiKit.ScreenRect(shade));
    }
}
