/*
 * Builds the character's animation clips as lists of full-body poses and hands them to an Animator
 * through AddAll. A builder fills a Pose with parent-relative bone rotations and a hips position,
 * and Pose.Key writes it into the clip at a given time. Loops are sampled at even phases and have
 * no key at their end, because phase 1 is the same pose as phase 0; actions are a few hand-set
 * poses. Walk and Run share MakeGait, which takes its foot paths from FootAt. Hips must be set
 * before Leg or Stand, since the leg IK starts from the hips as they are at that moment.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The character's clips, keyed in code. Gaits are worked out from where the feet must be: the stance foot is
/// held still on the ground while the body moves over it (heel, then flat, then rolling over the ball), and the
/// legs reach it by two-bone IK, so the walk does not slide at the speed it was made for.
public static class DaruClips
{
    /// Walking speed the walk cycle is made for (the player plays it at speed 1 there).
    public const float WALK_V = 1.6f, WALK_T = 0.85f;
    public const float RUN_V = 6.2f, RUN_T = 0.7f;

    public static readonly string[] NAMES =
    {
        "Idle", "Walk", "Run", "JumpUp", "Fall", "Swim", "Tread", "Sit", "KnockOut", "HitBody", "PickUp", "OpenLid",
        "Landing", "FistPump", "PowerUp", "RifleFire",
    };

    /// <summary>
    /// Key writes these bones and no others, so a rotation stored under a name missing here is
    /// dropped without an error.
    /// </summary>
    static readonly string[] BONES =
    {
        "Hips", "Spine", "Chest", "Neck", "Head", "RightShoulder", "RightArm", "RightForeArm", "RightHand",
        "LeftShoulder", "LeftArm", "LeftForeArm", "LeftHand", "RightUpLeg", "RightLeg", "RightFoot", "LeftUpLeg", "LeftLeg", "LeftFoot",
    };

    public static void AddAll(Animator a)
    {
        a.Add(Idle()); a.Add(Walk()); a.Add(Run()); a.Add(JumpUp()); a.Add(Fall()); a.Add(Swim()); a.Add(Tread());
        a.Add(Sit()); a.Add(KnockOut()); a.Add(HitBody()); a.Add(PickUp()); a.Add(OpenLid()); a.Add(Landing());
        a.Add(FistPump()); a.Add(PowerUp()); a.Add(RifleFire());
    }

    // ---------------------------------------------------------------- pose helpers

    /// Rotation from joint angles in degrees: x first, then y, then z, about the parent's axes.
    static Quaternion E(float x, float y = 0, float z = 0) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathx.Deg) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathx.Deg)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathx.Deg);

    /// <summary>
    /// A pose under construction; the setters change it and return it for chaining. Key passes its
    /// values on as structs, so the same object can be altered and keyed again, as KnockOut and
    /// PickUp do.
    /// </summary>
    sealed class Pose
    {
        public readonly Dictionary<string, Quaternion> r = new();
        public Vector3 hips = new(0, DaruModel.HIPS_Y, 0);

        /// <summary>
        /// Replaces the bone's whole rotation, so the last call for a bone wins and the axes left
        /// out go back to zero.
        /// </summary>
        public Pose Set(string b, float x, float y = 0, float z = 0) { r[b] = E(x, y, z); return this; }

        /// <summary>
        /// A bone that was not set counts as unrotated, which lets a pose name just the bones it
        /// moves.
        /// </summary>
        public Quaternion Get(string b) => r.TryGetValue(b, out var q) ? q : Quaternion.Identity;

        /// Arm of side s (+1 right, -1 left): swing forward is negative, abd raises it sideways, elbow bends
        /// the forearm forward, twist turns the arm about the vertical toward the body's middle.
        public Pose Arm(float s, float swing, float abd, float elbow, float twist = 0, float wrist = 0)
        {
            string side = s > 0 ? "Right" : "Left";
            // Twist and abd change sign with the side, so the same numbers give mirrored arms.
            r[side + "Arm"] = E(swing, -twist * s, abd * s);
            r[side + "ForeArm"] = E(-elbow);
            r[side + "Hand"] = E(wrist, 0, 0);
            return this;
        }

        /// Both arms alike.
        public Pose Arms(float swing, float abd, float elbow, float twist = 0) => Arm(1, swing, abd, elbow, twist).Arm(-1, swing, abd, elbow, twist);

        /// Places a foot: ankle in model space, foot pitch in degrees (toes down positive), by two-bone IK
        /// from the hip joint with the knee toward the front.
        public Pose Leg(float s, Vector3 ankle, float pitch, float yaw = 0)
        {
            string side = s > 0 ? "Right" : "Left";
            var rh = Get("Hips");
            var off = DaruModel.Rest[side + "UpLeg"] - DaruModel.Rest["Hips"];
            // The hip joint in model space: the rest offset from the hips, turned with them.
            // Moving the hips after this leaves the leg solved for the old place, and the foot no
            // longer lands on its ankle point.
            var hipJ = hips + Vector3.Transform(off, rh);
            // The knee points to the front of the hips and slightly outward, by 0.1 on the leg's
            // own side.
            var pole = Vector3.Normalize(Vector3.Transform(new Vector3(0.1f * s, 0, 1), rh));
            var knee = Avatar.Elbow(hipJ, ankle, DaruModel.THIGH, DaruModel.SHIN, pole);
            var rt = Frame(knee - hipJ, pole);
            var rs = Frame(ankle - knee, pole);
            // The foot's rotation is given in model space, so pitch 0 is flat on the ground
            // whatever the leg does; positive yaw turns the toes outward on both sides.
            var rf = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * s * Mathx.Deg) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Mathx.Deg);
            // The three rotations above are in model space. Multiplying by the inverse of the
            // parent's rotation makes each relative to the bone it hangs from: thigh to hips, shin
            // to thigh, foot to shin.
            r[side + "UpLeg"] = Quaternion.Normalize(Quaternion.Inverse(rh) * rt);
            r[side + "Leg"] = Quaternion.Normalize(Quaternion.Inverse(rt) * rs);
            r[side + "Foot"] = Quaternion.Normalize(Quaternion.Inverse(rs) * rf);
            return this;
        }

        /// Both feet flat on the ground where they stand at rest (a little apart), whatever the hips do.
        public Pose Stand(float spread = 0.0f, float stagger = 0.0f)
        {
            // Spread moves each foot outward, so 0.06 puts the ankles 2 * 0.155 = 0.31 apart;
            // stagger moves the right foot forward and the left one back by the same amount.
            Leg(1, new Vector3(0.095f + spread, DaruModel.ANKLE, stagger), 0, 4);
            Leg(-1, new Vector3(-0.095f - spread, DaruModel.ANKLE, -stagger), 0, 4);
            return this;
        }

        /// <summary>
        /// Also puts the hips back at x and z 0. Legs already solved are not updated, so Leg or
        /// Stand has to follow.
        /// </summary>
        public Pose Hips(float y, float x = 0, float yaw = 0, float roll = 0)
        {
            hips = new Vector3(0, y, 0);
            r["Hips"] = E(x, yaw, roll);
            return this;
        }

        /// <summary>
        /// Writes a key for every listed bone, set or not, so no bone is left without a value at
        /// this time; the hips alone get a position as well.
        /// </summary>
        public void Key(AnimClip c, float t)
        {
            foreach (var b in BONES) c.Rot(b, t, Get(b));
            c.Pos("Hips", t, hips);
        }

        // A limb bone's rotation: its rest axis (down) along d, its front toward the pole.
        static Quaternion Frame(Vector3 d, Vector3 pole)
        {
            d = Mathx.SafeNorm(d);
            if (d == Vector3.Zero) return Quaternion.Identity;
            var y = -d;
            // Takes out the part of the pole that lies along the limb, leaving a front at right
            // angles to it. For a limb straight down, d = (0, -1, 0), and pole (0, 0, 1), y is up,
            // z is front and x is (1, 0, 0): no rotation.
            var z = pole - Vector3.Dot(pole, d) * d;
            z = Mathx.SafeNorm(z);
            // A pole along the limb leaves nothing after the projection, so the model's front is
            // used instead.
            if (z == Vector3.Zero) z = Vector3.UnitZ;
            var x = Vector3.Cross(y, z);
            return Bones.FromAxes(x, y, z);
        }
    }

    /// <summary>
    /// The neutral pose that many actions start from and some return to, so they join up with one
    /// another. breath runs from -1 to 1 in Idle and moves the hips by 3 mm at most if a unit is a
    /// metre; Stand comes last because the legs depend on that height.
    /// </summary>
    static Pose Standing(float breath = 0)
    {
        var p = new Pose().Hips(0.885f + 0.003f * breath, 0, 0, 0);
        p.Set("Spine", 1 - 1.2f * breath).Set("Chest", -1.5f * breath).Set("Neck", 1).Set("Head", 1.5f * breath);
        p.Set("RightShoulder", 0, 0, 1.2f * breath).Set("LeftShoulder", 0, 0, -1.2f * breath);
        p.Arm(1, -3, 7, 12, 0, 5).Arm(-1, -3, 7, 12, 0, 5);
        return p.Stand();
    }

    /// <summary>
    /// Smoothstep with its input clamped: 0 and 1 stay as they are, 0.25 gives 0.156, and the slope
    /// is zero at both ends.
    /// </summary>
    static float Ease(float t) { t = Mathx.Clamp01(t); return t * t * (3 - 2 * t); }

    static AnimClip Clip(string name, float len, bool loop = true) => new(name, len) { Loop = loop };

    // ---------------------------------------------------------------- loops

    static AnimClip Idle()
    {
        const float T = 3.6f;
        var c = Clip("Idle", T);
        // Twelve keys 0.3 s apart, the last at 3.3 s. The sines run a whole number of times per
        // loop, so the pose at 3.6 s would equal the first.
        for (int k = 0; k < 12; k++)
        {
            float p = k / 12f, ph = MathF.Tau * p;
            float breath = MathF.Sin(ph);
            var pose = Standing(breath);
            // A slow look around and a slight sway of the arms.
            pose.Set("Head", 1.5f * breath, 5 * MathF.Sin(ph + 1.1f), 1.5f * MathF.Sin(ph * 2));
            // The hips gain a sway here, so Stand is run again; the legs from Standing were solved
            // for level hips.
            pose.Hips(0.885f + 0.003f * breath, 0, 0, 1.2f * MathF.Sin(ph + 0.5f)).Stand(0, 0.02f);
            pose.Arm(1, -3 + 2 * MathF.Sin(ph + 0.4f), 7 + breath, 12).Arm(-1, -3 + 2 * MathF.Sin(ph + 2), 7 + breath, 12);
            pose.Key(c, p * T);
        }
        return c;
    }

    /// <summary>
    /// Measures of one gait. Angles are in degrees and times in seconds; duty is the share of the
    /// cycle a foot spends on the ground. tFlat and tHeelOff count from heel strike and must keep 0
    /// &lt; tFlat &lt; tHeelOff &lt; duty * T, or the divisions and phases in FootAt break down.
    /// liftBack and liftFront hold forward and upward offsets for the swing curve.
    /// </summary>
    sealed class Gait
    {
        public float T, duty, v, vStance, heel0, toe1, tFlat, tHeelOff, width;
        public float lean, yaw, roll, bob, armSwing, armFwd, elbow, elbowSwing, abd, headPitch, hipsBase;
        public Vector2 liftBack, liftFront;
    }

    // Ankle position and foot pitch of one foot at phase p (0 = its heel strike).
    static (Vector3 ankle, float pitch) FootAt(Gait g, float s, float p)
    {
        // Time on the ground and the distance the foot moves back under the body in it; for the
        // walk 0.57 * 0.85 = 0.4845 s and 1.6 * 0.4845 = 0.775.
        float S = g.duty * g.T;
        float travel = g.vStance * S;
        // Heel strike position: the stance is centred under the hip joint.
        float zh = travel / 2 - 0.08f + 0.01f;
        float x = s * g.width;
        var heel = DaruModel.HEEL; var ball = DaruModel.BALL;
        (Vector3, float) Stance(float tau)
        {
            // Until heel-off the heel is the fixed point: it slides back at the stance speed, and
            // the ankle is found by taking the pitched heel offset away from it. Pitch eases from
            // heel0 to flat by tFlat.
            if (tau < g.tHeelOff)
            {
                float pitch = tau < g.tFlat ? g.heel0 * (1 - Ease(tau / g.tFlat)) : 0;
                var pivot = new Vector3(x, 0, zh - g.vStance * tau);
                return (pivot - Vector3.Transform(heel, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Mathx.Deg)), pitch);
            }
            float k = (tau - g.tHeelOff) / (S - g.tHeelOff);
            // A mix of eased and even roll, so the heel starts to lift at once yet reaches exactly
            // toe1 at toe-off. Halfway through, the walk has 38 * (0.5 * 0.6 + 0.4 * 0.5) = 19
            // degrees.
            float pb = g.toe1 * k * k * (3 - 2 * k) * 0.6f + g.toe1 * 0.4f * k;
            // The ball lies ahead of the heel by their rest distance, so at pitch 0 both branches
            // put the ankle at the same z and the foot does not jump when the pivot changes.
            var bp = new Vector3(x, 0, zh + (ball.Z - heel.Z) - g.vStance * tau);
            return (bp - Vector3.Transform(ball, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pb * Mathx.Deg)), pb);
        }
        float tt = p * g.T;
        if (tt < S) return Stance(tt);
        // The swing is a cubic Bezier from the toe-off pose to the heel-strike pose; taking both
        // ends from Stance keeps the path joined to the ground phase.
        var (a0, p0) = Stance(S);
        var (a1, p1) = Stance(0);
        float u = (tt - S) / (g.T - S);
        // The swing leaves and meets the ground moving back at the stance speed, so the foot neither drags at
        // toe-off nor skids at heel strike.
        float carry = g.vStance * (g.T - S) / 3;
        // A cubic leaves its start at three times the first control offset per swing time. In the
        // walk carry is 1.6 * 0.3655 / 3 = 0.195, and 3 * 0.195 / 0.3655 gives back 1.6; a nonzero
        // X in the lift changes that speed.
        var c1 = a0 + new Vector3(0, g.liftBack.Y, g.liftBack.X - carry);
        var c2 = a1 + new Vector3(0, g.liftFront.Y, g.liftFront.X + carry);
        float w = 1 - u;
        var pos = w * w * w * a0 + 3 * w * w * u * c1 + 3 * w * u * u * c2 + u * u * u * a1;
        // Toes stay pointed just after toe-off (turning them up at once would scuff the ball forward), then come up
        // for the heel strike.
        return (pos, Mathx.Lerp(p0, p1, Ease((u - 0.12f) / 0.6f)));
    }

    /// <summary>
    /// Works in two passes over the cycle: first a hips height for each key that the standing leg
    /// can reach, then the full poses at those heights. Solving the legs before the heights were
    /// smoothed would lift the feet off their paths.
    /// </summary>
    static AnimClip MakeGait(string name, Gait g, int keys)
    {
        var c = Clip(name, g.T);
        var hy = new float[keys];
        var lim = new float[keys];
        // Slightly short of the full leg length, so the knee of the standing leg keeps a small
        // bend.
        float reach = (DaruModel.THIGH + DaruModel.SHIN) * 0.992f;
        float hipDrop = DaruModel.Rest["Hips"].Y - DaruModel.Rest["RightUpLeg"].Y;
        for (int k = 0; k < keys; k++)
        {
            float p = (float)k / keys;
            // Stays at this huge value when neither foot is on the ground, as in the run's flight,
            // and the bob alone then sets the height.
            float l = float.MaxValue;
            foreach (var (s, ph) in new[] { (-1f, p), (1f, (p + 0.5f) % 1) })
            {
                if (ph >= g.duty) continue;
                var (a, _) = FootAt(g, s, ph);
                var d = new Vector2(a.X - s * 0.095f, a.Z);
                // With the ankle d away horizontally from the hip joint, a leg of length reach
                // spans sqrt(reach² - d²) upward; adding the ankle's height and the drop from hips
                // to joint gives the highest hips allowed. An ankle farther out than reach sets no
                // limit.
                float h2 = reach * reach - d.LengthSquared();
                if (h2 > 0) l = MathF.Min(l, a.Y + MathF.Sqrt(h2) + hipDrop);
            }
            lim[k] = l;
            // The bob peaks twice per cycle, in the middle of each foot's stance: for the walk at
            // p = 0.285 for the left foot and half a cycle later for the right.
            hy[k] = MathF.Min(g.hipsBase + g.bob * MathF.Cos(MathF.Tau * 2 * (p - g.duty * 0.5f)), l);
        }
        // Smooth the bob around the cycle, never letting it rise above what the stance leg can reach.
        for (int pass = 0; pass < 4; pass++)
        {
            // Each pass reads from a copy, so a key is averaged with its neighbours' old heights;
            // the indices wrap, which keeps the last key smooth against the first.
            var o = (float[])hy.Clone();
            for (int k = 0; k < keys; k++) hy[k] = MathF.Min(lim[k], 0.25f * o[(k + keys - 1) % keys] + 0.5f * o[k] + 0.25f * o[(k + 1) % keys]);
        }
        for (int k = 0; k < keys; k++)
        {
            float p = (float)k / keys, ph = MathF.Tau * p;
            // Left heel strikes at 0, right at half the cycle; cos(ph) > 0 while the left leg is ahead.
            float fwd = MathF.Cos(ph);
            var pose = new Pose().Hips(hy[k], 0, g.yaw * fwd, -g.roll * MathF.Sin(ph));
            var (al, pl) = FootAt(g, -1, p);
            var (ar, pr) = FootAt(g, 1, (p + 0.5f) % 1);
            pose.Leg(-1, al, pl).Leg(1, ar, pr);
            // The yaw shares add up along the body: hips 1, spine -0.5 and chest -0.9 turn the
            // shoulders against the hips by 0.4, and neck and head add 0.2 each, so the head faces
            // nearly straight ahead. Changing one share means balancing the others.
            pose.Set("Spine", g.lean * 0.6f, -g.yaw * 0.5f * fwd, g.roll * 0.5f * MathF.Sin(ph));
            pose.Set("Chest", g.lean * 0.4f + 1.5f * MathF.Cos(2 * ph), -g.yaw * 0.9f * fwd, 0);
            pose.Set("Neck", 0, g.yaw * 0.2f * fwd);
            pose.Set("Head", g.headPitch - g.lean * 0.6f, g.yaw * 0.2f * fwd);
            // Arms swing against the legs, a little behind them in time.
            float sw = MathF.Cos(ph - 0.35f);
            // Forward swing is negative, so this arm goes back while the left leg is ahead, and
            // the elbow gets its extra bend only on the forward half.
            pose.Arm(-1, g.armFwd + g.armSwing * sw, g.abd, g.elbow + g.elbowSwing * MathF.Max(0, -sw), 8);
            pose.Arm(1, g.armFwd - g.armSwing * sw, g.abd, g.elbow + g.elbowSwing * MathF.Max(0, sw), 8);
            pose.Key(c, p * g.T);
        }
        return c;
    }

    /// <summary>
    /// With duty above one half the feet overlap on the ground, here for 0.07 * 0.85 = 0.06 s at
    /// each change of foot. Heel-off comes 0.17 s before toe-off, at 0.3145 s.
    /// </summary>
    static AnimClip Walk() => MakeGait("Walk", new Gait
    {
        T = WALK_T, duty = 0.57f, v = WALK_V, vStance = WALK_V, heel0 = -14, toe1 = 38, tFlat = 0.09f, tHeelOff = 0.57f * WALK_T - 0.17f,
        width = 0.085f, lean = 4, yaw = 5, roll = 2.5f, bob = 0.012f, armSwing = 20, armFwd = -4, elbow = 16, elbowSwing = 14,
        abd = 7, headPitch = -1, hipsBase = 0.875f, liftBack = new(0, 0.07f), liftFront = new(0, 0.05f),
    }, 48);

    /// <summary>
    /// With duty below one half neither foot is down for a while: 0.24 * 0.7 = 0.168 s of flight
    /// after each stance.
    /// </summary>
    static AnimClip Run()
    {
        const float duty = 0.26f;
        // Stance lasts 0.182 s. At full run speed the foot would travel 1.13 in that time, so
        // vStance is capped to a travel of 0.78, which gives about 4.29.
        float S = duty * RUN_T;
        return MakeGait("Run", new Gait
        {
            T = RUN_T, duty = duty, v = RUN_V, vStance = MathF.Min(RUN_V, 0.78f / S), heel0 = -4, toe1 = 32, tFlat = 0.04f, tHeelOff = S * 0.5f,
            width = 0.07f, lean = 13, yaw = 8, roll = 3, bob = 0.035f, armSwing = 42, armFwd = -12, elbow = 82, elbowSwing = 12,
            abd = 10, headPitch = -4, hipsBase = 0.87f, liftBack = new(0.1f, 0.36f), liftFront = new(-0.12f, 0.26f),
        }, 40);
    }

    static AnimClip Swim()
    {
        const float T = 1.5f;
        var c = Clip("Swim", T);
        const int N = 24;
        for (int k = 0; k < N; k++)
        {
            float p = (float)k / N, ph = MathF.Tau * p;
            float roll = 28 * MathF.Sin(ph + 0.6f);
            var pose = new Pose();
            pose.hips = new Vector3(0, 1.07f, 0);
            // Lying on the water: the body points forward; it rolls toward the pulling arm.
            pose.r["Hips"] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 82 * Mathx.Deg) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, roll * Mathx.Deg);
            pose.Set("Spine", -3, roll * 0.2f).Set("Chest", -3, roll * 0.2f);
            // Neck and head tip back 50 degrees against a body lying at 82 to look ahead, and take
            // back part of the roll, so the head rolls 0.7 as far as the hips.
            pose.Set("Neck", -28, -roll * 0.35f).Set("Head", -22, -roll * 0.35f);
            foreach (float s in new[] { 1f, -1f })
            {
                float q = (p + (s > 0 ? 0 : 0.5f)) % 1;
                string side = s > 0 ? "Right" : "Left";
                float phi, abd, elbow;
                // The pull takes 60 percent of the stroke, bringing the arm from overhead down
                // past the front of the body to the hip; the recovery carries on round the back.
                // It ends at -180, the same rotation as the 180 the next pull starts from, and
                // elbow and abd also match at both joins.
                if (q < 0.6f)
                {
                    float u = q / 0.6f;
                    phi = 180 - 180 * u;
                    abd = 6;
                    elbow = 38 * MathF.Sin(MathF.PI * u);
                }
                else
                {
                    float u = (q - 0.6f) / 0.4f;
                    phi = -180 * u;
                    abd = 6 + 24 * MathF.Sin(MathF.PI * u);
                    elbow = 85 * MathF.Sin(MathF.PI * u);
                }
                pose.r[side + "Arm"] = E(0, 0, abd * s) * E(-phi);
                pose.r[side + "ForeArm"] = E(-elbow);
                pose.r[side + "Hand"] = E(8);
                // Flutter kick: three beats per stroke, the legs out of step.
                float kick = MathF.Sin(3 * ph + (s > 0 ? 0 : MathF.PI));
                pose.Set(side + "UpLeg", 4 + 14 * kick, 0, 3 * s);
                // The knee bends only on the positive half of its sine and runs 1.2 radians ahead
                // of the thigh, so it does not fold below 14 degrees.
                pose.Set(side + "Leg", 14 + 12 * MathF.Max(0, MathF.Sin(3 * ph + (s > 0 ? 0 : MathF.PI) + 1.2f)));
                pose.Set(side + "Foot", 50);
            }
            pose.Key(c, p * T);
        }
        return c;
    }

    static AnimClip Tread()
    {
        const float T = 1.6f;
        var c = Clip("Tread", T);
        const int N = 16;
        for (int k = 0; k < N; k++)
        {
            float p = (float)k / N, ph = MathF.Tau * p;
            var pose = new Pose().Hips(DaruModel.HIPS_Y + 0.012f * MathF.Sin(2 * ph), 6, 0, 0);
            pose.Set("Spine", 2).Set("Chest", -2).Set("Neck", -3).Set("Head", -4);
            // Two sweeps per loop; the sign of s mirrors them below, so both forearms move in and
            // out together while the legs pedal half a cycle apart.
            float scull = 24 * MathF.Sin(2 * ph);
            foreach (float s in new[] { 1f, -1f })
            {
                string side = s > 0 ? "Right" : "Left";
                float cyc = ph + (s > 0 ? 0 : MathF.PI);
                // Legs pedal; arms held out, forearms sweeping in and out over the water.
                pose.Set(side + "UpLeg", -(38 + 24 * MathF.Sin(cyc)), 0, 6 * s);
                // The bend stays between 28 and 92 degrees and leads the thigh by 1.4 radians,
                // which turns the up and down of the leg into a pedalling circle.
                pose.Set(side + "Leg", 60 + 32 * MathF.Sin(cyc + 1.4f));
                pose.Set(side + "Foot", 25);
                pose.r[side + "Arm"] = E(-34, -scull * s, 38 * s);
                pose.r[side + "ForeArm"] = E(-50, 0, 0);
                pose.r[side + "Hand"] = E(0, 0, -12 * s);
            }
            pose.Key(c, p * T);
        }
        return c;
    }

    static AnimClip Fall()
    {
        const float T = 1.2f;
        var c = Clip("Fall", T);
        for (int k = 0; k < 8; k++)
        {
            float p = k / 8f, ph = MathF.Tau * p;
            var pose = new Pose().Hips(DaruModel.HIPS_Y, 4);
            pose.Set("Spine", 4).Set("Chest", 2).Set("Head", 10);
            pose.Arm(1, -25, 92 + 12 * MathF.Sin(ph), 35 + 10 * MathF.Sin(ph + 1));
            pose.Arm(-1, -25, 92 + 12 * MathF.Sin(ph + MathF.PI), 35 + 10 * MathF.Sin(ph + 2));
            // The legs are set by joint angles and not by IK, as there is no ground to meet. The
            // left one runs about half a cycle behind: its 3.7 is close to pi + 0.6.
            pose.Set("RightUpLeg", -24 + 9 * MathF.Sin(ph), 0, 6).Set("RightLeg", 38 + 8 * MathF.Sin(ph + 0.6f)).Set("RightFoot", 15);
            pose.Set("LeftUpLeg", -12 + 9 * MathF.Sin(ph + MathF.PI), 0, -6).Set("LeftLeg", 30 + 8 * MathF.Sin(ph + 3.7f)).Set("LeftFoot", 20);
            pose.Key(c, p * T);
        }
        return c;
    }

    static AnimClip Sit()
    {
        const float T = 3f;
        var c = Clip("Sit", T);
        for (int k = 0; k < 6; k++)
        {
            float p = k / 6f, breath = MathF.Sin(MathF.Tau * p);
            var pose = new Pose().Hips(0.56f + 0.003f * breath, -4);
            pose.Set("Spine", 8 - breath).Set("Chest", 3 - breath).Set("Neck", 0).Set("Head", -6);
            pose.Arm(1, -32, 10, 48).Arm(-1, -32, 10, 48);
            // Hips at 0.56 and feet 0.42 ahead on the floor leave the IK to find the bent knees,
            // so the feet stay put while breathing moves the hips.
            pose.Leg(1, new Vector3(0.11f, DaruModel.ANKLE, 0.42f), 0, 6).Leg(-1, new Vector3(-0.11f, DaruModel.ANKLE, 0.42f), 0, 6);
            pose.Key(c, p * T);
        }
        return c;
    }

    // ---------------------------------------------------------------- actions

    static AnimClip JumpUp()
    {
        var c = Clip("JumpUp", 0.45f, false);
        // A crouch with planted feet; the two later keys set the legs by angle because the feet
        // have left the ground.
        var a = new Pose().Hips(0.84f, 8);
        a.Set("Spine", 8).Arms(25, 10, 20).Stand();
        a.Key(c, 0);
        var b = new Pose().Hips(DaruModel.HIPS_Y, -2);
        b.Set("Spine", -3).Set("Head", -4).Arms(-90, 14, 25);
        b.Set("RightUpLeg", -10).Set("RightLeg", 10).Set("RightFoot", 30).Set("LeftUpLeg", 4).Set("LeftLeg", 8).Set("LeftFoot", 35);
        b.Key(c, 0.15f);
        var d = new Pose().Hips(DaruModel.HIPS_Y, -4);
        d.Set("Spine", -5).Set("Chest", -3).Set("Head", -8);
        d.Arm(1, -145, 22, 30).Arm(-1, -120, 25, 35);
        d.Set("RightUpLeg", -62).Set("RightLeg", 82).Set("RightFoot", 12).Set("LeftUpLeg", 14).Set("LeftLeg", 48).Set("LeftFoot", 30);
        d.Key(c, 0.45f);
        return c;
    }

    static AnimClip KnockOut()
    {
        var c = Clip("KnockOut", 1.5f, false);
        Standing().Key(c, 0);
        var a = new Pose().Hips(0.8f, 6);
        a.Set("Spine", 18).Set("Chest", 8).Set("Head", 22).Arms(-12, 8, 20);
        a.Set("RightUpLeg", -30).Set("RightLeg", 58).Set("RightFoot", -10).Set("LeftUpLeg", -24).Set("LeftLeg", 50).Set("LeftFoot", -8);
        a.Key(c, 0.3f);
        var b = new Pose().Hips(0.45f, -50);
        b.Set("Spine", -6).Set("Head", -18).Arm(1, -40, 60, 30).Arm(-1, -50, 55, 40);
        b.Set("RightUpLeg", -40).Set("RightLeg", 62).Set("RightFoot", 10).Set("LeftUpLeg", -34).Set("LeftLeg", 55).Set("LeftFoot", 10);
        b.Key(c, 0.75f);
        // Hips pitched to -90 put the body on its back, face up, 0.13 above the floor.
        var d = new Pose().Hips(0.13f, -90);
        d.Set("Spine", 2).Set("Head", -4, 10).Arm(1, -8, 72, 25).Arm(-1, -12, 66, 30);
        d.Set("RightUpLeg", -14).Set("RightLeg", 24).Set("RightFoot", 20, 0, 6).Set("LeftUpLeg", -20, 0, -4).Set("LeftLeg", 32).Set("LeftFoot", 22);
        d.Key(c, 1.05f);
        // The same pose is keyed twice more: the hips rise by 0.025 and settle again, a small
        // bounce, while the head rolls aside to 28 degrees.
        d.hips = new Vector3(0, 0.155f, 0);
        d.Set("Head", -10, 14);
        d.Key(c, 1.2f);
        d.hips = new Vector3(0, 0.13f, 0);
        d.Set("Head", -2, 28);
        d.Key(c, 1.5f);
        return c;
    }

    static AnimClip HitBody()
    {
        var c = Clip("HitBody", 0.6f, false);
        Standing().Key(c, 0);
        // Thrown back within 0.08 s, past upright to a forward bend at 0.3 s, then back near the
        // neutral stance.
        var a = new Pose().Hips(0.86f, -6);
        a.Set("Spine", -12).Set("Chest", -8).Set("Head", -18, 10).Arm(1, -35, 30, 80).Arm(-1, -30, 26, 75);
        a.Stand().Key(c, 0.08f);
        var b = new Pose().Hips(0.87f, 4);
        b.Set("Spine", 8).Set("Chest", 4).Set("Head", 10, -4).Arm(1, -20, 16, 60).Arm(-1, -18, 14, 55);
        b.Stand().Key(c, 0.3f);
        var d = Standing();
        d.Set("Spine", 3);
        d.Key(c, 0.6f);
        return c;
    }

    static AnimClip PickUp()
    {
        var c = Clip("PickUp", 1f, false);
        Standing().Key(c, 0);
        var a = new Pose().Hips(0.6f, 22);
        a.Set("Spine", 24).Set("Chest", 14).Set("Neck", -8).Set("Head", -18);
        a.Arm(1, -78, 6, 12, 6).Arm(-1, -25, 18, 35);
        a.Stand(0.03f, 0.04f).Key(c, 0.35f);
        // Changes just the right arm, bending its elbow to lift what was reached for; the crouch
        // and the planted legs stay from the key before.
        a.Arm(1, -64, 6, 42, 6, 20);
        a.Key(c, 0.55f);
        var b = Standing();
        // Ends with the right forearm still raised, so the clip's last pose is not the neutral
        // stance.
        b.Arm(1, -28, 8, 70, 8, 10);
        b.Key(c, 1f);
        return c;
    }

    static AnimClip OpenLid()
    {
        var c = Clip("OpenLid", 1.3f, false);
        Standing().Key(c, 0);
        var a = new Pose().Hips(0.78f, 14);
        a.Set("Spine", 20).Set("Chest", 8).Set("Head", -16).Arms(-55, 6, 40, 10);
        a.Stand(0.03f).Key(c, 0.35f);
        var b = new Pose().Hips(0.885f, -3);
        b.Set("Spine", -8).Set("Chest", -4).Set("Head", -10).Arms(-125, 15, 20, 10);
        b.Stand().Key(c, 0.8f);
        // The clip closes with both arms still up at -100, a little lower than the push at 0.8 s.
        var d = new Pose().Hips(0.885f, -2);
        d.Set("Spine", -4).Set("Head", -6).Arms(-100, 14, 35, 10);
        d.Stand().Key(c, 1.3f);
        return c;
    }

    static AnimClip Landing()
    {
        var c = Clip("Landing", 0.5f, false);
        // Starts already crouched, since it follows a fall, and sinks from 0.78 to 0.72 by 0.12 s
        // before rising to the neutral stance.
        var a = new Pose().Hips(0.78f, 10);
        a.Set("Spine", 12).Set("Chest", 4).Set("Head", -8).Arms(-30, 35, 40);
        a.Stand(0.02f).Key(c, 0);
        var b = new Pose().Hips(0.72f, 14);
        b.Set("Spine", 18).Set("Chest", 6).Set("Head", -12).Arms(-25, 40, 45);
        b.Stand(0.02f).Key(c, 0.12f);
        Standing().Key(c, 0.5f);
        return c;
    }

    static AnimClip FistPump()
    {
        var c = Clip("FistPump", 1f, false);
        Standing().Key(c, 0);
        Pose P(float arm, float abd, float elbow, float spine, float hips)
        {
            var p = new Pose().Hips(hips, 0);
            // The head's pitch cancels the bend below it, 1 + 0.5 - 1.5 = 0, so the gaze stays
            // level while the back arches.
            p.Set("Spine", spine).Set("Chest", spine * 0.5f).Set("Head", -spine * 1.5f);
            p.Arm(1, arm, abd, elbow, 0, 10).Arm(-1, -8, 14, 40);
            return p.Stand(0.02f);
        }
        P(-170, 10, 20, -4, 0.885f).Key(c, 0.25f);
        P(-110, 35, 110, 6, 0.86f).Key(c, 0.45f);
        P(-176, 8, 15, -7, 0.89f).Key(c, 0.65f);
        P(-168, 10, 25, -5, 0.885f).Key(c, 1f);
        return c;
    }

    static AnimClip PowerUp()
    {
        var c = Clip("PowerUp", 1.2f, false);
        Standing().Key(c, 0);
        var a = new Pose().Hips(0.82f, 10);
        a.Set("Spine", 15).Set("Chest", 6).Set("Head", 12).Arms(-35, -8, 75, 25);
        a.Stand(0.04f).Key(c, 0.3f);
        // The arms are set directly because Arm bends the elbow forward and this flex needs it
        // upward: 88 degrees out to the side, then 105 more about the same axis, leaves the
        // forearm close to vertical.
        Pose Flex(float shake)
        {
            var p = new Pose().Hips(0.89f, -2);
            p.Set("Spine", -10).Set("Chest", -6).Set("Head", -15);
            foreach (float s in new[] { 1f, -1f })
            {
                string side = s > 0 ? "Right" : "Left";
                p.r[side + "Arm"] = E(0, 0, (88 + shake) * s);
                p.r[side + "ForeArm"] = E(0, 0, 105 * s);
                p.r[side + "Hand"] = E(0, 0, 10 * s);
            }
            return p.Stand(0.06f);
        }
        Flex(0).Key(c, 0.7f);
        // Small overshoots of 4 and -3 degrees make the raised arms tremble before they settle.
        Flex(4).Key(c, 0.85f);
        Flex(-3).Key(c, 1f);
        Flex(0).Key(c, 1.2f);
        return c;
    }

    static AnimClip RifleFire()
    {
        var c = Clip("RifleFire", 0.6f, false);
        Pose Aim(float kick)
        {
            // Spine and chest turn 5 degrees each against the hips' -10, so the chest faces ahead
            // over a turned stance.
            var p = new Pose().Hips(0.87f, 0, -10);
            p.Set("Spine", 4, 5).Set("Chest", -kick, 5).Set("Head", -kick * 0.6f);
            p.Arm(1, -85 - kick * 1.6f, 4, 25, 15).Arm(-1, -78 - kick * 1.4f, -12, 30, 22);
            return p.Stand(0.06f, 0.08f);
        }
        Aim(0).Key(c, 0);
        // The recoil peaks after 0.06 s, lifting the right arm from -85 to -94.6 degrees, and dies
        // away more slowly; first and last keys are the same pose, so repeated shots join without
        // a jump.
        Aim(6).Key(c, 0.06f);
        Aim(1).Key(c, 0.25f);
        Aim(0).Key(c, 0.6f);
        return c;
    }
}
