using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The one controllable character: a capsule moved by the controller, the avatar body, and the state of walking,
/// jumping, swimming, diving, climbing out of the water, breath, health and fainting. Input is read only in play.
public sealed partial class Player : Behaviour
{
    public enum St { Ground = 0, Air = 1, Swim = 2, Dive = 3, Boat = 4, Dead = 5 }

    public G g;
    public CharacterController cc;
    public Avatar av;
    public St st;
    public Vector3 vel;
    public float bodyYaw;
    public float hp = 100;
    public float air = 30;
    public float dripT;
    public float wetBody;
    public float hurtT = 9;
    public float swingT = -1;
    public float cdT;
    public float deadT;
    public float climbT = -1;
    public float sinceGround;
    public float jumpLock;
    public float wetT;
    public float fireOutMsgT;
    public float bubbleT;
    public float stepT;
    public float lastSurf;
    public bool jumpPrev;
    public bool hitDone;
    public bool wasUnder;
    public Vector3 climbFrom;
    public Vector3 climbTo;
    /// The usable thing the player would use now.
    public Usable target;
    public float lastHurtT = -99;
    public int faints;
    public bool noFaint;
    public float kickCd;
    public readonly Collider[] kickBuf = new Collider[8];
    /// Seconds the player has been stepped, after the step's clamp: on a slow machine this runs slower than the wall clock.
    public float simT;
    /// Times the player was found under the ground and lifted back on top.
    public int rescues;

    public const float WALK = 6.2f;
    public const float GRAVITY = 22;
    public const float JUMP_V = 7.6f;
    public const float COYOTE = 0.15f;
    public const float JUMP_LOCK = 0.3f;
    public const float MAX_DT = 0.05f;
    /// Entering the water needs this depth, leaving it less than LEAVE: the gap keeps the state from flickering.
    public const float ENTER = 1.15f, LEAVE = 1.0f;
    public const float HEAD_UNDER = 0.12f;
    public const float AIR_BASE = 30, AIR_TANK = 75;
    public const float DROWN = 12;
    public const float REGEN = 7;
    /// Layers the climbing queries ignore: debris and the player itself.
    const int CLIMB_MASK = ~((1 << World.L_DEBRIS) | (1 << World.L_PLAYER));
    const int NOT_PLAYER = ~(1 << World.L_PLAYER);

    public float AirMax => Save.Has("tank") ? AIR_TANK : AIR_BASE;
    public bool InWater => st == St.Swim || st == St.Dive;
    public Vector3 Chest => Node.Position + new Vector3(0, 1, 0);
    public Vector3 Head => Node.Position + new Vector3(0, 1.42f, 0);
    public bool Climbing => climbT >= 0;

    bool Playing => g != null && g.mode == G.Mode.Play;
    float Clock => Time.time;

    public void Build(G game)
    {
        g = game;
        Node.Layer = World.L_PLAYER;
        cc = Node.Add(NewController());
        cc.Hit += OnContact;
        av = new Node("Avatar", Node).Add(new Avatar());
        av.Build(game);
        air = AirMax;
        Equip(Save.D.weapon);
        g?.world?.AddFocus(Node);
    }

    /// The player's capsule: its size, the steepest slope it walks up and the highest step it climbs.
    public static CharacterController NewController() => new()
    {
        height = 1.5f, radius = 0.3f, center = new Vector3(0, 0.77f, 0),
        slopeLimit = 55, stepOffset = 0.4f, skinWidth = 0.04f, minMoveDistance = 0,
    };

    /// Moves the player at once (not swept), off the boat if seated, and points the camera behind the new heading.
    public void Teleport(Vector3 p, float yaw)
    {
        if (st == St.Boat && BoatRiderIsMe())
        {
            BoatClearRider();
            st = St.Air;
            av.oars = false;
        }
        climbT = -1;
        CancelSwing();
        g?.world?.EnsureColliders(p, Colliders.HOLD_R);
        Place(p);
        vel = Vector3.Zero;
        bodyYaw = yaw;
        Node.Rotation = Yaw(yaw);
        g?.rig?.Snap(yaw);
    }

    /// Back at the dock with full health and air; resources, upgrades and weapons stay as they are.
    public void Spawn(bool first)
    {
        Teleport(World.Marks(g?.world).spawn, 0);
        st = St.Ground;
        hp = 100;
        air = AirMax;
        deadT = 0;
        av.CancelOnce();
        av.expr = "";
        if (BoatRiderIsMe()) BoatLeave(false);
    }

    void Place(Vector3 p)
    {
        bool on = cc.Enabled;
        cc.Enabled = false;
        Node.Position = p;
        cc.Enabled = on;
    }

    public override void Update()
    {
        float raw = Time.deltaTime;
        if (!(raw > 0)) return;
        float dt = MathF.Min(raw, MAX_DT);
        simT += dt;
        bool playing = Playing;

        var mv = playing ? Ctl.move : Vector2.Zero;
        bool jump = playing && Ctl.jump;
        bool dive = playing && Ctl.dive;
        bool sprint = playing && Ctl.sprint;
        bool jumpDown = jump && !jumpPrev;
        jumpPrev = jump;

        cdT -= dt;
        jumpLock -= dt;
        kickCd -= dt;
        dripT -= dt;
        hurtT += dt;

        KickSmall();

        if (st == St.Boat)
        {
            BoatUpdate(dt, playing, jumpDown);
            return;
        }
        av.oars = false;

        if (st == St.Dead)
        {
            target = null;
            float was = deadT;
            deadT += dt;
            vel = Vector3.Zero;
            if (was < 2.1f && deadT >= 2.1f) HudFade();
            if (deadT > 2.6f)
            {
                Spawn(false);
                BoatDock();
            }
            Anim(dt, mv);
            return;
        }

        if (climbT >= 0)
        {
            Climb(dt);
            Anim(dt, mv);
            return;
        }

        if (playing)
        {
            if (Ctl.attack || Ctl.attackHeld) Attack();
            if (Ctl.swap) Swap();
            if (Ctl.use && target != null)
            {
                UseTarget();
                HudRefresh();
                if (st == St.Boat) return;
            }
        }
        Swing(dt);
        AimUpkeep(playing);

        var pos = Node.Position;
        float surf = Surf(pos);
        float depth = surf - Geo.H(pos.X, pos.Z);
        float head = pos.Y + 1.42f;
        bool headUnder = head < surf - HEAD_UNDER;
        bool chestWet = pos.Y + 1 < surf - 0.05f;
        bool grounded = cc.isGrounded;

        st = WaterState(st, depth, pos.Y + 1, surf, headUnder, chestWet, dive, grounded, vel.Y);
        if (st == St.Ground || st == St.Air) sinceGround = grounded ? 0 : sinceGround + dt;

        Move(dt, mv, jump, dive, sprint, jumpDown, depth, surf, head, chestWet, pos, grounded);

        bool before = grounded;
        float vy = vel.Y;
        if (cc.Enabled)
        {
            var flags = cc.Move(vel * dt);
            // A head against a ceiling stops rising instead of hanging there until gravity wins.
            if ((flags & CollisionFlags.Above) != 0 && vel.Y > 0) vel.Y = 0;
        }
        pos = Node.Position;
        if (!before && cc.isGrounded && vy < -7 && st != St.Swim && st != St.Dive)
        {
            Sound("land", pos, 0.7f);
            g?.fx?.Puff(pos, 1.2f);
        }

        float gh = Geo.H(pos.X, pos.Z);
        if (pos.Y < gh - 1.5f && !InsideBuilding())
        {
            rescues++;
            Place(new Vector3(pos.X, gh + 0.3f, pos.Z));
            vel.Y = 0;
        }

        Edge(dt);
        Face(dt);

        Air(dt, headUnder);
        Health(dt);
        Splashes(dt, surf, chestWet, false);
        FireRule(dt);
        target = ItemsBest();
        Anim(dt, mv);
    }

    void Climb(float dt)
    {
        climbT += dt / 0.45f;
        float k = Math.Clamp(climbT, 0, 1);
        float s = 3 * k * k - 2 * k * k * k;
        Place(climbFrom + (climbTo - climbFrom) * s + new Vector3(0, 0.4f * MathF.Sin(MathF.PI * s), 0));
        if (climbT >= 1)
        {
            st = St.Ground;
            climbT = -1;
            vel = Vector3.Zero;
        }
    }

    /// The state the water puts the player in. Entering needs more depth than staying, so wading at the edge
    /// does not flicker between swimming and walking.
    public static St WaterState(St st, float depth, float chest, float surf, bool headUnder, bool chestWet, bool dive, bool grounded, float vy)
    {
        var land = grounded ? St.Ground : St.Air;
        switch (st)
        {
            case St.Swim:
                if (depth < LEAVE || chest > surf + 0.3f) return land;
                return headUnder && dive ? St.Dive : St.Swim;
            case St.Dive:
                if (headUnder || vy < -0.2f) return St.Dive;
                return depth > ENTER ? St.Swim : St.Ground;
            case St.Ground:
            case St.Air:
                if (depth > ENTER && chestWet) return headUnder && dive ? St.Dive : St.Swim;
                return land;
            default:
                return st;
        }
    }

    void Move(float dt, Vector2 mv, bool jump, bool dive, bool sprint, bool jumpDown, float depth, float surf, float head,
        bool chestWet, Vector3 pos, bool grounded)
    {
        float m = mv.Length();
        float camYaw = g?.rig != null ? g.rig.yaw : 0;
        var w = Vector3.Transform(new Vector3(mv.X, 0, mv.Y), Yaw(camYaw));
        switch (st)
        {
            case St.Ground:
            case St.Air:
            {
                float c = m * WALK * (sprint ? 1.3f : 1);
                // Wading: the chest is in the water, or the feet stand in water half a metre deep. The feet test
                // keeps a deck over deep water (the dock) at full speed.
                if (chestWet || (depth > 0.5f && pos.Y < surf)) c *= 0.65f;
                if (av.Busy) c = 0;
                var t = w * c;
                float k = Mathx.Damp(10, dt);
                if (st == St.Air) k *= 0.35f;
                vel.X += (t.X - vel.X) * k;
                vel.Z += (t.Z - vel.Z) * k;
                vel.Y -= GRAVITY * dt;
                if (grounded && vel.Y < 0) vel.Y = -3;
                if (jumpDown && (grounded || sinceGround < COYOTE) && jumpLock <= 0 && !av.Busy)
                {
                    vel.Y = JUMP_V;
                    sinceGround = 1;
                    jumpLock = JUMP_LOCK;
                    Sound("jump", pos, 0.7f);
                }
                break;
            }
            case St.Swim:
            {
                var t = w * m * 4.2f * (sprint ? 1.25f : 1);
                float k = Mathx.Damp(10, dt);
                vel.X += (t.X - vel.X) * k;
                vel.Z += (t.Z - vel.Z) * k;
                float ty = dive ? -3.4f : Math.Clamp((surf - 1.15f - pos.Y) * 4, -2, 2.5f);
                vel.Y += (ty - vel.Y) * Mathx.Clamp01(Mathx.Damp(6, dt));
                if (jumpDown)
                {
                    if (TryClimb()) break;
                    if (BoatCanBoard()) BoatBoard();
                    else
                    {
                        vel.Y = 4.2f;
                        g?.fx?.Splash(pos, 2);
                    }
                }
                break;
            }
            case St.Dive:
            {
                var rot = g?.rig != null ? g.rig.Rot : Yaw(camYaw);
                var d = Vector3.Transform(new Vector3(mv.X, 0, mv.Y), rot);
                float vin = (jump ? 3.6f : 0) - (dive ? 3.6f : 0);
                var t = d * m * (sprint ? 5.98f : 4.6f) + new Vector3(0, vin, 0);
                if (t.LengthSquared() < 0.01f) t = new Vector3(0, head > surf - 2.5f ? 1.2f : 0.25f, 0);
                vel += (t - vel) * Mathx.Clamp01(Mathx.Damp(5, dt));
                // The head breaks the surface gently.
                if (!dive && head + dt * vel.Y > surf - 0.05f) vel.Y = MathF.Min(vel.Y, 1.2f);
                break;
            }
        }
    }

    void Face(float dt)
    {
        float h = MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z);
        if (swingT < 0 && cdT <= 0 && h > 0.4f)
        {
            float want = MathF.Atan2(vel.X, vel.Z) * Mathx.Rad;
            bodyYaw = TurnTo(bodyYaw, want, 720 * dt);
        }
        Node.Rotation = Yaw(bodyYaw);
    }

    /// Turns angle a towards b by at most step degrees, the short way round.
    public static float TurnTo(float a, float b, float step)
    {
        float d = CamRig.Wrap(b - a);
        if (MathF.Abs(d) <= step) return CamRig.Wrap(b);
        return CamRig.Wrap(a + MathF.Sign(d) * step);
    }

    public static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Mathx.Deg);

    public Vector3 BodyForward => Vector3.Transform(Vector3.UnitZ, Yaw(bodyYaw));

    /// Damage from a world point: a knock away from it, a flinch on the ground, and fainting at zero.
    public void Hurt(float dmg, Vector3 from)
    {
        if (st == St.Dead || !Playing) return;
        hp -= dmg;
        lastHurtT = Clock;
        hurtT = 0;
        HudHurt();
        Sound("hurt", Chest, 1);
        var d = Chest - from;
        d.Y = MathF.Max(d.Y, 0);
        vel += Mathx.SafeNorm(d, 1e-6f) * 4;
        if (st == St.Ground) av.Once("HitBody", 0.45f, 1.4f);
        if (hp <= 0) Faint();
    }

    public void Knock(Vector3 v)
    {
        if (st == St.Boat || st == St.Dead) return;
        vel += v;
        if (v.Y > 1 && (st == St.Ground || st == St.Air))
        {
            st = St.Air;
            sinceGround = 1;
        }
    }

    /// Nobody dies here: the player faints and wakes at the dock 2.6 s later with everything kept.
    public void Faint()
    {
        if (noFaint)
        {
            hp = 1;
            return;
        }
        // Out of the boat first, so no one is left steering it and the wake-up finds nobody seated; the boat
        // stops and is docked again when the player wakes.
        if (st == St.Boat)
        {
            if (BoatRiderIsMe()) Boat.Faint(this);
            else LeaveBoat(Node.Position);
        }
        st = St.Dead;
        hp = 0;
        deadT = 0;
        faints++;
        CancelSwing();
        av.Once("KnockOut", 99, 1);
        av.expr = "Tired";
        Toast(Say.Fainted, 2.5f, "ic_heart");
        Sound("faint");
        // What was gathered and built is kept through the faint, also if the game is closed while out cold.
        Save.Write();
    }

    /// Picks the avatar's looping pose, its speed and lean, and the face.
    public void Anim(float dt, Vector2 mv)
    {
        float h = MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z);
        string pose = "Idle";
        float speed = 1, pitch = 0;
        if (climbT >= 0) pose = "JumpUp";
        else
        {
            switch (st)
            {
                case St.Ground:
                    if (h > 4.2f) { pose = "Run"; speed = Math.Clamp(h / 6.2f, 0.8f, 1.3f); }
                    else if (h > 0.5f) { pose = "Walk"; speed = Math.Clamp(h / 1.6f, 0.8f, 1.6f); }
                    break;
                case St.Air:
                    pose = vel.Y > 1 || sinceGround <= 0.45f ? "JumpUp" : "Fall";
                    break;
                case St.Swim:
                    if (h > 0.8f) { pose = "Swim"; speed = Math.Clamp(h / 3.5f, 0.7f, 1.3f); }
                    else pose = "Tread";
                    break;
                case St.Dive:
                {
                    float v = vel.Length();
                    if (v > 0.8f)
                    {
                        pose = "Swim";
                        speed = Math.Clamp(v / 3.8f, 0.7f, 1.4f);
                        pitch = Math.Clamp(-MathF.Atan2(vel.Y, MathF.Max(h, 0.3f)) * Mathx.Rad, -70, 70);
                    }
                    else { pose = "Tread"; speed = 0.8f; }
                    break;
                }
                case St.Boat: pose = "Sit"; break;
                case St.Dead: pose = "KnockOut"; break;
            }
        }
        if (!av.HasClip(pose)) pose = pose == "Run" ? "Walk" : "Idle";
        av.pose = pose;
        av.speed = speed;
        av.pitch = pitch;
        if (st != St.Dead)
            av.expr = st == St.Dive && air < AirMax * 0.25f ? "Shocked" : hurtT < 0.6f ? "Angry" : "";
    }

    /// True when t or one of its ancestors has a name beginning with n.
    public static bool HasParentNamed(Node t, string n)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x.Name != null && x.Name.StartsWith(n, StringComparison.Ordinal)) return true;
        return false;
    }

    /// The sea's moving surface height at p.
    public float Surf(Vector3 p)
    {
        var o = g?.ocean;
        return o != null ? o.SurfaceY(p) : G.SEA;
    }

    // ---------------------------------------------------------------- other managers
    // Each call into another manager goes through one of these; those not built yet do nothing until they exist.

    // Sound: the sound player's positioned and plain voices.
    void Sound(string n, Vector3 at, float vol) => g?.sfx?.Play(n, at, vol);
    void Sound(string n) => g?.sfx?.Play(n);
    // Whether the sound player has a clip of that name.
    static bool SoundHas(string n) => G.I?.sfx != null && G.I.sfx.Has(n);

    // HUD: toasts, the hurt flash, the fade to black and a refresh of what it shows.
    void Toast(string text, float secs, string icon) => g?.hud?.Toast(text, secs, icon);
    void HudHurt() => g?.hud?.Hurt();
    void HudFade() => g?.hud?.Fade();
    void HudRefresh() => g?.hud?.Refresh();

    // Items: the best use target near the player, using it, and whether an air vent is near.
    Usable ItemsBest() => g?.items?.Best(this);
    // The target was chosen last frame: it may have gone, moved off or been used up since.
    void UseTarget()
    {
        if (Items.StillUsable(target, this)) target.Use(this);
    }
    bool NearVent(Vector3 p) => g?.items != null && g.items.NearVent(p);
}
