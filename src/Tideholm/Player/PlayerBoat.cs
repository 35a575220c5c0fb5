using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Seated in the boat: the boat drives, the player sits, heals, breathes and rows. The boat calls EnterBoat and
/// LeaveBoat; every other call into it goes through the hooks below, which do nothing until the boat exists.
public sealed partial class Player
{
    /// Seconds the oars stay down for a bazooka shot from the boat.
    public const float OARS_OFF = 0.6f;
    public float oarsOffT;

    public void EnterBoat()
    {
        st = St.Boat;
        cc.Enabled = false;
        CancelSwing();
        vel = Vector3.Zero;
        av.thrust = 0;
        av.slash = 0;
    }

    /// Off the boat into the water at p; the next update sorts out swimming or standing.
    public void LeaveBoat(Vector3 p)
    {
        cc.Enabled = false;
        Node.Position = p;
        cc.Enabled = true;
        st = St.Swim;
        vel = Vector3.Zero;
        av.oars = false;
    }

    public void BoatUpdate(float dt, bool playing, bool jumpDown)
    {
        var mv = playing ? Ctl.move : Vector2.Zero;
        if (!BoatRiderIsMe())
        {
            // Seated in a boat that is not there or not theirs: put the player back into the water where they are.
            LeaveBoat(Node.Position);
            return;
        }
        BoatDrive(mv, dt);
        Node.Position = BoatSeat();
        bodyYaw = BoatYaw();
        Node.Rotation = Yaw(bodyYaw);
        if (playing)
        {
            if (jumpDown || Ctl.use)
            {
                BoatLeave(true);
                return;
            }
            if (Ctl.swap) Swap();
            if (Ctl.attack && Save.D.weapon == "rpg")
            {
                oarsOffT = OARS_OFF;
                Attack2FromBoat();
            }
        }
        oarsOffT -= dt;
        hp = MathF.Min(100, hp + 4 * dt);
        target = null;
        air = MathF.Min(AirMax, air + 20 * dt);

        // The oars stay down while the bazooka is up for a shot.
        av.oars = !Save.Has("engine") && oarsOffT <= 0;
        if (av.oars)
        {
            float was = av.rowPh;
            av.rowPh += dt * 0.9f * MathF.Abs(BoatThrottle());
            if (MathF.Floor(av.rowPh) != MathF.Floor(was)) Sound(Random.Shared.Next(2) == 0 ? "row1" : "row2", BoatSeat(), 0.8f);
        }
        av.lockA = BoatPoint(new Vector3(0.82f, 0.62f, 0.05f));
        av.lockB = BoatPoint(new Vector3(-0.82f, 0.62f, 0.05f));
        Anim(dt, mv);
    }

    // ---------------------------------------------------------------- the boat
    // Its rider, seat, heading, throttle, drive, boarding, leaving and docking.

    BoatRig Boat => BoatRig.Of(g);
    bool BoatExists() => Boat != null;
    bool BoatRiderIsMe() => Boat != null && Boat.rider == this;
    void BoatClearRider() { if (BoatRiderIsMe()) Boat.rider = null; }
    Vector3 BoatSeat() => Boat.Seat;
    float BoatYaw() => Boat.yaw;
    float BoatThrottle() => Boat != null ? Boat.Throttle : 0;
    Vector3 BoatPoint(Vector3 local) => Boat.Node.TransformPoint(local);
    void BoatDrive(Vector2 mv, float dt) => Boat.Drive(mv, dt);
    bool BoatCanBoard() => Boat != null && Boat.CanBoard(this);
    void BoatBoard() => Boat?.Board(this);
    void BoatLeave(bool sfx)
    {
        if (BoatRiderIsMe()) Boat.Leave(sfx);
        else if (st == St.Boat) LeaveBoat(Node.Position);
    }
    void BoatDock() => Boat?.Dock();
}
