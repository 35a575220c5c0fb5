using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The touch controls played with fake fingers: the joystick, the look drag, every round button and the pause
/// button. The bot's own control fields are switched off meanwhile, so only the fingers move the player.
public sealed partial class AutoTest
{
    const int F_JOY = 11, F_LOOK = 12, F_BTN = 13;

    /// The screen point at a share of the width and height (pixels, y from the top).
    static Vector2 At(float fx, float fy) => new(fx * Screen.Width, fy * Screen.Height);

    /// Where the left thumb goes down for the joystick: low on the left.
    static Vector2 JoyBase => At(0.2f, 0.62f);

    /// The left thumb on the joystick, pushed along dir (x right, y forward) by `push` radii.
    static void Thumb(Vector2 dir, float push = 2)
    {
        var off = dir * (TouchPad.JOY_R * UiKit.S * push);
        Input.FingerDown(F_JOY, JoyBase);
        Input.FingerMove(F_JOY, JoyBase + new Vector2(off.X, -off.Y));
    }

    /// Puts the thumb down where the stick rests and gives the pad a frame to take it, then pushes it.
    IEnumerator<object> ThumbOn(Vector2 dir)
    {
        if (!Input.FingerIsDown(F_JOY))
        {
            Input.FingerDown(F_JOY, JoyBase);
            yield return null;
            yield return null;
        }
        Thumb(dir);
    }

    IEnumerator<object> Lift(int id)
    {
        Input.FingerUp(id);
        yield return null;
        yield return null;
    }

    /// A short tap of one finger on the centre of a node.
    IEnumerator<object> TapFinger(Node n)
    {
        if (n == null) yield break;
        Input.FingerDown(F_BTN, UiKit.Center(n));
        yield return null;
        yield return null;
        yield return Lift(F_BTN);
    }

    /// Walks over the nearest logs with the joystick until the record holds `need` wood; says where it came from.
    IEnumerator<object> GatherWood(int need, List<string> said)
    {
        int w0 = Save.Count("wood"), logs = 0;
        var from = World.Marks(g.world).spawn;
        Items.Pickup last = null;
        for (int tries = 0; tries < 6 && Save.Count("wood") < need; tries++)
        {
            // A log walked over is gone, so the next nearest comes up; one that was missed is not tried again.
            var k = NearPickup("wood", from);
            if (k == null || k == last || k.home.Y < 0.4f) break;
            last = k;
            var at = k.t.Position;
            var start = StandBy(at, 3.5f);
            Put(start, YawTo(start, at));
            yield return Sim(0.4f);
            int n0 = Save.Count("wood");
            var t0 = Clock();
            while (Save.Count("wood") == n0 && Left(t0, 6))
            {
                var d = at - P;
                d.Y = 0;
                View(MathF.Atan2(d.X, d.Z) * Mathx.Rad, 20);
                yield return ThumbOn(new Vector2(0, 1));
                yield return null;
            }
            yield return Lift(F_JOY);
            if (Save.Count("wood") > n0) logs++;
        }
        said.Add("wood " + w0 + " -> " + Save.Count("wood") + " by walking over " + logs + " logs with the joystick");
        if (Save.Count("wood") < need) said.Add(TopUp("spear_wood"));
    }

    public IEnumerator<object> TouchTest()
    {
        Line("-- touch controls (fake fingers)");
        var pl = g.player;
        var h = g.hud;
        var pad = h?.pad;
        if (pl == null || pad == null)
        {
            Check("touch controls are on screen", false, pl == null ? "no player" : "no touch pad");
            yield break;
        }
        yield return Playing();
        var m = World.Marks(g.world);
        Put(m.spawn + new Vector3(0, 0.1f, 0), 0);
        // From here on only the fingers drive: the bot's fields would override every touch control.
        Stop();
        Ctl.bot = false;
        yield return Wait(0.8f);

        bool shown = Ctl.Touch && pad.Visible && CanTap(pad.AttackBtn) && CanTap(pad.JumpBtn);
        Check("touch controls are on screen", shown && !Input.PointerLocked,
            (Ctl.Touch ? "touch on" : "touch off (TH_TOUCHSIM=1 turns it on)") + ", pad " + (pad.Visible ? "shown" : "hidden")
            + ", pointer " + (Input.PointerLocked ? "locked" : "free"));

        // Joystick: thumb down on the left, pushed up; the player walks the way the camera looks.
        var a = P;
        float yaw0 = g.rig != null ? g.rig.yaw : 0;
        float s0 = pl.simT;
        yield return ThumbOn(new Vector2(0, 1));
        yield return Sim(1.0f);
        yield return Shot("40_touch_joystick");
        yield return Sim(2.0f - (pl.simT - s0));
        yield return Lift(F_JOY);
        var walked = P - a;
        walked.Y = 0;
        var fwd = new Vector3(MathF.Sin(yaw0 * Mathx.Deg), 0, MathF.Cos(yaw0 * Mathx.Deg));
        float along = Vector3.Dot(walked, fwd);
        Check("joystick walks", walked.Length() > 4 && along > 0.8f * walked.Length(),
            M(walked.Length()) + " m in " + M(SimSince(s0)) + " s, " + M(along) + " m of it straight ahead");

        // A drag on the right half turns the camera.
        yield return Sim(0.3f);
        float y0 = g.rig.yaw;
        var lp = At(0.7f, 0.35f);
        Input.FingerDown(F_LOOK, lp);
        yield return null;
        for (int i = 1; i <= 20; i++)
        {
            Input.FingerMove(F_LOOK, lp + new Vector2(10 * i, 0));
            yield return null;
        }
        yield return Lift(F_LOOK);
        float turned = CamRig.Wrap(g.rig.yaw - y0);
        Check("drag on the right turns the camera", turned > 10, M(turned) + " deg for a 200 px drag to the right");

        // Jump: a press on the jump button.
        Stop();
        Ctl.bot = false;
        yield return Sim(0.5f);
        float top = P.Y, base0 = P.Y;
        Input.FingerDown(F_BTN, UiKit.Center(pad.JumpBtn));
        s0 = pl.simT;
        yield return Sim(1.0f, () =>
        {
            if (pl.simT - s0 > 0.25f) Input.FingerUp(F_BTN);
            top = MathF.Max(top, P.Y);
            return false;
        });
        Input.FingerUp(F_BTN);
        Check("jump button jumps", top - base0 > 0.8f, "rose " + M(top - base0) + " m");

        // Three wood for the spear, gathered by the joystick.
        var said = new List<string>();
        yield return GatherWood(Ups.Cost(Ups.Get("spear_wood"), "wood"), said);
        Line("  " + string.Join("; ", said));

        // The workbench: the use button appears with its hammer, and opens the panel.
        var bench = g.world.benchSpot;
        var bs = StandBy(bench, 2.0f);
        Put(bs, YawTo(bs, bench));
        yield return Sim(0.8f);
        bool useOn = pad.UseBtn.ActiveInHierarchy && CanTap(pad.UseBtn);
        string icon = pad.iUse.sprite != null ? pad.iUse.sprite.Name : "none";
        Check("use button shows at the workbench", useOn && BenchIsTarget() && icon == "ic_hammer",
            (useOn ? "shown" : "hidden") + ", icon " + icon + ", target " + (pl.target != null ? pl.target.GetType().Name : "none"));
        yield return Shot("41_touch_use");

        yield return TapFinger(pad.UseBtn);
        yield return Wait(0.3f);
        Check("use button opens the workbench", g.mode == G.Mode.Bench, g.mode.ToString());

        // BUILD with a finger on the card's button.
        yield return TapFinger(h.CardBtn("spear_wood"));
        yield return Wait(0.4f);
        Check("tap BUILD", Save.Has("spear_wood"), "weapon " + Save.D.weapon + "; " + string.Join("; ", said));
        yield return TapFinger(h.BenchClose);
        yield return Wait(0.3f);
        yield return Playing();
        Ctl.bot = false;

        // Two weapons: the swap button, and the attack button's icon follows the weapon.
        yield return Sim(0.3f);
        bool swapOn = CanTap(pad.SwapBtn);
        string w0 = Save.D.weapon;
        yield return TapFinger(pad.SwapBtn);
        yield return Sim(0.2f);
        string w1 = Save.D.weapon, ic1 = pad.iAttack.sprite?.Name;
        if (w1 != "spear_wood")
        {
            yield return TapFinger(pad.SwapBtn);
            yield return Sim(0.2f);
        }
        string ic2 = pad.iAttack.sprite?.Name;
        Check("swap button shows with 2 weapons", swapOn && w1 != w0 && ic1 == "ic_" + w1 && ic2 == "ic_" + Save.D.weapon,
            (swapOn ? "shown" : "hidden") + " with " + TouchPad.Owned() + " weapons; " + w0 + " -> " + w1 + " (icon " + ic1 + ") -> "
            + Save.D.weapon + " (icon " + ic2 + ")");

        // Attack: holding the button swings again and again; sliding the thumb on it turns the camera.
        yield return Sim(0.3f);
        int swings = 0;
        bool was = pl.swingT >= 0;
        float ya = g.rig.yaw;
        var ap = UiKit.Center(pad.AttackBtn);
        Input.FingerDown(F_BTN, ap);
        bool pressedLook = false;
        s0 = pl.simT;
        var tc = Clock();
        int frame = 0;
        while (Left(tc, 1.6f))
        {
            frame++;
            if (frame > 2 && frame <= 22) Input.FingerMove(F_BTN, ap + new Vector2(-5 * (frame - 2), 0));
            bool now = pl.swingT >= 0;
            if (now && !was) swings++;
            was = now;
            if (frame == 12) { yield return Shot("42_touch_attack"); pressedLook = pad.AttackBtn.LocalScale.X < 1; }
            else yield return null;
        }
        yield return Lift(F_BTN);
        float slid = CamRig.Wrap(g.rig.yaw - ya);
        Check("attack button swings", swings >= 2, swings + " swings in " + M(pl.simT - s0) + " s held; a 100 px slide on it turned "
            + M(slid) + " deg; drawn " + (pressedLook ? "pressed" : "not pressed"));

        // Into deep water: the dive button appears and takes the player under.
        var sea = Geo.Flat(m.dockEnd - m.dockLand);
        if (sea == Vector3.Zero) sea = -Vector3.UnitZ;
        var deep = DeepWater(m.dockEnd + sea * 12 + Vector3.Cross(Vector3.UnitY, sea) * 10, sea, 16);
        Put(deep + new Vector3(0, 0.3f, 0), MathF.Atan2(sea.X, sea.Z) * Mathx.Rad);
        yield return Wait(1.5f);
        yield return Sim(0.5f, () => pl.st == Player.St.Swim);
        bool diveOn = CanTap(pad.DiveBtn);
        Check("dive button shows in the water", diveOn && pl.InWater, (diveOn ? "shown" : "hidden") + ", " + pl.st);

        Input.FingerDown(F_BTN, UiKit.Center(pad.DiveBtn));
        yield return Until(Player.St.Dive, 3);
        yield return Sim(0.6f);
        yield return Shot("43_touch_dive");
        bool dove = pl.st == Player.St.Dive;
        yield return Lift(F_BTN);
        Check("dive button dives", dove, pl.st + ", " + M(pl.Chest.Y) + " m");

        // Pause with the thumb on the stick, on land: after RESUME the stick held through the pause walks no more.
        Put(m.spawn + new Vector3(0, 0.1f, 0), 0);
        yield return Sim(0.6f);
        yield return ThumbOn(new Vector2(0, 1));
        yield return Sim(0.3f);
        yield return TapFinger(h.PauseBtn);
        yield return Wait(0.3f);
        bool paused = g.mode == G.Mode.Pause && Time.timeScale == 0;
        yield return Shot("44_touch_pause");
        yield return TapFinger(h.ResumeBtn);
        yield return Wait(0.2f);
        var r0 = P;
        yield return Sim(1.0f);
        var drift = P - r0;
        drift.Y = 0;
        bool resumed = g.mode == G.Mode.Play;
        bool still = Input.FingerIsDown(F_JOY);
        yield return Lift(F_JOY);
        Check("pause button", paused && resumed && drift.Length() < 1,
            (paused ? "paused" : "not paused (" + g.mode + ")") + ", " + (resumed ? "resumed" : "not resumed")
            + "; the stick held through it moved the player " + M(drift.Length()) + " m in 1 s after" + (still ? "" : " (thumb lost)"));

        Ctl.bot = true;
        Stop();
    }
}
