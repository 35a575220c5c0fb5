using System.Numerics;

namespace Tideholm.Engine;

/// Keyboard keys the game can read.
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, Backquote, LeftBracket, RightBracket, Backslash,
    KeypadEnter,
}

public enum MouseButton { Left, Right, Middle }

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// One finger this frame, in screen pixels with y from the top.
public struct Touch
{
    public int id;
    public Vector2 position;
    /// Movement since the previous frame.
    public Vector2 delta;
    public TouchPhase phase;
}
