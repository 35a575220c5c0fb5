using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The probe: stands by a chest, opens it and looks round it, logging what the camera sees at each turn, for
/// finding out by hand why a picture or a route comes out as it does.
public sealed partial class AutoTest
{
    public const int PROBE_YAWS = 4;

    public IEnumerator<object> Probe()
    {
        var pl = g.player;
        var chest = ProbeChest();
        if (pl == null || chest == null)
        {
            Line("probe: no chest");
            yield break;
        }
        yield return Playing();
        var cp = chest.Node.Position;
        var stand = ApproachFrom(null, cp, 2.4f, chest.Node);
        Put(stand, YawTo(stand, cp));
        Line("probe: chest " + chest.id + " at " + V(cp) + (chest.deep ? " (under water)" : "") + ", standing at " + V(stand)
            + ", " + M(FlatDist(stand, cp)) + " m off, the way " + (Blocked(null, chest.Node, stand, cp) ? "blocked" : "clear"));
        yield return Sim(0.5f);
        yield return WalkTo(cp, 1.3f, 5);
        Face(cp);
        yield return Sim(0.3f);
        Line("probe: use target " + (pl.target != null ? pl.target.GetType().Name : "none") + " at " + M(FlatDist(P, cp)) + " m, " + pl.st);
        int sum0 = Save.D.wood + Save.D.iron + Save.D.crystal + Save.D.teeth;
        yield return PressUse();
        yield return Sim(1.1f);
        int sum1 = Save.D.wood + Save.D.iron + Save.D.crystal + Save.D.teeth;
        Line("probe: chest " + (chest.IsOpen ? "open" : "shut") + ", resources " + sum0 + " -> " + sum1);
        float yaw0 = YawTo(P, cp);
        for (int k = 0; k < PROBE_YAWS; k++)
        {
            float yaw = yaw0 + k * 360f / PROBE_YAWS;
            View(yaw, 14);
            yield return Wait(0.8f);
            View(yaw, 14);
            yield return null;
            Line("probe: p" + k + " yaw " + M(yaw) + ": " + Seen(cp));
            yield return Shot("p" + k + "_probe");
        }
        Stop();
    }

    /// The closed ordinary chest on land nearest the spawn point, else any ordinary chest.
    Chest ProbeChest()
    {
        if (g.items == null) return null;
        var spawn = g.world != null ? World.Marks(g.world).spawn : Vector3.Zero;
        Chest best = null;
        float bd = float.MaxValue;
        foreach (var u in g.items.usables)
            if (u is Chest c && !c.goldChest)
            {
                float d = Vector3.DistanceSquared(c.Node.Position, spawn) + (c.deep || c.IsOpen ? 1e7f : 0);
                if (d < bd) { bd = d; best = c; }
            }
        return best;
    }

    static string V(Vector3 v) => "(" + v.X.ToString("0.0", INV) + ", " + v.Y.ToString("0.0", INV) + ", " + v.Z.ToString("0.0", INV) + ")";

    /// What the camera sees: where it is, what its centre ray meets first, whether the player and the point of
    /// interest are in the frame, and what the last frame drew.
    string Seen(Vector3 poi)
    {
        var cam = g.cam;
        if (cam == null) return "no camera";
        var cn = cam.Node;
        string centre = "sky or sea";
        var phys = Scene.Current?.Physics;
        if (phys != null && phys.Raycast(cn.Position, cn.Forward, out var hit, 300))
            centre = (hit.node != null ? hit.node.Name : "?") + " (layer " + (hit.node != null ? hit.node.Layer : -1) + ") at " + M(hit.distance) + " m";
        var st = Node.Scene.Graphics.Stats;
        return "camera at " + V(cn.Position) + (g.under > 0 ? " under water" : "") + ", centre ray meets " + centre
            + ", player " + (OnScreen(g.player.Chest) ? "in the frame" : "out of the frame")
            + ", chest " + (OnScreen(poi) ? "in the frame" : "out of the frame")
            + ", " + st.drawCalls + " draw calls, " + st.triangles + " triangles";
    }
}
