/*
 * Checks the hit queries of Things: point-to-segment distance, the melee line, the blast with its
 * falloff and body push, and the rocket fuse. Dummy targets placed in the kit's scene enter the
 * static registry Hittable.All, and the queries run through h.things choose among them. Each dummy
 * records its hits, damage, strike point and direction, and the tests read these back.
 * Registration order matters, because it settles ties. The registry outlives a test, so Dispose
 * resets the kit's global state after each one.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Harvest;

using World = Tideholm.World;

/// The melee line, the blast and the fuse over the hit-target registry.
[Collection("global state")]
public sealed class HitQueryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own kit.
    /// </summary>
    readonly HarvestKit h = new();
    static readonly Vector3 A = new(0, 1, 0);
    static readonly Vector3 B = new(0, 1, 2);

    public void Dispose() => HarvestKit.Dispose();

    [Theory]
    [InlineData(2, 1, 1, 2)]     // beside the middle
    [InlineData(0, 1, -3, 3)]    // behind the start: measured to the start
    [InlineData(0, 1, 5, 3)]     // past the end: measured to the end
    [InlineData(0, 1, 1, 0)]     // on the segment
    public void SegPoint_measures_to_the_nearest_point_of_the_segment(float x, float y, float z, float want)
    {
        Assert.Equal(want, Things.SegPoint(A, B, new Vector3(x, y, z)), 4);
    }

    [Fact]
    public void SegPoint_of_a_segment_without_length_is_the_distance_to_its_start()
    {
        // A projection onto the segment divides by its squared length, which is zero here, so this
        // case needs an answer of its own. The offset (3, 4, 0) makes the distance 5.
        Assert.Equal(5, Things.SegPoint(A, A, A + new Vector3(3, 4, 0)), 4);
    }

    [Fact]
    public void The_line_strikes_only_the_target_nearest_its_start_on_its_sphere_towards_the_start()
    {
        // The far target lies exactly on the line and the near one 0.3 m beside it. The near one
        // still wins, as only the distance to the start counts: about 0.95 m against 1.8 m.
        var far = Dummy.At(h.s, new Vector3(0, 1, 1.8f));
        var near = Dummy.At(h.s, new Vector3(0.3f, 1, 0.9f));
        Assert.True(h.things.HitLine(A, B, 0.5f, 9, Vector3.UnitZ, "fist"));
        Assert.Equal(0, far.hits);
        Assert.Equal(1, near.hits);
        Assert.False(near.blast);
        Assert.Equal(9, near.dmg);
        var c = near.HitCenter;
        // The reported point lies at 0.8 of the radius from the centre, so just inside the sphere,
        // and on the side facing the start.
        Assert.Equal(0.8f * near.radius, Vector3.Distance(near.point, c), 4);
        Assert.True(Vector3.Distance(near.point, A) < Vector3.Distance(c, A));
    }

    [Fact]
    public void Of_two_targets_at_the_same_distance_the_one_registered_first_is_struck()
    {
        // Both centres are sqrt(0.2² + 1²), about 1.02 m, from the start, so only the order of
        // registration can decide.
        var first = Dummy.At(h.s, new Vector3(0.2f, 1, 1));
        var second = Dummy.At(h.s, new Vector3(-0.2f, 1, 1));
        h.things.HitLine(A, B, 0.5f, 9, Vector3.UnitZ, "fist");
        Assert.Equal((1, 0), (first.hits, second.hits));
    }

    [Fact]
    public void The_line_passes_targets_that_cannot_be_hit_are_gone_or_too_far()
    {
        // Both stand on the line, nearer than anything else, and would be struck if can or the
        // active state were ignored.
        var shut = Dummy.At(h.s, new Vector3(0, 1, 0.5f));
        shut.can = false;
        var gone = Dummy.At(h.s, new Vector3(0, 1, 0.7f));
        gone.Node.SetActive(false);
        // A huge sphere reaches the line, but its centre is more than 8 m from the start.
        Dummy.At(h.s, new Vector3(0, 1, 9), 20);
        Assert.False(h.things.HitLine(A, B, 0.5f, 9, Vector3.UnitZ, "fist"));
        Assert.Equal(0, shut.hits + gone.hits);
    }

    [Fact]
    public void A_target_leaves_the_registry_while_inactive_and_comes_back_at_its_end()
    {
        var a = Dummy.At(h.s, Vector3.Zero);
        var b = Dummy.At(h.s, Vector3.One);
        // Activating a node again appends its target instead of restoring its old place. The
        // target thereby loses ties it used to win.
        a.Node.SetActive(false);
        Assert.DoesNotContain(a, Hittable.All);
        a.Node.SetActive(true);
        Assert.Equal(new Hittable[] { b, a }, Hittable.All.ToArray());
        b.Node.Destroy();
        Assert.DoesNotContain(b, Hittable.All);
    }

    [Theory]
    [InlineData(0, 100)]        // inside its sphere: full damage
    [InlineData(-1, 100)]
    [InlineData(3.75f, 67.5f)]  // half way out
    [InlineData(7.49f, 35.09f)] // at the edge of reach: about 35 %
    [InlineData(7.5f, -1)]      // the edge itself is out of reach
    public void Blast_damage_falls_to_35_percent_at_the_edge_of_reach(float gap, float want)
    {
        // Damage is scaled by 1 - 0.65 * gap / reach, with a gap below zero counted as zero. At
        // 3.75 of 7.5 that is 1 - 0.325, so 67.5 of 100. Out of reach the answer is -1, which no
        // real damage can be.
        Assert.Equal(want, Things.BlastDamage(100, gap, 7.5f), 1);
    }

    [Fact]
    public void A_blast_strikes_every_target_in_reach_once_with_an_upward_direction()
    {
        // The gap runs from the blast to the sphere's surface, not its centre. With radius 1 the
        // three gaps are -0.8, 7.5 and 7.6, and 7.5 is already out of reach.
        var inside = Dummy.At(h.s, new Vector3(0.2f, 0, 0), 1);
        var edge = Dummy.At(h.s, new Vector3(8.5f, 0, 0), 1);
        var outside = Dummy.At(h.s, new Vector3(8.6f, 0, 0), 1);
        h.things.Blast(Vector3.Zero, 7.5f, 170);
        Assert.Equal((1, 0, 0), (inside.hits, edge.hits, outside.hits));
        Assert.Equal(170, inside.dmg, 2);
        Assert.True(inside.blast);
        // The direction is the offset from the blast with 1 as its upward part, and it is not
        // normalised.
        Assert.Equal(new Vector3(0.2f, 1, 0), inside.dir);
    }

    [Fact]
    public void A_target_that_a_hit_takes_away_during_a_blast_is_not_struck_and_nothing_breaks()
    {
        var first = Dummy.At(h.s, new Vector3(1, 0, 0));
        var second = Dummy.At(h.s, new Vector3(2, 0, 0));
        var third = Dummy.At(h.s, new Vector3(3, 0, 0));
        // The first hit changes the registry while the blast is still working through its targets,
        // so each target must be checked again just before it is struck.
        first.onHit = () => { second.Node.Destroy(); third.Node.SetActive(false); };
        second.onHit = () => throw new InvalidOperationException("struck after it was destroyed");
        h.things.Blast(Vector3.Zero, 7.5f, 50);
        Assert.Equal((1, 0, 0), (first.hits, second.hits, third.hits));
    }

    [Fact]
    public void A_blast_pushes_a_body_with_two_colliders_once()
    {
        Node Body(Vector3 at, int cols)
        {
            var n = new Node("crate", null, h.s) { Position = at, Layer = World.L_DYN };
            // The colliders sit 0.3 m apart on one node and share one Rigidbody, so an overlap
            // query can report the same body twice.
            for (int i = 0; i < cols; i++) n.Add(new BoxCollider { size = new Vector3(0.5f), center = new Vector3(0, 0.3f * i, 0) });
            var rb = n.Add(new Rigidbody { mass = 10, useGravity = false });
            return n;
        }
        // The bodies stand 2 m to either side of the blast, so equal pushes give equal speeds. A
        // push per collider would make v2 about twice v1.
        var one = Body(new Vector3(2, 50, 0), 1);
        var two = Body(new Vector3(-2, 50, 0), 2);
        h.s.Physics.Prepare();
        h.things.Blast(new Vector3(0, 50, 0), 7.5f, 10);
        float v1 = one.Get<Rigidbody>().velocity.Length(), v2 = two.Get<Rigidbody>().velocity.Length();
        Assert.True(v1 > 0.5f, "not pushed: " + v1);
        Assert.Equal(v1, v2, 1);
    }

    [Fact]
    public void Only_targets_that_fuse_set_a_rocket_off()
    {
        // This target is on the line but does not fuse, so a rocket flies past it.
        var quiet = Dummy.At(h.s, new Vector3(0, 1, 1));
        Assert.False(h.things.Fuse(A, B));
        var foe = Dummy.At(h.s, new Vector3(1.3f, 1, 1));
        foe.fuse = true;
        Assert.True(h.things.Fuse(A, B));
        foe.can = false;
        Assert.False(h.things.Fuse(A, B));
        Assert.Equal(0, quiet.hits);
    }
}
