using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The gamepad as controls: the left stick moves, the right stick looks, the face buttons and triggers act. Merged
/// into the control state by `Ctl.Update` after the keys, the way the touch pad is. Also knows which device the
/// player used last, so the hints and the menu focus can follow it.
public static class PadCtl
{
    /// Stick travel ignored round the centre (worn sticks rest off-centre), and the travel that already counts as full.
    public const float DEAD = 0.2f, LOOK_DEAD = 0.15f, OUTER = 0.95f;
    /// The look curve's power: small tilts turn slowly for aiming, a full tilt turns fast.
    public const float CURVE = 2;
    /// Degrees per second at full tilt and look speed 1: turning round takes about a second and a half.
    public static readonly Vector2 LOOK_RATE = new(240, 150);

    /// The pad was the last device to do anything (a button, a stick out of its dead zone).
    public static bool last;
    static bool wasOn;
    /// Buttons that did something in a menu (A on RESUME): play ignores them until they are let go.
    static readonly List<PadButton> swallowed = new();
    static readonly Key[] KEYS = Enum.GetValues<Key>();
    static readonly PadButton[] BUTTONS = Enum.GetValues<PadButton>();

    public static void Reset()
    {
        last = wasOn = ps = false;
        swallowed.Clear();
    }

    /// A stick with a radial dead zone: 0 inside dead, rising from 0 at its edge to length 1 at outer, the direction
    /// kept. Radial, so a diagonal is not cut to an axis the way two separate axis dead zones cut it.
    public static Vector2 Stick(Vector2 v, float dead, float outer)
    {
        float m = v.Length();
        if (!(m > dead) || !float.IsFinite(m)) return Vector2.Zero;
        float k = Math.Clamp((m - dead) / MathF.Max(outer - dead, 1e-4f), 0, 1);
        return v / m * k;
    }

    /// The look's response to a stick already past its dead zone: the length raised to CURVE, direction kept.
    public static Vector2 LookCurve(Vector2 v)
    {
        float m = v.Length();
        if (!(m > 0)) return Vector2.Zero;
        float k = MathF.Pow(MathF.Min(m, 1), CURVE);
        return v / m * k;
    }

    /// This frame's look from the right stick, in the units of `Ctl.look` (degrees of turn), before inverting.
    public static Vector2 Look(Vector2 stick, float lookSpeed, float dt) =>
        LookCurve(Stick(stick, LOOK_DEAD, OUTER)) * LOOK_RATE * (lookSpeed * Math.Clamp(dt, 0, 0.1f));

    public static void Swallow(PadButton b)
    {
        if (!swallowed.Contains(b)) swallowed.Add(b);
    }

    static bool Held(PadButton b) => Pad.Held(b) && !swallowed.Contains(b);
    static bool Down(PadButton b) => Pad.Down(b) && !swallowed.Contains(b);

    /// Adds the pad to the control state built so far from the keys.
    public static void Read(bool inPlay, float lookSpeed, float dt)
    {
        for (int i = swallowed.Count - 1; i >= 0; i--)
            if (!Pad.Held(swallowed[i])) swallowed.RemoveAt(i);
        Device();
        if (!Pad.Connected) return;

        var m = Stick(Pad.Left, DEAD, OUTER);
        if (m.LengthSquared() > Ctl.move.LengthSquared()) Ctl.move = m;
        if (inPlay) Ctl.look += Look(Pad.Right, lookSpeed, dt);
        Ctl.jump |= Held(PadButton.A);
        Ctl.dive |= Held(PadButton.B) || Held(PadButton.LT);
        Ctl.sprint |= Held(PadButton.LB) || Held(PadButton.LStick);
        if (inPlay)
        {
            Ctl.attack |= Down(PadButton.RT) || Down(PadButton.RB);
            Ctl.attackHeld |= Held(PadButton.RT) || Held(PadButton.RB);
        }
        Ctl.use |= Down(PadButton.X);
        Ctl.swap |= Down(PadButton.Y);
        Ctl.pause |= Down(PadButton.Start) || Down(PadButton.Back);
    }

    /// The pad's buttons for an action, as the controls page shows them (the same as Read uses), named as the
    /// pad in use prints them: a PlayStation pad has its shapes and L1 / R1 where others have letters and bumpers.
    public static string Label(Binds.Act a) => a switch
    {
        Binds.Act.Forward or Binds.Act.Back or Binds.Act.Left or Binds.Act.Right => "L-STICK",
        Binds.Act.Jump => ps ? "CROSS" : "A",
        Binds.Act.Dive => ps ? "CIRCLE / L2" : "B / LT",
        Binds.Act.Sprint => ps ? "L1 / L3" : "LB / L3",
        Binds.Act.Attack => ps ? "R2 / R1" : "RT / RB",
        Binds.Act.Use => ps ? "SQUARE" : "X",
        Binds.Act.Swap => ps ? "TRIANGLE" : "Y",
        Binds.Act.Pause => ps ? "OPTIONS" : "START",
        _ => "",
    };

    /// The pad in use is a PlayStation one (by its name), whose buttons carry shapes, not letters.
    public static bool ps;

    public static bool IsPlayStation(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var w in PS_NAMES)
            if (name.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] PS_NAMES = { "PlayStation", "PS3", "PS4", "PS5", "DualShock", "DualSense", "Sony" };

    /// Which device the player used last, and the pad coming and going.
    static void Device()
    {
        bool on = Pad.Connected;
        if (on != wasOn)
        {
            Log.Info(on ? "[TH] gamepad connected: " + Pad.Name : "[TH] gamepad disconnected");
            // A pad pulled out mid-game leaves nobody at the controls: stop the game, as a console would.
            if (!on && last && G.I != null && G.I.mode == G.Mode.Play) Ctl.pause = true;
            if (!on) last = false;
            ps = on && IsPlayStation(Pad.Name);
            wasOn = on;
        }
        if (on && PadActive()) last = true;
        else if (KeysActive()) last = false;
    }

    static bool PadActive()
    {
        foreach (var b in BUTTONS) if (Pad.Down(b)) return true;
        return Stick(Pad.Left, DEAD, OUTER) != Vector2.Zero || Stick(Pad.Right, LOOK_DEAD, OUTER) != Vector2.Zero;
    }

    static bool KeysActive()
    {
        for (int i = 1; i < KEYS.Length; i++) if (Input.GetKeyDown(KEYS[i])) return true;
        return Input.GetMouseButtonDown(MouseButton.Left) || Input.GetMouseButtonDown(MouseButton.Right)
            || Input.MouseWheel != 0 || Input.MouseDelta.LengthSquared() > 9 || Input.TouchCount > 0;
    }
}
