using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The on-screen controls of touch play: a joystick that floats to where the left thumb lands, looking by
/// dragging anywhere else, and round buttons on the right that show only when they apply. Each frame it turns
/// the fingers into the touch half of the control state. On a desktop the mouse can play one finger.
/// Fingers come in screen pixels with y from the top; the canvas goes up from the bottom, so every y is turned
/// round on the way in: pushing the stick up is forward, dragging up looks up, as the mouse does.
public sealed class TouchPad : Behaviour
{
    /// One finger this frame: phase 0 began, 1 moved, 2 stationary, 3 ended, 4 cancelled.
    public struct F
    {
        public int id;
        public Vector2 pos, delta;
        public int ph;
    }

    /// The finger the mouse plays.
    public const int MOUSE = 90;
    /// Joystick radius in reference units; look per reference unit of travel; the stick's dead zone; the share
    /// of the screen's width, from the left, where a thumb becomes the joystick.
    public const float JOY_R = 125, LOOK_DEG = 0.17f, DEAD = 0.1f, LEFT = 0.45f;
    /// Attacking and sliding the thumb turns the camera at this share of the look rate.
    public const float ATTACK_LOOK = 0.6f;
    const float PRESSED = 0.9f, SINK = 0.8f;

    public readonly List<F> fingers = new();
    public G g;
    public Hud hud;
    public Node canvas, safe;
    public Node joyRing, joyKnob, joyHint;
    public Node bAttack, bJump, bDive, bUse, bSwap;
    public Image iAttack, iUse, iSwap;
    public Image iAttackBtn, iJumpBtn, iDiveBtn, iUseBtn, iSwapBtn;
    public int fJoy = -1, fLook = -1, fAttack = -1, fJump = -1, fDive = -1;
    /// The finger whose tap is holding the use button down (drawn pressed until it lifts).
    public int fUse = -1;
    public Vector2 joyBase, simLast;
    public bool sim;
    /// The stick's offset this frame, y up, length at most 1.
    public Vector2 stick;

    string shownAttack, shownUse;

    static readonly Vector2 BL = new(0, 0), BR = new(1, 0), MID = new(0.5f, 0.5f);
    static readonly Vector4 FALLBACK = new(0.1f, 0.2f, 0.3f, 0.6f);
    static readonly Vector4 ICON_FALLBACK = new(1, 1, 1, 0.8f);

    public bool Visible => canvas != null && canvas.ActiveSelf;
    public Node AttackBtn => bAttack;
    public Node JumpBtn => bJump;
    public Node UseBtn => bUse;
    public Node DiveBtn => bDive;
    public Node SwapBtn => bSwap;

    public void Build(G game, Hud h)
    {
        g = game;
        hud = h;
        sim = !App.IsPhone;
        canvas = UiKit.Canvas("TouchPad", 20);
        safe = UiKit.Layer(canvas, "safe");

        joyHint = Btn(safe, "joy_ring", BL, new Vector2(275, 250), 1, 0.28f, 300).Node;
        joyRing = Btn(canvas, "joy_ring", BL, Vector2.Zero, 1, 0.8f, 300).Node;
        joyKnob = Btn(canvas, "joy_knob", BL, Vector2.Zero, 1, 0.95f, 130).Node;
        Show(joyRing, false);
        Show(joyKnob, false);

        iAttackBtn = Btn(safe, "btn_round_coral", BR, new Vector2(-215, 215), 1, 0.92f, 220);
        bAttack = iAttackBtn.Node;
        iAttack = Icon(bAttack, "ic_fist", 118);
        iJumpBtn = Btn(safe, "btn_round_teal", BR, new Vector2(-455, 130), 1, 0.92f, 170);
        bJump = iJumpBtn.Node;
        Icon(bJump, "ic_jump", 92);
        iDiveBtn = Btn(safe, "btn_round_navy", BR, new Vector2(-450, 320), 1, 0.92f, 140);
        bDive = iDiveBtn.Node;
        Icon(bDive, "ic_dive", 80);
        iUseBtn = Btn(safe, "btn_round_teal", BR, new Vector2(-215, 455), 1, 0.95f, 170);
        bUse = iUseBtn.Node;
        iUse = Icon(bUse, "ic_hand", 92);
        iSwapBtn = Btn(safe, "btn_round_navy", BR, new Vector2(-640, 115), 0.85f, 0.9f, 140);
        bSwap = iSwapBtn.Node;
        iSwap = Icon(bSwap, "ic_swap", 70);

        Show(canvas, false);
    }

    /// A round button: the picture (or a translucent disc) at alpha, scale × size square.
    static Image Btn(Node parent, string sprite, Vector2 anchor, Vector2 pos, float scale, float alpha, float size)
    {
        var img = UiKit.Pic(parent, sprite, anchor, pos, scale, new Vector2(size, size), FALLBACK);
        var c = img.color;
        img.color = new Vector4(c.X, c.Y, c.Z, alpha);
        img.Node.Layout().sizeDelta = new Vector2(size, size) * scale;
        return img;
    }

    static Image Icon(Node parent, string sprite, float size)
    {
        var img = UiKit.Pic(parent, sprite, MID, new Vector2(0, 4), 1, new Vector2(size, size), ICON_FALLBACK);
        img.Node.Layout().sizeDelta = new Vector2(size, size);
        return img;
    }

    public override void Update()
    {
        bool on = Ctl.Touch && canvas != null && g != null && g.mode == G.Mode.Play;
        if (!on)
        {
            Show(canvas, false);
            Collect();
            Free();
            Ctl.tMove = Vector2.Zero;
            Ctl.tAttackHeld = Ctl.tJump = Ctl.tDive = false;
            return;
        }
        Show(canvas, true);
        UiKit.Safe(safe);
        Collect();
        // What shows is settled before any finger is tested: a hidden button takes no touch.
        Buttons();

        float k = UiKit.S > 0 ? UiKit.S : 1;
        var look = Vector2.Zero;
        bool attack = false, jump = false, dive = false;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.ph == 0) Begin(f);
            if (f.id == fJoy)
            {
                stick = Stick(f.pos, joyBase, k);
                Place(joyKnob, UiKit.ToCanvas(joyBase) + stick * JOY_R);
            }
            else if (f.id == fLook) look += Look(f.delta, k);
            else if (f.id == fAttack && bAttack.ActiveSelf)
            {
                attack = true;
                look += Look(f.delta, k) * ATTACK_LOOK;
            }
            else if (f.id == fJump) jump |= bJump.ActiveSelf;
            else if (f.id == fDive) dive |= bDive.ActiveSelf;
            if (f.ph >= 3) End(f.id);
        }

        Ctl.tMove = Move(stick);
        Ctl.tLook += look;
        Ctl.tJump = jump;
        Ctl.tDive = dive;
        Ctl.tAttackHeld = attack;
        if (attack) Ctl.tAttack = true;

        Press(bAttack, fAttack >= 0);
        Press(bJump, fJump >= 0);
        Press(bDive, fDive >= 0);
        Press(bUse, fUse >= 0);
        Show(joyHint, fJoy < 0);
    }

    /// This frame's fingers: the screen's (real and injected), then the mouse's while its left button is down.
    public void Collect()
    {
        fingers.Clear();
        var ts = Input.Touches;
        for (int i = 0; i < ts.Count; i++)
            fingers.Add(new F { id = ts[i].id, pos = ts[i].position, delta = ts[i].delta, ph = (int)ts[i].phase });
        if (sim && Ctl.Touch)
        {
            var m = Input.MousePosition;
            if (Input.GetMouseButtonDown(MouseButton.Left)) fingers.Add(new F { id = MOUSE, pos = m, ph = 0 });
            else if (Input.GetMouseButton(MouseButton.Left)) fingers.Add(new F { id = MOUSE, pos = m, delta = m - simLast, ph = 1 });
            else if (Input.GetMouseButtonUp(MouseButton.Left)) fingers.Add(new F { id = MOUSE, pos = m, ph = 3 });
            simLast = m;
        }
    }

    /// Which buttons apply now, and the icons they carry.
    public void Buttons()
    {
        var pl = g.player;
        bool boat = pl != null && pl.st == Player.St.Boat;
        string w = Save.D.weapon ?? "fist";
        Show(bDive, pl != null && pl.InWater);
        Show(bUse, boat || (pl != null && pl.target != null));
        Show(bSwap, Owned() > 1);
        Show(bJump, !boat);
        Show(bAttack, !boat || w == "rpg");

        if (w != shownAttack)
        {
            shownAttack = w;
            UiKit.SetPic(iAttack, "ic_" + w);
        }
        string u = boat ? "ic_exit" : pl?.target?.icon ?? "ic_hand";
        if (u != shownUse)
        {
            shownUse = u;
            UiKit.SetPic(iUse, u);
        }
    }

    /// Weapons of the cycle the player owns.
    public static int Owned()
    {
        int n = 0;
        foreach (var w in Player.ORDER) if (Player.Owns(w)) n++;
        return n;
    }

    /// A finger that just went down takes the first thing it lands on; only buttons shown this frame count.
    public void Begin(F f)
    {
        var p = f.pos;
        if (UiKit.Hit(hud?.PauseBtn, p, 20)) { Ctl.tPause = true; return; }
        if (UiKit.HitRound(bUse, p, 10))
        {
            Ctl.tUse = true;
            fUse = f.id;
            return;
        }
        if (UiKit.HitRound(bSwap, p, 10)) { Ctl.tSwap = true; return; }
        if (UiKit.HitRound(bAttack, p, 25)) { fAttack = f.id; return; }
        if (UiKit.HitRound(bJump, p, 15)) { fJump = f.id; return; }
        if (UiKit.HitRound(bDive, p, 15)) { fDive = f.id; return; }
        if (fJoy < 0 && p.X < LEFT * Screen.Width)
        {
            fJoy = f.id;
            joyBase = p;
            stick = Vector2.Zero;
            var c = UiKit.ToCanvas(p);
            Place(joyRing, c);
            Place(joyKnob, c);
            Show(joyRing, true);
            Show(joyKnob, true);
            return;
        }
        if (fLook < 0) fLook = f.id;
    }

    /// Every role the finger held is free again.
    public void End(int id)
    {
        if (fJoy == id)
        {
            fJoy = -1;
            stick = Vector2.Zero;
            Show(joyRing, false);
            Show(joyKnob, false);
        }
        if (fLook == id) fLook = -1;
        if (fAttack == id) fAttack = -1;
        if (fJump == id) fJump = -1;
        if (fDive == id) fDive = -1;
        if (fUse == id) fUse = -1;
    }

    /// No finger has a role: out of play, a finger still down does nothing until it is lifted and put down again.
    public void Free()
    {
        fJoy = fLook = fAttack = fJump = fDive = fUse = -1;
        stick = Vector2.Zero;
        Show(joyRing, false);
        Show(joyKnob, false);
        Press(bAttack, false);
        Press(bJump, false);
        Press(bDive, false);
        Press(bUse, false);
    }

    /// The stick's offset from where the thumb went down (screen pixels, y down) as a vector with y up, in units
    /// of the joystick's radius at pixel scale k, no longer than 1.
    public static Vector2 Stick(Vector2 pos, Vector2 basePos, float k)
    {
        var d = pos - basePos;
        var o = new Vector2(d.X, -d.Y) / (JOY_R * k);
        float l = o.Length();
        return l > 1 ? o / l : o;
    }

    /// The walk the stick gives: nothing inside the dead zone.
    public static Vector2 Move(Vector2 stick) => stick.Length() < DEAD ? Vector2.Zero : stick;

    /// The look a finger's movement (screen pixels, y down) gives at pixel scale k: right turns right, up looks up.
    public static Vector2 Look(Vector2 delta, float k) => new Vector2(delta.X, -delta.Y) / k * LOOK_DEG;

    /// A held button sinks: a little smaller and darker.
    static void Press(Node n, bool down)
    {
        if (n == null) return;
        float s = down ? PRESSED : 1;
        if (n.LocalScale.X == s) return;
        n.LocalScale = new Vector3(s, s, 1);
        var img = n.Get<Image>();
        if (img == null) return;
        // Its own colour (a fallback disc has one) darkened and back again.
        float k = down ? SINK : 1 / SINK;
        var c = img.color;
        img.color = new Vector4(c.X * k, c.Y * k, c.Z * k, c.W);
    }

    static void Show(Node n, bool on)
    {
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }

    static void Place(Node n, Vector2 p)
    {
        var r = n?.Layout();
        if (r != null) r.anchoredPosition = p;
    }
}
