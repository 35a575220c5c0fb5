using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// What the player picks up or uses: resource pickups lying about (fixed ones that come back, temporary ones
/// dropped by harvesting that vanish after three minutes), the usables, the air vents, the chests and the bench.
public sealed class Items : Behaviour
{
    /// One resource lying in the world.
    public sealed class Pickup
    {
        public string res;
        public int amount;
        public Node t;
        public Vector3 home;
        /// Seconds until a collected fixed pickup may reappear; −1 before it was ever taken.
        public float back = -1;
        /// Degrees.
        public float spin;
        /// Above 0: it sinks to the sea floor (teeth).
        public float sink;
        public float age;
        public bool alive = true;
        public bool temp;
        public Vector3 vel;
        /// Seconds left during which it cannot be collected.
        public float noTake;
    }

    public G g;
    public readonly List<Pickup> pickups = new();
    public readonly List<Usable> usables = new();
    public readonly List<Vector3> vents = new();
    public Node root;
    public Chest gold;
    public Bench bench;
    public int collected;
    /// The HUD, once it exists.
    public IItemsView view;

    public const float TEMP_LIFE = 180;
    public const float BACK = 150, BACK_CRYSTAL = 240;
    public const float BACK_DIST = 30;
    public const float NO_TAKE = 0.45f;
    /// Collection reach from the player's chest: farther while swimming, where bodies bob about.
    public const float REACH_WATER = 2.3f, REACH_LAND = 1.9f;

    public static Random rnd = Random.Shared;
    static Mesh toothCone;

    static float R() => (float)rnd.NextDouble();

    /// Back to the shared unseeded source.
    public static void Reset() => rnd = Random.Shared;

    /// A random point inside the unit sphere. A source that keeps drawing outside it gets a point pulled in
    /// instead of an endless loop.
    public static Vector3 InSphere(Random r)
    {
        var v = Vector3.Zero;
        for (int i = 0; i < 16; i++)
        {
            v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
        return v / v.Length();
    }

    public void Build(G game)
    {
        g = game;
        var w = g.world;
        root = new Node("Items", null, Node?.Scene ?? Scene.Current);
        foreach (var p in w.logSpots) Add("wood", 1, p, false, null);
        foreach (var p in w.scrapSpots) Add("iron", 1, p, false, null);
        foreach (var p in w.crystalSpots) Add("crystal", 1, p, false, null);

        for (int i = 0; i < w.chestSpots.Count; i++)
        {
            var spot = w.chestSpots[i];
            var m = Props.Make("chest_wood", root, spot, (73 * i) % 360, 1, 1);
            var c = m.Add(new Chest());
            c.Setup(g, "c" + i, false, spot.Y < -1);
            usables.Add(c);
        }

        var gm = Props.Make("chest_gold", root, w.chestGoldSpot, w.templeYaw + 180, 1, 1);
        gold = gm.Add(new Chest());
        gold.Setup(g, "gold", true, true);
        usables.Add(gold);

        var bn = new Node("Bench", root) { Position = w.benchSpot };
        bench = bn.Add(new Bench());
        bench.Setup(g);
        usables.Add(bench);

        foreach (var spot in w.ventSpots)
        {
            var m = Props.Make("air_vent", root, spot, 0, 1, 1);
            var marker = Props.Find(m, "vent");
            var air = marker != null ? marker.Position : spot + new Vector3(0, 1.1f, 0);
            vents.Add(air);
            g.fx?.Vent(air);
        }
    }

    /// n units of res at p. A launched pickup flies from exactly p and cannot be taken for its first 0.45 s.
    public Pickup Add(string res, int n, Vector3 p, bool temp, Vector3? launch)
    {
        Node t;
        if (res == "teeth") t = Tooth(root);
        else
        {
            string model = res == "wood" ? "log" : res == "iron" ? "iron_scrap" : "crystal_a";
            t = Props.Make(model, root, p, rnd.Next(360), res == "crystal" ? 0.55f : 1, 0, 0);
        }
        var at = p + new Vector3(0, res == "crystal" ? 0.05f : res == "teeth" ? 0.5f : 0.02f, 0);
        t.Position = at;
        var cols = new List<Collider>();
        t.GetAllInChildren(cols);
        foreach (var c in cols) c.Node.Remove(c);
        var rs = new List<MeshRenderer>();
        t.GetAllInChildren(rs);
        foreach (var r in rs) r.castShadows = false;

        var k = new Pickup { res = res, amount = n, t = t, home = at, temp = temp, spin = 360 * R() };
        if (launch.HasValue)
        {
            k.vel = launch.Value;
            k.noTake = NO_TAKE;
            t.Position = p;
        }
        pickups.Add(k);
        return k;
    }

    // Teeth have no prop model: two pale cones leaning apart.
    Node Tooth(Node parent)
    {
        var o = new Node("tooth", parent);
        toothCone ??= Avatar.Cone(8);
        var m = G.SharedMat("tooth", new Vector4(0.98f, 0.97f, 0.93f, 1), 0.6f, new Vector4(0.15f, 0.15f, 0.14f, 1));
        for (int i = -1; i <= 1; i += 2)
        {
            var c = new Node("t", o) { LocalPosition = new Vector3(0.08f * i, 0.1f, 0), LocalScale = new Vector3(0.14f, 0.32f, 0.1f) };
            c.LocalEuler = new Vector3(0, 0, 10 * i);
            c.Add(new MeshRenderer(toothCone, m) { castShadows = false });
        }
        return o;
    }

    /// n single teeth around p that sink to the sea floor.
    public void DropTeeth(Vector3 p, int n)
    {
        for (int i = 0; i < n; i++) Add("teeth", 1, p + InSphere(rnd) * 0.8f, true, null).sink = 1;
    }

    /// In the air column of a vent: from 1 m below its air point to 6 m above, within 2.4 m of its axis.
    public bool NearVent(Vector3 p)
    {
        for (int i = 0; i < vents.Count; i++)
        {
            var v = vents[i];
            float dy = p.Y - v.Y;
            if (!(dy > -1 && dy < 6)) continue;
            float dx = p.X - v.X, dz = p.Z - v.Z;
            if (dx * dx + dz * dz < 5.76f) return true;
        }
        return false;
    }

    /// The usable the player would use now: the nearest one in range that can be used; the first of equals.
    public Usable Best(Player p)
    {
        if (p == null) return null;
        Usable best = null;
        float bd = float.MaxValue;
        for (int i = 0; i < usables.Count; i++)
        {
            var u = usables[i];
            if (u == null || !u.Present) continue;
            float d = u.Dist2(p);
            if (!(d < u.radius * u.radius + 1.5f) || !(d < bd) || !u.CanUse(p)) continue;
            best = u;
            bd = d;
        }
        return best;
    }

    /// Whether a use target chosen earlier may still be used now: it exists, is in range and can be used.
    public static bool StillUsable(Usable u, Player p) => u != null && p != null && u.Present && u.InRange(p) && u.CanUse(p);

    public override void Update()
    {
        float dt = Time.deltaTime;
        var pl = g?.player;
        if (!(dt > 0) || pl == null) return;
        var chest = pl.Chest;
        var cam = g.cam != null ? g.cam.Node.Position : chest;
        bool canTake = g.mode == G.Mode.Play && pl.st != Player.St.Dead;
        float reach = pl.InWater ? REACH_WATER : REACH_LAND;

        for (int i = pickups.Count - 1; i >= 0; i--)
        {
            var k = pickups[i];
            if (k.t == null || k.t.Destroyed)
            {
                pickups.RemoveAt(i);
                continue;
            }
            if (!k.alive)
            {
                k.back -= dt;
                if (k.back <= 0 && Vector3.DistanceSquared(chest, k.home) > BACK_DIST * BACK_DIST)
                {
                    k.alive = true;
                    k.t.Position = k.home;
                    k.t.SetActive(true);
                }
                continue;
            }
            if (k.noTake > 0) k.noTake -= dt;
            var pos = k.t.Position;
            if (k.vel.LengthSquared() >= 1e-10f) pos = Fly(k, pos, dt);
            if (k.sink > 0)
            {
                float floor = Geo.H(pos.X, pos.Z);
                if (pos.Y > floor + 0.2f)
                {
                    pos.Y = MathF.Max(floor + 0.2f, pos.Y - (pos.Y > G.SEA ? 6f : 0.9f) * dt);
                    k.t.Position = pos;
                }
            }
            if (k.temp)
            {
                k.age += dt;
                if (k.age > TEMP_LIFE)
                {
                    k.t.Destroy();
                    pickups.RemoveAt(i);
                    continue;
                }
            }
            k.spin += 50 * dt;
            if (k.res == "teeth" || k.res == "crystal") k.t.Rotation = Player.Yaw(k.spin);
            if (Vector3.DistanceSquared(pos, chest) < 900 && Vector3.DistanceSquared(pos, cam) < 1600)
                g.fx?.Glint(pos + new Vector3(0, 0.4f, 0), dt);
            if (canTake && k.noTake <= 0 && Vector3.DistanceSquared(pos, chest) < reach * reach) Collect(k, i);
        }
    }

    // One step of flight: light gravity and drag in the sea, a stop on the ground; wood floats where it hits water.
    Vector3 Fly(Pickup k, Vector3 pos, float dt)
    {
        bool wet = pos.Y < G.SEA;
        k.vel.Y -= (wet ? 3 : 16) * dt;
        if (wet) k.vel *= 1 - 2.5f * dt;
        pos += k.vel * dt;
        float ground = Geo.H(pos.X, pos.Z) + (k.res == "crystal" ? 0.05f : 0.02f);
        if (pos.Y <= ground)
        {
            pos.Y = ground;
            k.vel = Vector3.Zero;
        }
        else if (wet && k.res == "wood")
        {
            k.vel = Vector3.Zero;
            k.sink = 0;
        }
        k.t.Position = pos;
        return pos;
    }

    /// Gives pickup k (index i in pickups) to the player.
    public void Collect(Pickup k, int i)
    {
        Save.Add(k.res, k.amount);
        collected++;
        Save.Write();
        var at = k.t.Position;
        var col = k.res == "crystal" ? new Vector4(0.4f, 1, 1, 1) : k.res == "teeth" ? Vector4.One : new Vector4(1, 0.85f, 0.4f, 1);
        g.fx?.Pop(at + new Vector3(0, 0.4f, 0), col);
        g.sfx?.Play(k.res == "crystal" ? "pickup_rare" : "pickup", at, 1);
        view?.Gain(k.res, k.amount, at);
        var pl = g.player;
        if (pl != null && pl.st == Player.St.Ground && !pl.av.Busy && k.res != "teeth" && R() < 0.35f)
            pl.av.Once("PickUp", 0.55f, 1.8f);
        if (k.temp)
        {
            k.t.Destroy();
            pickups.RemoveAt(i);
        }
        else
        {
            k.alive = false;
            k.back = k.res == "crystal" ? BACK_CRYSTAL : BACK;
            k.t.SetActive(false);
        }
    }

    /// Gives n units of res straight into the store, as a chest or a pearl does, and shows where they came from.
    public void Give(string res, int n, Vector3 at)
    {
        if (n <= 0) return;
        Save.Add(res, n);
        view?.Gain(res, n, at);
    }
}
