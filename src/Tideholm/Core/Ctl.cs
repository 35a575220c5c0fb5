using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The one place where input becomes intent: keys and mouse, the touch pad and the self-check bot merge here,
/// first thing each frame, so every reader sees one-frame presses exactly once.
public static class Ctl
{
    public static bool Touch;
    public static Vector2 move;
    public static Vector2 look;
    public static bool jump, dive, attack, attackHeld, use, swap, pause, sprint;

    public static bool bot;
    public static Vector2 botMove, botLook;
    public static bool botJump, botDive;
    public static bool botAttack, botUse, botSwap;
    public static bool botSprint;

    public static Vector2 tMove, tLook;
    public static bool tJump, tDive, tAttack, tAttackHeld, tUse, tSwap, tPause;

    /// Whether a pointer press lands on an interface element; the HUD sets it once it exists.
    public static Func<bool> PointerOverUi = NO_UI;

    static readonly Func<bool> NO_UI = () => false;

    /// Every field back to its start value: no touch, nothing held, the bot off.
    public static void Reset()
    {
        Touch = false;
        move = look = Vector2.Zero;
        jump = dive = attack = attackHeld = use = swap = pause = sprint = false;
        bot = false;
        botMove = botLook = Vector2.Zero;
        botJump = botDive = botAttack = botUse = botSwap = botSprint = false;
        tMove = tLook = Vector2.Zero;
        tJump = tDive = tAttack = tAttackHeld = tUse = tSwap = tPause = false;
        PointerOverUi = NO_UI;
    }

    /// Keys that did something in the interface (Space on PLAY): ignored by play until they are let go.
    static readonly List<Key> swallowed = new();
    /// The left button went down on the interface or with the pointer free: no attack until it is let go.
    static bool pressOnUi;

    /// The mouse swings only while it looks: the pointer locked, touch off. With touch on it plays a finger, and
    /// holding it to drag the stick or the view must not swing too.
    static bool MouseAttacks(bool inPlay, bool locked) => inPlay && locked && !Touch && !pressOnUi;

    public static void Swallow(Key k)
    {
        if (!swallowed.Contains(k)) swallowed.Add(k);
    }

    static bool Key_(Key k) => Input.GetKey(k) && !swallowed.Contains(k);

    /// Creation step: touch on phones, or on a desktop when TH_TOUCHSIM is "1".
    public static void Create()
    {
        Touch = App.IsPhone || App.Env("TH_TOUCHSIM") == "1";
    }

    public static void Update()
    {
        float s = Save.D.look;
        bool inPlay = G.I != null && G.I.mode == G.Mode.Play;

        for (int i = swallowed.Count - 1; i >= 0; i--)
            if (!Input.GetKey(swallowed[i])) swallowed.RemoveAt(i);

        move = Vector2.Zero;
        look = Vector2.Zero;
        jump = dive = attack = attackHeld = use = swap = pause = sprint = false;

        if (!App.IsPhone)
        {
            move.X = Held(Key.D, Key.Right) - Held(Key.A, Key.Left);
            move.Y = Held(Key.W, Key.Up) - Held(Key.S, Key.Down);
            if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
            bool locked = Input.PointerLocked;
            // Raw movement is a tenth of the pointer's pixels, up positive, as game engines' mouse axes read.
            if (inPlay && locked) look = new Vector2(Input.MouseDelta.X, -Input.MouseDelta.Y) * (0.1f * 2.4f * s);
            jump = Key_(Key.Space);
            dive = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.C);
            sprint = Input.GetKey(Key.LeftShift);
            bool click = Input.GetMouseButtonDown(MouseButton.Left);
            bool held = Input.GetMouseButton(MouseButton.Left);
            // A press that began on a button (PLAY, RESUME, the pause button) or with the pointer free is not a
            // swing, nor is holding it afterwards: attacks come only from a press made while the pointer is locked.
            if (click) pressOnUi = !inPlay || !locked || PointerOverUi();
            else if (!held) pressOnUi = false;
            if (MouseAttacks(inPlay, locked))
            {
                attack = click;
                attackHeld = held;
            }
            use = Input.GetKeyDown(Key.E) || Input.GetKeyDown(Key.F);
            swap = Input.GetKeyDown(Key.Q) || Input.MouseWheel != 0;
            pause = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P);
            if (inPlay && !Touch && !locked && click && !PointerOverUi())
            {
                Input.LockPointer(true);
                Input.ShowPointer(false);
            }
        }
        else if (Input.GetKeyDown(Key.Escape)) pause = true;

        if (Save.D.invert) look.Y = -look.Y;

        if (Touch)
        {
            if (tMove.LengthSquared() > move.LengthSquared()) move = tMove;
            look += (Save.D.invert ? new Vector2(tLook.X, -tLook.Y) : tLook) * s;
            jump |= tJump; dive |= tDive; attack |= tAttack; attackHeld |= tAttackHeld;
            use |= tUse; swap |= tSwap; pause |= tPause;
        }
        tPause = tUse = tSwap = tAttack = false;
        tLook = Vector2.Zero;

        if (bot)
        {
            move = botMove; look = botLook; jump = botJump; dive = botDive;
            attack = attackHeld = botAttack; use = botUse; swap = botSwap; sprint = botSprint;
            botAttack = botUse = botSwap = false;
        }
    }

    static int Held(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b) ? 1 : 0;
}
