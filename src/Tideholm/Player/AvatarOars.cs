using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The pair of oars the avatar rows with: built in code, held in both hands through the stroke, turning on the
/// boat's oarlocks, the blades dipping in on the drive and feathered flat on the way back.
public sealed partial class Avatar
{
    /// The two oars, their shafts and blades: index 0 right, 1 left.
    public readonly Node[] oarT = new Node[2], shaftT = new Node[2], bladeT = new Node[2];

    const float OUTBOARD = 1.55f, BLADE = 0.33f;

    void BuildOars()
    {
        var shaft = G.Mat(new Vector4(0.86f, 0.62f, 0.36f, 1), 0.1f);
        var blade = G.Mat(new Vector4(0.95f, 0.55f, 0.18f, 1), 0.1f);
        var grip = G.Mat(new Vector4(0.2f, 0.2f, 0.24f, 1), 0.3f);
        for (int i = 0; i < 2; i++)
        {
            var o = oarT[i] = new Node("oar" + i, Node);
            shaftT[i] = G.Prim(PrimKind.Cylinder, o, Vector3.Zero, Vector3.One, shaft);
            G.Prim(PrimKind.Cylinder, o, new Vector3(0, 0.1f, 0), new Vector3(0.075f, 0.1f, 0.075f), grip);
            bladeT[i] = G.Prim(PrimKind.Cube, o, Vector3.Zero, new Vector3(0.035f, 0.66f, 0.22f), blade);
            var rs = new List<MeshRenderer>();
            o.GetAllInChildren(rs);
            foreach (var r in rs) r.castShadows = false;
            o.SetActive(false);
        }
    }

    /// The stroke at phase p (fraction of rowPh): k how far through the pull (0 catch, 1 finish) and w how deep
    /// the blade is in the water.
    public static (float k, float w) Row(float rowPh)
    {
        float p = rowPh - MathF.Floor(rowPh);
        if (p < 0.58f) return (S(p / 0.58f), Math.Clamp(MathF.Min(p / 0.07f, (0.58f - p) / 0.07f), 0, 1));
        return (1 - S((p - 0.58f) / 0.42f), 0);
    }

    static float S(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    void HideOars()
    {
        for (int i = 0; i < 2; i++) if (oarT[i] != null && oarT[i].ActiveSelf) oarT[i].SetActive(false);
    }

    void Oars()
    {
        if (oarT[0] == null) return;
        var m = (rArm.Position + lArm.Position) * 0.5f;
        var u = Node.Up;
        var f = Node.Forward;
        var r = Node.Right;
        var (k, w) = Row(rowPh);
        for (int i = 0; i < 2; i++)
        {
            float sg = i == 0 ? 1 : -1;
            var (arm, fore, hand) = i == 0 ? (rArm, rFore, rHand) : (lArm, lFore, lHand);
            if (hand == null || fore == null) continue;
            var lk = Vector3.Dot(lockA - m, r) * sg > 0 ? lockA : lockB;
            var t = m + f * (0.55f - 0.5f * k) + u * (0.16f * w - 0.32f) + r * (sg * 0.2f);
            Reach(arm, fore, hand, t, r * (sg * 0.6f) - 0.5f * u - 0.2f * f);

            var H = hand.Position;
            float E = MathF.Max(MathF.Sqrt((H.X - lk.X) * (H.X - lk.X) + (H.Z - lk.Z) * (H.Z - lk.Z)), 0.3f);
            float b = 0.3f - 0.45f * w;
            float q = OUTBOARD / E;
            float py = Math.Clamp((H.Y * q + b) / (q + 1), lk.Y, lk.Y + 0.42f);
            var P = new Vector3(lk.X, py, lk.Z);
            var d = Mathx.SafeNorm(P - H);
            if (d == Vector3.Zero) d = r * sg;
            var o = oarT[i];
            o.SetActive(true);
            o.Position = H - 0.12f * d;
            float j = Math.Clamp(3 * w + (k < 0.05f ? 1 : 0), 0, 1);
            o.Rotation = Mathx.LookRotation(d, u) * Mathx.Euler(90, 0, 0) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 80 * (1 - j) * Mathx.Deg);
            float hz = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float L = (P - o.Position).Length() + OUTBOARD / MathF.Max(hz, 0.25f) + BLADE;
            // The parts are scaled in the oar's own space; its scale stays one so the grip keeps its size.
            shaftT[i].LocalScale = new Vector3(0.06f, L / 2, 0.06f);
            shaftT[i].LocalPosition = new Vector3(0, L / 2, 0);
            bladeT[i].LocalPosition = new Vector3(0, L - BLADE, 0);
            if (w > 0.5f && bladeT[i].Position.Y < 0.02f && Random.Shared.NextSingle() < 0.3f)
                g?.fx?.Bubbles(bladeT[i].Position, 1, 0.1f);
        }
    }
}
