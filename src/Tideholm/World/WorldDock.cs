using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The dock on the south shore where the player starts: the jetty, the hut with the workbench, the campfire,
/// torches and the spots the managers built later place themselves on.
public sealed partial class World
{
    /// Turns o about the vertical so that its child marker `child` points along dir (both taken flat). Nothing
    /// happens without the marker, or when the marker sits on o's axis or dir has no horizontal part. The turn
    /// is the difference of the two headings, so a marker pointing exactly away from dir gives a half turn.
    public static void Orient(Node o, string child, Vector3 dir)
    {
        var c = Props.Find(o, child);
        if (o == null || c == null) return;
        var a = c.Position - o.Position;
        a.Y = 0;
        dir.Y = 0;
        if (a.LengthSquared() < 0.01f || dir.LengthSquared() < 0.01f) return;
        float yaw = Heading(o.Forward) + MathF.Atan2(dir.X, dir.Z) - MathF.Atan2(a.X, a.Z);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// Heading of a direction about the vertical in radians: 0 along +z, π/2 along +x.
    static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z);

    /// The heading of o in degrees, 0..360.
    public static float YawOf(Node o)
    {
        float d = Heading(o.Forward) * Mathx.Rad;
        d %= 360;
        if (d < 0) d += 360;
        // A heading a hair under a full turn reads as 0.
        return d >= 359.9995f ? 0 : d;
    }

    static Vector3 Ground(Vector3 p) => Geo.Ground(p.X, p.Z);
    static Vector3 Ground(float x, float z) => Geo.Ground(x, z);

    void KeepOut(Vector3 p, float r) => keepOut.Add(new Vector4(p.X, p.Z, r, 0));

    /// The marker's world position, or the fallback when the model has no such marker.
    static Vector3 MarkerOr(Node o, string child, Vector3 fallback)
    {
        var c = Props.Find(o, child);
        return c != null ? c.Position : fallback;
    }

    Node Make(string name, Vector3 pos, float yaw, float scale = 1, int collide = 0, int layer = 0) =>
        Props.Make(name, propRoot, pos, yaw, scale, collide, layer);

    public void BuildDock()
    {
        dockLand = Geo.DockLand();
        var dock = Make("dock", new Vector3(dockLand.X, 0, dockLand.Z), 0, 1, 2);
        Orient(dock, "end", new Vector3(0, 0, -1));
        dockEnd = MarkerOr(dock, "end", dockLand + new Vector3(0, 1.2f, -24));
        var boat = Props.Find(dock, "boat");
        boatSpot = boat != null ? new Vector3(boat.Position.X, 0, boat.Position.Z) : dockEnd + new Vector3(2.9f, -1.2f, 2.5f);
        dockYaw = 180;
        KeepOut(dockLand, 16);

        var h = Ground(dockLand.X + 17, dockLand.Z + 13);
        var hut = Make("hut", h, 0, 1, 2);
        Orient(hut, "bench", dockLand - h);
        var toDock = dockLand - h;
        toDock.Y = 0;
        var bench = MarkerOr(hut, "bench", h + Mathx.SafeNorm(toDock) * 1.5f);
        benchSpot = new Vector3(bench.X, Geo.H(bench.X, bench.Z), bench.Z);
        KeepOut(h, 9);

        spawn = new Vector3(dockLand.X, Geo.H(dockLand.X, dockLand.Z + 3.5f) + 0.05f, dockLand.Z + 3.5f);

        var fire = Make("campfire", Ground(dockLand.X - 9, dockLand.Z + 8), 20);
        var firePoint = MarkerOr(fire, "fire", fire.Position + new Vector3(0, 0.3f, 0));
        Effects()?.Campfire(firePoint, fire);
        KeepOut(fire.Position, 4);

        for (int i = -1; i <= 1; i += 2)
        {
            var post = Make("torch_post", Ground(dockLand.X + 2.8f * i, dockLand.Z + 1.5f), 0);
            var tip = MarkerOr(post, "fire", post.Position + new Vector3(0, 2.3f, 0));
            Effects()?.Torch(tip, post);
        }

        Make("signpost", Ground(dockLand.X - 3.5f, dockLand.Z + 6), 35);

        for (int j = 0; j < 3; j++) barrelSpots.Add(Ground(h.X - 4.5f + 0.95f * j, h.Z - 3.4f + 0.7f * (j % 2)));
        crateSpots.Add(Ground(h.X - 4.6f, h.Z - 1.6f));
        crateSpots.Add(Ground(h.X + 4.2f, h.Z - 2.8f));
        KeepOut(h + new Vector3(-4, 0, -3), 3);

        parrotPerch = Ground(dockLand.X - 13, dockLand.Z + 5);
        KeepOut(parrotPerch, 2.5f);

        for (int j = 0; j < 4; j++)
        {
            float t = 0.45f + 0.15f * j;
            var p = Vector3.Lerp(dockLand, dockEnd, t);
            p.X += j % 2 == 0 ? -1.4f : 1.4f;
            perchSpots.Add(new Vector3(p.X, dockEnd.Y, p.Z));
        }
    }

    bool toldNoFx;

    /// The effects manager, or null (a world built without a game root has no fires, beacon or bobbing).
    Fx Effects()
    {
        var fx = g?.fx;
        if (fx == null && !toldNoFx)
        {
            toldNoFx = true;
            Log.Info("[TH] world: built without effects; fires, the beacon and floating barrels stay still");
        }
        return fx;
    }
}
