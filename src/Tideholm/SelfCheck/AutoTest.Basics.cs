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

    static float FlatDist(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static string M(float v) => v.ToString("0.00", INV);

    /// Play must be running for the bot's controls to count; the PLAY button has normally started it by now.
    void StartPlay()
    {
        if (g.mode == G.Mode.Play) return;
        g.rig?.FromLobby();
        g.SetMode(G.Mode.Play);
    }

    public IEnumerator<object> Basics()
    {
        Line("-- walk / run / jump");
        var pl = g.player;
        if (pl == null)
        {
            Check("walks", false, "no player");
            yield break;
        }
        StartPlay();
        var m = World.Marks(g.world);
        Put(m.spawn + new Vector3(0, 0.1f, 0), 0);
        Stop();
        yield return Wait(0.8f);

        var a = P;
        Bot(new Vector2(0, 1));
        yield return Wait(1.0f);
        yield return Shot("03_walk");
        yield return Wait(1.0f);
        float walked = FlatDist(a, P);
        Check("walks", walked > 4, M(walked) + " m in 2 s");

        a = P;
        Bot(new Vector2(0, 1), sprint: true);
        yield return Wait(1.5f);
        float ran = FlatDist(a, P);
        Check("runs", ran > 6, M(ran) + " m in 1.5 s");

        Stop();
        yield return Wait(0.6f);
        float y0 = P.Y, top = y0;
        Bot(Vector2.Zero, jump: true);
        float t0 = Time.unscaledTime;
        while (Time.unscaledTime - t0 < 1.0f)
        {
            if (Time.unscaledTime - t0 > 0.2f) Ctl.botJump = false;
            top = MathF.Max(top, P.Y);
            yield return null;
        }
        Check("jumps", top - y0 > 0.8f, "rose " + M(top - y0) + " m");

        t0 = Time.unscaledTime;
        while (pl.st != Player.St.Ground && Time.unscaledTime - t0 < 2) yield return null;
        Check("lands", pl.st == Player.St.Ground, pl.st.ToString());

        var p = P;
        float gh = Geo.H(p.X, p.Z);
        Check("never under the ground", p.Y > gh - 0.5f, "y " + M(p.Y) + ", ground " + M(gh));
        Stop();
    }
}
