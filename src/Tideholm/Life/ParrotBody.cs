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

    /// The bird into o, with the parts the parrot poses: "body", "head", "wing_L", "wing_R" and "tail". Each part
    /// is one vertex-coloured mesh in one material, so the whole bird is five draws, not one per colour and shape.
    public static void Build(Node o)
    {
        var mat = Props.M("par", "#FFFFFF", 0.3f);
        var red = G.Hex("#E8392F");
        var yel = G.Hex("#FFC83D");
        var blu = G.Hex("#2E7BE0");
        var wht = G.Hex("#FFFFFF");
        var blk = G.Hex("#1B1B22");
        var grey = G.Hex("#5A5560");

        var k = new MeshKit { C = red };
        k.Blob(new Vector3(0, 0.2f, 0), new Vector3(0.085f, 0.15f, 0.085f), 8, 6, 1, 0, rot: MeshKit.Rot(-20, 0, 0));
        // Feet gripping under the belly: two short legs with the toes forward.
        k.C = grey;
        for (int s = -1; s <= 1; s += 2)
        {
            k.Rod(new Vector3(0.045f * s, 0.07f, 0.01f), new Vector3(0.045f * s, 0.01f, 0.015f), 0.012f, 0.01f, 5);
            k.Box(new Vector3(0.045f * s, 0.008f, 0.025f), new Vector3(0.03f, 0.016f, 0.07f));
        }
        Part(o, "body", Vector3.Zero, k, mat);

        k = new MeshKit { C = red };
        k.Blob(new Vector3(0, 0.06f, 0.02f), new Vector3(0.075f), 8, 6, 2, 0);
        k.C = blk;
        k.Blob(new Vector3(0, 0.05f, 0.09f), new Vector3(0.035f, 0.04f, 0.035f), 6, 4, 3, 0);
        // The hook of the upper beak, bent down over the lower.
        k.Box(new Vector3(0, 0.035f, 0.12f), new Vector3(0.035f, 0.05f, 0.03f), MeshKit.Rot(30, 0, 0));
        for (int s = -1; s <= 1; s += 2)
        {
            k.C = wht;
            k.Blob(new Vector3(0.055f * s, 0.08f, 0.04f), new Vector3(0.025f), 6, 4, 4, 0);
            k.C = blk;
            k.Blob(new Vector3(0.07f * s, 0.085f, 0.05f), new Vector3(0.0125f), 5, 3, 5, 0);
        }
        Part(o, "head", new Vector3(0, 0.32f, 0.04f), k, mat);

        for (int s = -1; s <= 1; s += 2)
        {
            // A macaw's bands from the shoulder out: red coverts, a yellow band, blue flight feathers narrowing to
            // the tip, so the wing reads as feathers both spread and folded.
            k = new MeshKit { C = red };
            k.Box(new Vector3(0.07f * s, 0.004f, 0), new Vector3(0.14f, 0.034f, 0.17f));
            k.C = yel;
            k.Box(new Vector3(0.2f * s, 0, -0.02f), new Vector3(0.14f, 0.03f, 0.15f));
            k.C = blu;
            k.Box(new Vector3(0.33f * s, -0.005f, -0.045f), new Vector3(0.17f, 0.032f, 0.1f));
            // Hinged at the flank's surface, so a folded wing lies on the body and not inside it.
            Part(o, s < 0 ? "wing_L" : "wing_R", new Vector3(0.095f * s, 0.25f, 0), k, mat);
        }

        k = new MeshKit { C = blu };
        k.Box(new Vector3(0, -0.03f, -0.18f), new Vector3(0.08f, 0.02f, 0.36f), MeshKit.Rot(-25, 0, 0));
        // Two red outer feathers, a little shorter and splayed, so the tail reads as feathers and not a plank.
        k.C = red;
        for (int s = -1; s <= 1; s += 2)
            k.Box(new Vector3(0.045f * s, -0.02f, -0.14f), new Vector3(0.05f, 0.018f, 0.28f), MeshKit.Rot(-25, 8 * s, 0));
        Part(o, "tail", new Vector3(0, 0.12f, -0.08f), k, mat);
    }

    static void Part(Node o, string name, Vector3 pivot, MeshKit k, Material mat)
    {
        var n = new Node(name, o) { LocalPosition = pivot };
        n.Add(new MeshRenderer(k.Done("parrot_" + name), mat));
    }
}
