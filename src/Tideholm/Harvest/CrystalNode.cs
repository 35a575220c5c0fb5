using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A crystal formation that is mined: each blow may chip a crystal loose, and breaking it throws shards and two
/// crystals (three from a big one). It grows back 300 s later once the player is away.
public sealed class CrystalNode : Hittable
{
    public G g;
    public float hp, maxHp;
    /// −1 while intact; seconds since breaking otherwise.
    public float goneT = -1;
    /// Hit shake, 0..1.
    public float shake;
    public Vector3 baseS = Vector3.One;
    public bool big;
    public Collider col;

    public const float BACK = 300, BACK_DIST = 50;
    public const float CHIP_CHANCE = 0.35f;

    public override bool CanHit => goneT < 0;
    public bool Broken => goneT >= 0;

    static float R() => (float)Things.rnd.NextDouble();

    public void Setup(G game)
    {
        g = game;
        big = (Node.Name ?? "").StartsWith("crystal_b", StringComparison.Ordinal);
        hp = maxHp = big ? 44 : 24;
        baseS = Node.LocalScale;
        col = Node.GetInChildren<Collider>();
        var b = Things.Bounds(Node);
        offset = b.Center - Node.Position;
        var e = b.Extents;
        radius = MathF.Max(0.9f * MathF.Min(e.X, e.Z), 0.6f);
    }

    /// Crystals thrown out when a node breaks.
    public static int BreakYield(bool big) => big ? 3 : 2;

    public override void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast)
    {
        if (Broken) return;
        shake = 1;
        hp -= dmg;
        g?.sfx?.Play("crystal_hit", point, 0.9f);
        g?.fx?.Chips(point, -dir, 6, true);
        g?.fx?.Bubbles(point, 5, 0.2f);
        var items = g?.items;
        // A blast's direction runs from its centre and can be metres long: only its way counts.
        var u = Mathx.SafeNorm(dir, 1e-5f);
        if (R() < CHIP_CHANCE) items?.Add("crystal", 1, point, true, new Vector3(0, 3, 0) - 2 * u);
        if (hp > 0) return;

        goneT = 0;
        if (Things.I != null) Things.I.mined++;
        var c = HitCenter;
        g?.sfx?.Play("crystal_break", c, 1);
        g?.fx?.Chips(c, Vector3.UnitY, 16, true);
        g?.fx?.Pop(c, new Vector4(0.4f, 1, 1, 1));
        g?.fx?.Bubbles(c, 30, 0.8f);
        Things.I?.Debris("shard", c, new Vector3(0, 2, 0), big ? 6 : 4, 0.5f);
        int n = BreakYield(big);
        for (int i = 0; i < n; i++)
            items?.Add("crystal", 1, c, true, Vector3.UnitY * (2.5f + 1.5f * R()) + Items.InSphere(Things.rnd) * 1.5f);
        Show(false);
    }

    void Show(bool on)
    {
        var rs = new List<MeshRenderer>();
        Node.GetAllInChildren(rs);
        foreach (var r in rs) r.Enabled = on;
        if (col != null) col.Enabled = on;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        if (Broken)
        {
            goneT += dt;
            var pl = g?.player;
            if (goneT > BACK && pl != null && Vector3.DistanceSquared(pl.Chest, Node.Position) > BACK_DIST * BACK_DIST)
            {
                goneT = -1;
                hp = maxHp;
                Node.LocalScale = baseS;
                Show(true);
            }
            return;
        }
        if (shake > 0)
        {
            shake = MathF.Max(shake - 4 * dt, 0);
            Node.LocalScale = baseS * (1 + shake * 0.05f * MathF.Sin(50 * Time.time));
        }
    }
}
