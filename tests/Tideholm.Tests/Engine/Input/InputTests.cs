/*
 * Checks how raw input becomes per-frame state: keys and buttons that go down and up, touch
 * phases, mouse movement and the pointer lock. Input comes either from calls such as PressKey and
 * FingerDown or from a fake backend set on Input.Backend. Nothing shows until a frame is sampled,
 * by Frame here or by Scene.Frame in the behaviour test, and the tests read the state after each
 * sample. Input is static, so it is reset around each test.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Inputs;

[Collection("global state")]
public sealed class InputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this and Dispose run before and after each
    /// one.
    /// </summary>
    public InputTests() => Input.Reset();
    public void Dispose() => Input.Reset();

    static void Frame() => Input.Sample(1f / 60f);

    /// Pointer calls are counted: the window warps the cursor when it is freed, so repeats must not reach it.
    sealed class Devices : IInputBackend
    {
        public readonly HashSet<Key> held = new();
        public int pointerCalls;
        public bool KeyHeld(Key k) => held.Contains(k);
        public bool ButtonHeld(MouseButton b) => false;
        public Vector2 MousePosition => Vector2.Zero;
        public Vector2 MouseDelta => Vector2.Zero;
        public float Wheel => 0;
        public bool TouchSupported => false;
        public int TouchCount => 0;
        public void GetTouch(int i, out int id, out Vector2 pos) { id = -1; pos = default; }
        public void SetPointer(bool locked, bool visible) => pointerCalls++;
    }

    // Each string is one frame: 'p' press injected before it, 'h' hold starts, 'r' hold released, '.' nothing.
    // The expected string gives per frame: 'D' down this frame (and held), 'H' held, 'U' up this frame, '-' idle.
    [Theory]
    [InlineData("p..", "DU-")]
    [InlineData("pp.", "DDU")]
    [InlineData("h..r.", "DHHU-")]
    [InlineData("hp.r", "DDHU")]   // an injected press counts even over a hold
    public void Keys_and_buttons_go_down_and_up_once(string script, string want)
    {
        var keys = new System.Text.StringBuilder();
        var btns = new System.Text.StringBuilder();
        // Key and button get the same script and must give the same answer. In "pp." the second
        // press counts as a new down with no up between, and the up comes in the first frame
        // without a press.
        foreach (char c in script)
        {
            if (c == 'p') { Input.PressKey(Key.E); Input.PressMouse(MouseButton.Left); }
            if (c == 'h') { Input.HoldKey(Key.E); Input.HoldMouse(MouseButton.Left); }
            if (c == 'r') { Input.HoldKey(Key.E, false); Input.HoldMouse(MouseButton.Left, false); }
            Frame();
            keys.Append(State(Input.GetKey(Key.E), Input.GetKeyDown(Key.E), Input.GetKeyUp(Key.E)));
            btns.Append(State(Input.GetMouseButton(MouseButton.Left), Input.GetMouseButtonDown(MouseButton.Left),
                              Input.GetMouseButtonUp(MouseButton.Left)));
        }
        Assert.Equal(want, keys.ToString());
        Assert.Equal(want, btns.ToString());
    }

    /// <summary>
    /// '!' marks a contradiction, down but not held or up while still held. No expected string
    /// contains it, so such a state fails the test.
    /// </summary>
    static char State(bool held, bool down, bool up) =>
        down ? (held ? 'D' : '!') : up ? (held ? '!' : 'U') : held ? 'H' : '-';

    [Fact]
    public void A_press_made_during_a_frame_is_seen_by_exactly_the_next_frame()
    {
        Time.Reset();
        var scene = new Scene();
        var seen = new List<bool>();
        new Node("reader", null, scene).Add(new Reader(seen));
        new Node("bot", null, scene).Add(new Presser());
        for (int i = 0; i < 4; i++) scene.Frame(1f / 60f);
        // The bot presses in frame 0; frame 1 sees it whichever behaviour runs first; then it is gone.
        Assert.Equal(new[] { false, true, false, false }, seen);
    }

    /// <summary>
    /// Notes once per frame whether Space went down. The bot presses in Update and this looks in
    /// LateUpdate, so a press that took effect at once would already show in frame 0.
    /// </summary>
    sealed class Reader : Behaviour
    {
        readonly List<bool> seen;
        public Reader(List<bool> s) { seen = s; }
        public override void LateUpdate() => seen.Add(Input.GetKeyDown(Key.Space));
    }

    sealed class Presser : Behaviour
    {
        int n;
        /// <summary>
        /// The counter lets only the first update press the key.
        /// </summary>
        public override void Update() { if (n++ == 0) Input.PressKey(Key.Space); }
    }

    [Fact]
    public void Device_keys_go_down_once_while_held()
    {
        var dev = new Devices();
        Input.Backend = dev;
        // The device only says what is held now. Down and up have to be worked out by comparing
        // one frame with the one before.
        dev.held.Add(Key.W);
        Frame();
        Assert.True(Input.GetKeyDown(Key.W));
        Frame();
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));
        dev.held.Clear();
        Frame();
        Assert.True(Input.GetKeyUp(Key.W));
    }

    [Fact]
    public void Fake_fingers_pass_through_every_phase_like_real_ones()
    {
        var phases = new List<string>();
        void Step() { Frame(); phases.Add(string.Join(",", Input.Touches.Select(t => t.id + ":" + t.phase))); }

        Input.FingerDown(3, new(100, 200));
        Step();
        Step();
        Input.FingerMove(3, new(110, 190));
        Input.FingerDown(4, new(900, 500));
        Step();
        // Finger 3 went from (100, 200) to (110, 190) since the last frame, which gives (10, -10).
        Assert.Equal(new Vector2(10, -10), Input.GetTouch(0).delta);
        // A lifted or cancelled finger is listed for one more frame with its final phase and is
        // gone after that, hence the empty last entry.
        Input.FingerUp(3);
        Input.FingerCancel(4);
        Step();
        Step();
        Assert.Equal(new[] { "3:Began", "3:Stationary", "3:Moved,4:Began", "3:Ended,4:Cancelled", "" }, phases);
    }

    /// A touch screen whose fingers the test puts down, moves and lifts.
    sealed class Screen_ : IInputBackend
    {
        public readonly List<(int id, Vector2 pos)> down = new();
        public bool KeyHeld(Key k) => false;
        public bool ButtonHeld(MouseButton b) => false;
        public Vector2 MousePosition => Vector2.Zero;
        public Vector2 MouseDelta => Vector2.Zero;
        public float Wheel => 0;
        public bool TouchSupported => true;
        public int TouchCount => down.Count;
        /// <summary>
        /// The index is a place in the list and not the finger's id, so it shifts when an earlier
        /// finger is removed.
        /// </summary>
        public void GetTouch(int i, out int id, out Vector2 pos) => (id, pos) = down[i];
        public void SetPointer(bool locked, bool visible) { }
    }

    [Fact]
    public void The_screens_fingers_are_followed_by_id_and_listed_once_more_when_lifted()
    {
        var dev = new Screen_();
        Input.Backend = dev;
        var phases = new List<string>();
        void Step() { Frame(); phases.Add(string.Join(",", Input.Touches.Select(t => t.id + ":" + t.phase))); }

        dev.down.Add((5, new(10, 10)));
        Step();
        dev.down[0] = (5, new(15, 8));
        dev.down.Add((6, new(600, 300)));
        Step();
        Assert.Equal(new Vector2(5, -2), Input.GetTouch(0).delta);
        // Finger 6 now moves to index 0 on the device. Input must match by id, or 6 would seem to
        // jump to where 5 was. The lifted 5 is listed after the live finger, at its last position
        // (15, 8).
        dev.down.RemoveAt(0);
        Step();
        Assert.Equal(new Vector2(15, 8), Input.GetTouch(1).position);
        // A finger put down by call is listed beside the device's own. Clearing the device ends 6
        // only; 9 stays because nothing has lifted it.
        Input.FingerDown(9, new(1, 1));
        Step();
        dev.down.Clear();
        Step();
        Step();
        Assert.Equal(new[] { "5:Began", "5:Moved,6:Began", "6:Stationary,5:Ended", "6:Stationary,9:Began", "6:Ended,9:Stationary", "9:Stationary" }, phases);
    }

    [Fact]
    public void A_finger_lifted_before_any_frame_saw_it_still_begins_then_ends()
    {
        // Both calls come before the first sample, so the end is held back one frame. Otherwise a
        // quick tap would never show a Began phase.
        Input.FingerDown(7, new(5, 5));
        Input.FingerUp(7);
        Frame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Mouse_movement_and_wheel_count_for_one_frame()
    {
        Input.SetMousePosition(new(100, 100));
        Frame();
        Assert.Equal(Vector2.Zero, Input.MouseDelta); // appearing is not moving
        Input.SetMousePosition(new(130, 90));
        Input.MoveMouse(new(5, 5));
        Input.Scroll(1);
        Frame();
        Assert.Equal(new Vector2(130, 90), Input.MousePosition);
        // The position change gives (30, -10) and MoveMouse adds (5, 5). MoveMouse counts only
        // towards the delta; the position stays at (130, 90).
        Assert.Equal(new Vector2(35, -5), Input.MouseDelta);
        Assert.Equal(1, Input.MouseWheel);
        Frame();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(0, Input.MouseWheel);
    }

    [Fact]
    public void Pointer_changes_reach_the_window_only_when_they_change_something()
    {
        var dev = new Devices();
        Input.Backend = dev;
        Input.LockPointer(true);
        Input.LockPointer(true);
        Input.ShowPointer(false); // hidden anyway while locked
        // Only the first lock reached the window: the second changed nothing, and hiding a pointer
        // that the lock already hides changes nothing either.
        Assert.Equal(1, dev.pointerCalls);
        Assert.True(Input.PointerLocked);
        Assert.False(Input.PointerVisible);
        Input.LockPointer(false);
        Assert.Equal(2, dev.pointerCalls);
        // The hide asked for during the lock was remembered, so the pointer stays hidden after
        // unlocking until ShowPointer(true), which makes the third call.
        Assert.False(Input.PointerVisible);
        Input.ShowPointer(true);
        Assert.True(Input.PointerVisible);
        Assert.Equal(3, dev.pointerCalls);
    }
}
