using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// A chest that opens with the use control. Wooden chests give resources and fill again 300 s later once the
/// player is away; the golden chest in the temple holds the legendary find, shines until it is found and stays open.
public sealed class Chest : Usable
{
    public G g;
    public string id;
    public bool goldChest;
    public bool deep;
    public Node lid;
    /// Lid opening, 0..1.
    public float open;
    /// −1 while closed; seconds since opening otherwise.
    public float openT = -1;
    public float refill;
    public Quaternion lidRest = Quaternion.Identity;
    /// Which way about the hinge opens the lid upwards: −1 or +1, found from the model.
    public float openSign = -1;
    Node beacon, glow;

    public const float REFILL = 300;
    public const float REFILL_DIST = 40;
    public const float LID_SPEED = 2.5f;

    public bool IsOpen => openT >= 0;
    public override bool CanUse(Player p) => openT < 0;

    public void Setup(G game, string key, bool gold, bool underwater)
    {
        g = game;
        id = key;
        goldChest = gold;
        deep = underwater;
        icon = "ic_chest";
        radius = gold ? 3 : 2.4f;
        lid = Props.Find(Node, "lid");
        if (lid != null)
        {
            lidRest = lid.LocalRotation;
            openSign = UpSign(lid, lidRest);
        }
        if (!gold) return;
        beacon = Fx.Beacon(Node.Position + new Vector3(0, 3, 0), Node);
        if (beacon != null) beacon.LocalScale = new Vector3(0.9f, 3, 0.9f);
        glow = new Node("glow", Node) { LocalPosition = new Vector3(0, 1.5f, 0) };
        glow.Add(new Light { kind = LightKind.Point, color = new Vector4(1, 0.8f, 0.35f, 1), range = 9, intensity = 2 });
        if (Save.D.opened.Contains("gold"))
        {
            open = 1;
            openT = 0;
            Shine(false);
        }
    }

    // The beacon and the glow lead the way to the golden chest until it is found.
    void Shine(bool on)
    {
        beacon?.SetActive(on);
        glow?.SetActive(on);
    }

    public override void Use(Player p)
    {
        if (IsOpen || p == null) return;
        openT = 0;
        var at = Node.Position;
        g.sfx?.Play("chest_open", at, 1);
        if (p.st == Player.St.Ground) p.av.Once("OpenLid", 1, 1.3f);
        var items = g.items;
        if (goldChest)
        {
            // The bazooka is owned from now on and kept with the record; the find keeps the chest open.
            Save.D.rpg = true;
            if (!Save.D.opened.Contains("gold")) Save.D.opened.Add("gold");
            Save.Write();
            g.sfx?.Play("legendary");
            items?.view?.Legendary();
            p.Equip("rpg");
            Shine(false);
            return;
        }
        var top = at + new Vector3(0, 1, 0);
        foreach (var (res, n) in Loot(deep, Items.rnd)) items?.Give(res, n, top);
        Save.Write();
        g.fx?.Pop(top, new Vector4(1, 0.85f, 0.4f, 1));
        refill = REFILL;
    }

    // A lid swung the wrong way would hang down the back of the chest: of the two ways, the one that lifts it.
    static float UpSign(Node lid, Quaternion rest)
    {
        if (lid.GetInChildren<MeshRenderer>() == null) return -1;
        lid.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -105 * Mathx.Deg);
        float down = Things.Bounds(lid).Center.Y;
        lid.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 105 * Mathx.Deg);
        float up = Things.Bounds(lid).Center.Y;
        lid.LocalRotation = rest;
        return up > down ? 1 : -1;
    }

    /// What a wooden chest gives, in order: under water 2–3 iron and 1–2 crystal; on land 2–4 wood, 1–2 iron and,
    /// half the time, 1 crystal.
    public static List<(string res, int n)> Loot(bool underwater, Random r)
    {
        var l = new List<(string, int)>();
        if (underwater)
        {
            l.Add(("iron", r.Next(2, 4)));
            l.Add(("crystal", r.Next(1, 3)));
        }
        else
        {
            l.Add(("wood", r.Next(2, 5)));
            l.Add(("iron", r.Next(1, 3)));
            if (r.NextDouble() < 0.5) l.Add(("crystal", 1));
        }
        return l;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        if (IsOpen)
        {
            openT += dt;
            open = MathF.Min(1, open + LID_SPEED * dt);
            if (!goldChest)
            {
                refill -= dt;
                var pl = g?.player;
                if (refill <= 0 && pl != null && Vector3.DistanceSquared(pl.Chest, Node.Position) > REFILL_DIST * REFILL_DIST) openT = -1;
            }
        }
        else open = MathF.Max(0, open - LID_SPEED * dt);

        if (lid != null)
        {
            float o = Math.Clamp(open, 0, 1);
            float s = o * o * (3 - 2 * o);
            lid.LocalRotation = lidRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, openSign * 105 * s * Mathx.Deg);
        }

        if (goldChest && !Save.D.rpg && g?.cam != null
            && Vector3.DistanceSquared(g.cam.Node.Position, Node.Position) < 1600)
            g.fx?.Glint(Node.Position + new Vector3(0, 0.8f, 0), 3 * dt);
    }

    /// Closed and full again, for a new game.
    public void Reset()
    {
        open = 0;
        openT = -1;
        if (goldChest) Shine(true);
    }
}
