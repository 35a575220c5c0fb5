using System.Numerics;

namespace Tideholm.Engine;

/// Keys, mouse and touches, sampled once at the start of every frame so every reader in the frame sees the
/// same state. Positions are screen pixels with y from the top of the screen.
/// Injected input (the self-check bot, tests) goes through the same sampling as the devices: whatever is injected
/// takes effect at the next sample, and a one-frame press is seen down in exactly one frame.
public static partial class Input
{
    static IInputBackend backend = new NullInput();
    static readonly int KEYS = Enum.GetValues<Key>().Length;
    const int BUTTONS = 3;

    static readonly bool[] keyNow = new bool[KEYS], keyWas = new bool[KEYS];
    static readonly bool[] keyHold = new bool[KEYS], keyPress = new bool[KEYS], keyPressed = new bool[KEYS];
    static readonly bool[] btnNow = new bool[BUTTONS], btnWas = new bool[BUTTONS];
    static readonly bool[] btnHold = new bool[BUTTONS], btnPress = new bool[BUTTONS], btnPressed = new bool[BUTTONS];

    static Vector2 mousePos, mouseDelta, fakeMouse, fakeMouseWas, injDelta;
    static bool fakeMouseOn, fakeMouseFresh;
    static float wheel, injWheel;

    static bool locked, visible = true;

    // ---- backend ----

    public static IInputBackend Backend
    {
        get => backend;
        set => backend = value ?? new NullInput();
    }

    /// Reads the raylib window (call once the window is open).
    public static void UseRaylib()
    {
        backend = new RaylibInput();
        backend.SetPointer(locked, visible);
    }

    public static bool TouchSupported => backend.TouchSupported;

    // ---- sampling (the frame loop) ----

    internal static void Sample(float dt)
    {
        backend.BeginSample();
        for (int k = 1; k < KEYS; k++)
        {
            keyWas[k] = keyNow[k];
            // A tap shorter than a frame counts as a one-frame press, like an injected one.
            bool tap = backend.KeyTapped((Key)k);
            keyPressed[k] = keyPress[k] || tap;
            keyNow[k] = keyPress[k] || tap || keyHold[k] || backend.KeyHeld((Key)k);
            keyPress[k] = false;
        }
        for (int b = 0; b < BUTTONS; b++)
        {
            btnWas[b] = btnNow[b];
            btnPressed[b] = btnPress[b];
            btnNow[b] = btnPress[b] || btnHold[b] || backend.ButtonHeld((MouseButton)b);
            btnPress[b] = false;
        }

        if (fakeMouseOn)
        {
            mouseDelta = (fakeMouseFresh ? Vector2.Zero : fakeMouse - fakeMouseWas) + injDelta;
            fakeMouseWas = fakeMouse;
            fakeMouseFresh = false;
            mousePos = fakeMouse;
        }
        else
        {
            mousePos = backend.MousePosition;
            mouseDelta = backend.MouseDelta + injDelta;
        }
        injDelta = Vector2.Zero;
        wheel = backend.Wheel + injWheel;
        injWheel = 0;

        SampleTouches();
    }

    // ---- reading ----

    public static bool GetKey(Key k) => Ok(k) && keyNow[(int)k];
    /// Went down this frame (or was pressed by injection this frame).
    public static bool GetKeyDown(Key k) => Ok(k) && keyNow[(int)k] && (!keyWas[(int)k] || keyPressed[(int)k]);
    public static bool GetKeyUp(Key k) => Ok(k) && !keyNow[(int)k] && keyWas[(int)k];

    public static bool GetMouseButton(MouseButton b) => OkB(b) && btnNow[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => OkB(b) && btnNow[(int)b] && (!btnWas[(int)b] || btnPressed[(int)b]);
    public static bool GetMouseButtonUp(MouseButton b) => OkB(b) && !btnNow[(int)b] && btnWas[(int)b];

    public static Vector2 MousePosition => mousePos;
    /// Pointer movement this frame in pixels (raw while the pointer is locked).
    public static Vector2 MouseDelta => mouseDelta;
    /// Wheel steps this frame (positive away from the user).
    public static float MouseWheel => wheel;

    static bool Ok(Key k) => (uint)k < (uint)KEYS && k != Key.None;
    static bool OkB(MouseButton b) => (uint)b < BUTTONS;

    // ---- pointer ----

    public static bool PointerLocked => locked;
    public static bool PointerVisible => visible && !locked;

    /// Locks the pointer to the window (hidden, raw movement) or frees it.
    public static void LockPointer(bool on)
    {
        if (locked == on) return;
        locked = on;
        backend.SetPointer(locked, visible);
    }

    /// Shows or hides the free pointer (a locked pointer is always hidden).
    public static void ShowPointer(bool on)
    {
        if (visible == on) return;
        visible = on;
        if (!locked) backend.SetPointer(locked, visible);
    }

    // ---- injection ----

    /// Down for exactly the next sampled frame, then up.
    public static void PressKey(Key k) { if (Ok(k)) keyPress[(int)k] = true; }
    /// Held from the next sampled frame until released.
    public static void HoldKey(Key k, bool down = true) { if (Ok(k)) keyHold[(int)k] = down; }
    public static void PressMouse(MouseButton b) { if (OkB(b)) btnPress[(int)b] = true; }
    public static void HoldMouse(MouseButton b, bool down = true) { if (OkB(b)) btnHold[(int)b] = down; }

    /// Puts a fake pointer at p (it replaces the real one until ReleaseMouse); moving it makes a mouse delta.
    public static void SetMousePosition(Vector2 p)
    {
        if (!fakeMouseOn) { fakeMouseOn = true; fakeMouseFresh = true; }
        fakeMouse = p;
    }

    public static void ReleaseMouse() => fakeMouseOn = false;
    /// Adds raw pointer movement to the next frame (for looking around while locked).
    public static void MoveMouse(Vector2 delta) => injDelta += delta;
    public static void Scroll(float steps) => injWheel += steps;

    /// Drops every injected key, button, pointer and finger (already sampled state stays until the next sample).
    public static void ClearInjected()
    {
        Array.Clear(keyHold); Array.Clear(keyPress);
        Array.Clear(btnHold); Array.Clear(btnPress);
        fakeMouseOn = false;
        injDelta = Vector2.Zero;
        injWheel = 0;
        ClearFingers();
    }

    /// Back to a fresh state with no devices (tests).
    public static void Reset()
    {
        ClearInjected();
        Array.Clear(keyNow); Array.Clear(keyWas); Array.Clear(keyPressed);
        Array.Clear(btnNow); Array.Clear(btnWas); Array.Clear(btnPressed);
        mousePos = mouseDelta = Vector2.Zero;
        wheel = 0;
        ClearTouches();
        locked = false; visible = true;
        backend = new NullInput();
    }
}
