/*
 * Tests how Life fills an island with animals and which shark it reports as a danger. For the
 * placing, Island writes a world record by hand and Built runs Life.Build on it, after which the
 * tests read the lists it filled. For the dangers, Shark sets one at an exact spot and state in a
 * LifeKit scene, and Threat is asked directly, with no frame stepped.
 */
using System.Numerics;
using Tideholm.Engine;
using Xunit;

namespace Tideholm.Tests.Wildlife;

using World = Tideholm.World;

[Collection("global state")]
public sealed class LifeTests : IDisposable
{
    public void Dispose() => LifeKit.Dispose();

    /// An island record that was never built: the dock, the temple, a few gardens, perch spots and plants.
    static World Island(int gardens)
    {
        var w = new World { dockLand = Geo.DockLand(), templePos = new Vector3(Geo.TEMPLE.X, -33.2f, Geo.TEMPLE.Z) };
        w.parrotPerch = Geo.Ground(w.dockLand.X - 13, w.dockLand.Z + 5);
        for (int i = 0; i < gardens; i++) w.gardens.Add(new Vector3(-260 + 12 * i, -12, 40));
        for (int i = 0; i < 3; i++) w.perchSpots.Add(w.dockLand + new Vector3(0, 1.2f, -6 * i));
        // Flowers and ferns take turns, so a butterfly given a home at a plain fern would be
        // caught.
        for (int i = 0; i < 40; i++)
            w.ferns.Add(new Node(i % 2 == 0 ? "flowers" : "fern") { Position = Geo.Ground(20 + i, -60) });
        return w;
    }

    static Tideholm.Life Built(World w)
    {
        var k = new LifeKit();
        // Set before Build, which places the animals from this record.
        k.g.world = w;
        // The kit's own Life is wired by hand for single animals; this second one starts bare and
        // gets the game through Build.
        var l = new Node("Game", null, k.s).Add(new Tideholm.Life());
        l.Build(k.g);
        return l;
    }

    /// <summary>
    /// Distance over the ground, leaving height out.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    [Fact]
    public void The_same_seed_places_every_animal_the_same_way()
    {
        var a = Built(Island(12)).all.Select(c => (c.kind, c.home, c.herd)).ToList();
        var b = Built(Island(12)).all.Select(c => (c.kind, c.home, c.herd)).ToList();
        // The tuples compare by value and in order, so animals made in another order fail too. The
        // count below keeps two empty lists from passing.
        Assert.Equal(a, b);
        Assert.True(a.Count > 60);
    }

    [Fact]
    public void Every_species_is_placed_where_and_as_many_as_it_may_be()
    {
        var w = Island(12);
        var l = Built(w);
        var d = w.dockLand;
        Assert.Same(l.parrot, l.all[0]);
        Assert.Equal(w.parrotPerch, l.parrot.home);

        // Four herds of 3, 2, 3 and 2 on grassy inland ground, each boar near its herd's first, herds far apart.
        Assert.Equal(new[] { 3, 2, 3, 2 }, l.boars.GroupBy(b => b.herd).Select(h => h.Count()).ToArray());
        foreach (var b in l.boars)
        {
            Assert.InRange(b.home.Y, 2, 31);
            Assert.True(Flat(b.home, d) > 60 && Geo.VolcanoD(b.home.X, b.home.Z) > 65);
        }
        var firsts = l.boars.GroupBy(b => b.herd).Select(h => h.First().home).ToList();
        for (int i = 0; i < firsts.Count; i++)
            for (int j = i + 1; j < firsts.Count; j++) Assert.True(Flat(firsts[i], firsts[j]) > 30);

        var small = l.crabs.Where(c => !c.giant).ToList();
        var giants = l.crabs.Where(c => c.giant).ToList();
        Assert.Equal(26, small.Count);
        Assert.All(small, c => Assert.True(c.home.Y >= 0.25f && c.home.Y <= 2 && Flat(c.home, d) >= 8 && c.kind == "crab"));
        Assert.Equal(4, giants.Count);
        Assert.All(giants, c => Assert.True(Flat(c.home, d) >= 70 && c.kind == "crab_giant"));
        // One per quarter of the coast.
        var quarters = giants.Select(c => (int)MathF.Floor(((MathF.Atan2(c.home.Z, c.home.X) - 0.5f) % 6.2832f + 6.2832f) % 6.2832f / 1.5708f)).Distinct();
        // The angle is taken from 0.5 rad and wrapped into one turn; % keeps the sign, so a full
        // turn is added before the second %. An angle of -2 gives -2.5, wraps to 3.78 and falls in
        // quarter 2.
        Assert.Equal(4, quarters.Count());

        Assert.Equal(w.perchSpots.Count + 8 + 3, l.gulls.Count);
        Assert.Equal(3, l.gulls.Count(b => b.boatBird));
        Assert.Equal(3, l.dolphins.Count);
        Assert.InRange(l.jellies.Count, 1, 20);
        Assert.All(l.jellies, j => Assert.True(Geo.H(j.home.X, j.home.Z) <= -6));
        Assert.InRange(l.turtles.Count, 1, 9);
        Assert.Equal(3 * 6, l.all.OfType<ReefFish>().Count());
        var flies = l.all.OfType<Butterfly>().ToList();
        Assert.InRange(flies.Count, 1, 20);
        Assert.All(flies, f => Assert.Contains(w.ferns, p => p.Name == "flowers" && p.Position + new Vector3(0, 1.2f, 0) == f.home));
        // The totals follow from the counts above: 3 + 2 + 3 + 2 boars, 26 + 4 crabs and 3 + 8 + 3
        // gulls.
        Assert.StartsWith(l.all.Count + " animals, boars 10, crabs 30, gulls 14, turtles ", l.Counts());
    }

    [Fact]
    public void Without_seaweed_gardens_there_are_no_turtles_and_no_reef_fish()
    {
        var l = Built(Island(0));
        Assert.Empty(l.turtles);
        Assert.Empty(l.all.OfType<ReefFish>());
        Assert.Equal(3, l.dolphins.Count);
    }

    [Theory]
    // Gardens, turtles: the stride keeps them spread over the whole list.
    [InlineData(4, 4)]
    [InlineData(9, 9)]
    [InlineData(20, 9)]
    public void Turtles_take_every_few_gardens_up_to_nine(int gardens, int turtles)
    {
        var w = Island(gardens);
        var l = Built(w);
        Assert.Equal(turtles, l.turtles.Count);
        var g0 = w.gardens[0];
        // The home is 0.4 of the way from 1.5 m above the garden to 2 m under the surface: for a
        // garden at -12, from -10.5 up to -7.1.
        Assert.Equal(new Vector3(g0.X, Mathx.Lerp(g0.Y + 1.5f, -2, 0.4f), g0.Z), l.turtles[0].home);
    }

    /// <summary>
    /// Place and state are set after Spawn, so the distance is exact wherever Spawn put it.
    /// </summary>
    static Shark Shark(LifeKit k, Tideholm.Sharks sh, Vector3 at, Shark.S st)
    {
        var s = sh.Spawn("tiger", at, false);
        s.Node.Position = at;
        s.st = st;
        return s;
    }

    /// <summary>
    /// 27 and 29 m lie on either side of the limit. Roam, Circle and Dead are tried at 10 m, well
    /// inside it, so only the state can rule them out.
    /// </summary>
    [Theory]
    [InlineData(Tideholm.Shark.S.Stalk, 20, true)]
    [InlineData(Tideholm.Shark.S.Chase, 27, true)]
    [InlineData(Tideholm.Shark.S.Chase, 29, false)]
    [InlineData(Tideholm.Shark.S.Roam, 10, false)]
    [InlineData(Tideholm.Shark.S.Circle, 10, false)]
    [InlineData(Tideholm.Shark.S.Dead, 10, false)]
    public void A_shark_is_a_danger_only_while_it_stalks_or_chases_within_28_m(Shark.S st, float dist, bool danger)
    {
        var k = new LifeKit();
        var sh = k.Sharks();
        k.Player(Tests.Players.PlayerKit.SEA, Player.St.Swim);
        var s = Shark(k, sh, k.p.Chest + new Vector3(dist, 0, 0), st);
        var t = k.life.Threat();
        Assert.Equal(danger, t.HasValue);
        if (danger) Assert.Equal(s.Center, t.Value);
    }

    [Fact]
    public void The_first_danger_in_the_sharks_order_wins_over_a_nearer_one_and_none_without_a_player()
    {
        var k = new LifeKit();
        var sh = k.Sharks();
        k.Player(Tests.Players.PlayerKit.SEA, Player.St.Swim);
        // Spawned first and 25 m off, still within the 28 m, so a search for the nearest danger
        // would pick the other shark and fail.
        var far = Shark(k, sh, k.p.Chest + new Vector3(25, 0, 0), Tideholm.Shark.S.Stalk);
        Shark(k, sh, k.p.Chest + new Vector3(5, 0, 0), Tideholm.Shark.S.Chase);
        Assert.Equal(far.Center, k.life.Threat());
        // Both sharks are still dangerous here; only the missing player makes the answer null.
        k.g.player = null;
        Assert.Null(k.life.Threat());
    }
}
