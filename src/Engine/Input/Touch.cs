using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Tideholm.Engine;

/// The fingers on the screen: the device's touches, followed from frame to frame by id so each carries a phase
/// and its movement, and the injected fingers of tests and the self-check, which go through the same list.
/// Positions are screen pixels with y from the top of the screen.
public static partial class Input
{
    struct Finger { public int id; public Vector2 pos, last; public bool seen, lift, cancel; }
    static readonly List<Finger> fakes = new();
    static readonly List<Touch> touches = new();
    static readonly List<Touch> realWas = new();
    static readonly List<Touch> realNow = new();

    /// Real and injected fingers this frame. A lifted finger is listed once more with phase Ended.
    public static int TouchCount => touches.Count;
    public static Touch GetTouch(int i) => touches[i];
    public static IReadOnlyList<Touch> Touches => touches;

    static void SampleTouches()
    {
        touches.Clear();
        SampleRealTouches();
        SampleFakeTouches();
    }

    static void SampleRealTouches()
    {
        realNow.Clear();
        int n = backend.TouchCount;
        for (int i = 0; i < n; i++)
        {
            backend.GetTouch(i, out int id, out var p);
            var t = new Touch { id = id, position = p, phase = TouchPhase.Began };
            for (int j = 0; j < realWas.Count; j++)
                if (realWas[j].id == id)
                {
                    t.delta = p - realWas[j].position;
                    t.phase = t.delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                    break;
                }
            realNow.Add(t);
            touches.Add(t);
        }
        for (int j = 0; j < realWas.Count; j++)
        {
            var w = realWas[j];
            if (w.phase == TouchPhase.Ended) continue;
            bool still = false;
            for (int i = 0; i < realNow.Count; i++) if (realNow[i].id == w.id) { still = true; break; }
            if (!still) touches.Add(new Touch { id = w.id, position = w.position, phase = TouchPhase.Ended });
        }
        realWas.Clear();
        realWas.AddRange(realNow);
    }

    static void SampleFakeTouches()
    {
        for (int i = 0; i < fakes.Count; i++)
        {
            var f = fakes[i];
            var t = new Touch { id = f.id, position = f.pos, delta = f.pos - f.last };
            if (!f.seen)
            {
                // A finger lifted before any frame saw it still begins first and ends a frame later.
                t.phase = TouchPhase.Began;
                t.delta = Vector2.Zero;
                f.seen = true;
            }
            else if (f.lift) t.phase = f.cancel ? TouchPhase.Cancelled : TouchPhase.Ended;
            else t.phase = t.delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(t);
            f.last = f.pos;
            if (t.phase is TouchPhase.Ended or TouchPhase.Cancelled) { fakes.RemoveAt(i); i--; }
            else fakes[i] = f;
        }
    }

    // ---- injection ----

    /// A fake finger: it appears in the touch list exactly like a real one.
    public static void FingerDown(int id, Vector2 p)
    {
        for (int i = 0; i < fakes.Count; i++)
            if (fakes[i].id == id && !fakes[i].lift) { FingerMove(id, p); return; }
        fakes.Add(new Finger { id = id, pos = p, last = p });
    }

    public static void FingerMove(int id, Vector2 p)
    {
        for (int i = 0; i < fakes.Count; i++)
            if (fakes[i].id == id && !fakes[i].lift) { var f = fakes[i]; f.pos = p; fakes[i] = f; return; }
    }

    public static void FingerUp(int id) => Lift(id, false);
    public static void FingerCancel(int id) => Lift(id, true);

    /// Whether an injected finger with this id is down (lifted ones count until a frame has seen them go).
    public static bool FingerIsDown(int id)
    {
        for (int i = 0; i < fakes.Count; i++) if (fakes[i].id == id && !fakes[i].lift) return true;
        return false;
    }

    static void Lift(int id, bool cancel)
    {
        for (int i = 0; i < fakes.Count; i++)
            if (fakes[i].id == id && !fakes[i].lift) { var f = fakes[i]; f.lift = true; f.cancel = cancel; fakes[i] = f; return; }
    }

    static void ClearFingers() => fakes.Clear();

    static void ClearTouches()
    {
        touches.Clear();
        realWas.Clear();
        realNow.Clear();
    }
}

/// A touch screen's fingers as raylib reports them. Only a touch platform has them: on a desktop raylib plays
/// the mouse as touch 0, which would double the finger the touch pad already makes of the mouse.
static class RaylibTouch
{
    public static bool On => App.IsPhone;
    public static int Count => On ? RL.GetTouchPointCount() : 0;

    public static void Get(int i, out int id, out Vector2 pos)
    {
        id = RL.GetTouchPointId(i);
        pos = RL.GetTouchPosition(i);
    }
}
