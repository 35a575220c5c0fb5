/*
 * Tests what every animal gets from Critter, using Beast, a bare species that counts its frames.
 * Made puts one into a LifeKit scene, gives it a heading and builds its body from code, and each
 * test then poses, steps, hides or walks it by hand. Near compares rotations, and Shore finds a
 * beach in Geo.H for the walking tests. The scene lives partly in static state, so the class runs
 * in the "global state" collection and resets after each test.
 */
using System.Numerics;
using Tideholm.Engine;
using Xunit;

namespace Tideholm.Tests.Wildlife;

/// A species with a small body: a leg on the right, an arm on the left, and a paw under a knee turned a quarter
/// round, so a turn must be carried into a parent's own axes.
sealed class Beast : Critter
{
    /// <summary>
    /// Visible frames go to ticks and hidden ones to gones, so a test can tell which way Step went.
    /// </summary>
    public int ticks, gones;
    public override void Tick(float dt) => ticks++;
    protected override void Gone(float dt) => gones++;

    /// <summary>
    /// leg.001 at x 0.2 and leg.002 at x -0.3 shorten to the same name on opposite sides, so a
    /// lookup that returned the later one would show in both place and side.
    /// </summary>
    public static void Body(Node o)
    {
        var m = G.SharedMat("beast", Vector4.One);
        G.Prim(PrimKind.Cube, new Node("leg.001", o) { LocalPosition = new Vector3(0.2f, 0, 0) }, Vector3.Zero, Vector3.One * 0.1f, m);
        new Node("leg.002", o) { LocalPosition = new Vector3(-0.3f, 0, 0) };
        G.Prim(PrimKind.Cube, new Node("arm", o) { LocalPosition = new Vector3(-0.2f, 0, 0) }, Vector3.Zero, Vector3.One * 0.1f, m);
        var knee = new Node("knee", o) { LocalPosition = new Vector3(0, -0.1f, 0.2f), LocalRotation = Mathx.Euler(0, 90, 0) };
        // The 10 degrees at rest make a pose that replaces the rest rotation, instead of adding to
        // it, come out wrong.
        new Node("paw", knee) { LocalPosition = new Vector3(0, -0.1f, 0), LocalRotation = Mathx.Euler(10, 0, 0) };
    }
}

[Collection("global state")]
public sealed class CritterTests : IDisposable
{
    const float DT = LifeKit.DT;
    public void Dispose() => LifeKit.Dispose();

    /// <summary>
    /// yaw and the node's rotation are set to the same heading by hand. The default of 30 degrees
    /// keeps the animal's axes apart from the world's, so mixing them up shows.
    /// </summary>
    static Beast Made(LifeKit k, Vector3 at, float yaw = 30)
    {
        var b = k.life.Make<Beast>("beast", at);
        b.yaw = yaw;
        b.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg);
        b.Load("beast", 1, 0, Beast.Body);
        return b;
    }

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value of the dot product. The limit lets
    /// through about half a degree.
    /// </summary>
    static void Near(Quaternion want, Quaternion got)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(want, got)) > 0.99999f, "want " + want + ", got " + got);
    }

    [Fact]
    public void Parts_are_named_up_to_the_dot_the_first_keeps_the_name_and_each_half_has_its_side()
    {
        var k = new LifeKit();
        var b = Made(k, PlayerKitSea(), 75);
        Assert.Same(b.model, b.Part("beast"));
        Assert.Equal(new Vector3(0.2f, 0, 0), b.Part("leg").LocalPosition);
        Assert.Equal(1, b.side[b.Part("leg")]);
        Assert.Equal(-1, b.side[b.Part("arm")]);
        // On the middle line counts as the right half.
        Assert.Equal(1, b.side[b.Part("knee")]);
        Assert.Null(b.Part("tail"));
        Assert.Null(b.Part(null));

        // A body built again replaces the parts of the one before.
        var old = b.model;
        old.Destroy();
        b.Load("beast", 2, 0, o => new Node("tail", o));
        Assert.NotNull(b.Part("tail"));
        Assert.Null(b.Part("leg"));
        // The rest rotations are keyed by node, so a second Load that only added entries would
        // leave the destroyed nodes behind.
        Assert.DoesNotContain(b.restQ.Keys, n => n.Destroyed);
    }

    static Vector3 PlayerKitSea() => Tests.Players.PlayerKit.SEA + new Vector3(5, -3, 0);

    [Fact]
    public void Turn_poses_from_rest_mirrors_the_left_half_and_works_in_the_animals_own_axes()
    {
        var k = new LifeKit();
        var b = Made(k, PlayerKitSea());
        var leg = b.Part("leg");
        var arm = b.Part("arm");
        b.Turn("leg", Vector3.UnitX, 30, true);
        // The same turn again must still give 30 degrees from rest, not 60.
        b.Turn("leg", Vector3.UnitX, 30, true);
        b.Turn("arm", Vector3.UnitX, 30, true);
        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * Mathx.Deg), leg.LocalRotation);
        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30 * Mathx.Deg), arm.LocalRotation);

        // The paw's parent is turned a quarter round: the animal's x axis, not the parent's, is the one turned about.
        var paw = b.Part("paw");
        // The world rotation at rest, taken before any turn: both expectations below start from
        // it.
        var before = paw.Rotation;
        b.Turn("paw", Vector3.UnitX, 40);
        var ax = Vector3.Transform(Vector3.UnitX, b.Node.Rotation);
        // The right factor of a quaternion product acts first: the paw's rest, then the turn about
        // the animal's axis in world space.
        Near(Quaternion.CreateFromAxisAngle(ax, 40 * Mathx.Deg) * before, paw.Rotation);

        // Starts from rest again, not from the 40 degrees above. The second pair acts first: 40
        // degrees about x, then 20 about y.
        b.Turn2("paw", Vector3.UnitY, 20, Vector3.UnitX, 40);
        var ay = Vector3.Transform(Vector3.UnitY, b.Node.Rotation);
        Near(Quaternion.CreateFromAxisAngle(ay, 20 * Mathx.Deg) * Quaternion.CreateFromAxisAngle(ax, 40 * Mathx.Deg) * before, paw.Rotation);
    }

    /// <summary>
    /// Part finds the model under "beast", so finding a part is not enough to turn it, while "tail"
    /// and null find nothing at all.
    /// </summary>
    [Theory]
    [InlineData("tail")]
    [InlineData("beast")]
    [InlineData(null)]
    public void Turn_on_a_missing_part_or_the_model_itself_does_nothing(string part)
    {
        var k = new LifeKit();
        var b = Made(k, PlayerKitSea());
        var rest = b.model.LocalRotation;
        b.Turn(part, Vector3.UnitX, 50, true);
        b.Turn2(part, Vector3.UnitX, 50, Vector3.UnitY, 20, true);
        Assert.Equal(rest, b.model.LocalRotation);
    }

    [Fact]
    public void A_hidden_critter_counts_as_dead_cannot_be_hit_shows_no_bar_and_runs_Gone()
    {
        var k = new LifeKit();
        var b = Made(k, PlayerKitSea());
        var rs = new List<MeshRenderer>();
        b.Node.GetAllInChildren(rs);
        Assert.False(b.Dead);
        Assert.True(b.CanHit && b.AliveFoe && b.Fuse);
        b.Step(DT);
        Assert.Equal(1, b.ticks);

        b.Hide();
        Assert.True(b.Dead);
        Assert.False(b.CanHit);
        Assert.False(b.AliveFoe);
        Assert.All(rs, r => Assert.False(r.Enabled));
        b.Step(DT);
        b.Step(DT);
        // One visible step and two hidden ones: goneT adds up only the hidden two, while t runs on
        // through all three.
        Assert.Equal((1, 2), (b.ticks, b.gones));
        Assert.Equal(2 * DT, b.goneT, 5);
        Assert.Equal(3 * DT, b.t, 5);

        // No time, or no game, is no frame.
        b.Step(0);
        b.g = null;
        b.Step(DT);
        Assert.Equal(3 * DT, b.t, 5);

        // The game is still null here, so showing the animal again must work without it.
        b.Show();
        Assert.False(b.Dead);
        Assert.True(b.CanHit);
        Assert.All(rs, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void The_bar_stands_above_the_hit_sphere_and_health_reads_as_a_fraction()
    {
        var k = new LifeKit();
        var b = Made(k, PlayerKitSea());
        b.radius = 0.7f;
        b.offset = new Vector3(0, 0.4f, 0);
        // The sphere's top is at 0.4 + 0.7 = 1.1 m, which leaves the bar 0.5 m clear of it.
        Assert.True(Vector3.Distance(b.Node.Position + new Vector3(0, 1.6f, 0), b.BarAt) < 1e-5f);
        b.maxHp = 40;
        b.hp = 10;
        Assert.Equal(0.25f, b.HpK);
        b.hp = -5;
        Assert.Equal(0, b.HpK);
        // With no maximum the fraction must read 0, not the result of a division by zero.
        b.maxHp = 0;
        Assert.Equal(0, b.HpK);
    }

    // A shore from the island's own height function: the last step on land at or above 0.6 m, going out to sea.
    static (Vector3 land, Vector3 outward) Shore()
    {
        var outward = Vector3.UnitX;
        // Gives back the step before the first one under 0.6 m, so the point is at most 5 cm short
        // of the line. The ground at 150 m must itself be land, as the point before it is not
        // checked.
        for (float r = 150; r < 260; r += 0.05f)
            if (Geo.H(r, 0) < 0.6f) return (new Vector3(r - 0.05f, Geo.H(r - 0.05f, 0), 0), outward);
        throw new InvalidOperationException("no shore along +x");
    }

    [Fact]
    public void Walk_never_carries_an_animal_onto_lower_ground_below_minH_and_turns_it_away()
    {
        var k = new LifeKit();
        var (land, outward) = Shore();
        var b = Made(k, land + new Vector3(-3, 0, 0), 90);
        b.Node.Position = Geo.Ground(b.Node.Position.X, b.Node.Position.Z);
        float lowest = float.MaxValue, turned = 0;
        // Ten seconds at 3 m/s, ample for the 3 m to the shore, so many frames are spent against
        // the limit.
        for (int i = 0; i < 600; i++)
        {
            float y0 = b.yaw;
            var p0 = b.Node.Position;
            b.Walk(outward, 3, 60, DT, 0.6f);
            var p = b.Node.Position;
            lowest = MathF.Min(lowest, Geo.H(p.X, p.Z));
            if (p.X == p0.X && p.Z == p0.Z)
            {
                // A refused step: it stays, turning 140 degrees a second on top of its own turn toward dir.
                turned += 1;
                // 140 degrees a second is 2.33 in a frame, and the turn toward dir adds or takes
                // off up to 1, so a refused step turns it between 1.33 and 3.33 degrees.
                Assert.True(MathF.Abs(b.yaw - y0 - 140 * DT) <= 60 * DT + 1e-3f, "turned " + (b.yaw - y0));
            }
        }
        Assert.True(lowest >= 0.6f - 1e-3f, "walked down to " + lowest);
        // Without a refused step the height check above would prove nothing.
        Assert.True(turned > 0, "never reached the shore");
    }

    [Theory]
    // Out of the shallows toward the land: the ground ahead is below minH but above the feet, so it walks.
    [InlineData(-1, true)]
    // Along level ground above minH.
    [InlineData(0, true)]
    public void Walk_lets_an_animal_climb_out_of_water_lower_than_minH(float dir, bool moves)
    {
        var k = new LifeKit();
        var (land, _) = Shore();
        var at = land + new Vector3(dir < 0 ? 3 : -8, 0, 0);
        var b = Made(k, Geo.Ground(at.X, at.Z), dir < 0 ? -90 : 0);
        var p0 = b.Node.Position;
        var heading = dir < 0 ? -Vector3.UnitX : Vector3.UnitZ;
        // Half a second at 2 m/s is about 1 m. A minH of 5 is far above this shore, so only the
        // climbing rule lets the first case move; -10 takes the limit out of the second.
        for (int i = 0; i < 30; i++) b.Walk(heading, 2, 90, DT, dir < 0 ? 5 : -10);
        Assert.Equal(moves, Vector3.Distance(p0, b.Node.Position) > 0.5f);
        Assert.True(Mathx.Finite(b.Node.Position));
    }

    [Fact]
    public void Walk_turns_the_shorter_way_by_at_most_its_rate_and_lands_on_the_heading()
    {
        Assert.Equal(20, Critter.TurnToward(350, 20, 40), 3);
        Assert.Equal(310, Critter.TurnToward(350, 200, 40), 3);
        // The short way is 50 degrees down, cut to 40, and the result is not wrapped: -30, not
        // 330.
        Assert.Equal(-30, Critter.TurnToward(10, 320, 40), 3);
        // Exactly 40 degrees away counts as reached, and the heading comes back as it was given,
        // 330 and not -30.
        Assert.Equal(330, Critter.TurnToward(10, 330, 40), 3);
        Assert.Equal(95, Critter.TurnToward(90, 95, 40), 3);
    }
}
