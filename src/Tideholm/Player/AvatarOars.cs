using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The two oars the avatar rows with in the boat: each hand pulls its oar through a stroke, the oar pivots in its
/// lock on the gunwale and its blade dips into the water on the drive and feathers flat on the way back.
public sealed partial class Avatar
{
    public readonly Node[] oarT = new Node[2];
    public readonly Node[] shaftT = new Node[2];
    public readonly Node[] bladeT = new Node[2];
    /// Blade reach beyond the lock and the blade's length along the shaft.
    const float REACH = 1.55f, BLADE = 0.33f;

    public bool OarsShown => oarT[0] != null && oarT[0].ActiveSelf;

    void BuildOars()
    {
        var mShaft = G.SharedMat("oar_shaft", new Vector4(0.86f, 0.62f, 0.36f, 1), 0.1f);
        var mBlade = G.SharedMat("oar_blade", new Vector4(0.95f, 0.55f, 0.18f, 1), 0.1f);
        var mGrip = G.SharedMat("oar_grip", new Vector4(0.2f, 0.2f, 0.24f, 1), 0.3f);
        for (int i = 0; i < 2; i++)
        {
            var o = new Node("oar" + i, Node);
            oarT[i] = o;
            shaftT[i] = G.Prim(PrimKind.Cylinder, o, Vector3.Zero, Vector3.One, mShaft);
            G.Prim(PrimKind.Cylinder, o, new Vector3(0, 0.1f, 0), new Vector3(0.075f, 0.1f, 0.075f), mGrip);
            bladeT[i] = G.Prim(PrimKind.Cube, o, Vector3.Zero, new Vector3(0.035f, 0.66f, 0.22f), mBlade);
            o.SetActive(false);
        }
    }

    /// The stroke at phase ph: k how far the hands have pulled (0 forward, 1 back), w how deep the blade is.
    public static void Row(float ph, out float k, out float w)
    {
        float p = ph - MathF.Floor(ph);
        if (p < 0.58f)
        {
            k = S(p / 0.58f);
            w = Math.Clamp(MathF.Min(p / 0.07f, (0.58f - p) / 0.07f), 0, 1);
        }
        else
        {
            k = 1 - S((p - 0.58f) / 0.42f);
            w = 0;
        }
    }

    static float S(float x) => x * x * (3 - 2 * x);

    /// Shows or hides both oars; the pose pass places them while they show.
    void OarsOn(bool on)
    {
        for (int i = 0; i < 2; i++)
            if (oarT[i] != null && oarT[i].ActiveSelf != on) oarT[i].SetActive(on);
    }

    void Oars()
    {
        Row(rowPh, out float k, out float w);
        var m = (rArm.Position + lArm.Position) * 0.5f;
        var u = Node.Up;
        var f = Node.Forward;
        var r = Node.Right;
        for (int i = 0; i < 2; i++)
        {
            float sg = i == 0 ? 1 : -1;
            var (arm, fore, hand) = i == 0 ? (rArm, rFore, rHand) : (lArm, lFore, lHand);
            var oar = oarT[i];
            if (oar == null) continue;
            var lk = Vector3.Dot(lockA - m, r) * sg > 0 ? lockA : lockB;
            var target = m + f * (0.55f - 0.5f * k) + u * (0.16f * w - 0.32f) + r * sg * 0.2f;
            Reach(arm, fore, hand, target, r * sg * 0.6f - 0.5f * u - 0.2f * f);
            var H = hand != null ? hand.Position : target;

            float e = MathF.Max(MathF.Sqrt((H.X - lk.X) * (H.X - lk.X) + (H.Z - lk.Z) * (H.Z - lk.Z)), 0.3f);
            float b = 0.3f - 0.45f * w;
            float py = Math.Clamp((H.Y * REACH / e + b) / (REACH / e + 1), lk.Y, lk.Y + 0.42f);
            var P = new Vector3(lk.X, py, lk.Z);
            var d = Mathx.SafeNorm(P - H);
            if (d == Vector3.Zero) d = r * sg;
            oar.Position = H - 0.12f * d;
            float j = Math.Clamp(3 * w + (k < 0.05f ? 1 : 0), 0, 1);
            oar.Rotation = Mathx.LookRotation(d, u)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90 * Mathx.Deg)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 80 * (1 - j) * Mathx.Deg);
            float hd = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float len = (P - oar.Position).Length() + REACH / MathF.Max(hd, 0.25f) + BLADE;
            shaftT[i].LocalScale = new Vector3(0.06f, len / 2, 0.06f);
            shaftT[i].LocalPosition = new Vector3(0, len / 2, 0);
            bladeT[i].LocalPosition = new Vector3(0, len - BLADE, 0);
            if (w > 0.5f && bladeT[i].Position.Y < 0.02f && Random.Shared.NextDouble() < 0.3)
                g?.fx?.Bubbles(bladeT[i].Position, 1, 0.1f);
        }
    }
}
