/*
 * Runs the avatar component in a live scene and checks its clips, one-shots, face, blinking, dive
 * lean, hips and footfall. Built gives a complete avatar under a player node, while WithClips
 * gives a bare one with only an animator and named clips. Most tests set a field such as pose or
 * pitch, step the scene with Run, and then read what the update made of it. Play, Once, CancelOnce
 * and SetFace are called directly, and several checks read their effect before another frame runs.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Players;

[Collection("global state")]
public sealed class AvatarTests
{
    const float DT = 1f / 60f;

    /// <summary>
    /// Time is global, so it is reset before the scene exists. The avatar hangs under the player
    /// node, which lets tests move the player and read the body in world space.
    /// </summary>
    static (Scene s, Node player, Avatar av) Built()
    {
        Time.Reset();
        var s = new Scene();
        var player = new Node("Player", null, s);
        var av = new Node("Avatar", player).Add(new Avatar());
        av.Build(null);
        return (s, player, av);
    }

    static void Run(Scene s, float secs)
    {
        // The small slack absorbs rounding in the summed steps: 0.1 s must give 6 frames, not a
        // seventh because the sum fell just short of 0.1.
        for (float t = 0; t < secs - 1e-4f; t += DT) s.Frame(DT);
    }

    // An avatar whose clip player holds only the named clips, in order.
    static Avatar WithClips(params string[] names)
    {
        Time.Reset();
        var s = new Scene();
        var n = new Node("Avatar", null, s);
        var av = n.Add(new Avatar());
        av.anim = n.Add(new Animator());
        foreach (var c in names) av.anim.Add(new AnimClip(c, 1));
        return av;
    }

    /// <summary>
    /// A clip matches if its name equals the request or ends with it after a '|' or '_', with case
    /// respected. Order decides, not exactness: with Take|Swim listed before Swim, Take|Swim wins.
    /// Swimming, BackSwim and Swim.001 do not match, and an empty request finds nothing.
    /// </summary>
    [Theory]
    [InlineData("Swim", "Swim", "Idle,Swim")]
    [InlineData("Take|Swim", "Swim", "Idle,Take|Swim,mixamo_Swim,Swim")]
    [InlineData("mixamo_Swim", "Swim", "Idle,mixamo_Swim,Take|Swim")]
    [InlineData("mixamo_Swim", "Swim", "mixamo_Swim,Swim")]
    [InlineData("Swim", "Swim", "Swimming,BackSwim,Swim")]
    [InlineData(null, "Swim", "Swimming,BackSwim,Swim.001")]
    [InlineData(null, "swim", "Swim")]
    [InlineData("A|B|Run", "Run", "A|B|Run")]
    [InlineData(null, "", "Idle")]
    public void Clip_takes_the_first_name_or_take_suffix_in_order(string want, string ask, string clips)
    {
        var av = WithClips(clips.Split(','));
        Assert.Equal(want, av.Clip(ask));
        Assert.Equal(want != null, av.HasClip(ask));
    }

    [Fact]
    public void The_built_body_has_every_bone_clip_and_face_shape()
    {
        var (_, _, av) = Built();
        foreach (var b in new[] { "Hips", "Spine", "Chest", "Neck", "Head", "LeftShoulder", "RightShoulder", "LeftArm", "RightArm", "LeftForeArm",
                     "RightForeArm", "LeftHand", "RightHand", "LeftUpLeg", "RightUpLeg", "LeftLeg", "RightLeg", "LeftFoot", "RightFoot", "LeftToeBase", "HairRoot" })
            Assert.NotNull(av.Find(b));
        Assert.NotNull(av.headB);
        Assert.NotNull(av.rHand);
        Assert.NotNull(av.lFore);
        foreach (var c in DaruClips.NAMES) Assert.True(av.HasClip(c), c);
        Assert.NotEmpty(av.skins);
        foreach (var f in DaruModel.FACE)
        {
            // Any skin may carry the shape, so the flag gathers over all of them before it is
            // checked.
            bool found = false;
            foreach (var sk in av.skins)
                for (int i = 0; i < sk.ShapeCount; i++) found |= sk.ShapeBaseName(i) == f;
            Assert.True(found, f);
        }
        Assert.Equal("Idle", av.cur);
        Assert.True(av.anim.IsPlaying("Idle"));
        Assert.Equal(DaruModel.HIPS_Y, av.hipsRest.Y, 4);
    }

    [Fact]
    public void The_body_is_modest_in_triangles_and_draw_calls_and_stands_on_its_feet()
    {
        var (s, _, av) = Built();
        // Half a second of idle settles the pose before heights are measured.
        Run(s, 0.5f);
        var rends = new List<MeshRenderer>();
        av.model.GetAllInChildren(rends);
        int tris = 0;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var r in rends)
        {
            tris += r.mesh.TriangleCount;
            Assert.Same(av.mat, r.material);
            foreach (var v in r.mesh.vertices)
            {
                // The player stands at the origin, so world y is the height above the ground: lo
                // is the soles and hi the top of the head or hair.
                float y = r.Node.TransformPoint(v).Y;
                lo = MathF.Min(lo, y); hi = MathF.Max(hi, y);
            }
        }
        Assert.InRange(tris, 2000, 6000);
        Assert.InRange(rends.Count, 10, 40);
        Assert.InRange(lo, -0.03f, 0.03f);
        Assert.InRange(hi, 1.65f, 1.8f);
        Assert.Equal(Avatar.TOON, av.mat.Shader);
    }

    [Fact]
    public void Find_drops_a_prefix_up_to_the_last_colon_and_searches_inactive_nodes()
    {
        var (_, _, av) = Built();
        var hidden = new Node("rig:mixamorig:Extra", av.Find("Head"));
        hidden.SetActive(false);
        // Find cuts the node's name at its last colon but takes the request as it is. "Extra"
        // therefore matches and "mixamorig:Extra" does not, while DeepT compares whole names and
        // gives the opposite results.
        Assert.Same(hidden, av.Find("Extra"));
        Assert.Null(av.Find("mixamorig:Extra"));
        Assert.Same(hidden, Avatar.DeepT(av.model, "rig:mixamorig:Extra"));
        Assert.Null(Avatar.DeepT(av.model, "Extra"));
    }

    [Fact]
    public void Play_with_the_running_clip_changes_only_its_speed()
    {
        var (s, _, av) = Built();
        av.pose = "Walk";
        Run(s, 0.5f);
        float t = av.anim.TimeOf("Walk");
        av.Play("Walk", 0.22f, 1.5f);
        // A restart would have put the clip back to zero; an unchanged time shows that only the
        // speed was touched.
        Assert.Equal(t, av.anim.TimeOf("Walk"));
        Assert.Equal(1.5f, av.anim["Walk"].speed);
        Assert.Equal(1, av.anim["Walk"].Weight);
        Assert.False(av.anim.IsPlaying("Idle"));
        // Sampling the animator by itself leaves the avatar's update out, so the new speed stands:
        // 0.1 s at 1.5 moves the clip on by 0.15 s.
        av.anim.Sample(0.1f);
        Assert.Equal(t + 0.15f, av.anim.TimeOf("Walk"), 3);
    }

    [Fact]
    public void A_new_pose_cross_fades_in_over_a_fifth_of_a_second()
    {
        var (s, _, av) = Built();
        Run(s, 0.2f);
        av.pose = "Run";
        // Halfway through the 0.2 s fade both clips still play. The later 0.15 s takes the total
        // to 0.25 s, past its end, where Idle must have stopped.
        Run(s, 0.1f);
        Assert.True(av.anim.IsPlaying("Idle"));
        Assert.InRange(av.anim["Run"].Weight, 0.1f, 0.9f);
        Run(s, 0.15f);
        Assert.False(av.anim.IsPlaying("Idle"));
        Assert.Equal(1, av.anim["Run"].Weight);
    }

    [Theory]
    [InlineData("Dance", "Idle")]
    [InlineData("Run", "Run")]
    [InlineData("", "Idle")]
    public void Play_falls_back_to_idle_for_a_pose_without_a_clip(string pose, string want)
    {
        var (s, _, av) = Built();
        av.pose = pose;
        Run(s, 0.5f);
        // cur names the clip that was really chosen, so an unknown or empty pose reads as Idle
        // here.
        Assert.Equal(want, av.cur);
        Assert.True(av.anim.IsPlaying(want));
    }

    [Fact]
    public void Without_an_idle_clip_a_missing_pose_plays_nothing()
    {
        var av = WithClips("Walk");
        av.Play("Dance", 0.2f, 1);
        // With the fallback missing too, cur stays an empty string, not null.
        Assert.Equal("", av.cur);
        Assert.False(av.anim.IsAnyPlaying);
    }

    [Fact]
    public void A_one_shot_keeps_the_body_busy_for_its_time_then_the_pose_returns()
    {
        var (s, _, av) = Built();
        av.pose = "Walk";
        Run(s, 0.5f);
        // The one-shot holds the body for 0.45 s, and 1.4 is the speed of its clip.
        av.Once("HitBody", 0.45f, 1.4f);
        Assert.True(av.Busy);
        Assert.Equal("HitBody", av.cur);
        Assert.Equal(1.4f, av.anim["HitBody"].speed);
        // This makes 26 frames, or 0.433 s, just inside the 0.45 s. The next 3 frames reach 0.483
        // s and end it.
        Run(s, 0.43f);
        Assert.True(av.Busy);
        Assert.Equal("HitBody", av.oneShot);
        Run(s, 0.05f);
        Assert.False(av.Busy);
        Assert.Null(av.oneShot);
        Assert.Equal("Walk", av.cur);
        // The extra time lets the fade back to Walk finish, after which HitBody no longer plays.
        Run(s, 0.3f);
        Assert.True(av.anim.IsPlaying("Walk"));
        Assert.False(av.anim.IsPlaying("HitBody"));
    }

    [Fact]
    public void A_one_shot_without_a_clip_does_nothing()
    {
        var (s, _, av) = Built();
        Run(s, 0.1f);
        // Unlike Play, Once has no fallback to Idle: a missing clip leaves the running state
        // untouched.
        av.Once("Backflip", 1, 1);
        Assert.False(av.Busy);
        Assert.Null(av.oneShot);
        Assert.Equal("Idle", av.cur);
    }

    [Fact]
    public void Cancel_ends_a_one_shot_at_once()
    {
        var (s, _, av) = Built();
        // 99 s cannot run out during the test, so only the cancel can end this one-shot.
        av.Once("KnockOut", 99, 1);
        Run(s, 0.5f);
        av.CancelOnce();
        Assert.False(av.Busy);
        // Busy clears in the call itself, while the pose's clip is checked after the next update.
        s.Frame(DT);
        Assert.Equal("Idle", av.cur);
    }

    [Fact]
    public void An_expression_eases_in_over_a_sixth_of_a_second_and_the_blink_is_its_own()
    {
        var (_, _, av) = Built();
        // No scene frame runs in this test, so blink keeps the value set by hand.
        av.blink = 0;
        for (int i = 0; i < 5; i++) av.SetFace("Angry", DT);
        // Weights move by 6 per second, or 0.1 per frame: 5 frames give 0.5, 10 give 1, and the
        // 11th must not go past 1.
        Assert.Equal(0.5f, av.faceW["Angry"], 3);
        for (int i = 0; i < 5; i++) av.SetFace("Angry", DT);
        Assert.Equal(1, av.faceW["Angry"], 3);
        av.SetFace("Angry", DT);
        Assert.Equal(1, av.faceW["Angry"], 3);
        Assert.Equal(0, av.faceW["Happy"]);
        av.blink = 0.7f;
        // One call takes the blink from 0 to 0.7, so it is copied without easing, and the
        // expression beside it keeps its weight.
        av.SetFace("Angry", DT);
        Assert.Equal(0.7f, av.faceW["Blink"], 4);
        Assert.Equal(1, av.faceW["Angry"], 3);
        // The face mesh carries the weights times 100.
        var face = av.skins[0];
        // The mesh knows the shape by its full name with the "Face." prefix, while faceW is keyed
        // by the bare name.
        Assert.Equal(100, face.GetWeight(face.IndexOf("Face.Angry")), 2);
        Assert.Equal(70, face.GetWeight(face.IndexOf("Face.Blink")), 2);
        // An empty name lets the expression fade at the same rate: three frames take 0.3 off.
        for (int i = 0; i < 3; i++) av.SetFace("", DT);
        Assert.Equal(0.7f, av.faceW["Angry"], 3);
        Assert.Equal(0.7f, av.faceW["Blink"], 4);
    }

    [Fact]
    public void Blinks_come_every_two_to_four_seconds_and_close_the_eyes_briefly()
    {
        var (s, _, av) = Built();
        int blinks = 0;
        bool was = false;
        float shut = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            s.Frame(DT);
            bool on = av.blink > 0.5f;
            // Only the rise past 0.5 counts, so a blink that spans several frames is counted once.
            if (on && !was) blinks++;
            if (on) shut += DT;
            was = on;
            Assert.InRange(av.blink, 0, 1);
        }
        Assert.InRange(blinks, 4, 9);
        // The mean time shut per blink must come to between 2 and 7 frames.
        Assert.InRange(shut / blinks, 0.03f, 0.12f);
    }

    [Fact]
    public void The_dive_pitch_leans_the_body_about_the_waist()
    {
        var (s, player, av) = Built();
        av.pose = "Swim";
        av.pitch = 60;
        // pitchS follows pitch gradually, and two seconds bring it to the target.
        Run(s, 2);
        Assert.Equal(60, av.pitchS, 1);
        var pivot = new Vector3(0, 0.8f, 0);
        // The point 0.8 up must map onto itself, so the model has to shift as it turns. At 60
        // degrees the turn takes it to (0, 0.4, 0.693), and a shift of (0, 0.4, -0.693) brings it
        // back.
        var moved = av.model.LocalPosition + Vector3.Transform(pivot, av.model.LocalRotation);
        Assert.True(Vector3.Distance(pivot, moved) < 1e-4f);
        // Leaning into the dive puts the head ahead of the body (the avatar faces +z).
        Assert.True(av.headB.Position.Z - player.Position.Z > 0.4f);
        av.pitch = 0;
        Run(s, 2);
        // These comparisons are exact, so the easing has to arrive at zero and not merely come
        // close.
        Assert.Equal(Quaternion.Identity, av.model.LocalRotation);
        Assert.Equal(Vector3.Zero, av.model.LocalPosition);
    }

    [Fact]
    public void The_pose_pass_pins_the_hips_after_the_clips()
    {
        var (s, _, av) = Built();
        var drift = new AnimClip("Drift", 1);
        // Equal keys at both ends hold the hips at one offset for the whole clip, whatever time is
        // sampled.
        drift.Pos("Hips", 0, new Vector3(0.3f, 0.7f, 0.2f)).Pos("Hips", 1, new Vector3(0.3f, 0.7f, 0.2f));
        av.anim.Add(drift);
        av.pose = "Drift";
        Run(s, 0.5f);
        var p = av.hips.LocalPosition;
        // The sideways and forward parts go back to the rest position, and only the clip's height
        // of 0.7 survives.
        Assert.Equal(av.hipsRest.X, p.X, 5);
        Assert.Equal(av.hipsRest.Z, p.Z, 5);
        Assert.Equal(0.7f, p.Y, 3);
    }

    [Fact]
    public void Hand_is_the_right_hand_or_a_metre_up()
    {
        var (_, player, av) = Built();
        player.LocalPosition = new Vector3(3, 0, 4);
        Assert.Equal(av.rHand.Position, av.Hand);
        // This avatar was never built and has no right hand, so the result is its own position
        // plus one in y.
        var bare = WithClips("Idle");
        bare.Node.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 3, 3), bare.Hand);
    }

    [Fact]
    public void The_walk_keeps_its_feet_planted_at_walking_speed()
    {
        // Play the walk while carrying the player forward at the speed it was made for, and watch the heel and the
        // ball of each foot: while one touches the ground it must stay put in the world.
        var (s, player, av) = Built();
        av.pose = "Walk";
        av.speed = 1;
        const float step = 1f / 240f;
        var v = new Vector3(0, 0, DaruClips.WALK_V);
        // One second of walking lets the fade from Idle finish before measuring begins.
        for (int i = 0; i < 240; i++) { player.LocalPosition += v * step; s.Frame(step); }

        var feet = new[] { av.Find("LeftFoot"), av.Find("RightFoot") };
        var pts = new[] { DaruModel.HEEL, DaruModel.BALL };
        var runs = new List<Vector3>[4];
        var worst = new float[4];
        var contact = new float[4];
        for (int k = 0; k < 4; k++) runs[k] = new List<Vector3>();
        // The watch lasts twice WALK_T, the same span that contact is divided by below.
        int n = (int)(DaruClips.WALK_T * 2 / step);
        for (int i = 0; i < n; i++)
        {
            player.LocalPosition += v * step;
            s.Frame(step);
            for (int k = 0; k < 4; k++)
            {
                // k counts left heel, left ball, right heel, right ball: k / 2 picks the foot and
                // k % 2 the point on it.
                var w = feet[k / 2].TransformPoint(pts[k % 2]);
                // Anything lower than 1.2 cm counts as touching the ground.
                if (w.Y < 0.012f) { runs[k].Add(w); contact[k] += step; }
                else if (runs[k].Count > 0)
                {
                    // A contact is judged when the point lifts. Clearing the list then makes the
                    // next contact start from its own first position.
                    worst[k] = MathF.Max(worst[k], Spread(runs[k]));
                    runs[k].Clear();
                }
            }
        }
        for (int k = 0; k < 4; k++)
        {
            // Each point touches down for a good part of every step...
            Assert.InRange(contact[k] / (2 * DaruClips.WALK_T), 0.2f, 0.7f);
            // ...and slides less than 2.5 cm while it does.
            Assert.InRange(worst[k], 0, 0.025f);
        }

        static float Spread(List<Vector3> run)
        {
            float m = 0;
            // Distance is taken from the first touch and not from frame to frame, so a slow steady
            // slide adds up.
            foreach (var p in run) m = MathF.Max(m, new Vector2(p.X - run[0].X, p.Z - run[0].Z).Length());
            return m;
        }
    }

    [Fact]
    public void A_frame_of_the_body_allocates_nothing()
    {
        var (s, _, av) = Built();
        Run(s, 0.2f);
        string[] poses = { "Walk", "Run", "Swim", "Idle" };
        string[] faces = { "Angry", "", "Shocked", "Tired" };
        // Warm every path once.
        for (int i = 0; i < 400; i++) Tick(i);
        // The first pass ran the same 400 inputs, so one-time costs such as JIT compilation and
        // growing lists fall before this reading. The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) Tick(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Tick(int i)
        {
            // The periods differ so that changes of pose, face and pitch meet in many
            // combinations: i = 120 gives Swim with no expression and a pitch of 0 or 40 by its
            // own cycle.
            av.pose = poses[i / 50 % 4];
            av.expr = faces[i / 70 % 4];
            av.pitch = i % 200 < 100 ? 40 : 0;
            if (i % 130 == 0) av.Once("HitBody", 0.45f, 1.4f);
            // The three stages are called by hand instead of through s.Frame, which keeps the
            // scene's own work out of the count.
            av.Update();
            av.anim.Sample(DT);
            foreach (var sk in av.skins) sk.Apply();
        }
    }
}
