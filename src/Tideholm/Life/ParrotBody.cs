using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The parrot's and its perch's code-built bodies: a scarlet bird with yellow and blue wings, a white face, a
/// dark hooked beak, a long blue tail and grey feet, and a wooden post with a cross bar.
public static class ParrotBody
{
    /// Height of the perch's bar top above its foot: where the bird's feet grip.
    public const float SPOT = 1.62f;

    /// The perch under parent at world point at, heading yaw degrees; its post stops the player.
    public static Node Perch(Node parent, Vector3 at, float yaw)
    {
        var o = new Node("perch", parent) { Position = at, Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg) };
        var w = Props.M("perchW", "#8A5530", 0.05f);
        G.Prim(PrimKind.Cylinder, o, new Vector3(0, 0.8f, 0), new Vector3(0.12f, 0.8f, 0.12f), w, null, true);
        G.Prim(PrimKind.Cylinder, o, new Vector3(0, 1.58f, 0), new Vector3(0.06f, 0.4f, 0.06f), w, new Vector3(0, 0, 90));
        // A foot block, so the post stands on the ground rather than on a point.
        G.Prim(PrimKind.Cylinder, o, new Vector3(0, 0.04f, 0), new Vector3(0.3f, 0.04f, 0.3f), w);
        return o;
    }

    /// The bird into o, with the parts the parrot poses: "body", "head", "wing_L", "wing_R" and "tail".
    public static void Build(Node o)
    {
        var red = Props.M("par_r", "#E8392F", 0.3f);
        var yel = Props.M("par_y", "#FFC83D", 0.3f);
        var blu = Props.M("par_b", "#2E7BE0", 0.3f);
        var wht = Props.M("par_w", "#FFFFFF", 0.2f);
        var blk = Props.M("par_k", "#1B1B22", 0.6f);
        var grey = Props.M("par_g", "#5A5560", 0.2f);

        var body = new Node("body", o);
        G.Prim(PrimKind.Capsule, body, new Vector3(0, 0.2f, 0), new Vector3(0.17f, 0.15f, 0.17f), red, new Vector3(-20, 0, 0));
        // Feet gripping under the belly: two short legs with the toes forward.
        for (int s = -1; s <= 1; s += 2)
        {
            G.Prim(PrimKind.Cylinder, body, new Vector3(0.045f * s, 0.035f, 0.01f), new Vector3(0.025f, 0.035f, 0.025f), grey);
            G.Prim(PrimKind.Cube, body, new Vector3(0.045f * s, 0.008f, 0.025f), new Vector3(0.03f, 0.016f, 0.07f), grey);
        }

        var head = new Node("head", o) { LocalPosition = new Vector3(0, 0.32f, 0.04f) };
        G.Prim(PrimKind.Sphere, head, new Vector3(0, 0.06f, 0.02f), new Vector3(0.15f), red);
        G.Prim(PrimKind.Sphere, head, new Vector3(0, 0.05f, 0.09f), new Vector3(0.07f, 0.08f, 0.07f), blk);
        // The hook of the upper beak, bent down over the lower.
        G.Prim(PrimKind.Cube, head, new Vector3(0, 0.035f, 0.12f), new Vector3(0.035f, 0.05f, 0.03f), blk, new Vector3(30, 0, 0));
        for (int s = -1; s <= 1; s += 2)
        {
            G.Prim(PrimKind.Sphere, head, new Vector3(0.055f * s, 0.08f, 0.04f), new Vector3(0.05f), wht);
            G.Prim(PrimKind.Sphere, head, new Vector3(0.07f * s, 0.085f, 0.05f), new Vector3(0.025f), blk);
        }

        for (int s = -1; s <= 1; s += 2)
        {
            // Hinged at the flank's surface, so a folded wing lies on the body and not inside it.
            var wing = new Node(s < 0 ? "wing_L" : "wing_R", o) { LocalPosition = new Vector3(0.095f * s, 0.25f, 0) };
            G.Prim(PrimKind.Cube, wing, new Vector3(0.22f * s, 0, -0.02f), new Vector3(0.42f, 0.03f, 0.17f), yel);
            G.Prim(PrimKind.Cube, wing, new Vector3(0.3f * s, -0.005f, -0.07f), new Vector3(0.26f, 0.03f, 0.1f), blu);
        }

        var tail = new Node("tail", o) { LocalPosition = new Vector3(0, 0.12f, -0.08f) };
        G.Prim(PrimKind.Cube, tail, new Vector3(0, -0.03f, -0.18f), new Vector3(0.08f, 0.02f, 0.36f), blu, new Vector3(-25, 0, 0));
        // Two red outer feathers, a little shorter and splayed, so the tail reads as feathers and not a plank.
        for (int s = -1; s <= 1; s += 2)
            G.Prim(PrimKind.Cube, tail, new Vector3(0.045f * s, -0.02f, -0.14f), new Vector3(0.05f, 0.018f, 0.28f), red, new Vector3(-25, 8 * s, 0));
    }
}
