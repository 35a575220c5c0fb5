using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The toolbox the whole interface is built from: canvases, layers, positioned nodes, pictures with code-drawn
/// fallbacks, nine-slice panels, outlined labels, screen hit tests and an easing curve.
/// Layout is in reference units of a 1920 x 1080 screen scaled by height (y up); hit tests and screen rects are
/// in screen pixels with y from the top of the screen, the same space as Input positions.
public static class UiKit
{
    public const string FONT_ASSET = "Fonts/LuckiestGuy-Regular";
    /// Shipped with the game, used when the art font is absent.
    public const string FALLBACK_FONT = "Fonts/CherryBomb-Regular";
    static readonly string[] FONT_EXT = { ".ttf", ".otf" };

    public static readonly Vector4 NAVY = new(0.06f, 0.13f, 0.22f, 0.85f);
    public static readonly Vector4 OUTLINE = new(0.03f, 0.05f, 0.12f, 0.9f);

    public static Font font;
    public static Sprite circle, round;
    /// Sprite look-ups by name, misses included (a miss is looked up again next time).
    public static readonly Dictionary<string, Sprite> sprites = new();
    /// Names of pictures that were asked for and not found, each once.
    public static readonly List<string> Missing = new();
    /// Nine-slice variants by sprite name and border.
    public static readonly Dictionary<string, Sprite> sliced = new();
    /// Draws a picture in code when no art file has the name; null leaves only the fallback shapes.
    public static Func<string, Sprite> art;

    /// The start state: no font, sprite or disc loaded, no code-drawn pictures, nothing missing.
    public static void Reset()
    {
        font = null;
        art = null;
        circle = round = null;
        sprites.Clear();
        sliced.Clear();
        Missing.Clear();
    }

    // ---- resources ----

    public static Font Font => font ??= LoadFont();

    static Font LoadFont()
    {
        var f = Font.Load(Assets.Find(FONT_ASSET, FONT_EXT));
        if (f != null) return f;
        f = Font.Load(Assets.Find(FALLBACK_FONT, FONT_EXT));
        string using_ = f != null ? FALLBACK_FONT : "the built-in font";
        Log.Warn("[TH] font missing: " + FONT_ASSET + ", using " + using_);
        return f ?? Font.Builtin;
    }

    /// Pixels per reference unit.
    public static float S => Screen.Height / 1080f;

    /// Canvas width in reference units (a screen under 2 pixels high counts as 1 high).
    public static float CanvasW => Screen.Width * 1080f / (Screen.Height < 2 ? 1 : Screen.Height);

    /// The sprite "UI/" + name, or null (recorded in Missing once, with one log line).
    public static Sprite Sp(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (sprites.TryGetValue(name, out var sp) && sp != null) return sp;
        var tex = Assets.LoadTexture("UI/" + name);
        sp = Sprite.Whole(tex) ?? art?.Invoke(name);
        if (sp != null) sp.Name = name;
        else if (!Missing.Contains(name))
        {
            Missing.Add(name);
            Log.Warn("[TH] ui sprite missing: " + name);
        }
        sprites[name] = sp;
        return sp;
    }

    /// Sp(name) with nine-slice borders (left, bottom, right, top) in pixels; null when the sprite is missing.
    public static Sprite Sliced(string name, Vector4 border)
    {
        var sp = Sp(name);
        if (sp == null) return null;
        string key = name + border.ToString();
        if (sliced.TryGetValue(key, out var s)) return s;
        s = new Sprite(sp.Texture, sp.Region, border, sp.PixelsPerUnit) { Name = name };
        sliced[key] = s;
        return s;
    }

    public static Sprite Circle => circle ??= MakeRound(128, 64);
    public static Sprite Round => round ??= MakeRound(96, 30);

    /// A white n x n square with corners of radius r, anti-aliased over one pixel; nine-sliceable by r.
    public static Sprite MakeRound(int n, float r)
    {
        if (n < 1) n = 1;
        var tex = new Texture(n, n) { Name = "round" + n + "_" + r, Clamp = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                float qx = Math.Clamp(cx, r, n - r), qy = Math.Clamp(cy, r, n - r);
                float d = MathF.Sqrt((cx - qx) * (cx - qx) + (cy - qy) * (cy - qy));
                float a = Math.Clamp(r - d + 0.5f, 0, 1);
                tex.SetPixel(x, y, 255, 255, 255, (byte)MathF.Round(a * 255));
            }
        return new Sprite(tex, new Rect(0, 0, n, n), new Vector4(r, r, r, r)) { Name = tex.Name };
    }

    // ---- building ----

    /// A screen-overlay canvas drawn by order (higher on top), scaled from 1920 x 1080 by height.
    public static Node Canvas(string name, int order)
    {
        var n = new Node(name);
        n.Add(new RectNode()).Stretch();
        n.Add(new Tideholm.Engine.Canvas { Order = order });
        return n;
    }

    /// A child that fills its parent exactly.
    public static Node Layer(Node parent, string name)
    {
        var n = new Node(name, parent);
        n.Add(new RectNode()).Stretch();
        return n;
    }

    /// An empty child with both anchors at anchor, positioned at pos, of the given size.
    public static Node Node(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var n = new Node(name, parent);
        var r = n.Add(new RectNode());
        r.Anchor = anchor;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return n;
    }

    /// A full-size flat colour fill named "shade".
    public static Image Shade(Node parent, Vector4 c)
    {
        var n = Layer(parent, "shade");
        return n.Add(new Image { color = c });
    }

    /// A picture at its own size times scale, or, when the sprite is missing, the code-drawn disc (or the rounded
    /// square, sliced, when roundShape) tinted fallbackColor at fallback size times scale.
    public static Image Pic(Node parent, string sprite, Vector2 anchor, Vector2 pos, float scale = 1,
                            Vector2? fallback = null, Vector4? fallbackColor = null, bool roundShape = false)
    {
        var n = Node(parent, sprite, anchor, pos, Vector2.Zero);
        var img = n.Add(new Image());
        var sp = Sp(sprite);
        if (sp != null)
        {
            img.sprite = sp;
            n.Layout().sizeDelta = sp.NativeSize * scale;
        }
        else
        {
            img.sprite = roundShape ? Round : Circle;
            img.type = roundShape ? ImageType.Sliced : ImageType.Simple;
            img.color = fallbackColor ?? NAVY;
            n.Layout().sizeDelta = (fallback ?? new Vector2(100, 100)) * scale;
        }
        return img;
    }

    /// A stretchable panel of the given size: the sprite nine-sliced with borders drawn at 1 / capScale of their
    /// pixel size, or the rounded fallback in colour fallback.
    public static Image SlicedPic(Node parent, string sprite, Vector4 border, Vector2 anchor, Vector2 pos, Vector2 size,
                                  float capScale, Vector4 fallback)
    {
        var img = Pic(parent, sprite, anchor, pos, 1, size, fallback, true);
        var sl = Sliced(sprite, border);
        if (sl != null)
        {
            img.sprite = sl;
            img.type = ImageType.Sliced;
            img.pixelsPerUnitMultiplier = capScale;
            img.color = Vector4.One;
        }
        img.Node.Layout().sizeDelta = size;
        return img;
    }

    /// True when the picture is art from a file, which carries its own lettering; false for a code-drawn one or none.
    public static bool IsArt(string name)
    {
        var sp = Sp(name);
        return sp != null && !UiArt.IsDrawn(sp);
    }

    /// Swaps in another sprite when it exists and differs (white, keeping the alpha); otherwise nothing changes.
    public static void SetPic(Image i, string sprite)
    {
        if (i == null) return;
        var sp = Sp(sprite);
        if (sp == null || sp == i.sprite) return;
        i.sprite = sp;
        i.type = ImageType.Simple;
        i.color = new Vector4(1, 1, 1, i.color.W);
    }

    /// A label in the kit's font, overflowing freely; outline > 0 adds a dark outline that many units wide.
    public static Text Txt(Node parent, string s, int size, Vector2 anchor, Vector2 pos, Vector4 c,
                           float outline = 0, TextAlign align = TextAlign.MiddleCenter)
    {
        var n = Node(parent, "txt", anchor, pos, new Vector2(1200, 1.6f * size));
        n.Layout().pivot = align switch
        {
            TextAlign.MiddleLeft => new Vector2(0, 0.5f),
            TextAlign.MiddleRight => new Vector2(1, 0.5f),
            _ => new Vector2(0.5f, 0.5f),
        };
        var t = n.Add(new Text { font = Font, fontSize = size, text = s, color = c, alignment = align });
        if (outline > 0)
        {
            t.outline = true;
            t.outlineColor = OUTLINE;
            t.outlineOffset = new Vector2(outline, -outline);
        }
        return t;
    }

    /// Sets the text and size, shrinking the size (not below 12) until the text is no wider than maxW.
    public static void Fit(Text t, string s, int size, float maxW)
    {
        if (t == null) return;
        t.text = s;
        t.fontSize = size;
        float w = t.PreferredWidth;
        // In double the ratio is exact for simple fractions, so half the width gives exactly half the size.
        if (w > maxW) t.fontSize = Math.Max((int)Math.Floor((double)size * maxW / w), 12);
    }

    // ---- screen space ----

    /// The node's rectangle in screen pixels (y from the top).
    public static Rect ScreenRect(Node r) => RectNode.ScreenRectOf(r);
    public static Rect ScreenRect(Component c) => ScreenRect(c?.Node);

    /// p strictly inside the node's screen rect grown by pad reference units; false for a missing or inactive node.
    public static bool Hit(Node r, Vector2 p, float pad = 0)
    {
        if (r == null || !r.ActiveInHierarchy) return false;
        return ScreenRect(r).Grow(pad * S).Contains(p);
    }

    public static bool Hit(Component c, Vector2 p, float pad = 0) => Hit(c?.Node, p, pad);

    /// p within half the node's width (plus pad units) of its centre; false for a missing or inactive node.
    public static bool HitRound(Node r, Vector2 p, float pad = 0)
    {
        if (r == null || !r.ActiveInHierarchy) return false;
        var sr = ScreenRect(r);
        return Vector2.Distance(p, sr.Center) < sr.width * 0.5f + pad * S;
    }

    public static bool HitRound(Component c, Vector2 p, float pad = 0) => HitRound(c?.Node, p, pad);

    /// The node's centre in screen pixels.
    public static Vector2 Center(Node r) => ScreenRect(r).Center;
    public static Vector2 Center(Component c) => Center(c?.Node);

    /// A screen point (pixels, y from the top) in canvas units (from the bottom-left corner, y up).
    public static Vector2 ToCanvas(Vector2 screen)
    {
        float s = S > 0 ? S : 1;
        return new Vector2(screen.X / s, (Screen.Height - screen.Y) / s);
    }

    /// Fits the node to the screen's safe area.
    public static void Safe(Node r)
    {
        var rn = r?.Layout();
        if (rn == null) return;
        float w = Screen.Width < 2 ? 1 : Screen.Width, h = Screen.Height < 2 ? 1 : Screen.Height;
        var sa = Screen.SafeArea;
        // Anchors go up from the bottom; the safe area is measured down from the top.
        rn.anchorMin = new Vector2(sa.xMin / w, 1 - sa.yMax / h);
        rn.anchorMax = new Vector2(sa.xMax / w, 1 - sa.yMin / h);
        rn.anchoredPosition = Vector2.Zero;
        rn.sizeDelta = Vector2.Zero;
    }

    /// 0 at 0, overshooting to about 1.1 near 0.58, settling at 1; x is clamped to 0..1.
    public static float EaseOutBack(float x)
    {
        x = Math.Clamp(x, 0, 1);
        float t = x - 1;
        return 1 + 2.70158f * t * t * t + 1.70158f * t * t;
    }
}
