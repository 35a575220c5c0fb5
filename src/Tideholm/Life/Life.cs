using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The one wildlife manager: places every animal once at build time from its own seeded generator, so every run
/// places them the same way, and keeps them in lists. Answers the herd alarm and the nearest danger to the player.
public sealed class Life : Behaviour
{
    public const int SEED = 777;

    /// The animals' own chance (headings, alarm delays, behaviour): never the placement's generator, so what they
    /// do can never move where they are put.
    public static Random dice = new(SEED + 1);

    public static void Reset() => dice = new Random(SEED + 1);

    public G g;
    public Node root;
    public readonly List<Critter> all = new();
    public Parrot parrot;
    public int boarKills, crabKills;
    public int stings;
    /// The boar that holds the right to charge.
    public Boar charger;
    /// Game-clock seconds before which no other boar may start a charge.
    public float chargeFree;
    public readonly List<Boar> boars = new();
    public readonly List<Gull> gulls = new();
    public readonly List<Dolphin> dolphins = new();
    /// Ordinary and giant crabs.
    public readonly List<Crab> crabs = new();
    public readonly List<Jelly> jellies = new();
    public readonly List<Turtle> turtles = new();
    /// Used only for placement.
    public World.Rng rnd = new(SEED);

    public const int HERDS = 4, MAX_BOARS = 10, CRABS = 26, GIANTS = 4, TURTLES = 9, BUTTERFLIES = 26;
    public const float ALARM_R = 25, SHARK_THREAT = 28, BOAR_THREAT = 24;

    /// The shore's distance from the island centre at angle a (radians).
    public static float Coast(float a) => Geo.Coast(a);

    /// a + (b - a) times the next placement draw.
    public float R(float a, float b) => a + (b - a) * (float)rnd.NextDouble();

    public T Make<T>(string k, Vector3 at) where T : Critter, new()
    {
        var n = new Node(k, root);
        var c = n.Add(new T());
        c.Init(g, this, k, at);
        all.Add(c);
        return c;
    }

    public void Build(G game)
    {
        g = game;
        root = new Node("Life", Node);
        var w = g?.world;
        var m = World.Marks(w);
        var d = m.dockLand;

        parrot = Make<Parrot>("parrot", w != null ? w.parrotPerch : Geo.Ground(d.X - 13, d.Z + 5));

        PlaceBoars(d);
        PlaceCrabs(d);
        PlaceGiants(d);
        PlaceGulls(w, d);
        if (w != null)
        {
            var gardens = w.gardens;
            int stride = Math.Max(1, gardens.Count / TURTLES);
            for (int i = 0; i < gardens.Count && turtles.Count < TURTLES; i += stride)
            {
                var gp = gardens[i];
                turtles.Add(Make<Turtle>("turtle", new Vector3(gp.X, Mathx.Lerp(gp.Y + 1.5f, -2, 0.4f), gp.Z)));
            }
        }
        foreach (float a in DOLPHIN_A)
            dolphins.Add(Make<Dolphin>("dolphin", new Vector3(300 * MathF.Cos(a), -2.2f, 300 * MathF.Sin(a))));
        PlaceJellies(m.templePos);
        if (w != null)
        {
            for (int i = 0; i < w.gardens.Count; i += 2)
                foreach (var k in FISH)
                {
                    var gp = w.gardens[i];
                    float x = R(-3, 3), y = R(1, 3), z = R(-3, 3);
                    Make<ReefFish>(k, gp + new Vector3(x, y, z));
                }
            int flies = 0;
            foreach (var f in w.ferns)
            {
                if (flies >= BUTTERFLIES) break;
                if (f == null || !(f.Name ?? "").StartsWith("flowers", StringComparison.Ordinal)) continue;
                if (R(0, 1) > 0.4f) continue;
                Make<Butterfly>("butterfly", f.Position + new Vector3(0, 1.2f, 0));
                flies++;
            }
        }
        Log.Info("[TH] life: " + Counts());
    }

    static readonly float[] DOLPHIN_A = { 0.5f, 0.58f, 0.66f };
    static readonly string[] FISH = { "fish_a", "fish_b", "fish_c" };

    /// The census the log line gives.
    public string Counts()
    {
        var inv = CultureInfo.InvariantCulture;
        return all.Count.ToString(inv) + " animals, boars " + boars.Count.ToString(inv) + ", crabs " + crabs.Count.ToString(inv)
            + ", gulls " + gulls.Count.ToString(inv) + ", turtles " + turtles.Count.ToString(inv) + ", jellies " + jellies.Count.ToString(inv);
    }

    // Four herds on grassy inland slopes, away from the volcano, the dock and each other.
    void PlaceBoars(Vector3 d)
    {
        int herds = 0;
        for (int tries = 0; tries < 2999 && herds < HERDS; tries++)
        {
            float th = R(0, 1) * 6.283f, r = 55 + 95 * R(0, 1);
            float x = r * MathF.Cos(th), z = r * MathF.Sin(th);
            float h = Geo.H(x, z);
            if (h < 3 || h > 30 || Geo.VolcanoD(x, z) < 70 || Geo.Normal(x, z, 1).Y < 0.88f) continue;
            if (Flat(new Vector3(x, 0, z), d) < 65) continue;
            var at = new Vector3(x, h, z);
            bool crowded = false;
            foreach (var b in boars) if (Flat(b.home, at) < 45) { crowded = true; break; }
            if (crowded) continue;
            int n = herds % 2 == 0 ? 3 : 2;
            for (int i = 0; i < n && boars.Count < MAX_BOARS; i++)
            {
                float bx = x + 8 * R(0, 1) - 4, bz = z + 8 * R(0, 1) - 4;
                var b = Make<Boar>("boar", Geo.Ground(bx, bz));
                b.herd = herds;
                boars.Add(b);
            }
            herds++;
        }
    }

    void PlaceCrabs(Vector3 d)
    {
        for (int tries = 0; tries < 4000 && crabs.Count < CRABS; tries++)
        {
            float th = R(0, 1) * 6.283f;
            float r = Coast(th) * (0.9f + 0.1f * R(0, 1));
            float x = r * MathF.Cos(th), z = r * MathF.Sin(th);
            float h = Geo.H(x, z);
            if (h < 0.25f || h > 2 || Flat(new Vector3(x, 0, z), d) < 8) continue;
            crabs.Add(Make<Crab>("crab", new Vector3(x, h, z)));
        }
    }

    // One per quarter of the coast, well away from the dock.
    void PlaceGiants(Vector3 d)
    {
        int giants = 0;
        for (int tries = 0; tries < 3999 && giants < GIANTS; tries++)
        {
            float th = 1.57f * giants + (R(0, 1) - 0.5f) + 1;
            float r = Coast(th) * (0.9f + 0.07f * R(0, 1));
            float x = r * MathF.Cos(th), z = r * MathF.Sin(th);
            float h = Geo.H(x, z);
            if (h < 0.4f || h > 2.4f || Flat(new Vector3(x, 0, z), d) < 70) continue;
            var c = Make<Crab>("crab_giant", new Vector3(x, h, z));
            c.giant = true;
            c.MakeGiant();
            crabs.Add(c);
            giants++;
        }
    }

    void PlaceGulls(World w, Vector3 d)
    {
        if (w != null) foreach (var p in w.perchSpots) gulls.Add(Make<Gull>("seagull", p));
        foreach (float th in FLOCKS)
        {
            float r = 0.93f * Coast(th);
            var c = Geo.Ground(r * MathF.Cos(th), r * MathF.Sin(th));
            for (int i = 0; i < 4; i++)
            {
                float x = c.X + 6 * R(0, 1) - 3, z = c.Z + 6 * R(0, 1) - 3;
                var at = Geo.Ground(x, z);
                gulls.Add(Make<Gull>("seagull", at.Y < 0.3f ? c : at));
            }
        }
        for (int i = 0; i < 3; i++)
        {
            float x = d.X + 12 * R(0, 1) - 6, y = d.Y + 14, z = d.Z + 12 * R(0, 1) - 6 - 20;
            var b = Make<Gull>("seagull", new Vector3(x, y, z));
            b.boatBird = true;
            gulls.Add(b);
        }
    }

    static readonly float[] FLOCKS = { 1.2f, 1.2f + 2.6f };

    // Round the temple and in the far sea, only over a floor deeper than 6 m.
    void PlaceJellies(Vector3 temple)
    {
        for (int i = 0; i < 20; i++)
        {
            float a = R(0, 1) * 6.283f;
            float x, z;
            if (i <= 10)
            {
                float r = 55 + 50 * R(0, 1);
                x = temple.X + r * MathF.Cos(a);
                z = temple.Z + r * MathF.Sin(a);
            }
            else
            {
                float r = 330 + 70 * R(0, 1);
                x = r * MathF.Cos(a);
                z = r * MathF.Sin(a);
            }
            float h = Geo.H(x, z);
            if (h > -6) continue;
            float k = Math.Clamp(0.3f + 0.5f * R(0, 1), 0, 1);
            jellies.Add(Make<Jelly>("jellyfish", new Vector3(x, Mathx.Lerp(h + 3, -2.5f, k), z)));
        }
    }

    static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// A hit boar alerts the rest of its herd within 25 m, each after its own short delay.
    public void Alarm(Boar from)
    {
        if (from == null) return;
        var at = from.Node.Position;
        foreach (var b in boars)
        {
            if (b == from || b.herd != from.herd || b.Dead || Flat(b.Node.Position, at) >= ALARM_R) continue;
            b.Alert(0.3f + 0.6f * (float)dice.NextDouble());
        }
    }

    /// The nearest danger to the player: a live shark stalking or chasing within 28 m, else an angry boar within
    /// 24 m; none when neither.
    public Vector3? Threat()
    {
        var pl = g?.player;
        if (pl == null) return null;
        var c = pl.Chest;
        var sh = g.sharks;
        if (sh != null)
            foreach (var s in sh.all)
                if (s.Alive && (s.st == Shark.S.Stalk || s.st == Shark.S.Chase) && Vector3.Distance(s.Center, c) < SHARK_THREAT)
                    return s.Center;
        foreach (var b in boars)
            if (!b.Dead && b.Angry && Vector3.Distance(b.Node.Position, c) < BOAR_THREAT) return b.Node.Position;
        return null;
    }
}
