using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A gamepad plugged in mid-game and played through the engine's pad injection, as a player's pad would: walk, look,
/// jump, open the workbench, move its focus with the D-pad and build with A, back out with B, pause and resume, the
/// hints in the pad's buttons, and pulling the pad out. The bot's control fields are off meanwhile: they would
/// replace whatever the pad gives.
public sealed partial class AutoTest
{
    public IEnumerator<object> PadPlay()
    {
        Line("-- gamepad");
        var pl = g.player;
        var h = g.hud;
        if (pl == null || h == null || g.rig == null)
        {
            Check("pad plugged in mid-game is taken", false, pl == null ? "no player" : h == null ? "no HUD" : "no camera rig");
            yield break;
        }
        yield return AtSpawn();
        Ctl.bot = false;
        try
        {
            bool before = Pad.Connected;
            Pad.Plug(true);
            Pad.PressButton(PadButton.Up);
            yield return Wait(0.2f);
            Check("pad plugged in mid-game is taken", !before && Pad.Connected && PadCtl.last,
                (before ? "a pad was there before" : "none before") + ", now " + (Pad.Connected ? Pad.Name : "none") + ", last device " + (PadCtl.last ? "pad" : "keys"));

            // Left stick ahead: the player walks the way the camera faces.
            var a = P;
            float s0 = pl.simT;
            var fwd = Geo.Flat(g.rig.Forward);
            Pad.SetLeft(new Vector2(0, 1));
            yield return Sim(2);
            Pad.SetLeft(Vector2.Zero);
            float walkT = SimSince(s0), walked = FlatDist(a, P);
            float along = Vector3.Dot(Geo.Flat(P - a), fwd);
            Check("pad left stick walks", walked / walkT > 2 && along > 0.9f, M(walked) + " m in " + M(walkT) + " s, " + M(along) + " along the view");

            // Right stick: right turns right, up looks up, at the rate the look speed sets.
            float yaw0 = g.rig.yaw, pitch0 = g.rig.pitch, t0 = Time.unscaledTime;
            Pad.SetRight(new Vector2(1, 0));
            yield return Wait(0.5f);
            Pad.SetRight(new Vector2(0, 1));
            yield return Wait(0.25f);
            Pad.SetRight(Vector2.Zero);
            yield return null;
            float turned = CamRig.Wrap(g.rig.yaw - yaw0), tipped = g.rig.pitch - pitch0;
            Check("pad right stick looks", turned > 45 && tipped < -5,
                "turned " + M(turned) + " deg right, pitch " + M(tipped) + " deg, in " + M(Time.unscaledTime - t0) + " s at look speed " + M(Save.D.look));
            Look(g.rig.Forward with { Y = 0 });

            yield return Sim(0.6f);
            float y0 = P.Y, top = y0;
            Pad.HoldButton(PadButton.A);
            s0 = pl.simT;
            yield return Sim(1.0f, () =>
            {
                if (pl.simT - s0 > 0.2f) Pad.HoldButton(PadButton.A, false);
                top = MathF.Max(top, P.Y);
                return false;
            });
            Pad.HoldButton(PadButton.A, false);
            Check("pad A jumps", top - y0 > 0.8f, "rose " + M(top - y0) + " m");
            yield return Sim(2, () => pl.st == Player.St.Ground);

            // The workbench: X uses it, the D-pad moves the focus between the cards' buttons, A builds.
            var bench = g.world.benchSpot;
            var at = StandBy(bench, 2.0f);
            var to = Geo.Flat(bench - at);
            Put(at, MathF.Atan2(to.X, to.Z) * Mathx.Rad);
            yield return Wait(0.8f);
            string from = TopUp("spear_wood");
            Pad.PressButton(PadButton.X);
            yield return Wait(0.35f);
            bool opened = g.mode == G.Mode.Bench;
            Check("pad X opens the workbench", opened, g.mode + (BenchIsTarget() ? ", the workbench was the use target" : ", the workbench was not the use target"));
            if (!opened)
            {
                Line("  the driver opens the panel for the checks below");
                h.OpenBench();
                yield return Wait(0.35f);
            }
            var wood = h.CardBtn("spear_wood");
            var first = h.focus;
            Pad.PressButton(PadButton.Right);
            yield return Wait(0.2f);
            var moved = h.focus;
            Pad.PressButton(PadButton.Left);
            yield return Wait(0.2f);
            Check("pad D-pad moves the workbench focus", first == wood && moved != null && moved != wood && h.focus == wood,
                "focus " + Name(first) + ", right " + Name(moved) + ", left " + Name(h.focus));
            yield return Shot("46_pad_bench");
            Pad.PressButton(PadButton.A);
            yield return Wait(0.4f);
            Check("pad A builds the focused card", Save.Has("spear_wood") && Save.D.weapon == "spear_wood", "weapon " + Save.D.weapon + "; wood " + from);
            Pad.PressButton(PadButton.B);
            yield return Wait(0.3f);
            Check("pad B closes the workbench", g.mode == G.Mode.Play, g.mode.ToString());
            yield return Playing();

            // Pause with START, the focus on RESUME, A resumes.
            Pad.PressButton(PadButton.Start);
            yield return Wait(0.3f);
            bool paused = g.mode == G.Mode.Pause;
            var focused = h.focus;
            yield return Shot("47_pad_pause");

            // Up to CONTROLS, A opens the page, B comes back to the settings, still paused.
            int steps = 0;
            while (h.focus != h.controlsBtn && h.focus != null && steps++ < 6)
            {
                Pad.PressButton(PadButton.Up);
                yield return Wait(0.15f);
            }
            var onControls = h.focus;
            Pad.PressButton(PadButton.A);
            yield return Wait(0.3f);
            bool page = h.ControlsOpen;
            yield return Shot("48_pad_controls");
            Pad.PressButton(PadButton.B);
            yield return Wait(0.3f);
            Check("pad opens the controls page and B comes back", onControls == h.controlsBtn && page && !h.ControlsOpen && g.mode == G.Mode.Pause,
                "up " + steps + " times to " + Name(onControls) + ", page " + (page ? "open" : "not open") + ", after B " + (h.ControlsOpen ? "still open" : "closed") + ", " + g.mode);
            for (steps = 0; h.focus != h.ResumeBtn && h.focus != null && steps < 6; steps++)
            {
                Pad.PressButton(PadButton.Down);
                yield return Wait(0.15f);
            }
            Pad.PressButton(PadButton.A);
            yield return Wait(0.3f);
            Check("pad START pauses, A on RESUME resumes", paused && focused == h.ResumeBtn && g.mode == G.Mode.Play,
                (paused ? "paused" : "not paused") + ", focus " + Name(focused) + ", down " + steps + " times back to it, then " + g.mode);
            yield return Playing();

            // The hints and the use key name the pad's buttons while it is the device in use, the keys after a key.
            yield return Wait(0.2f);
            string padHint = h.keysHint.text, padUse = h.promptKey.text;
            Input.PressKey(Key.K);
            yield return Wait(0.2f);
            string keyHint = h.keysHint.text, keyUse = h.promptKey.text;
            Check("hints show the pad's buttons while it is in use", padHint == Say.PadKeys && padUse == "X" && keyHint == Say.PcKeys && keyUse == "E",
                "pad: \"" + padHint + "\", use " + padUse + "; after a key: \"" + keyHint + "\", use " + keyUse);

            Pad.PressButton(PadButton.Up);
            yield return Wait(0.2f);
            Pad.Plug(false);
            yield return Wait(0.3f);
            Check("pulling the pad out pauses", g.mode == G.Mode.Pause && !Pad.Connected, g.mode + (Pad.Connected ? ", pad still there" : ""));
        }
        finally
        {
            Pad.Plug(false);
            Ctl.bot = true;
        }
        yield return Playing();
        Stop();
    }

    static string Name(Node n) => n == null ? "none" : n.Parent != null ? n.Parent.Name + "/" + n.Name : n.Name;
}
