using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The single owner of everything on screen: the play HUD, the full-screen effects and the menus. Built once in
/// code; redrawn every frame from the game state on unscaled time, so it runs while the game is paused. The play
/// screen, the effects, the menus and the links to other managers each have their own file.
public sealed partial class Hud : Behaviour
{
    public static readonly Vector4 NAVY = new(0.055f, 0.133f, 0.22f, 1);
    public static readonly Vector4 TEAL = new(0.184f, 0.85f, 0.77f, 1);
    public static readonly Vector4 CORAL = new(1, 0.48f, 0.35f, 1);
    public static readonly Vector4 GOLD = new(1, 0.78f, 0.24f, 1);
    public static readonly Vector4 CRYSTAL = new(0.36f, 0.95f, 1, 1);
    static readonly Vector4 WHITE = Vector4.One;
    static readonly Vector4 CLEAR = Vector4.Zero;

    public const float TOP = -84, LEFT = 44, PILL_X = -245, PILL_W = 196, CARD_K = 0.84f;

    static readonly Vector2 TL = new(0, 1), TR = new(1, 1), BC = new(0.5f, 0), TC = new(0.5f, 1), BL = new(0, 0),
        BR = new(1, 0), MID = new(0.5f, 0.5f), ML = new(0, 0.5f);

    public G g;
    public Node cHud, cMenu, cOver;
    public Node play, edge;
    /// The touch controls, shown in play when touch is on.
    public TouchPad pad;

    /// Screen points the HUD treats as taps on its next frame (the self-check's fingers).
    public static readonly List<Vector2> fakeTaps = new();

    /// The start state: no simulated taps waiting.
    public static void Reset() => fakeTaps.Clear();

    /// Screen points tapped or clicked this frame.
    public readonly List<Vector2> taps = new();

    public void Build(G game)
    {
        g = game;
        cHud = UiKit.Canvas("HUD", 10);
        cMenu = UiKit.Canvas("Menus", 30);
        cOver = UiKit.Canvas("Over", 40);
        BuildOver();
        play = UiKit.Layer(cHud, "play");
        edge = UiKit.Layer(play, "edge");
        lobby = UiKit.Layer(cMenu, "lobby");
        pause = UiKit.Layer(cMenu, "pause");
        bench = UiKit.Layer(cMenu, "bench");
        settings = UiKit.Layer(cMenu, "settings");
        BuildPlay();
        BuildLobby();
        BuildPause();
        BuildSettings();
        BuildBench();
        pad = Node.Add(new TouchPad());
        pad.Build(game, this);
        // A click on the pause button is not an attack.
        Ctl.PointerOverUi = PointerOverUi;
        // The window as the player left it.
        if (Save.D.fullscreen) Screen.SetFullScreen(true);
        OnMode(g != null ? g.mode : G.Mode.Lobby);
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (!(dt >= 0)) dt = 0;
        CollectTaps();
        switch (Mode)
        {
            case G.Mode.Lobby: LobbyUpdate(dt); break;
            case G.Mode.Play: PlayInput(); break;
            case G.Mode.Pause: PauseUpdate(); break;
            case G.Mode.Bench: BenchUpdate(); break;
        }
        var m = Mode;
        if (m == G.Mode.Play || m == G.Mode.Pause || m == G.Mode.Bench) DrawPlay(dt);
        else resetDoneT = MathF.Max(0, resetDoneT - dt);
        Effects(dt);
    }

    G.Mode Mode => g != null ? g.mode : G.Mode.Lobby;

    /// Nothing of the interface on screen (the bench measures the world alone).
    public void Off()
    {
        Show(cHud, false);
        Show(cMenu, false);
        Show(cOver, false);
        Enabled = false;
        if (pad == null) return;
        Show(pad.canvas, false);
        pad.Enabled = false;
    }

    void SetMode(G.Mode m)
    {
        if (g != null) g.SetMode(m);
        else OnMode(m);
    }

    /// Shows the layers of mode m; G.SetMode calls it.
    public void OnMode(G.Mode m)
    {
        if (play == null) return;
        bool inPlay = m == G.Mode.Play || m == G.Mode.Pause || m == G.Mode.Bench;
        Show(play, inPlay);
        Show(toastLayer, inPlay);
        Show(lobby, m == G.Mode.Lobby);
        Show(pause, m == G.Mode.Pause);
        Show(bench, m == G.Mode.Bench);
        Show(settings, m == G.Mode.Pause);
        Show(closeSet, false);
        if (m == G.Mode.Bench)
        {
            benchFrame = Time.frameCount;
            DrawBench(0);
            Sound("ui_open");
        }
        if (m == G.Mode.Lobby)
        {
            lobbyT = 0;
            ShowLobbyItems(true);
        }
        if (m == G.Mode.Pause) DrawSettings();
        EndDrag();
        resetArm = -1;
    }

    // ---- taps ----

    /// This frame's taps: new touches, else a left click while the pointer is free, and the injected ones.
    public void CollectTaps()
    {
        taps.Clear();
        int n = Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began) taps.Add(t.position);
        }
        if (n == 0 && Input.GetMouseButtonDown(MouseButton.Left) && !Input.PointerLocked) taps.Add(Input.MousePosition);
        // An injected finger goes where a real one can: on the screen.
        foreach (var p in fakeTaps)
            if (p.X >= 0 && p.Y >= 0 && p.X < Screen.Width && p.Y < Screen.Height) taps.Add(p);
        fakeTaps.Clear();
    }

    /// Whether any of this frame's taps hits r, grown by pad reference units.
    public bool Tapped(Node r, float pad)
    {
        for (int i = 0; i < taps.Count; i++)
            if (UiKit.Hit(r, taps[i], pad)) return true;
        return false;
    }

    /// True while the free mouse pointer is over the pause button.
    public bool PointerOverUi() => !Input.PointerLocked && UiKit.Hit(pauseBtn, Input.MousePosition, 0);

    // ---- small helpers ----

    static void Show(Node n, bool on)
    {
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }

    static void Show(Component c, bool on) => Show(c?.Node, on);

    static void Scale(Node n, float k)
    {
        if (n != null) n.LocalScale = new Vector3(k, k, 1);
    }

    static void Scale(Component c, float k) => Scale(c?.Node, k);

    static void Place(Component c, Vector2 p)
    {
        var r = c?.Node.Layout();
        if (r != null) r.anchoredPosition = p;
    }

    static void Place(Node n, Vector2 p)
    {
        var r = n.Layout();
        if (r != null) r.anchoredPosition = p;
    }

    void Sound(string n) => g?.sfx?.Play(n);

    /// a moved towards b by at most step.
    public static float Toward(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;

    /// A picture sized to size when its sprite exists, else the fallback shape at fallback × scale.
    static Image PicSized(Node parent, string sprite, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 fallback, float fbScale,
        Vector4 fbColor, bool round = false)
    {
        var img = UiKit.Pic(parent, sprite, anchor, pos, fbScale, fallback, fbColor, round);
        if (UiKit.Sp(sprite) != null) img.Node.Layout().sizeDelta = size;
        return img;
    }

    /// The label a button carries when its picture has no lettering of its own.
    static Text Label(Node on, string name, string s, int size, float outline)
    {
        if (UiKit.IsArt(name)) return null;
        return UiKit.Txt(on, s, size, MID, Vector2.Zero, WHITE, outline);
    }

    /// Whole numbers as text without making a new string each frame.
    static readonly string[] ints = new string[1000];
    static readonly string[] meters = new string[1000];

    public static string Int(int v) => v >= 0 && v < ints.Length ? ints[v] ??= v.ToString(System.Globalization.CultureInfo.InvariantCulture) : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string Meters(int v) => v >= 0 && v < meters.Length ? meters[v] ??= Int(v) + "M" : Int(v) + "M";

    // ---- read by the self-check ----

    public Node PauseBtn => pauseBtn;
    public Node PlayBtn => playBtn;
    public Node ResumeBtn => resumeBtn;
    public Node MenuBtn => menuBtn;
    public Node BenchClose => benchClose;
    public Node GearBtn => gearBtn;
    public Node CloseSettings => closeSet;

    public Node CardBtn(string id)
    {
        foreach (var c in cards) if (c.u.id == id) return c.btn;
        return null;
    }
}
