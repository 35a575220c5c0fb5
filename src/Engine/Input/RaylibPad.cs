/*
 * Answers the engine's gamepad polls by using its button and axis numbers as indices into two
 * tables of raylib's enums. No state is kept between calls.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tideholm.Engine;

/// Gamepads of the raylib window. Raylib looks for pads on every poll, so one plugged in mid-game shows up by itself.
public sealed class RaylibPad : IPadBackend
{
    /// <summary>
    /// The order must follow PadButton's values: value 4 reads LeftTrigger1.
    /// </summary>
    static readonly GamepadButton[] map =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    /// <summary>
    /// The position is the axis number callers pass: 2 reads RightX, 5 RightTrigger.
    /// </summary>
    static readonly GamepadAxis[] axes =
    {
        GamepadAxis.LeftX, GamepadAxis.LeftY, GamepadAxis.RightX, GamepadAxis.RightY, GamepadAxis.LeftTrigger, GamepadAxis.RightTrigger,
    };

    public bool Connected(int pad) => RL.IsGamepadAvailable(pad);
    public string Name(int pad) => RL.GetGamepadName_(pad);
    public bool Held(int pad, PadButton b) => (uint)b < (uint)map.Length && RL.IsGamepadButtonDown(pad, map[(int)b]);
    /// <summary>
    /// An axis number outside 0 to 5, negative ones included, gives 0 without asking raylib.
    /// </summary>
    public float Axis(int pad, int axis) => (uint)axis < (uint)axes.Length ? RL.GetGamepadAxisMovement(pad, axes[axis]) : 0;
}
