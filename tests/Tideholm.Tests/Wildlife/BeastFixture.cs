using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Players;

namespace Tideholm.Tests.Wildlife;

/// A headless scene with the island's height function underfoot, the player standing (not stepped, so it stays
/// exactly where a test puts it), a camera, and the wildlife manager with only the animals a test makes. The
/// animals are stepped by hand, with the game clock moved along with them.
sealed class BeastFixture
{
    public const float DT = 1f / 60f;
    public readonly PlayerKit k;
    public readonly Life life;
    public G g => k.g;
    public Player p => k.p;

    public BeastFixture()
    {
        k = new PlayerKit();
        G.I = g;
        life = new Node("Game", null, k.s).Add(new Life());
        life.g = g;
        life.root = new Node("Life", life.Node);
        g.life = life;
    }

    public Boar Boar(Vector3 at, int herd = 0, float yaw = 0)
    {
        var b = life.Make<Boar>("boar", at);
        b.herd = herd;
        Face(b, yaw);
        // Far off, so it walks rather than arrives at once.
        b.wp = at + new Vector3(0, 0, 1000);
        life.boars.Add(b);
        return b;
    }

    public Crab Crab(Vector3 at, bool giant = false, float yaw = 0)
    {
        var c = life.Make<Crab>(giant ? "crab_giant" : "crab", at);
        if (giant) c.MakeGiant();
        Face(c, yaw);
        c.wp = at;
        life.crabs.Add(c);
        return c;
    }

    public static void Face(Critter c, float yaw)
    {
        c.yaw = yaw;
        c.Node.Rotation = Player.Yaw(yaw);
    }

    /// The player standing at the ground at (x, z) (or in another state), and the camera beside them.
    public void PlayerAt(Vector3 at, Player.St st = Player.St.Ground)
    {
        var gp = Geo.Ground(at.X, at.Z);
        p.Teleport(gp, 0);
        p.st = st;
        p.vel = Vector3.Zero;
        CamAt(gp + new Vector3(0, 3, -4));
    }

    public void CamAt(Vector3 at) => g.cam.Node.Position = at;

    /// One frame of the given animals, on a clock that moves with them.
    public void Step(params Critter[] cs)
    {
        Time.deltaTime = DT;
        Time.time += DT;
        foreach (var c in cs) c.Step(DT);
    }

    public void Run(float secs, params Critter[] cs)
    {
        for (float t = 0; t < secs - 1e-4f; t += DT) Step(cs);
    }

    /// Runs until ok holds or secs pass; true when it held.
    public bool RunUntil(Func<bool> ok, float secs, params Critter[] cs)
    {
        for (float t = 0; t < secs; t += DT)
        {
            if (ok()) return true;
            Step(cs);
        }
        return ok();
    }

    /// A level grassy inland point near (x, z), as the boars' homes are: well above the sea, away from the
    /// volcano's slopes.
    public static Vector3 Meadow(float x, float z)
    {
        for (int r = 0; r < 60; r++)
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.Tau / 16;
                float px = x + r * MathF.Cos(a), pz = z + r * MathF.Sin(a);
                float h = Geo.H(px, pz);
                if (h > 3 && h < 30 && Geo.VolcanoD(px, pz) > 70 && Geo.Normal(px, pz).Y > 0.97f && Flat(px, pz, 20))
                    return Geo.Ground(px, pz);
            }
        throw new InvalidOperationException("no meadow near " + x + ", " + z);
    }

    /// A meadow at least min from `from`, as far boars are.
    public static Vector3 MeadowAway(Vector3 from, float min)
    {
        for (float x = -150; x <= 150; x += 10)
            for (float z = -150; z <= 150; z += 10)
            {
                if (MathF.Sqrt((x - from.X) * (x - from.X) + (z - from.Z) * (z - from.Z)) < min + 40) continue;
                float h = Geo.H(x, z);
                if (h > 3 && h < 30 && Geo.VolcanoD(x, z) > 70 && Geo.Normal(x, z).Y > 0.97f && Flat(x, z, 20))
                    return Geo.Ground(x, z);
            }
        throw new InvalidOperationException("no meadow " + min + " m from " + from);
    }

    // Dry, gentle ground all round a point within r, so a charge or a flight across it meets no shore.
    static bool Flat(float x, float z, float r)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            float px = x + r * MathF.Cos(a), pz = z + r * MathF.Sin(a);
            if (Geo.H(px, pz) < 2 || Geo.Normal(px, pz).Y < 0.85f) return false;
        }
        return true;
    }

    /// A point on the shore in direction a (radians) from the island centre, at ground height h between lo and hi.
    public static Vector3 Shore(float a, float lo, float hi)
    {
        var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        for (float r = 100; r < 260; r += 0.25f)
        {
            var q = d * r;
            float h = Geo.H(q.X, q.Z);
            if (h >= lo && h <= hi) return Geo.Ground(q.X, q.Z);
        }
        throw new InvalidOperationException("no shore at angle " + a);
    }

    public static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
