/*
 * Render runs one camera frame in a fixed order. It saves the 2D matrices, fills the shared
 * uniforms and draw context, lets FindLights choose lights and fit shadow cascades, then has
 * Collect sort the gathered renderers into caster, opaque and transparent arrays. The passes
 * consume those arrays, and Restore hands the 2D state back. Fields such as camPos, casc, fit and
 * shadowsOn carry results from one step to the next, so a step reads stale values if it runs too
 * early. Work arrays and lists are reused between frames instead of being allocated again.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Tideholm.Engine;

/// Draws one camera's view of a scene: shadow map, opaque (sorted by material, instanced where allowed), opaque
/// custom drawers, sky, transparent back to front, then the post pass or a plain copy to the screen.
internal sealed unsafe partial class SceneRenderer : IDrawSink
{
    readonly FrameUniforms fu = new();
    readonly RenderTargets rt = new();
    readonly DrawContext ctx = new();
    /// <summary>
    /// Only the first nOpaque, nTransp and nCasters entries belong to the current frame; slots
    /// beyond them still hold older items.
    /// </summary>
    DrawItem[] opaque = new DrawItem[512], transp = new DrawItem[128];
    Caster[] casters = new Caster[512];
    int nOpaque, nTransp, nCasters;
    readonly List<ICustomDraw> opaqueCustom = new();
    /// <summary>
    /// Collect leaves out a custom drawer found here, so it gets no draw that frame.
    /// </summary>
    readonly HashSet<ICustomDraw> failed = new();
    Matrix4x4[] inst = new Matrix4x4[256];
    /// <summary>
    /// The map array is unmanaged memory from raylib's allocator, with room for the 12 maps of a
    /// raylib material.
    /// </summary>
    RL.Material rlMat;
    readonly Shader depthShader, copyShader, overShader;
    readonly Mesh screenTri, screenFlip, warmTri;
    public RenderStats stats;

    Camera cam;
    Vector3 camPos, camFwd;
    float aspect;
    int vw, vh;
    Frustum camFrustum, lightFrustum;
    Cascades casc;
    readonly FarShadow farShadow = new();
    /// <summary>
    /// False on frames that keep the far cascade's earlier contents; Collect then files casters for
    /// the near cascade only.
    /// </summary>
    bool drawFar = true;
    /// <summary>
    /// Sun direction and cascade count of the last frame with shadows; a difference in either makes
    /// the kept far map useless.
    /// </summary>
    Vector3 lastSun;
    int lastCascades;
    bool shadowsOn;
    int shadowRes, cascades = 1;
    /// The far (or only) cascade, which holds everything the near one does, and the near one.
    ShadowFit.Result fit, fitNear;
    readonly NearestFew<Light> pl = new(4);

    public SceneRenderer()
    {
        ctx.sink = this;
        rlMat = new RL.Material { Maps = (MaterialMap*)RL.Raylib.MemAlloc((uint)(12 * sizeof(MaterialMap))) };
        depthShader = new Shader("(shadow depth)", ShaderCode.DEPTH_VS, ShaderCode.DEPTH_FS, false);
        copyShader = new Shader("(screen copy)", ShaderCode.SCREEN_VS, ShaderCode.COPY_FS, false);
        overShader = new Shader("(screen over)", ShaderCode.SCREEN_VS, ShaderCode.OVER_FS, false);
        // One triangle over the whole screen (clip space), uv 0..1 across the visible part.
        screenTri = new Mesh
        {
            Name = "screen",
            vertices = new[] { new Vector3(-1, -1, 0), new Vector3(3, -1, 0), new Vector3(-1, 3, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(0, 2) },
            indices = new[] { 0, 1, 2 },
        };
        screenTri.Changed();
        // The same triangle with u running the other way: the last pass to the screen mirrors the image.
        screenFlip = new Mesh
        {
            Name = "screen flipped",
            vertices = screenTri.vertices,
            uv = new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(1, 2) },
            indices = new[] { 0, 1, 2 },
        };
        // Along the bottom edge u falls from 1 at x = -1 to -1 at x = 3, so it is 0 at the visible
        // edge x = 1. The vertex array is shared with screenTri, so changing it there changes
        // both.
        screenFlip.Changed();
        warmTri = new Mesh
        {
            Name = "warm",
            vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0, 0.5f, 0) },
            indices = new[] { 0, 1, 2 },
        };
        warmTri.Changed();
    }

    public void Free() => rt.Free();

    /// present runs once the shadow map is handed over, before anything is drawn to the screen.
    public void Render(Scene scene, Camera c, int width, int height, Action present = null)
    {
        stats = default;
        fu.frame++;
        cam = c;
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // Flushes pending 2D drawing while its own matrices are still set; left in the batch, it
        // would come out under this camera's view.
        Rlgl.DrawRenderBatchActive();

        var node = c.Node;
        aspect = width / (float)Math.Max(1, height);
        camPos = node.Position;
        camFwd = node.Forward;
        // The GPU draws an ordinary right-handed view (so culling and gl_FrontFacing behave), which shows
        // the node's +x on the left; the screen pass flips the image so +x ends up on the right.
        var view = RenderView(camPos, camFwd, node.Up);
        var proj = c.Projection(aspect);
        // System.Numerics multiplies row vectors from the left, so view comes first. rlgl expects
        // the other layout, hence the Transpose calls further down.
        var vp = view * proj;
        camFrustum = Frustum.FromViewProj(vp);
        Matrix4x4.Invert(vp, out var ivp);
        FillFrame(c, width, height, vp, ivp);
        FillContext(view, proj, vp, node, width, height);
        passClock.Restart();
        cpuLast = PassSwitch.Marking ? ThreadClock.Ms() : 0;
        // Needs camFrustum, camPos and aspect from above. It must precede Collect, which files
        // casters by the cascades fitted here and also reads the fog end from FillFrame and the
        // height from FillContext.
        FindLights(scene);
        Collect(scene);
        Mark(0);

        if (shadowsOn)
        {
            // The counters run over the whole frame, so the shadow share is the difference: 10
            // draws before and 50 after book 40, and the frame total still includes them.
            int d0 = stats.drawCalls, t0 = stats.triangles;
            ShadowPass();
            stats.shadowDraws = stats.drawCalls - d0;
            stats.shadowTris = stats.triangles - t0;
        }
        Mark(1);
        if (present != null)
        {
            Rlgl.DrawRenderBatchActive();
            present();
        }
        // With shadows off a white texture takes the unit, so no depth map from an earlier frame
        // stays bound there.
        BindUnit(GpuProgram.UNIT_SHADOW, shadowsOn ? rt.shadowDepth : GpuTexture.White);
        BindUnit(GpuProgram.UNIT_DEPTH, GpuTexture.White);
        fu.hasDepth = 0;

        var post = FindPost(c);
        // False means the scene goes straight to the current framebuffer; then there is no depth
        // copy and no screen pass, so a post material has no effect.
        bool off = rt.EnsureScene(width, height);
        if (off) Rlgl.EnableFramebuffer(rt.sceneFbo);
        Viewport(width, height);
        RL.Raylib.ClearBackground(ToColor(RenderSettings.clearColor));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        if (PassSwitch.On(Pass.Opaque)) { OpaquePass(); OpaqueCustom(); }
        Mark(2);
        if (PassSwitch.On(Pass.Sky)) SkyPass();
        Mark(3);
        // Transparent surfaces are still depth-tested against the target's own depth, and OpenGL
        // leaves sampling a texture that is also attached undefined. Shaders therefore read a
        // copy, made only if the camera asks for it.
        if (off && c.depthTexture)
        {
            rt.CopyDepth();
            BindUnit(GpuProgram.UNIT_DEPTH, rt.copyDepth);
            fu.hasDepth = 1;
        }
        TransparentPass();
        Mark(4);

        if (off)
        {
            Rlgl.DisableFramebuffer();
            Viewport(width, height);
            // The scene target is no longer bound, so its depth can be sampled directly without a
            // copy.
            BindUnit(GpuProgram.UNIT_DEPTH, rt.sceneDepth);
            fu.hasDepth = 1;
            // The plain copy also runs when the post pass returns false, so the offscreen image
            // still reaches the screen.
            if (post == null || !PassSwitch.On(Pass.Post) || !ScreenPass(post.mat)) ScreenPass(null);
        }
        Mark(5);
        Restore(savedProj, savedView, width, height);
    }

    readonly System.Diagnostics.Stopwatch passClock = new();

    // This thread's own CPU time at the last mark: what the driver does on the caller's thread (vertex work,
    // binning), not the rasteriser's threads it waits for.
    double cpuLast;

    /// With PassSwitch.timed, waits for the rasteriser and books the time since the last mark to a pass; with
    /// PassSwitch.marked, books it without waiting.
    internal void Mark(int slot)
    {
        // Costs nothing but this test unless timing is on.
        if (!PassSwitch.Marking) return;
        Rlgl.DrawRenderBatchActive();
        // CPU time is read before Finish and cpuLast again after it, so the wait counts for
        // neither pass. With cpuLast at 10 ms and cpu at 14 ms, 4 ms are booked, however long
        // Finish takes.
        double cpu = ThreadClock.Ms();
        if (PassSwitch.timed) Gl.Finish();
        stats.passMs[slot] = passClock.Elapsed.TotalMilliseconds;
        stats.passCpuMs[slot] = slot == 0 ? 0 : cpu - cpuLast;
        cpuLast = ThreadClock.Ms();
        passClock.Restart();
    }

    /// Puts raylib's 2D state back for the canvases (also after a failed frame).
    public void Restore(Matrix4x4 proj, Matrix4x4 view, int width, int height)
    {
        Rlgl.DisableFramebuffer();
        Viewport(width, height);
        // These matrices came from rlgl itself, so they go back without the transpose that the
        // camera's need.
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
    }

    void FillFrame(Camera c, int width, int height, in Matrix4x4 vp, in Matrix4x4 ivp)
    {
        fu.camPos = camPos;
        fu.camFwd = camFwd;
        fu.ambSky = RenderSettings.ambientSky;
        fu.ambEq = RenderSettings.ambientEquator;
        fu.ambGround = RenderSettings.ambientGround;
        fu.fogCol = RenderSettings.fogColor;
        // Without fog the range is pushed out to 1e8..2e8, beyond any ordinary scene distance, so
        // shaders need no separate fog switch.
        fu.fogStart = RenderSettings.fog ? RenderSettings.fogStart : 1e8f;
        // Keeps the end past the start: 50 and 50 become 50 and 50.001, so the width of the range
        // is not zero.
        fu.fogEnd = RenderSettings.fog ? Math.Max(RenderSettings.fogEnd, RenderSettings.fogStart + 1e-3f) : 2e8f;
        fu.viewProj = vp;
        fu.invViewProj = ivp;
        fu.screen = new Vector2(width, height);
        fu.camClip = new Vector2(MathF.Max(c.near, 1e-4f), MathF.Max(c.far, c.near + 1e-3f));
    }

    void FillContext(in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 vp, Node node, int width, int height)
    {
        ctx.CamPos = camPos;
        ctx.CamForward = camFwd;
        ctx.CamRight = node.Right;
        ctx.CamUp = node.Up;
        ctx.View = view;
        ctx.Proj = proj;
        ctx.ViewProj = vp;
        ctx.Frustum = camFrustum;
        ctx.Width = width;
        ctx.Height = height;
    }

    void FindLights(Scene scene)
    {
        Light sun = null, shadowSun = null;
        // At most four, the number of slots in the uniforms; zero skips point lights entirely.
        int max = PassSwitch.On(Pass.Lights) ? Math.Clamp(RenderSettings.pixelLights, 0, 4) : 0;
        pl.Clear(max);
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Enabled || l.Node == null || !l.Node.ActiveInHierarchy) continue;
            if (l.kind == LightKind.Directional)
            {
                // The first active directional light is the sun and the first one with shadows is
                // shadowSun; they may be different lights.
                sun ??= l;
                if (shadowSun == null && l.shadows) shadowSun = l;
                continue;
            }
            // Written as a negated test so that a NaN range is rejected too.
            if (max == 0 || !(l.range > 0) || l.intensity <= 0) continue;
            var p = l.Node.Position;
            var r = new Vector3(l.range);
            // Tests the box round the light's sphere, so a light just outside a frustum corner may
            // still be kept.
            if (!camFrustum.Intersects(p - r, p + r)) continue;
            pl.Offer(l, Vector3.Distance(p, camPos));
        }
        fu.plCount = pl.Count;
        for (int i = 0; i < 4; i++)
        {
            if (i < pl.Count)
            {
                var l = pl[i];
                var p = l.Node.Position;
                fu.plPos[i] = new Vector4(p, l.range);
                fu.plCol[i] = new Vector4(l.color.X, l.color.Y, l.color.Z, 1) * l.intensity;
            }
            else { fu.plPos[i] = new Vector4(0, 0, 0, 1); fu.plCol[i] = Vector4.Zero; }
        }
        pl.Clear(0);

        // The shadow caster wins, so shading and shadows come from the same direction. If A has no
        // shadows and a later B has, B alone lights the scene and A is ignored.
        var main = shadowSun ?? sun;
        fu.sunDir = main != null ? -Mathx.SafeNorm(main.Node.Forward) : Vector3.UnitY;
        fu.sunCol = main != null ? new Vector3(main.color.X, main.color.Y, main.color.Z) * main.intensity : Vector3.Zero;

        float dist = MathF.Min(RenderSettings.shadowDistance, cam.far);
        shadowsOn = shadowSun != null && shadowSun.shadowStrength > 0 && dist > 0 && PassSwitch.On(Pass.Shadows);
        // The fits keep their previous values here, so later code must check shadowsOn first. The
        // reset stops an old far map from being taken as current once shadows return.
        if (!shadowsOn) { fu.shadowStr = 0; farShadow.Reset(); return; }
        // Low quality: one map over the whole shadow distance. Higher: a near cascade round the camera (the
        // player's own shadow, sharper than one map could give) and a far one over the rest, each a square of
        // the same size side by side in one map.
        shadowRes = ShadowFit.RES;
        casc = Cascades.Make(camPos, camFwd, cam.fov, aspect, dist, shadowSun.Node.Forward, shadowRes, RenderSettings.shadowResolution > 0);
        cascades = casc.count;
        // With two cascades the far one is drawn every other frame; between, the map and fit drawn last serve.
        var sunFwd = shadowSun.Node.Forward;
        // The comparison is exact, so even the slightest turn of the sun forces a redraw of the
        // far cascade.
        if (cascades == 1 || sunFwd != lastSun || cascades != lastCascades) farShadow.Reset();
        lastSun = sunFwd;
        lastCascades = cascades;
        drawFar = cascades == 1 || farShadow.Due(camPos, camFwd, shadowRes);
        // When the far map is kept, the fit and view it was drawn with must replace the new ones;
        // looking up old contents with a new matrix would shift the shadows.
        if (drawFar) farShadow.Drawn(casc.far, camPos, camFwd, shadowRes);
        else { farShadow.Kept(); casc.far = farShadow.fit; casc.farView = farShadow.view; }
        fit = casc.far;
        fitNear = casc.near;
        // The far view suffices for gathering casters, since it covers what the near one does.
        lightFrustum = casc.farView;
        fu.shadowMat = fitNear.toMap;
        fu.shadowMat2 = fit.toMap;
        fu.shadowCasc = cascades;
        fu.shadowStr = Mathx.Clamp01(shadowSun.shadowStrength);
        fu.shadowTexel = new Vector2(1f / shadowRes, fitNear.texel);
        fu.shadowTexel2 = new Vector2(1f / shadowRes, fit.texel);
        // Fade start and inverse width: for dist 100 these are 85 and 1/15, so (d - 85) / 15
        // reaches 1 at exactly 100. dist is above zero here because shadowsOn requires it.
        fu.shadowFade = new Vector2(dist * 0.85f, 1f / (dist * 0.15f));
    }

    /// Right-handed view along fwd: screen right is cross(fwd, up), the mirror of the node convention.
    static Matrix4x4 RenderView(Vector3 pos, Vector3 fwd, Vector3 up)
    {
        var f = Mathx.SafeNorm(fwd);
        if (f == Vector3.Zero) f = Vector3.UnitZ;
        // An up vector within about 2.6 degrees of the view line gives no usable cross product.
        // Looking straight down, f = (0, -1, 0) with up (0, 1, 0) has a dot of size 1, and f.X = 0
        // selects UnitX instead.
        if (MathF.Abs(Vector3.Dot(f, Mathx.SafeNorm(up))) > 0.999f) up = MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        return Matrix4x4.CreateLookAt(pos, pos + f, up);
    }

    /// <summary>
    /// The first enabled PostPass with a live material wins, in component order; null means a plain
    /// copy.
    /// </summary>
    static PostPass FindPost(Camera c)
    {
        var comps = c.Node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PostPass p && p.Enabled && p.mat != null && !p.mat.Destroyed) return p;
        return null;
    }

    readonly List<MeshRenderer> gathered = new();
    readonly float[] drawLimit = new float[32];
    readonly System.Diagnostics.Stopwatch collectClock = new();

    /// <summary>
    /// Turns the grid's candidates into draw items and casters. The grid passes on a renderer for
    /// the camera or the shadows, so each is tested again here for both uses separately.
    /// </summary>
    void Collect(Scene scene)
    {
        collectClock.Restart();
        nOpaque = nTransp = nCasters = 0;
        opaqueCustom.Clear();
        var lc = cam.layerCull;
        var sc = cam.shadowLayerCull;
        bool fog = RenderSettings.fog;
        float fogEnd = fu.fogEnd;
        for (int l = 0; l < 32; l++) drawLimit[l] = Culling.DrawLimit(lc[l], fog, fogEnd);
        float pxPerMetre = Detail.PxPerMetre(cam.fov, ctx.Height);
        var grid = scene.Cells;
        grid.Update();
        var view = new ViewCells
        {
            cam = camFrustum, camPos = camPos, drawLimit = drawLimit, fogEnd = fog ? fogEnd : 0,
            shadows = shadowsOn, light = lightFrustum, fit = fit, layerCull = lc, shadowCull = sc,
        };
        gathered.Clear();
        grid.Gather(ref view, gathered);
        stats.cells = grid.Tested;
        stats.cellsPassed = grid.Passed;
        stats.looseRenderers = grid.LooseCount;
        for (int i = 0; i < gathered.Count; i++)
        {
            var mr = gathered[i];
            if (!mr.Enabled || mr.batched) continue;
            var mesh = mr.mesh;
            var mat = mr.material;
            if (mesh == null || mat == null || mat.Destroyed || mesh.vertices.Length == 0) continue;
            var n = mr.Node;
            if (n == null || !n.ActiveInHierarchy) continue;
            var wmin = mr.wmin;
            var wmax = mr.wmax;
            // Drops empty boxes, whose minimum lies above their maximum, and NaN ones.
            if (!(wmin.X <= wmax.X)) continue;
            var world = n.WorldMatrix;
            // Keeps the index inside the 32-entry layer tables: 33 becomes 1.
            int layer = n.Layer & 31;
            float near = Culling.DistanceToBox(camPos, wmin, wmax);
            float px = Detail.Pixels(wmin, wmax, near, pxPerMetre);
            bool tr = mat.Transparent || mat.Additive;
            // Casters are filed before the camera visibility test, because something out of view
            // can still throw a shadow into it.
            if (shadowsOn && mr.castShadows && !tr && Culling.CastsShadow(sc[layer], near)
                && Detail.Casts(px, Vector3.Distance(wmin, wmax), fitNear.texel))
            {
                // The result is a bit mask. On a frame that keeps the far map the FAR bit is
                // removed, so a caster lying only there gives 0 and is skipped.
                int into = casc.Of(wmin, wmax, camPos, lc[layer]) & (drawFar ? Cascades.NEAR | Cascades.FAR : Cascades.NEAR);
                if (into != 0)
                {
                    if (nCasters == casters.Length) Array.Resize(ref casters, nCasters * 2);
                    // Detail for the finer of the cascades it goes into.
                    var (sd, spx) = Detail.ForShadow(near, px, Vector3.Distance(wmin, wmax), (into & Cascades.NEAR) != 0 ? fitNear.texel : fit.texel, pxPerMetre);
                    var cm = CasterMesh(mr, mr.MeshAt(sd, spx));
                    casters[nCasters++] = new Caster { mesh = cm, world = world, twoSided = mat.DoubleSided, cascades = into };
                }
            }
            // A speck is not worth its triangles; a faint transparent one may still add up with others.
            if (!tr && px < Detail.MIN_PX) continue;
            var drawn = mr.MeshAt(near, px);
            // Past the fog's end an opaque surface is pure fog colour, which the sky behind it nearly matches.
            float limit = mr.drawDistance > 0 ? Culling.DrawLimit(mr.drawDistance, fog && !tr, fogEnd) : tr ? lc[layer] : drawLimit[layer];
            // A drawDistance above zero replaces the layer's limit for this renderer.
            if (!Culling.Visible(camFrustum, wmin, wmax, camPos, limit)) continue;
            var mg = MatGpuOf(mat);
            if (mg.plain == null) continue;
            // The reference points into the array, so fill the item before the next Push, which
            // may move the array. Slots are reused, so a field left unset keeps an older item's
            // value.
            ref var it = ref tr ? ref Push(ref transp, ref nTransp) : ref Push(ref opaque, ref nOpaque);
            it.mesh = drawn; it.mat = mat; it.mg = mg; it.world = world; it.custom = null;
            it.recv = mr.receiveShadows;
            // A negative determinant means the triangles' winding is reversed: scale (-1, 1, 1)
            // gives -1, while (-1, -1, 1) gives 1 and is not mirrored.
            it.mirror = world.GetDeterminant() < 0;
            // Transparent items sort by the centre of their box, opaque ones by its nearest point.
            it.dist = tr ? Vector3.Distance(camPos, (wmin + wmax) * 0.5f) : near;
            it.queue = mat.Queue;
        }
        var cds = scene.CustomDraws;
        for (int i = 0; i < cds.Count; i++)
        {
            var cd = cds[i];
            if (cd is not Component comp || comp.Node == null || !comp.Node.ActiveInHierarchy) continue;
            // Custom drawers get no frustum or distance test here.
            if ((cd is Behaviour b && !b.Enabled) || (cd is Renderer r && !r.Enabled) || failed.Contains(cd)) continue;
            if (!cd.Transparent) { opaqueCustom.Add(cd); continue; }
            // Goes into the same array as transparent meshes, so both kinds can be ordered
            // together by distance.
            ref var it = ref Push(ref transp, ref nTransp);
            it = default;
            it.custom = cd;
            it.dist = Vector3.Distance(camPos, cd is ISortPoint sp ? sp.SortPoint : comp.Node.Position);
        }
        stats.collectMs = collectClock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// A dedicated shadow mesh with vertices takes precedence over the detail level picked for the
    /// shadow.
    /// </summary>
    static Mesh CasterMesh(MeshRenderer mr, Mesh drawn)
    {
        var s = mr.shadowMesh;
        return s != null && s.vertices.Length > 0 ? s : drawn;
    }

    static ref DrawItem Push(ref DrawItem[] a, ref int n)
    {
        // Doubles a full array, 512 to 1024, and keeps its contents. It relies on the arrays
        // starting non-empty, since doubling zero gives no room.
        if (n == a.Length) Array.Resize(ref a, n * 2);
        return ref a[n++];
    }

    static void BindUnit(int unit, uint tex)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(tex);
        // Slot 0 is made active again so that later texture binds do not land on this unit.
        Rlgl.ActiveTextureSlot(0);
    }

    void Viewport(int w, int h)
    {
        vw = w; vh = h;
        Rlgl.Viewport(0, 0, w, h);
    }

    static RL.Color ToColor(Vector4 c) => new(B(c.X), B(c.Y), B(c.Z), B(c.W));
    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 gives 128, and 1 gives 255.5, which
    /// truncates to 255.
    /// </summary>
    static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}
