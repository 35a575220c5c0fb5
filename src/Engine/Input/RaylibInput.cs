/*
 * Answers the engine's questions about keys, mouse and touch by translating its enums to raylib's
 * and asking raylib for the state. Presses too short for that state to show come from two buffers,
 * tapped for keys and clicked for mouse buttons. BeginSample empties and refills both, so it has
 * to run once per frame before KeyTapped and ButtonHeld are read. Positions, wheel and touches
 * pass straight through to raylib or RaylibTouch.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tideholm.Engine;

/// Keyboard, mouse and (on a touch platform) the fingers of the raylib window.
public sealed class RaylibInput : IInputBackend
{
    static readonly KeyboardKey[] map = BuildMap();

    /// <summary>
    /// Null where no X display could be opened, so BeginSample tests it before use.
    /// </summary>
    readonly X11Clicks clicks = X11Clicks.Open();
    /// <summary>
    /// Indexed by the engine's MouseButton value: 0 left, 1 right, 2 middle.
    /// </summary>
    readonly bool[] clicked = new bool[3];

    public RaylibInput()
    {
        // Escape is the game's pause key, not a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);
    }

    static KeyboardKey[] BuildMap()
    {
        // Sized by the number of Key values, so these must run from 0 without gaps. A key given no
        // entry stays KeyboardKey.Null and reads as not held.
        var m = new KeyboardKey[Enum.GetValues<Key>().Length];
        // The three loops need letters, digits and function keys to be consecutive in both enums:
        // i = 2 pairs Key.A + 2 with KeyboardKey.A + 2.
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.D0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Insert] = KeyboardKey.Insert;
        m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp;
        m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.Up] = KeyboardKey.Up;
        m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Left] = KeyboardKey.Left;
        m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus;
        m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period;
        m[(int)Key.Slash] = KeyboardKey.Slash;
        m[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        m[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        m[(int)Key.Backquote] = KeyboardKey.Grave;
        m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        m[(int)Key.Backslash] = KeyboardKey.Backslash;
        m[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        return m;
    }

    /// <summary>
    /// Must stay below map: static initialisers run in textual order, and BuildBack reads map.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> back = BuildBack();
    readonly bool[] tapped = new bool[Enum.GetValues<Key>().Length];

    static Dictionary<KeyboardKey, Key> BuildBack()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null) d[map[i]] = (Key)i;
        return d;
    }

    /// Raylib queues every key that went down during the last poll; a press let go inside one frame is only there.
    public void BeginSample()
    {
        // A click shorter than a frame: held for this one sample. Only while the window has the focus and the
        // pointer is over it (raw events come from the whole screen).
        Array.Clear(clicked);
        if (clicks != null)
        {
            clicks.Pump();
            var p = RL.GetMousePosition();
            bool ours = RL.IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X < RL.GetScreenWidth() && p.Y < RL.GetScreenHeight();
            // A hidden cursor passes without the focus and position tests, since a captured
            // pointer's position says nothing about the window's edges.
            if (ours || RL.IsCursorHidden())
            {
                clicked[0] = clicks.Took(1);
                // X numbers the middle button 2 and the right one 3, the reverse of the engine's
                // order, hence the crossed indices.
                clicked[2] = clicks.Took(2);
                clicked[1] = clicks.Took(3);
            }
            // Runs even when the click was not ours; otherwise a press made over another window
            // would surface here once the pointer came back.
            clicks.Clear();
        }
        Array.Clear(tapped);
        for (int n = 0; n < 32; n++)
        {
            int k = RL.GetKeyPressed();
            // Raylib returns 0 once its queue is empty; the loop bound only caps the work per
            // frame.
            if (k == 0) break;
            if (back.TryGetValue((KeyboardKey)k, out var key)) tapped[(int)key] = true;
        }
    }

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so one comparison rejects both
    /// ends.
    /// </summary>
    public bool KeyTapped(Key k) => (uint)k < (uint)tapped.Length && tapped[(int)k];

    public bool KeyHeld(Key k)
    {
        var rk = (uint)k < (uint)map.Length ? map[(int)k] : KeyboardKey.Null;
        return rk != KeyboardKey.Null && RL.IsKeyDown(rk);
    }

    /// <summary>
    /// True from either source, so a click seen by both is still one press.
    /// </summary>
    public bool ButtonHeld(MouseButton b) => ((uint)b < (uint)clicked.Length && clicked[(int)b]) || RL.IsMouseButtonDown(b switch
    {
        MouseButton.Right => Raylib_cs.MouseButton.Right,
        MouseButton.Middle => Raylib_cs.MouseButton.Middle,
        _ => Raylib_cs.MouseButton.Left,
    });

    public Vector2 MousePosition => RL.GetMousePosition();
    public Vector2 MouseDelta => RL.GetMouseDelta();
    public float Wheel => RL.GetMouseWheelMove();
    public bool TouchSupported => RaylibTouch.On;
    public int TouchCount => RaylibTouch.Count;
    public void GetTouch(int i, out int id, out Vector2 pos) => RaylibTouch.Get(i, out id, out pos);

    public void SetPointer(bool locked, bool visible)
    {
        // Locking also hides the cursor, so visible is ignored here.
        if (locked) { RL.DisableCursor(); return; }
        // Has to come before the visibility choice, because enabling the cursor shows it again.
        RL.EnableCursor();
        if (visible) RL.ShowCursor(); else RL.HideCursor();
    }
}
