using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Players;

/// A small headless world for the player: a scene, a root in play, a camera (with the rig when asked), the player,
/// and the bot at the controls. Set far out at sea, where the floor is some 34 m down, so the island's height
/// function neither lifts the player nor makes platforms count as wading; the sea is flat at 0 without an ocean.
sealed class PlayerKit
{
    public const float DT = 1f / 60f;
    public static readonly Vector3 SEA = new(0, 0, -420);

    public readonly Scene s;
    public readonly G g;
    public readonly Player p;
    public readonly CamRig rig;

    public PlayerKit(bool rig = false, G.Mode mode = G.Mode.Play)
    {
        Reset();
        s = new Scene();
        g = new G { mode = mode };
        var camNode = new Node("Main Camera", null, s);
        g.cam = camNode.Add(new Camera());
        s.MainCamera = g.cam;
        if (rig) g.rig = this.rig = camNode.Add(new CamRig { g = g });
        g.player = p = new Node("Player", null, s).Add(new Player());
        p.Build(g);
        s.EarlyUpdate += Ctl.Update;
        Ctl.bot = true;
    }

    public static void Reset()
    {
        Statics.ResetAll();
        App.IsPhone = false;
    }

    public void Frame() => s.Frame(DT);

    public void Run(float secs)
    {
        for (float t = 0; t < secs - 1e-4f; t += DT) s.Frame(DT);
    }

    /// Runs until the condition holds or secs pass; true when it held.
    public bool RunUntil(Func<bool> ok, float secs)
    {
        for (float t = 0; t < secs; t += DT)
        {
            if (ok()) return true;
            s.Frame(DT);
        }
        return ok();
    }

    public Node Box(Vector3 centre, Vector3 size, string name = "box")
    {
        var n = new Node(name, null, s) { LocalPosition = centre };
        n.Add(new BoxCollider { size = size });
        return n;
    }

    /// A flat deck whose top is at y, out at sea.
    public Node Deck(float y, float half = 15) => Box(SEA + new Vector3(0, y - 0.5f, 0), new Vector3(2 * half, 1, 2 * half), "deck");

    public Vector3 Pos => p.Node.Position;

    /// Stands the player at p and lets the controller find the floor.
    public void Stand(Vector3 at, float yaw = 0, float settle = 0.3f)
    {
        p.Teleport(at, yaw);
        p.st = Player.St.Air;
        Run(settle);
    }

    public static void Bot(Vector2 move, bool jump = false, bool dive = false, bool sprint = false)
    {
        Ctl.botMove = move;
        Ctl.botJump = jump;
        Ctl.botDive = dive;
        Ctl.botSprint = sprint;
    }
}
