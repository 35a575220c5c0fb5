using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Harvest;
using Tideholm.Tests.Players;
using Xunit;

namespace Tideholm.Tests.Rockets;

using World = Tideholm.World;

/// The bazooka's rocket: homing, fuses, what it passes through, its lifetime, flight under water, and what its
/// blast does to everything near.
[Collection("global state")]
public sealed class RocketTests : IDisposable
{
    public void Dispose() => RocketKit.Dispose();

    static float Deg(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * Mathx.Rad;

    // A turn is limited to the step's share of 2.2 rad/s, never overshoots the target, and keeps the speed.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(30, 2.101f)]
    [InlineData(90, 2.101f)]
    [InlineData(180, 2.101f)]
    public void Homing_turns_by_at_most_its_limit_a_step_and_keeps_the_speed(float offDeg, float wantDeg)
    {
        var vel = new Vector3(0, 0, 46);
        float a = offDeg * Mathx.Deg;
        var to = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 20;
        var v = Rocket.Steer(vel, to, Rocket.TURN / 60f);
        Assert.Equal(46, v.Length(), 3);
        Assert.Equal(wantDeg, Deg(vel, v), 1);
    }

    // Fired 20 degrees off a shark 30 m away, the homing rocket curves onto it and bursts beside it before contact;
    // without a target the same shot flies past and the shark is only scared.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_homing_rocket_curves_onto_its_shark_and_its_fuse_bursts_it_short_of_the_body(bool homing)
    {
        var k = new RocketKit();
        var from = RocketKit.AIR;
        var s = k.Shark(from + new Vector3(0, 0, 30), "hammer");
        var aim = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20 * Mathx.Deg));
        var r = Rocket.Fire(k.g, from, aim, 170, homing ? s : null);
        float hp0 = s.hp;
        Assert.True(k.Fly(r));
        float gap = s.DistTo(Rocket.lastAt, Rocket.lastAt);
        if (homing)
        {
            Assert.InRange(gap, s.Radius + 0.7f, s.Radius + Rocket.SHARK_FUSE + 0.05f);
            Assert.True(s.hp < hp0 - 50, "hp " + s.hp + " of " + hp0);
        }
        else
        {
            Assert.True(gap > 8, "burst " + gap + " m off");
            Assert.Equal(hp0, s.hp);
        }
    }

    [Fact]
    public void A_rocket_that_meets_nothing_bursts_in_the_air_at_the_end_of_its_life()
    {
        var k = new RocketKit();
        var r = Rocket.Fire(k.g, RocketKit.AIR, new Vector3(0, 0.2f, 1), 170, null);
        Assert.True(k.Fly(r, 5));
        Assert.InRange(r.life, Rocket.LIFE, Rocket.LIFE + 2 * RocketKit.DT);
        Assert.True(Rocket.lastAt.Y > 20);
        Assert.Matches(@"^boom at \(-?\d+, \d+, -?\d+\) after 3\.2\d s$", Rocket.last);
    }

    // Fired under water it goes at 24 m/s; dived into from the air it is held to 26 m/s, and it trails bubbles.
    [Theory]
    [InlineData(-6, 0, 24)]
    [InlineData(2, -0.5f, 26)]
    public void Under_water_a_rocket_is_slow_and_trails_bubbles(float y, float dy, float most)
    {
        var k = new RocketKit();
        var from = PlayerKit.SEA + new Vector3(0, y, 0);
        var r = Rocket.Fire(k.g, from, new Vector3(0, dy, 1), 170, null);
        float fastest = 0;
        int bubbles = 0;
        for (int i = 0; i < 40 && !r.done; i++)
        {
            k.k.Frame();
            if (r.Node.Position.Y < -0.5f) fastest = MathF.Max(fastest, r.vel.Length());
            bubbles = Math.Max(bubbles, k.fx.bub.particleCount);
        }
        Assert.InRange(fastest, most - 0.01f, most + 0.01f);
        Assert.True(bubbles > 5, bubbles + " bubbles");
    }

    // The player's own body and boat are passed through in the query itself, so what stands right behind them is
    // what the rocket meets; anything else in the same place stops it.
    [Theory]
    [InlineData("boat", 10)]
    [InlineData("player", 10)]
    [InlineData("crate", 4)]
    public void A_rocket_passes_through_the_players_body_and_boat_to_what_stands_behind(string what, float stopZ)
    {
        var k = new RocketKit();
        var from = RocketKit.AIR;
        Node owner = what switch
        {
            "boat" => (k.g.boat = new Node("Boat", null, k.s).Add(new BoatRig { Enabled = false })).Node,
            "player" => k.p.Node,
            _ => null,
        };
        k.Box(from + new Vector3(0, 0, 4.5f), new Vector3(3, 3, 1), owner, World.L_DYN);
        k.Box(from + new Vector3(0, 0, 10.5f), new Vector3(3, 3, 1));
        var r = Rocket.Fire(k.g, from, Vector3.UnitZ, 170, null);
        Assert.True(k.Fly(r, 1));
        Assert.Equal(stopZ, Rocket.lastAt.Z - from.Z, 0);
    }

    // Sharks take the full damage at contact and 35 % at the edge of reach (measured to their body), none past
    // it; sharks past it but within 35 m are scared off. The king, who never flees, shows the damage.
    [Theory]
    [InlineData(0, 170)]
    [InlineData(3.75f, 114.75f)]
    [InlineData(7.45f, 60.24f)]
    [InlineData(7.6f, 0)]
    public void The_blast_falls_off_towards_its_edge_for_sharks(float gap, float want)
    {
        var k = new RocketKit();
        var at = RocketKit.AIR + new Vector3(0, -20, 0);
        var king = k.sh.Spawn("boss", at, true);
        king.Enabled = false;
        king.Node.Rotation = Quaternion.Identity;
        king.Node.Position = at + new Vector3(0, king.Radius + gap, 0);
        var near = k.Shark(at + new Vector3(0, 0, 30));
        var far = k.Shark(at + new Vector3(0, 0, -55));
        var r = Rocket.Fire(k.g, at + new Vector3(0, 0, -50), Vector3.UnitZ, 170, null);
        r.Explode(at);
        Assert.Equal(want, king.maxHp - king.hp, 1);
        Assert.Equal((Shark.S.Flee, Shark.S.Roam), (near.st, far.st));
    }

    // Every kind of target near the burst is struck: a shark, a creature (any hit target), a crate and the player
    // close by; the player only within 4 m.
    [Theory]
    [InlineData(3.5f, 8)]
    [InlineData(4.5f, 0)]
    public void The_blast_strikes_each_kind_of_target_and_the_player_only_close_by(float playerAt, float hurt)
    {
        var k = new RocketKit();
        var at = RocketKit.AIR;
        var s = k.Shark(at + new Vector3(0, 0, 3));
        var critter = Dummy.At(k.s, at + new Vector3(-3, 0, 0));
        var crate = Breakable.Make(k.g, k.things.root, "crate", at + new Vector3(3, 0, 0), true);
        k.things.breakables.Add(crate);
        k.p.Teleport(at + new Vector3(0, -1, -playerAt), 0);
        k.p.st = Player.St.Swim;
        float hp0 = k.p.hp;
        var r = Rocket.Fire(k.g, at + new Vector3(0, 30, 0), -Vector3.UnitY, 170, null);
        r.Explode(at);
        Assert.True(s.hp < s.maxHp, "shark untouched");
        Assert.Equal(1, critter.hits);
        Assert.True(critter.blast);
        Assert.True(crate.Broken || crate.hp < crate.maxHp, "crate untouched");
        Assert.Equal(hurt, hp0 - k.p.hp, 3);
    }

    // A loose body within 1.4 times the reach is thrown, one past it is not; a body of two colliders is thrown once,
    // as hard as a body of one.
    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(11.5f, false)]
    public void The_blast_throws_each_loose_body_within_its_push_reach_once(float dist, bool thrown)
    {
        var k = new RocketKit();
        var at = RocketKit.AIR;
        Rigidbody Body(Vector3 p, int cols)
        {
            var n = new Node("crate", null, k.s) { Position = p, Layer = World.L_DYN };
            for (int i = 0; i < cols; i++) n.Add(new BoxCollider { size = new Vector3(0.5f), center = new Vector3(0, 0.3f * i, 0) });
            return n.Add(new Rigidbody { mass = 10, useGravity = false });
        }
        var one = Body(at + new Vector3(dist, 0, 0), 1);
        var two = Body(at + new Vector3(-dist, 0, 0), 2);
        k.s.Physics.Prepare();
        var r = Rocket.Fire(k.g, at + new Vector3(0, 30, 0), -Vector3.UnitY, 170, null);
        r.Explode(at);
        float v1 = one.velocity.Length(), v2 = two.velocity.Length();
        Assert.Equal(thrown, v1 > 0.5f);
        Assert.Equal(v1, v2, 1);
    }

    [Fact]
    public void A_creature_whose_fuse_says_so_sets_a_passing_rocket_off()
    {
        var k = new RocketKit();
        var from = RocketKit.AIR;
        var quiet = Dummy.At(k.s, from + new Vector3(0.9f, 0, 8), 0.4f);
        var fuse = Dummy.At(k.s, from + new Vector3(0.9f, 0, 16), 0.4f);
        fuse.fuse = true;
        var r = Rocket.Fire(k.g, from, Vector3.UnitZ, 170, null);
        Assert.True(k.Fly(r, 1));
        Assert.InRange(Rocket.lastAt.Z - from.Z, 14, 16);
        Assert.Equal(1, fuse.hits);
    }

    // Rockets and their explosions come from pools: the second shot builds nothing new.
    [Fact]
    public void Rockets_and_explosions_are_reused_once_played_out()
    {
        var k = new RocketKit();
        var r1 = Rocket.Fire(k.g, RocketKit.AIR, Vector3.UnitZ, 170, null);
        Assert.True(k.Fly(r1, 5));
        k.k.Run(Boom.LIFE + 3.2f);
        int renderers = k.s.Renderers.Count;
        var r2 = Rocket.Fire(k.g, RocketKit.AIR, Vector3.UnitZ, 170, null);
        Assert.Same(r1, r2);
        Assert.True(k.Fly(r2, 5));
        Assert.Equal(renderers, k.s.Renderers.Count);
    }
}

/// The bazooka in the player's hands: found in the golden chest, fired on foot and from the boat seat.
[Collection("global state")]
public sealed class BazookaTests : IDisposable
{
    public void Dispose() => RocketKit.Dispose();

    [Fact]
    public void The_golden_chest_gives_the_bazooka_to_own_keep_and_hold()
    {
        var h = new HarvestKit();
        h.p.Equip("fist");
        h.items.gold.Use(h.p);
        Assert.True(Save.D.rpg);
        Assert.True(Player.Owns("rpg"));
        Assert.Equal("rpg", Save.D.weapon);
        Assert.Contains("gold", Save.D.opened);
    }

    static RocketKit Armed(out Tideholm.Shark s, float offDeg)
    {
        var k = new RocketKit();
        k.p.Enabled = true;
        k.p.Teleport(RocketKit.AIR, 0);
        k.p.st = Player.St.Swim;
        Save.D.rpg = true;
        k.p.Equip("rpg");
        k.k.Frame();
        float a = offDeg * Mathx.Deg;
        s = k.Shark(k.p.Chest + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 30);
        return k;
    }

    // On foot or afloat the shot homes on the shark nearest the aim within 25 degrees, and the cooldown of 1.4 s
    // holds the next one back.
    [Theory]
    [InlineData(15, true)]
    [InlineData(35, false)]
    public void A_shot_fires_one_rocket_from_the_muzzle_homing_on_the_shark_near_the_aim(float offDeg, bool homes)
    {
        var k = Armed(out var s, offDeg);
        int fired = Rocket.fired;
        k.p.Attack();
        Assert.Equal(fired + 1, Rocket.fired);
        Assert.Equal(1.4f, k.p.cdT, 3);
        var r = FindRocket(k);
        Assert.Equal(homes ? s : null, r.target);
        Assert.True(Vector3.Distance(r.Node.Position, k.p.av.WMuzzle) < 0.05f);
        k.p.Attack();
        Assert.Equal(fired + 1, Rocket.fired);
    }

    // From the seat the shot goes straight along the view, with no pull onto the shark, and never through Attack.
    [Fact]
    public void From_the_boat_the_shot_goes_along_the_view_without_assist()
    {
        var k = Armed(out var s, 15);
        k.p.st = Player.St.Boat;
        int fired = Rocket.fired;
        k.p.Attack();
        Assert.Equal(fired, Rocket.fired);
        k.p.Attack2FromBoat();
        Assert.Equal(fired + 1, Rocket.fired);
        var r = FindRocket(k);
        Assert.True(Vector3.Dot(Vector3.Normalize(r.vel), k.p.BodyForward) > 0.9999f);
        Assert.Same(s, r.target);
        k.p.Attack2FromBoat();
        Assert.Equal(fired + 1, Rocket.fired);
    }

    // The legendary find looks it: the gold of the tube is the legendary material, lit along the weapon's axis,
    // and the aura adds light (an opaque shell would show as a dark ball over the tube).
    [Fact]
    public void The_code_built_bazooka_wears_the_legendary_look()
    {
        var k = Armed(out _, 90);
        var av = k.p.av;
        var rs = new List<MeshRenderer>();
        av.wRpg.GetAllInChildren(rs);
        Assert.Equal(2, rs.Count(r => r.material.Shader == "Kelvane/Legendary"));
        Assert.True(av.mAura.Additive && !av.mAura.ZWrite);
        Assert.Equal(av.wRpg.Position, Tideholm.Engine.Globals.GetVector("_RpgO").AsVector3(), new Vec3Near(1e-3f));
        Assert.Equal(av.wRpg.Forward, Tideholm.Engine.Globals.GetVector("_RpgF").AsVector3(), new Vec3Near(1e-3f));
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        readonly float eps;
        public Vec3Near(float eps) { this.eps = eps; }
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        public int GetHashCode(Vector3 v) => 0;
    }

    static Rocket FindRocket(RocketKit k)
    {
        foreach (var n in k.s.roots)
            if (n.Get<Rocket>() is Rocket r && !r.done) return r;
        throw new InvalidOperationException("no rocket in flight");
    }
}
