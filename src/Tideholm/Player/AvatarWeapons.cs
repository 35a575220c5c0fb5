/*
 * Keeps the weapons' parts under one shared root and switches them on by the weapon's name.
 * BuildWeapons must run first; until then Weapons returns at once and the point getters fall back
 * to the hand. Weapons sets visibility and materials, calls Pose for the right arm, feeds the
 * shaders from the posed tube, then calls Flame for particles and lamp. Spears and sword follow
 * the hand, while the tube is placed first and the hand reaches for it.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The weapons the avatar carries, built in code: three spears (one with a shark-teeth head), the fire sword
/// and the golden bazooka, held in the right hand and posed by the arm after every update; the burning blade's
/// flame and light.
public sealed partial class Avatar
{
    public Node wRoot, wSpear, wHead, wTeethT, wTipT, wSword, wRpg, wFireT, wMuzzleT, wRearT, wAura;
    public Material mSpear, mBlade, mLeg, mAura;
    public readonly List<ParticleSystem> wFire = new();
    public Light wLamp;
    /// <summary>
    /// Lamp strength from 0 to 1, kept between updates so that Flame can fade the light instead of
    /// switching it.
    /// </summary>
    public float wLampK;

    public Vector3 WTip => wTipT != null ? wTipT.Position : Hand;
    public Vector3 WFire => wFireT != null ? wFireT.Position : Hand;
    /// <summary>
    /// Without a marker node the muzzle is taken 0.95 along the tube's z, just past the front ring,
    /// which ends at 0.86 + 0.06 = 0.92.
    /// </summary>
    public Vector3 WMuzzle => wMuzzleT != null ? wMuzzleT.Position : wRpg != null ? wRpg.TransformPoint(new Vector3(0, 0, 0.95f)) : Hand;
    public Vector3 WRear => wRearT != null ? wRearT.Position : wRpg != null ? wRpg.TransformPoint(new Vector3(0, 0, -0.6f)) : Hand;
    /// <summary>
    /// Cylinders and cones are built along y; a quarter turn about x lays them along z, the axis
    /// Pose aims with.
    /// </summary>
    static readonly Vector3 LAY = new(90, 0, 0);
    static readonly Vector4 SPEAR_WOOD = new(0.78f, 0.55f, 0.3f, 1), SPEAR_STEEL = new(0.7f, 0.74f, 0.82f, 1);
    static readonly Vector4 BLADE_GLOW = new(1.3f, 0.455f, 0.065f, 1.3f), NO_GLOW = new(0, 0, 0, 1);
    static Mesh cone12;

    void BuildWeapons()
    {
        cone12 ??= Cone(12);
        wRoot = new Node("weapon", Node);
        mSpear = G.Mat(SPEAR_WOOD, 0.25f);
        wSpear = new Node("spear", wRoot);
        // A cylinder is 2 units tall before scaling, so the shaft runs from 0.45 - 0.95 = -0.5 to
        // 1.4, with the hand at z 0.
        G.Prim(PrimKind.Cylinder, wSpear, new Vector3(0, 0, 0.45f), new Vector3(0.045f, 0.95f, 0.045f), mSpear, LAY);
        wHead = Part(cone12, wSpear, "head", new Vector3(0, 0, 1.36f), new Vector3(0.11f, 0.32f, 0.11f), mSpear, LAY);
        wTeethT = new Node("teeth", wSpear);
        G.Prim(PrimKind.Cylinder, wTeethT, new Vector3(0, 0, 1.38f), new Vector3(0.13f, 0.03f, 0.13f), G.Mat(new Vector4(0.45f, 0.28f, 0.16f, 1), 0.2f), LAY);
        var toothM = G.Mat(new Vector4(0.98f, 0.97f, 0.93f, 1), 0.55f);
        Part(cone12, wTeethT, "tooth0", new Vector3(0, 0, 1.4f), new Vector3(0.12f, 0.36f, 0.12f), toothM, LAY);
        // The side teeth sit at (-0.03, 0.052) and (-0.03, -0.052), and their opposite 14 degree
        // tilts lean the far ends toward the middle.
        for (int i = 1; i <= 2; i++)
        {
            float a = (i == 1 ? 120 : 240) * Mathx.Deg;
            Part(cone12, wTeethT, "tooth" + i, new Vector3(0.06f * MathF.Cos(a), 0.06f * MathF.Sin(a), 1.4f), new Vector3(0.09f, 0.25f, 0.09f),
                toothM, new Vector3(90 + (i == 1 ? 14 : -14), 0, 0));
        }
        wTipT = new Node("tip", wSpear) { LocalPosition = new Vector3(0, 0, 1.62f) };

        mBlade = G.Mat(new Vector4(0.82f, 0.84f, 0.9f, 1), 0.85f);
        wSword = new Node("sword", wRoot);
        G.Prim(PrimKind.Cube, wSword, new Vector3(0, 0, 0.66f), new Vector3(0.04f, 0.13f, 1), mBlade);
        // Turned 45 degrees, the cube has a diagonal of 0.09 * 1.414 = 0.127, close to the blade's
        // 0.13 width, so its corner makes the point at about 1.26.
        G.Prim(PrimKind.Cube, wSword, new Vector3(0, 0, 1.2f), new Vector3(0.035f, 0.09f, 0.09f), mBlade, new Vector3(45, 0, 0));
        G.Prim(PrimKind.Cube, wSword, new Vector3(0, 0, 0.14f), new Vector3(0.08f, 0.34f, 0.06f), G.Mat(new Vector4(0.95f, 0.65f, 0.15f, 1), 0.6f));
        G.Prim(PrimKind.Cylinder, wSword, new Vector3(0, 0, -0.04f), new Vector3(0.045f, 0.12f, 0.045f), G.Mat(new Vector4(0.45f, 0.12f, 0.1f, 1), 0.3f), LAY);

        wRpg = new Node("rpg", wRoot);
        // The legendary find looks it: polished gold with its own light and a sweep of shine down the tube.
        mLeg = new Material("Kelvane/Legendary") { Name = "rpg_legendary" };
        mLeg.SetColor("_Color", new Vector4(1, 0.78f, 0.22f, 1));
        mLeg.SetFloat("_Self", 0.35f);
        mLeg.SetFloat("_RimK", 0.9f);
        mLeg.SetFloat("_Glow", 0.45f);
        G.Prim(PrimKind.Cylinder, wRpg, new Vector3(0, 0, 0.15f), new Vector3(0.2f, 0.68f, 0.2f), mLeg, LAY);
        G.Prim(PrimKind.Cylinder, wRpg, new Vector3(0, 0, 0.86f), new Vector3(0.3f, 0.06f, 0.3f), mLeg, LAY);
        G.Prim(PrimKind.Sphere, wRpg, new Vector3(0, 0, 1), new Vector3(0.22f, 0.22f, 0.32f), G.Mat(new Vector4(0.9f, 0.16f, 0.14f, 1), 0.5f));
        // Added light: an opaque shell would hide the tube behind a dark ball.
        mAura = FxLook.Glow(new Vector4(1, 0.72f, 0.25f, 1), 2.6f, 0.12f, 1);
        mAura.Name = "rpg_aura";
        wAura = G.Prim(PrimKind.Sphere, wRpg, new Vector3(0, 0, 0.1f), new Vector3(0.75f, 0.75f, 2.3f), mAura);

        // The fire hangs from the root, not from one weapon, because the sword and the toothed
        // spear share it; Weapons moves it between them.
        wFireT = new Node("wfire", wRoot);
        var (outer, core) = Fx.MakeFire(wFireT, 1);
        foreach (var ps in new[] { outer, core })
        {
            Fx.EmitterOf(ps)?.Tune(2.6f, 0.07f, 3);
            ps.Stop();
            wFire.Add(ps);
        }
        wLamp = wFireT.Add(new Light { kind = LightKind.Point, range = 4.5f, intensity = 0, shadows = false, color = new Vector4(1, 0.6f, 0.25f, 1), Enabled = false });

        // Has to come after the parts are added, since it reaches just those renderers that exist
        // by now.
        var rs = new List<MeshRenderer>();
        wRoot.GetAllInChildren(rs);
        foreach (var r in rs) r.castShadows = false;
        wRoot.SetActive(false);
    }

    static Node Part(Mesh mesh, Node parent, string name, Vector3 pos, Vector3 scale, Material m, Vector3 rot)
    {
        var n = new Node(name, parent) { LocalPosition = pos, LocalScale = scale, LocalEuler = rot };
        n.Add(new MeshRenderer(mesh, m));
        return n;
    }

    /// Shows the weapon equipped, poses the right arm round it, and burns the lit blade's flame.
    void Weapons()
    {
        if (wRoot == null) return;
        string w = weapon ?? "";
        // An unknown name still counts as a weapon: the root is on, no part shows, and Pose takes
        // its spear branch.
        bool any = w != "" && !OarsShown;
        wRoot.SetActive(any);
        if (!any)
        {
            Flame(false);
            return;
        }
        bool spear = w.StartsWith("spear", StringComparison.Ordinal);
        wSpear.SetActive(spear);
        wHead.SetActive(spear && w != "spear_teeth");
        wTeethT.SetActive(w == "spear_teeth");
        wSword.SetActive(w == "sword_fire");
        wRpg.SetActive(w == "rpg");
        bool steel = w == "spear_steel";
        // Shaft and plain head share this material, so colour and gloss are written on each pass
        // to undo the steel look after a change of spear.
        mSpear.Color = steel ? SPEAR_STEEL : SPEAR_WOOD;
        mSpear.SetFloat("_Gloss", steel ? 0.85f : 0.25f);

        if (rArm != null && rFore != null && rHand != null) Pose(w);

        if (w == "rpg")
        {
            float wt = g != null ? g.wt : Time.time;
            mAura.SetFloat("_K", 0.1f + 0.05f * MathF.Sin(3 * wt));
            mLeg?.SetFloat("_Glow", 0.45f + 0.2f * MathF.Sin(2.2f * wt));
            // Read after Pose, so the shader gets the tube's place from this pose and not from the
            // previous one.
            Globals.SetVector("_RpgO", new Vector4(wRpg.Position, 0));
            Globals.SetVector("_RpgF", new Vector4(wRpg.Forward, 0));
        }
        wFireT.LocalPosition = w == "sword_fire" ? new Vector3(0, 0, 0.75f) : new Vector3(0, 0, 1.5f);
        Flame(wLit && (w == "sword_fire" || w == "spear_teeth"));
        mBlade.SetColor("_Emit", wLit && w == "sword_fire" ? BLADE_GLOW : NO_GLOW);
    }

    /// Holds the weapon where the arm's pose will put it this frame, for a shot fired before the pose pass (the
    /// tube may have been put away for the oars).
    public void PoseWeaponNow()
    {
        if (wRoot != null && rArm != null && rFore != null && rHand != null) Pose(weapon ?? "");
    }

    void Pose(string w)
    {
        var u = Node.Up;
        var f = Node.Forward;
        var r = Node.Right;
        // An aim of length 0.1 or less gives no dependable direction, so forward tipped slightly
        // down replaces it.
        var a = aim.LengthSquared() > 0.01f ? Vector3.Normalize(aim) : Mathx.SafeNorm(f - 0.1f * u);
        var sh = rArm.Position;
        if (w == "rpg")
        {
            wRoot.Position = sh + 0.12f * u + 0.02f * f + 0.04f * r;
            wRoot.Rotation = Mathx.LookRotation(a, u);
            Reach(rArm, rFore, rHand, wRoot.TransformPoint(new Vector3(0, -0.2f, 0.3f)), 0.5f * r - u);
            return;
        }
        if (w == "sword_fire")
        {
            Vector3 t, blade;
            if (slash > 0)
            {
                float s = Math.Clamp(slash, 0, 1);
                // The hand's path is eased while the blade's turn takes slash directly: at 0.25
                // the hand has covered 0.156 of its way and the blade is asked for 0.25 of its
                // arc.
                float k = s * s * (3 - 2 * s);
                var A = sh + 0.35f * u + 0.35f * r + 0.25f * f;
                var B = sh - 0.35f * u - 0.55f * r + 0.55f * f;
                t = Vector3.Lerp(A, B, k);
                blade = Player.Slerp(Mathx.SafeNorm(u + 0.4f * f), Mathx.SafeNorm(f - 0.2f * u - 0.5f * r), slash);
            }
            else
            {
                t = sh + 0.3f * f - 0.15f * u + 0.12f * r;
                blade = Mathx.SafeNorm(0.55f * u + a);
            }
            Reach(rArm, rFore, rHand, t, 0.6f * r - 0.6f * u);
            // Read back after Reach, so the hilt goes where the hand ended up and not to the
            // target it was sent to.
            wRoot.Position = rHand.Position;
            wRoot.Rotation = Mathx.LookRotation(blade, -r);
            return;
        }
        // At thrust 0 the hand is 0.26 out along the aim and 0.16 below it; at thrust 1 it is 0.76
        // out and 0.06 below, so a stab also rises toward the aim line.
        float e = 0.26f + 0.5f * thrust, d = 0.16f - 0.1f * thrust;
        Reach(rArm, rFore, rHand, sh + a * e - u * d + 0.1f * r, 0.6f * r - 0.6f * u);
        wRoot.Position = rHand.Position;
        wRoot.Rotation = Mathx.LookRotation(a, u);
    }

    void Flame(bool burning)
    {
        foreach (var ps in wFire)
        {
            if (burning && !ps.isPlaying) ps.Play();
            else if (!burning && ps.isPlaying) ps.Stop();
        }
        float dt = Time.deltaTime;
        // A full fade takes 1/9 s, about 0.11 s, and advances only when Flame is called, which is
        // why Weapons calls it with nothing in hand too.
        wLampK = burning ? MathF.Min(1, wLampK + 9 * dt) : MathF.Max(0, wLampK - 9 * dt);
        if (wLamp != null)
        {
            float wt = g != null ? g.wt : Time.time;
            wLamp.intensity = wLampK * (2.6f + 0.6f * Noise.Perlin(9 * wt, 1));
            wLamp.Enabled = wLampK > 0.01f;
        }
        if (burning && g?.fx != null && wFireT != null)
        {
            var fp = wFireT.Position;
            // The amount is scaled by frame time, 0.3 at 60 frames a second, so the bubble rate
            // does not follow the frame rate.
            if (g.ocean != null && fp.Y < g.ocean.SurfaceY(fp)) g.fx.Bubbles(fp, 18 * dt, 0.25f);
        }
    }
}
