using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The butterfly's code-built body: a thin dark body with feelers and two broad wings of two lobes each,
/// dark at the edges with dark spots, coloured by the wing material. Nodes "model", "wl" and "wr"; the wings
/// hinge along the body and beat about its length.
static class ButterflyBody
{
    public static readonly string[] COLOURS = { "#FF6FB5", "#FFD94D", "#5CF2FF", "#B07CFF", "#FF7A59" };
    static readonly Vector4 EDGE = new(0.22f, 0.2f, 0.24f, 1), SPOT = new(0.3f, 0.28f, 0.32f, 1), DARK = G.Hex("#1B1B22");

    /// The colour index of a butterfly whose flower stands at x.
    public static int Colour(float x) => Math.Clamp((int)(MathF.Abs(x) % 5), 0, 4);

    /// One wing material per colour: at most five exist, whatever the number of butterflies.
    public static Material Wing(int i)
    {
        i = Math.Clamp(i, 0, COLOURS.Length - 1);
        var m = G.SharedMat("bfly" + i, G.Hex(COLOURS[i]), 0.2f);
        m.DoubleSided = true;
        return m;
    }

    /// Builds the body under b; returns the model and the two wings.
    public static (Node model, Node wl, Node wr) Build(Node b, int colour)
    {
        var model = WildBody.Part(b, "model", Vector3.Zero, WildBody.Get("bfly_body", Body), G.SharedMat("par_k", DARK, 0.6f));
        var wm = Wing(colour);
        var wl = WildBody.Part(model, "wl", Vector3.Zero, WildBody.Get("bfly_wl", k => Wings(k, -1)), wm);
        var wr = WildBody.Part(model, "wr", Vector3.Zero, WildBody.Get("bfly_wr", k => Wings(k, 1)), wm);
        return (model, wl, wr);
    }

    static void Body(MeshKit k)
    {
        k.C = Vector4.One;
        k.Rod(new Vector3(0, 0, -0.05f), new Vector3(0, 0, 0.045f), 0.008f, 0.011f, 5);
        for (int s = -1; s <= 1; s += 2)
            k.Rod(new Vector3(0.004f * s, 0.004f, 0.045f), new Vector3(0.025f * s, 0.02f, 0.085f), 0.002f, 0.002f, 3, false);
    }

    /// The two lobes on side s, flat in the body's level plane.
    static void Wings(MeshKit k, int s)
    {
        k.M = Matrix4x4.CreateScale(s, 1, 1);
        Lobe(k, new Vector3(0.002f, 0, 0.005f), 0.085f, 0.06f, 0.45f);
        Lobe(k, new Vector3(0.002f, 0, -0.01f), 0.06f, 0.045f, -0.6f);
        k.M = Matrix4x4.Identity;
    }

    /// A fan of triangles from the hinge, r long and w wide, pointing out at angle a (radians from +x toward +z).
    static void Lobe(MeshKit k, Vector3 hinge, float r, float w, float a)
    {
        const int N = 7;
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var side = new Vector3(-dir.Z, 0, dir.X);
        for (int i = 0; i < N; i++)
        {
            float u0 = i / (float)N - 0.5f, u1 = (i + 1) / (float)N - 0.5f;
            Vector3 Rim(float u) => hinge + dir * (r * MathF.Cos(u * 2.2f)) + side * (w * u * 1.6f);
            var mid = hinge + dir * (r * 0.55f) + side * (w * (u0 + u1) * 0.5f);
            k.Tri(hinge, Rim(u1), Rim(u0), Vector4.One, EDGE, EDGE);
            if (i == N / 2)
            {
                k.C = SPOT;
                k.Box(mid + Vector3.UnitY * 0.001f, new Vector3(0.012f, 0.002f, 0.012f));
            }
        }
    }
}
