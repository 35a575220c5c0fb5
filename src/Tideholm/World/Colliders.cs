using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The terrain's colliders, made lazily: a triangle mesh is costly to create, so a patch of ground gets its
/// collider only when the camera or a focus object (the player, the boat) comes near. Streaming makes the
/// nearest missing patch each frame; on top of that every patch within HOLD_R of a focus is made at once, so
/// nothing that moves, however fast or however slow the frame, can reach ground that is not solid.
public sealed class Colliders : Behaviour
{
    /// Patches this close (metres, horizontally) to the camera or a focus get their collider, nearest first.
    public const float STREAM_R = 120;
    /// Streaming makes at most this many per frame: a patch costs a few milliseconds, mostly filing its
    /// triangles with the physics, so one a frame keeps every frame smooth.
    public const int PER_FRAME = 1;
    /// Patches this close to a focus are made at once, whatever the streaming budget. It is far more than a
    /// frame can carry anything: the longest frame (0.25 s) at the boat's top speed (15.5 m/s) is under 4 m.
    public const float HOLD_R = 16;

    /// A piece of ground that gets one collider: a whole near chunk, or a tile of a far chunk's grid.
    sealed class Patch
    {
        public Node owner;
        public string name;
        public float x0, z0, x1, z1;
        public Func<Collider> make;
        public bool made;
    }

    readonly List<Patch> patches = new();
    readonly List<Node> focus = new();
    int left;

    // Patches by square cells of the ground, so a look-up round a point reads a handful of patches rather
    // than all of them (the far ring alone has hundreds of tiles). A patch is listed in every cell it overlaps.
    const float CELL = 120;
    const float GRID_HALF = 1200;
    const int GRID = (int)(2 * GRID_HALF / CELL);
    readonly List<Patch>[] cells = new List<Patch>[GRID * GRID];

    static int CellOf(float v) => Math.Clamp((int)MathF.Floor((v + GRID_HALF) / CELL), 0, GRID - 1);

    /// Patches still without a collider, and all of them.
    public int Pending => left;
    public int Total => patches.Count;

    /// A piece of ground over the rectangle (x0, z0)-(x1, z1) whose collider make builds when it is needed; the
    /// collider goes on owner, or on a new child of owner named name when name is given.
    public void Add(Node owner, string name, float x0, float z0, float x1, float z1, Func<Collider> make)
    {
        var c = new Patch { owner = owner, name = name, x0 = x0, z0 = z0, x1 = x1, z1 = z1, make = make };
        patches.Add(c);
        left++;
        for (int j = CellOf(z0); j <= CellOf(z1); j++)
            for (int i = CellOf(x0); i <= CellOf(x1); i++)
                (cells[j * GRID + i] ??= new List<Patch>()).Add(c);
    }

    /// Also keeps colliders around n as it moves; the main camera is always kept. Its ground is made at the
    /// start of the next frame, before physics moves it.
    public void AddFocus(Node n)
    {
        if (n != null && !focus.Contains(n)) focus.Add(n);
    }

    /// Gives every patch within r metres of p its collider now (a spawn, a teleport).
    public void Ensure(Vector3 p, float r)
    {
        if (!Mathx.Finite(p) || left == 0) return;
        float r2 = r * r;
        Gather(p, r);
        for (int k = 0; k < near.Count; k++)
        {
            var c = near[k];
            if (!c.made && Dist2(c, p) < r2) Make(c);
        }
    }

    // The missing patches in the cells within r of p (some twice, some a little farther), into near.
    readonly List<Patch> near = new();

    void Gather(Vector3 p, float r)
    {
        near.Clear();
        int i0 = CellOf(p.X - r), i1 = CellOf(p.X + r), j0 = CellOf(p.Z - r), j1 = CellOf(p.Z + r);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                var list = cells[j * GRID + i];
                if (list == null) continue;
                for (int k = 0; k < list.Count; k++)
                    if (!list[k].made) near.Add(list[k]);
            }
    }

    /// True when some patch covers (x, z) and has its collider.
    public bool SolidAt(float x, float z)
    {
        var p = new Vector3(x, 0, z);
        var list = cells[CellOf(z) * GRID + CellOf(x)];
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i].made && Dist2(list[i], p) == 0) return true;
        return false;
    }

    // The nearest missing patch strictly within the distance whose square is bestD, round p.
    Patch Nearest(Vector3 p, ref float bestD, Patch best)
    {
        if (!Mathx.Finite(p)) return best;
        Gather(p, STREAM_R);
        for (int k = 0; k < near.Count; k++)
        {
            float d = Dist2(near[k], p);
            if (d < bestD) { bestD = d; best = near[k]; }
        }
        return best;
    }

    Scene held;

    protected override void Attached()
    {
        // Before the fixed steps: whatever moved a focus since the last frame (a teleport, a long frame), its
        // ground is solid before physics moves it again.
        held = Node?.Scene;
        if (held != null) held.EarlyUpdate += Hold;
    }

    protected override void Detached()
    {
        if (held != null) held.EarlyUpdate -= Hold;
        held = null;
    }

    void Hold()
    {
        for (int f = 0; f < focus.Count; f++)
        {
            var n = focus[f];
            if (n != null && !n.Destroyed) Ensure(n.Position, HOLD_R);
        }
    }

    public override void Update() => Stream();

    // The nearest missing patches within STREAM_R of the camera or a focus, a few per frame.
    void Stream()
    {
        for (int made = 0; made < PER_FRAME && left > 0; made++)
        {
            Patch best = null;
            float bestD = STREAM_R * STREAM_R;
            var cam = Node?.Scene?.MainCamera?.Node;
            for (int f = -1; f < focus.Count; f++)
            {
                var n = f < 0 ? cam : focus[f];
                if (n == null || n.Destroyed) continue;
                best = Nearest(n.Position, ref bestD, best);
            }
            if (best == null) return;
            Make(best);
        }
    }

    static float Dist2(Patch c, Vector3 p)
    {
        float dx = MathF.Max(MathF.Max(c.x0 - p.X, p.X - c.x1), 0);
        float dz = MathF.Max(MathF.Max(c.z0 - p.Z, p.Z - c.z1), 0);
        return dx * dx + dz * dz;
    }

    void Make(Patch c)
    {
        c.made = true;
        left--;
        var col = c.make();
        var at = c.name == null ? c.owner : new Node(c.name, c.owner);
        at.Add(col);
    }
}
