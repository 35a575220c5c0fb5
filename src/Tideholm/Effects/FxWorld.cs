using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The continuous effects Fx keeps alive each frame: lamps, the far beacon, the splash ring, floating barrels,
/// vent bubbles and the bubble cull at the surface.
public sealed partial class Fx
{
    /// One flickering light.
    public sealed class Lamp
    {
        public Light l;
        public Node t;
        public float baseI;
        public float ph;
    }

    /// Lamps closer than this (strictly) are lit.
    public const float LAMP_R = 70;
    public const float VENT_R = 60;
    public const float VENT_EVERY = 0.05f;

    /// The water surface height at p: the one place effects ask the sea.
    public float SurfaceY(Vector3 p)
    {
        var o = g?.ocean;
        return o != null ? o.SurfaceY(p) : G.SEA;
    }

    float WaveAt(Vector3 p)
    {
        var o = g?.ocean;
        return o != null ? o.WaveAt(p) : 0;
    }

    /// A point light "lamp" under parent at world point p, flickering while the camera is near.
    public Light AddLamp(Vector3 p, Node parent, Vector4 c, float range, float i)
    {
        var n = new Node("lamp", parent ?? Node) { Position = p };
        var l = n.Add(new Light { kind = LightKind.Point, color = c, range = range, intensity = i, shadows = false });
        lamps.Add(new Lamp { l = l, t = n, baseI = i, ph = 10 * R() });
        return l;
    }

    public Node Campfire(Vector3 p, Node parent)
    {
        var n = new Node("campfire_fx", parent ?? Node) { Position = p };
        MakeFire(n, 2.6f);
        AddLamp(p + new Vector3(0, 0.6f, 0), n, new Vector4(1, 0.6f, 0.28f, 1), 9, 1.6f);
        return n;
    }

    public Node Torch(Vector3 p, Node parent)
    {
        var n = new Node("torch_fx", parent ?? Node) { Position = p };
        MakeFire(n, 1.3f);
        AddLamp(p, n, new Vector4(1, 0.62f, 0.3f, 1), 6, 1);
        return n;
    }

    /// A glowing column 5 m across and 120 m tall standing on p.
    public static Node Beacon(Vector3 p, Node parent)
    {
        var m = FxLook.Glow(new Vector4(0.35f, 1, 0.95f, 1), 1.4f, 0.55f, 0);
        m.Name = "beacon";
        // Painted over the sky rather than added to it: added teal on the bright evening sky turns white.
        m.Additive = false;
        m.SetFloat("_Solid", 1);
        var b = G.Prim(PrimKind.Cylinder, parent, Vector3.Zero, new Vector3(5, 60, 5), m);
        b.Name = "beacon";
        b.Position = p;
        NoShadows(b);
        return b;
    }

    /// Keeps b in view from anywhere: pulled inside the drawing distance and shrunk by the same factor.
    public void SeenFromAfar(Node b)
    {
        farB = b;
        farBPos = b.Position;
        farBScale = b.LocalScale;
    }

    public void Floater(Node t)
    {
        floaters.Add(t);
        floatBase.Add(t.Position);
    }

    public void Vent(Vector3 p) => vents.Add(p);

    public override void Update()
    {
        var cam = g?.cam;
        if (g == null || cam == null || cam.Node == null) return;
        float dt = Time.deltaTime;
        var cp = cam.Node.Position;

        if (farB != null && !farB.Destroyed)
        {
            var v = farBPos - cp;
            float d = v.Length();
            float limit = 0.7f * cam.far;
            float k = d > limit ? limit / d : 1;
            farB.Position = cp + v * k;
            farB.LocalScale = farBScale * k;
        }

        RingStep(dt);

        for (int i = 0; i < lamps.Count; i++)
        {
            var lp = lamps[i];
            if (lp.l == null || lp.t == null || lp.t.Destroyed) continue;
            bool on = Vector3.DistanceSquared(lp.t.Position, cp) < LAMP_R * LAMP_R;
            lp.l.Enabled = on;
            if (on) lp.l.intensity = lp.baseI * (0.85f + 0.25f * Noise.Perlin(6 * g.wt + lp.ph, lp.ph));
        }

        for (int i = 0; i < floaters.Count; i++)
        {
            var t = floaters[i];
            if (t == null || t.Destroyed) continue;
            var b = floatBase[i];
            t.Position = new Vector3(b.X, WaveAt(b) - 0.35f + 0.06f * MathF.Sin(1.3f * g.wt + i), b.Z);
        }

        ventT += dt;
        if (ventT > VENT_EVERY)
        {
            for (int i = 0; i < vents.Count; i++)
                if (Vector3.DistanceSquared(vents[i], cp) < VENT_R * VENT_R)
                    Bubbles(vents[i] + new Vector3(0, 0.8f, 0), 2.2f, 0.35f);
            ventT = 0;
        }

        KillAbove();
    }

    void RingStep(float dt)
    {
        ringT += dt;
        if (ring == null || !ring.ActiveSelf) return;
        if (ringT > RING_LIFE) { ring.SetActive(false); return; }
        ShowRing();
    }

    void ShowRing()
    {
        ring.LocalScale = new Vector3(0.8f + 3.6f * ringT);
        float t = ringT / RING_LIFE;
        mRing.SetFloat("_T", t);
        // The colour carries the same fade, for shaders that do not read "_T".
        var c = FxLook.RING_COL;
        mRing.Color = new Vector4(c.X, c.Y, c.Z, c.W * (1 - t));
    }

    /// Bubbles end at the surface: any above y = -0.05 has its life cut to nothing.
    public void KillAbove()
    {
        if (bub == null || bub.particleCount == 0) return;
        int n = bub.GetParticles(buf);
        bool changed = false;
        for (int i = 0; i < n; i++)
            if (buf[i].position.Y > -0.05f) { buf[i].remainingLifetime = 0; changed = true; }
        if (changed) bub.SetParticles(buf, n);
    }
}
