using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The workbench panel, fainting and waking at the dock, and the pause menu and lobby, all through the controls
/// and buttons a player uses.
public sealed partial class AutoTest
{
    /// Whether the player's use target is the workbench.
    bool BenchIsTarget()
    {
        var t = g.player?.target;
        return t != null && t.GetType().Name == "Bench";
    }

    /// Tops the counts up to what u costs; says what was added, or "" when the player had it all.
    static string TopUp(params string[] ids)
    {
        var add = new List<string>();
        foreach (var r in Ups.RES)
        {
            int need = 0;
            foreach (var id in ids) need += Ups.Cost(Ups.Get(id), r);
            int short_ = need - Save.Count(r);
            if (short_ <= 0) continue;
            Save.Add(r, short_);
            add.Add(r + " " + short_ + " of " + need);
        }
        return add.Count == 0 ? "all gathered by playing" : "added by the driver (more than the gathering runs yield): " + string.Join(", ", add);
    }

    /// Presses the use control for one frame and gives the HUD time to react.
    IEnumerator<object> Use()
    {
        Ctl.botUse = true;
        yield return Wait(0.35f);
    }

    public IEnumerator<object> Workbench()
    {
        Line("-- workbench");
        var pl = g.player;
        var h = g.hud;
        if (pl == null || h == null)
        {
            Check("workbench is the use target", false, pl == null ? "no player" : "no HUD");
            yield break;
        }
        yield return Playing();
        var bench = g.world.benchSpot;
        var at = StandBy(bench, 2.0f);
        var to = Geo.Flat(bench - at);
        Put(at, MathF.Atan2(to.X, to.Z) * Mathx.Rad);
        Stop();
        yield return Wait(0.8f);
        bool target = BenchIsTarget();
        Check("workbench is the use target", target, target ? "" : pl.target == null ? "no use target here" : pl.target.GetType().Name);

        string from = TopUp("spear_wood");
        yield return Use();
        bool opened = g.mode == G.Mode.Bench;
        Check("workbench opens", opened, g.mode.ToString());
        if (!opened)
        {
            // The panel's own checks still run through its buttons and keys.
            Line("  nothing offers the workbench as a use target: the driver opens the panel for the checks below");
            h.OpenBench();
            yield return Wait(0.35f);
        }
        yield return Shot("08_bench");

        Tap(h.CardBtn("spear_wood"));
        yield return Wait(0.4f);
        Check("BUILD wood spear", Save.Has("spear_wood") && Save.D.weapon == "spear_wood",
            "weapon " + Save.D.weapon + "; wood " + from);

        if (target) yield return Use();
        else Tap(h.BenchClose);
        yield return Wait(0.2f);
        Check("workbench closes", g.mode == G.Mode.Play, g.mode.ToString() + (target ? ", by the use control" : ", by its close button"));

        from = TopUp("engine", "spear_steel", "tank");
        if (BenchIsTarget()) yield return Use();
        else
        {
            h.OpenBench();
            yield return Wait(0.35f);
        }
        float airWas = pl.AirMax;
        Input.PressKey(Key.D4);
        yield return Wait(0.3f);
        Check("air tank = more air", pl.AirMax > 60 && pl.air >= pl.AirMax - 0.5f,
            "max " + M(airWas) + " -> " + M(pl.AirMax) + ", air " + M(pl.air) + ", by key 4");
        Input.PressKey(Key.D2);
        yield return Wait(0.3f);
        Tap(h.CardBtn("spear_steel"));
        yield return Wait(0.4f);
        bool all = Save.Has("engine") && Save.Has("spear_steel") && Save.Has("tank");
        Check("BUILD engine + steel spear + tank", all && Save.D.weapon == "spear_steel",
            string.Join(",", Save.D.ups) + "; weapon " + Save.D.weapon + "; " + from);
        yield return Wait(0.6f);
        yield return Shot("09_bench_built");
        Tap(h.BenchClose);
        yield return Wait(0.3f);
        yield return Playing();
    }

    public IEnumerator<object> Faint()
    {
        Line("-- fainting");
        var pl = g.player;
        if (pl == null)
        {
            Check("faints at 0 health", false, "no player");
            yield break;
        }
        yield return Playing();
        bool noFaint = pl.noFaint;
        pl.noFaint = false;
        var m = World.Marks(g.world);
        // Away from the dock, so waking there means something.
        var away = StandBy(m.spawn + new Vector3(12, 0, 6), 1);
        Put(away, 90);
        Stop();
        yield return Wait(0.8f);
        // Something of every kind, so a faint that lost any of them would show.
        var added = new List<string>();
        foreach (var r in Ups.RES)
            if (Save.Count(r) == 0) { Save.Add(r, 1); added.Add(r); }
        var before = new int[Ups.RES.Length];
        for (int i = 0; i < before.Length; i++) before[i] = Save.Count(Ups.RES[i]);

        int faints = pl.faints;
        pl.Hurt(500, pl.Chest + pl.BodyForward);
        yield return Wait(0.2f);
        Check("faints at 0 health", pl.st == Player.St.Dead, pl.st + ", hp " + M(pl.hp));
        float t0 = Time.unscaledTime;
        while (pl.st == Player.St.Dead && pl.deadT < 2.3f && Time.unscaledTime - t0 < 5) yield return null;
        yield return Shot("16_faint_fade");
        while (pl.st == Player.St.Dead && Time.unscaledTime - t0 < 6) yield return null;
        yield return Wait(0.5f);
        float d = Vector3.Distance(P, m.spawn);
        Check("wakes up at the dock", d < 3 && pl.hp >= 99 && pl.st != Player.St.Dead, M(d) + " m from the spawn, hp " + M(pl.hp));

        bool kept = true;
        var parts = new List<string>();
        for (int i = 0; i < before.Length; i++)
        {
            int now = Save.Count(Ups.RES[i]);
            kept &= now == before[i];
            parts.Add(Ups.RES[i] + " " + before[i] + "->" + now);
        }
        // Kept through a faint that really happened.
        Check("resources are kept after fainting", kept && pl.faints > faints,
            (pl.faints > faints ? "" : "no faint; ") + string.Join(", ", parts) + (added.Count > 0 ? "; 1 " + string.Join(", 1 ", added) + " added by the driver first" : ""));
        pl.noFaint = noFaint;
    }

    public IEnumerator<object> Menus()
    {
        Line("-- menus");
        var h = g.hud;
        if (h == null)
        {
            Check("pause stops time", false, "no HUD");
            yield break;
        }
        yield return Playing();
        Stop();
        // The bot has no pause key: it taps the on-screen pause button.
        Tap(h.PauseBtn);
        yield return Wait(0.3f);
        bool paused = g.mode == G.Mode.Pause;
        Check("pause stops time", paused && Time.timeScale == 0, g.mode + ", time scale " + M(Time.timeScale));
        yield return Shot("17_pause");

        Tap(h.ResumeBtn);
        yield return Wait(0.3f);
        // Back from a real pause, not a pause that never came.
        Check("RESUME", paused && g.mode == G.Mode.Play && Time.timeScale == 1,
            (paused ? "" : "never paused; ") + g.mode + ", time scale " + M(Time.timeScale));

        Tap(h.PauseBtn);
        yield return Wait(0.3f);
        Tap(h.MenuBtn);
        yield return Wait(0.5f);
        bool lobby = g.mode == G.Mode.Lobby;
        Check("MENU goes to the lobby", lobby, g.mode.ToString());

        Tap(h.GearBtn);
        yield return Wait(0.5f);
        yield return Shot("18_settings");
        Tap(h.CloseSettings);
        yield return Wait(0.3f);

        // PLAY eases in for 0.4 s after the lobby opens: tap it once it is there.
        float t0 = Time.unscaledTime;
        while (!(h.lobbyT > 0.9f && CanTap(h.PlayBtn)) && Time.unscaledTime - t0 < 3) yield return null;
        Tap(h.PlayBtn);
        yield return Wait(0.3f);
        Check("PLAY again", lobby && g.mode == G.Mode.Play, (lobby ? "" : "never in the lobby; ") + g.mode);
    }
}
