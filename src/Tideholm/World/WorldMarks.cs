using System.Numerics;

namespace Tideholm;

/// The named places the player, the camera and the self-check stand on, as the world's builders left them.
public sealed partial class World
{
    public struct Landmarks
    {
        public Vector3 spawn, dockLand, dockEnd, templeFront, templePos;
    }

    /// The places of world w. Those its builders have not set (zero vectors), or all of them when there is no
    /// world, are derived from where the shore meets the dock line, as the dock and temple would place them.
    public static Landmarks Marks(World w)
    {
        var m = new Landmarks();
        m.dockLand = w != null && w.dockLand != Vector3.Zero ? w.dockLand : Geo.DockLand();
        m.dockEnd = w != null && w.dockEnd != Vector3.Zero ? w.dockEnd : m.dockLand + new Vector3(0, 1.2f, -24);
        if (w != null && w.spawn != Vector3.Zero) m.spawn = w.spawn;
        else
        {
            var s = m.dockLand + new Vector3(0, 0, 3.5f);
            m.spawn = new Vector3(s.X, Geo.H(s.X, s.Z) + 0.05f, s.Z);
        }
        m.templePos = w != null && w.templePos != Vector3.Zero ? w.templePos : new Vector3(Geo.TEMPLE.X, -33.2f, Geo.TEMPLE.Z);
        // The temple's entrance faces the island's centre.
        var dir = Vector3.Normalize(new Vector3(-m.templePos.X, 0, -m.templePos.Z));
        m.templeFront = w != null && w.templeFront != Vector3.Zero ? w.templeFront : m.templePos + dir * 32;
        return m;
    }
}
