using System.Numerics;

namespace Tideholm.Engine;

/// A source of device state, polled once per frame.
public interface IInputBackend
{
    bool KeyHeld(Key k);
    /// Called once at the start of each sample, before any other question.
    void BeginSample() { }
    /// The key went down since the last sample, even if it was let go again before it (a quick tap).
    bool KeyTapped(Key k) => false;
    bool ButtonHeld(MouseButton b);
    Vector2 MousePosition { get; }
    /// Pointer movement since the last poll (raw when the pointer is locked).
    Vector2 MouseDelta { get; }
    float Wheel { get; }
    bool TouchSupported { get; }
    int TouchCount { get; }
    void GetTouch(int i, out int id, out Vector2 pos);
    void SetPointer(bool locked, bool visible);
}

/// No devices: nothing is ever pressed. Headless runs and tests use it (plus injected input).
public sealed class NullInput : IInputBackend
{
    public bool KeyHeld(Key k) => false;
    public bool ButtonHeld(MouseButton b) => false;
    public Vector2 MousePosition => Vector2.Zero;
    public Vector2 MouseDelta => Vector2.Zero;
    public float Wheel => 0;
    public bool TouchSupported => false;
    public int TouchCount => 0;
    public void GetTouch(int i, out int id, out Vector2 pos) { id = -1; pos = Vector2.Zero; }
    public void SetPointer(bool locked, bool visible) { }
}
