/*
 * Poses a small two-bone rig with clips and reads back rotations, positions, play states and clip
 * times. Most tests build clips, hand them to Rig, start one with Play or CrossFade, then move
 * time by hand through Sample; one lets Scene.Frame drive the animator instead. Rx makes rotations
 * and AngleX reads them, both in degrees about x, so a pose can be compared as a single number.
 * Rig resets the global Time, and the shared collection keeps these tests from running in parallel
 * with other classes that touch such state.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Anim;

[Collection("global state")]
public sealed class AnimatorTests
{
    static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180);

    /// <summary>
    /// A turn of t about x has X = sin(t/2) and W = cos(t/2), so Atan2 gives half the angle and
    /// keeps its sign: Rx(-30) reads back as -30.
    /// </summary>
    static float AngleX(Quaternion q)
    {
        // Signed angle about x of a rotation that only turns about x.
        return 2 * MathF.Atan2(q.X, q.W) * 180 / MathF.PI;
    }

    // A root with a two-bone chain "A" -> "B", and clips that turn A about x to a fixed angle.
    static (Scene s, Node root, Node a, Node b, Animator an) Rig(params AnimClip[] clips)
    {
        Time.Reset();
        var s = new Scene();
        var root = new Node("root", null, s);
        var a = new Node("A", root) { LocalPosition = new Vector3(0, 1, 0) };
        var b = new Node("B", a) { LocalPosition = new Vector3(0, 0.5f, 0) };
        var an = root.Add(new Animator());
        foreach (var c in clips) an.Add(c);
        return (s, root, a, b, an);
    }

    /// <summary>
    /// Two equal keys, at 0 and at the end, give the same angle at whatever time the clip is
    /// sampled. The angle seen in a blend then depends on the weights alone, not on how far each
    /// clip has run.
    /// </summary>
    static AnimClip Hold(string name, float deg, float len = 1)
    {
        var c = new AnimClip(name, len);
        c.Rot("A", 0, Rx(deg)).Rot("A", len, Rx(deg));
        return c;
    }

    [Fact]
    public void Cross_fade_weights_sum_to_one_and_end_on_the_target()
    {
        var (_, _, a, _, an) = Rig(Hold("p", 0), Hold("q", 60), Hold("r", -30));
        an.Play("p");
        an.Sample(0);
        an.CrossFade("q", 0.4f);
        // Ten steps of 0.02 s cover 0.2 s of the 0.4 s fade, so p and q both still carry weight
        // when the loop ends.
        for (int i = 0; i < 10; i++)
        {
            an.Sample(0.02f);
            float sum = 0;
            foreach (var st in an.States) sum += st.Weight;
            Assert.Equal(1, sum, 4);
        }
        // Fading to a third clip halfway through the first fade keeps the sum at one.
        an.CrossFade("r", 0.3f);
        // Twenty steps make 0.4 s, past the 0.3 s fade, so by the end p and q must have stopped
        // and r alone sets the pose.
        for (int i = 0; i < 20; i++)
        {
            an.Sample(0.02f);
            float sum = 0;
            foreach (var st in an.States) sum += st.Weight;
            Assert.Equal(1, sum, 4);
        }
        Assert.True(an.IsPlaying("r"));
        Assert.False(an.IsPlaying("p"));
        Assert.False(an.IsPlaying("q"));
        Assert.Equal(-30, AngleX(a.LocalRotation), 2);
    }

    [Fact]
    public void A_pose_halfway_through_a_fade_lies_between_the_two_clips()
    {
        var (_, _, a, _, an) = Rig(Hold("p", 0), Hold("q", 80));
        an.Play("p");
        an.CrossFade("q", 1f);
        an.Sample(0.5f);
        float ang = AngleX(a.LocalRotation);
        // The even mix of 0 and 80 is 40; ten degrees either way leaves room for a blend that is
        // not exactly linear.
        Assert.InRange(ang, 30, 50);
    }

    [Theory]
    // loop, hold, expect playing after the end, expected time
    [InlineData(true, false, true, 0.5f)]
    [InlineData(false, true, true, 1f)]
    [InlineData(true, true, true, 1f)]
    [InlineData(false, false, false, 0f)]
    public void The_end_of_a_clip_wraps_holds_or_stops(bool loop, bool hold, bool playing, float time)
    {
        var c = new AnimClip("c", 1) { Loop = loop, HoldLast = hold };
        c.Rot("A", 0, Rx(0)).Rot("A", 1, Rx(90));
        var (_, _, a, _, an) = Rig(c);
        an.Play("c");
        an.Sample(0.75f);
        // The two steps add up to 1.5 s on a 1 s clip: a loop wraps to 0.5, a hold stays at 1, and
        // with neither the clip stops and its time reads 0. When both flags are set, hold wins.
        an.Sample(0.75f);
        Assert.Equal(playing, an.IsPlaying("c"));
        Assert.Equal(time, an.TimeOf("c"), 4);
        if (hold) Assert.Equal(90, AngleX(a.LocalRotation), 2);
    }

    [Fact]
    public void A_looping_clip_is_seamless_and_passes_through_its_keys()
    {
        // Loop and interp are left at their defaults, which the test relies on for wrapping and
        // for the smooth curve. There is no key at 1, so the stretch after 0.75 has to run on to
        // the key at 0.
        var c = new AnimClip("c", 1);
        c.Rot("A", 0, Rx(0)).Rot("A", 0.25f, Rx(40)).Rot("A", 0.5f, Rx(0)).Rot("A", 0.75f, Rx(-40));
        var (_, _, a, _, an) = Rig(c);
        var tr = c.Tracks[0];
        Assert.Equal(40, AngleX(tr.SampleRot(0.25f, c)), 3);
        Assert.Equal(-40, AngleX(tr.SampleRot(0.75f, c)), 3);
        // Just before and just after the seam the pose is nearly the same, and the spline runs on smoothly.
        float before = AngleX(tr.SampleRot(0.999f, c)), after = AngleX(tr.SampleRot(0.001f, c));
        // Around the seam the curve climbs from -40 to 40 in half a second, about 160 degrees per
        // second, so 0.002 s should add roughly 0.3 degrees. A negative value would mean a step
        // backwards.
        Assert.InRange(after - before, 0, 1.5f);
        // A smooth curve overshoots a straight line between keys toward the next key's side.
        float mid = AngleX(tr.SampleRot(0.125f, c));
        // A straight line would give exactly 20 halfway to the 40 key, so the lower bound of 20.5
        // rules out linear interpolation.
        Assert.InRange(mid, 20.5f, 32);
        an.Play("c");
        an.Sample(1.25f);
        Assert.Equal(0.25f, an.TimeOf("c"), 4);
        Assert.Equal(40, AngleX(a.LocalRotation), 2);
    }

    [Fact]
    public void Linear_clips_slerp_between_keys()
    {
        var c = new AnimClip("c", 1) { interp = AnimClip.Interp.Linear, Loop = false };
        c.Rot("A", 0, Rx(0)).Rot("A", 1, Rx(90));
        c.Pos("A", 0, Vector3.Zero).Pos("A", 1, new Vector3(0, 2, 0));
        // Rotation and position keys for the same bone share one track, so the first track answers
        // both SampleRot and SamplePos.
        var tr = c.Tracks[0];
        Assert.Equal(45, AngleX(tr.SampleRot(0.5f, c)), 3);
        Assert.Equal(1, tr.SamplePos(0.5f, c).Y, 4);
    }

    [Fact]
    public void Play_stops_the_others_and_keeps_a_running_clip_going()
    {
        var (_, _, _, _, an) = Rig(Hold("p", 0), Hold("q", 10));
        an.Play("p");
        an.Sample(0.3f);
        an.Play("q");
        Assert.False(an.IsPlaying("p"));
        // A stopped clip goes back to time 0 and does not keep the 0.3 s it had reached.
        Assert.Equal(0, an.TimeOf("p"));
        an.Sample(0.2f);
        // Playing a clip that is already running leaves its time at 0.2 s; it takes Rewind to set
        // the time back, and that does not stop the clip.
        an.Play("q");
        Assert.Equal(0.2f, an.TimeOf("q"), 4);
        an.Rewind("q");
        Assert.Equal(0, an.TimeOf("q"));
        Assert.True(an.IsPlaying("q"));
    }

    [Fact]
    public void Speed_scales_time_per_clip()
    {
        // Ten seconds of length keep the expected 2.5 s well clear of the end, so wrapping cannot
        // blur the result.
        var (_, _, _, _, an) = Rig(Hold("p", 0, 10));
        an.Play("p");
        an["p"].speed = 2.5f;
        an.Sample(1);
        Assert.Equal(2.5f, an.TimeOf("p"), 4);
    }

    [Fact]
    public void Bones_are_found_by_name_or_path_and_missing_ones_are_skipped()
    {
        var c = new AnimClip("c", 1);
        // "B" and "A/B" name the same bone, and both tracks give 30, so the result does not depend
        // on which is applied last. "Nope" matches no node and must not disturb the others.
        c.Rot("B", 0, Rx(30)).Rot("B", 1, Rx(30));
        c.Rot("A/B", 0, Rx(30));
        c.Rot("Nope", 0, Rx(50));
        c.Pos("A", 0, new Vector3(0, 3, 0)).Pos("A", 1, new Vector3(0, 3, 0));
        var (_, _, a, b, an) = Rig(c);
        an.Play("c");
        an.Sample(0.1f);
        Assert.Equal(30, AngleX(b.LocalRotation), 2);
        Assert.Equal(3, a.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_bone_left_out_of_the_playing_clip_returns_to_its_first_pose()
    {
        var p = Hold("p", 70);
        var q = new AnimClip("q", 1);
        q.Rot("B", 0, Rx(10));
        var (_, _, a, _, an) = Rig(p, q);
        an.Play("p");
        an.Sample(0.1f);
        Assert.Equal(70, AngleX(a.LocalRotation), 2);
        // q has no key for A. Unless A is put back to the pose it had in Rig, it would stay at the
        // 70 degrees p left behind.
        an.Play("q");
        an.Sample(0.1f);
        Assert.Equal(0, AngleX(a.LocalRotation), 2);
    }

    [Fact]
    public void The_animator_poses_in_late_update_every_frame()
    {
        var (s, _, a, _, an) = Rig(Hold("p", 25));
        an.Play("p");
        s.Frame(1f / 60f);
        Assert.Equal(25, AngleX(a.LocalRotation), 2);
        // Wiping the pose by hand means the second frame can only pass if the animator writes the
        // bone again.
        a.LocalRotation = Quaternion.Identity;
        s.Frame(1f / 60f);
        Assert.Equal(25, AngleX(a.LocalRotation), 2);
    }

    [Fact]
    public void Sampling_allocates_nothing()
    {
        var walk = new AnimClip("w", 1);
        for (int k = 0; k < 8; k++) walk.Rot("A", k / 8f, Rx(20 * MathF.Sin(k))).Rot("B", k / 8f, Rx(10 * k)).Pos("A", k / 8f, new Vector3(0, 1 + 0.01f * k, 0));
        var (_, _, _, _, an) = Rig(walk, Hold("p", 5));
        an.Play("w");
        an.Sample(0.01f);
        void Sweep()
        {
            for (int i = 0; i < 300; i++)
            {
                // Every 50 steps a 0.2 s fade swaps between p and w, starting with p at step 0, so
                // one sweep covers fades, steady play and the wrap of w.
                if (i % 50 == 0) an.CrossFade(i % 100 == 0 ? "p" : "w", 0.2f);
                an.Sample(1f / 60f);
            }
        }
        // One warm-up pass, so first-use work is not counted.
        Sweep();
        // The counter covers this thread only, so allocations made by other threads do not upset
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
