using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The bot's hands on the controls, and the first scenario: walking, running and jumping on the shore.
public sealed partial class AutoTest
{
    static readonly CultureInfo INV = CultureInfo.InvariantCulture;

    /// Holds the stick and buttons until told otherwise; the camera is left alone.
    public static void Bot(Vector2 move, bool jump = false, bool dive = false, bool sprint = false)
    {
        Ctl.bot = true;
        Ctl.botMove = move;
        Ctl.botJump = jump;
        Ctl.botDive = dive;
        Ctl.botSprint = sprint;
        Ctl.botLook = Vector2.Zero;
    }

    public static void Stop() => Bot(Vector2.Zero);

    /// Turns the camera to look along dir.
    public void Look(Vector3 dir)
    {
        var rig = g?.rig;
        if (rig == null) return;
        float l = dir.Length();
        var n = l > 0.00001f ? dir / l : Vector3.Zero;
        rig.yaw = MathF.Atan2(n.X, n.Z) * Mathx.Rad;
        rig.pitch = Math.Clamp(-MathF.Asin(Math.Clamp(n.Y, -1, 1)) * Mathx.Rad, -70, 70);
    }

    public void View(float yaw, float pitch)
    {
        var rig = g?.rig;
        if (rig == null) return;
        rig.yaw = yaw;
        rig.pitch = pitch;
    }

    public Vector3 P => g?.player != null ? g.player.Node.Position : Vector3.Zero;

    public void Put(Vector3 p, float yaw)
    {
        g?.player?.Teleport(p, yaw);
        g?.rig?.Snap(yaw);
    }

    /// In play, standing still at the spawn facing inland, settled.
    IEnumerator<object> AtSpawn()
    {
        yield return Playing();
        Put(World.Marks(g.world).spawn + new Vector3(0, 0.1f, 0), 0);
        Stop();
        yield return Wait(0.8f);
    }

    static float FlatDist(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static string M(float v) => v.ToString("0.00", INV);

    /// Play must be running for the bot's controls to count: back to it through the buttons a player would use
    /// (PLAY once it has eased in, RESUME, the workbench's close button).
    IEnumerator<object> Playing()
    {
        var h = g.hud;
        if (g.mode == G.Mode.Play || h == null) yield break;
        if (g.mode == G.Mode.Lobby)
        {
            float t0 = Time.unscaledTime;
            while (h.lobbyT < 0.9f && Time.unscaledTime - t0 < 3) yield return null;
            Tap(h.PlayBtn);
        }
        else if (g.mode == G.Mode.Pause) Tap(h.ResumeBtn);
        else if (g.mode == G.Mode.Bench) Tap(h.BenchClose);
        float t1 = Time.unscaledTime;
        while (g.mode != G.Mode.Play && Time.unscaledTime - t1 < 1) yield return null;
    }

    /// Waits until the player has been stepped for secs, or until done. The player's step is clamped, so on a slow
    /// machine this takes longer than secs of wall time and distances stay comparable with the player's speeds. A game
    /// that stands still (paused) gives up after a generous wall-clock limit.
    IEnumerator<object> Sim(float secs, Func<bool> done = null)
    {
        var pl = g.player;
        if (pl == null) yield break;
        float s0 = pl.simT, t0 = Time.unscaledTime;
        while (pl.simT - s0 < secs && Time.unscaledTime - t0 < 10 + secs * 20)
        {
            if (done != null && done()) yield break;
            yield return null;
        }
    }

    /// Simulated seconds since s0, never zero, for turning distances into speeds.
    float SimSince(float s0) => MathF.Max(g.player.simT - s0, 0.001f);

    /// Sprinting must beat the walk just measured by this factor (full sprint is 1.3 times the walk).
    const float SPRINT_GAIN = 1.15f;

    public IEnumerator<object> Basics()
    {
        Line("-- walk / run / jump");
        var pl = g.player;
        if (pl == null)
        {
            Check("walks", false, "no player");
            yield break;
        }
        yield return AtSpawn();
        int rescues0 = pl.rescues;

        // Distances are judged against the time the player was really stepped, not the time waited.
        var a = P;
        float s0 = pl.simT;
        Bot(new Vector2(0, 1));
        yield return Sim(1.0f);
        yield return Shot("03_walk");
        yield return Sim(2.0f - (pl.simT - s0));
        float walkT = SimSince(s0), walked = FlatDist(a, P), walkV = walked / walkT;
        Check("walks", walkV > 2, M(walked) + " m in " + M(walkT) + " s");

        a = P;
        s0 = pl.simT;
        Bot(new Vector2(0, 1), sprint: true);
        yield return Sim(1.5f);
        float runT = SimSince(s0), ran = FlatDist(a, P), runV = ran / runT;
        Check("runs", runV > 4 && runV > walkV * SPRINT_GAIN,
            M(ran) + " m in " + M(runT) + " s, " + M(runV) + " m/s against a walk of " + M(walkV) + " m/s");

        Stop();
        yield return Sim(0.6f);
        float y0 = P.Y, top = y0;
        Bot(Vector2.Zero, jump: true);
        s0 = pl.simT;
        yield return Sim(1.0f, () =>
        {
            if (pl.simT - s0 > 0.2f) Ctl.botJump = false;
            top = MathF.Max(top, P.Y);
            return false;
        });
        Check("jumps", top - y0 > 0.8f, "rose " + M(top - y0) + " m");

        yield return Sim(2, () => pl.st == Player.St.Ground);
        Check("lands", pl.st == Player.St.Ground, pl.st.ToString());

        // The player is lifted back on top when found deep under the ground, so the lifts are what counts.
        var p = P;
        float gh = Geo.H(p.X, p.Z);
        int lifted = pl.rescues - rescues0;
        Check("never under the ground", lifted == 0 && p.Y > gh - 0.5f,
            "y " + M(p.Y) + ", ground " + M(gh) + ", lifted out " + lifted + " times");
        Stop();
    }
}
