using System.Numerics;

namespace Tideholm.Engine;

/// Gamepad buttons by their place on an Xbox-style pad (A is the bottom face button).
public enum PadButton { A, B, X, Y, LB, RB, LT, RT, Back, Start, LStick, RStick, Up, Down, Left, Right }

/// A source of gamepad state, polled once per frame. Sticks are -1..1 with y down, as the devices report them;
/// triggers are -1 (released) to 1 (pulled).
public interface IPadBackend
{
    bool Connected(int pad);
    string Name(int pad);
    bool Held(int pad, PadButton b);
    /// 0 left x, 1 left y, 2 right x, 3 right y, 4 left trigger, 5 right trigger.
    float Axis(int pad, int axis);
}

/// No gamepads at all.
public sealed class NullPad : IPadBackend
{
    public bool Connected(int pad) => false;
    public string Name(int pad) => "";
    public bool Held(int pad, PadButton b) => false;
    public float Axis(int pad, int axis) => 0;
}

/// The gamepad in use, sampled with the keys at the start of every frame. The first pad found is used until it is
/// unplugged; a pad plugged in later is picked up by the next sample. Sticks read with y up and no dead zone (the
/// game chooses its own); triggers read 0..1. Injected state (the bot, tests) goes through the same sampling and
/// counts as a pad plugged in while Plug(true) holds.
public static class Pad
{
    public const int MAX = 4;
    static IPadBackend backend = new NullPad();
    static readonly int BUTTONS = Enum.GetValues<PadButton>().Length;

    static readonly bool[] now = new bool[BUTTONS], was = new bool[BUTTONS];
    static readonly bool[] injHold = new bool[BUTTONS], injPress = new bool[BUTTONS], pressed = new bool[BUTTONS];
    static Vector2 left, right, injLeft, injRight;
    static float lt, rt;
    static bool plugged, connected;
    static int index = -1;
    static string name = "";

    public static IPadBackend Backend
    {
        get => backend;
        set { backend = value ?? new NullPad(); index = -1; }
    }

    internal static void Sample()
    {
        if (index < 0 || !backend.Connected(index))
        {
            index = -1;
            for (int i = 0; i < MAX; i++)
                if (backend.Connected(i)) { index = i; break; }
        }
        bool real = index >= 0;
        connected = real || plugged;
        name = real ? backend.Name(index) ?? "" : plugged ? "injected pad" : "";
        for (int b = 0; b < BUTTONS; b++)
        {
            was[b] = now[b];
            pressed[b] = injPress[b];
            now[b] = injPress[b] || injHold[b] || (real && backend.Held(index, (PadButton)b));
            injPress[b] = false;
        }
        var rl = real ? new Vector2(Finite(backend.Axis(index, 0)), -Finite(backend.Axis(index, 1))) : Vector2.Zero;
        var rr = real ? new Vector2(Finite(backend.Axis(index, 2)), -Finite(backend.Axis(index, 3))) : Vector2.Zero;
        left = injLeft != Vector2.Zero ? injLeft : rl;
        right = injRight != Vector2.Zero ? injRight : rr;
        lt = real ? Trigger(backend.Axis(index, 4)) : 0;
        rt = real ? Trigger(backend.Axis(index, 5)) : 0;
        // A pad without trigger axes still reports its triggers as buttons, and a trigger pulled past the middle holds its
        // button (a trigger that has not reported yet may read half way).
        if (now[(int)PadButton.LT]) lt = 1; else if (lt > 0.6f) now[(int)PadButton.LT] = true;
        if (now[(int)PadButton.RT]) rt = 1; else if (rt > 0.6f) now[(int)PadButton.RT] = true;
    }

    static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1, 1) : 0;
    static float Trigger(float v) => Math.Clamp((Finite(v) + 1) * 0.5f, 0, 1);

    // ---- reading ----

    /// A pad is plugged in (or injected).
    public static bool Connected => connected;
    /// The device's own name, for the log.
    public static string Name => name;
    public static bool Held(PadButton b) => Ok(b) && now[(int)b];
    /// Went down this frame (or was pressed by injection this frame).
    public static bool Down(PadButton b) => Ok(b) && now[(int)b] && (!was[(int)b] || pressed[(int)b]);
    /// Left stick, y up, -1..1 each way.
    public static Vector2 Left => left;
    /// Right stick, y up.
    public static Vector2 Right => right;
    public static float LeftTrigger => lt;
    public static float RightTrigger => rt;

    static bool Ok(PadButton b) => (uint)b < (uint)BUTTONS;

    // ---- injection ----

    /// A pad is plugged in (true) or pulled out (false); injected buttons and sticks act only while plugged.
    public static void Plug(bool on)
    {
        plugged = on;
        if (!on) ClearInjected();
    }

    /// Down for exactly the next sampled frame.
    public static void PressButton(PadButton b) { if (plugged && Ok(b)) injPress[(int)b] = true; }
    public static void HoldButton(PadButton b, bool down = true) { if (plugged && Ok(b)) injHold[(int)b] = down; }
    /// Sticks in game units: y up, length at most 1.
    public static void SetLeft(Vector2 v) { if (plugged) injLeft = Clamp(v); }
    public static void SetRight(Vector2 v) { if (plugged) injRight = Clamp(v); }

    static Vector2 Clamp(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
    }

    public static void ClearInjected()
    {
        Array.Clear(injHold); Array.Clear(injPress);
        injLeft = injRight = Vector2.Zero;
    }

    /// No pads and nothing injected (tests).
    public static void Reset()
    {
        plugged = false;
        ClearInjected();
        Array.Clear(now); Array.Clear(was); Array.Clear(pressed);
        left = right = Vector2.Zero;
        lt = rt = 0;
        connected = false;
        index = -1;
        name = "";
        backend = new NullPad();
    }
}
