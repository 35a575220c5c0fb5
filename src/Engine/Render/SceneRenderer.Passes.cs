using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Tideholm.Engine;

internal sealed unsafe partial class SceneRenderer
{
    void OpaquePass()
    {
        // Opaque surfaces never need blending, and the software rasteriser saves a framebuffer read.
        Rlgl.DisableColorBlend();
        opaque.AsSpan(0, nOpaque).Sort(OpaqueOrder.Cmp);
        paced = 0;
        int i = 0;
        while (i < nOpaque)
        {
            int j = i + 1;
            while (j < nOpaque && OpaqueOrder.SameRun(opaque[i], opaque[j])) j++;
            Paced(DrawRun(i, j));
            i = j;
        }
        Rlgl.EnableColorBlend();
    }

    // The software rasteriser starts on a picture only when it is handed over, and the first hand-over would
    // otherwise come at the end of the pass: the whole pass's triangles would be set up before a pixel is
    // filled. Handing it over every PACE_TRIS triangles lets its threads fill while this one sets up the next.
    const long PACE_TRIS = 12000;
    long paced;

    void Paced(long tris)
    {
        paced += tris;
        if (paced < PACE_TRIS) return;
        paced = 0;
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
    }

    /// Draws the run of items i..j-1 (one mesh and material); returns the triangles drawn.
    long DrawRun(int i, int j)
    {
        ref var a = ref opaque[i];
        var gm = GpuMesh.Of(a.mesh);
        int count = j - i;
        if (!PassSwitch.On(Pass.Named) && PassSwitch.named.Contains(a.mat.Name)) return 0;
        long tris = (long)gm.triangles * count;
        PassSwitch.Tally("opaque", a.mesh, a.mat, tris);
        var ip = count >= 2 && a.mat.Instancing ? InstOf(a.mg.shader) : null;
        if (ip != null)
        {
            BeginMat(ip, a.mg.bInst, a.mat, a.recv, a.mirror);
            if (inst.Length < count) inst = new Matrix4x4[Math.Max(count, inst.Length * 2)];
            for (int k = 0; k < count; k++) inst[k] = Matrix4x4.Transpose(opaque[i + k].world);
            DrawInstanced(gm, count);
        }
        else
        {
            BeginMat(a.mg.plain, a.mg.bPlain, a.mat, a.recv, a.mirror);
            for (int k = i; k < j; k++) DrawPlain(gm, opaque[k].world);
        }
        return tris;
    }

    void OpaqueCustom()
    {
        for (int i = 0; i < opaqueCustom.Count; i++) RunCustom(opaqueCustom[i]);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
    }

    void RunCustom(ICustomDraw cd)
    {
        try { cd.Draw(ctx); }
        catch (Exception e)
        {
            // A broken drawer is left out from now on rather than failing every frame.
            failed.Add(cd);
            Log.Exception(e);
        }
    }

    void SkyPass()
    {
        var sky = RenderSettings.sky;
        if (sky == null || sky.Destroyed) return;
        var mg = MatGpuOf(sky);
        if (mg.plain == null || mg.shader.IsFallback) return;
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        BeginMat(mg.plain, mg.bPlain, sky, false, false);
        Rlgl.DisableBackfaceCulling();
        DrawPlain(GpuMesh.Of(screenTri), Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    void TransparentPass()
    {
        if (nTransp == 0) return;
        transp.AsSpan(0, nTransp).Sort(BackToFront.Cmp);
        // Half-size puffs need the offscreen scene and its depth copy, which their shader tests against.
        bool halfOk = rt.sceneFbo != 0 && fu.hasDepth > 0.5f && PassSwitch.On(Pass.HalfRes) && PassSwitch.On(Pass.Particles);
        halfUsed = false;
        for (int i = 0; i < nTransp; i++)
        {
            ref var t = ref transp[i];
            // The half-size picture goes over the scene once, before the first other item of a later queue: the
            // puffs of several systems share the one pass, and soft meshes of later queues (fire over its
            // smoke) join it in their order.
            bool half = halfOk && (t.custom is ParticleSystem { halfRes: true } ps ? ps.screenCover >= HALF_COVER : t.custom == null && halfUsed && t.mat.HalfRes);
            if (!half && halfUsed && t.queue != halfQueue) LayHalf();
            if (half && !inHalf) half = ToHalf(t.queue);
            else if (!half && inHalf) ToScene();
            if (half) halfQueue = t.queue;
            if (t.custom != null)
            {
                if (!PassSwitch.On(Pass.Particles)) continue;
                RunCustom(t.custom);
                // Particles tally the screens of cover they drew, in thousandths.
                if (t.custom is ParticleSystem pc) PassSwitch.Tally(half ? "half" : "particles", null, pc.material, (long)(1000 * pc.screenCover));
                continue;
            }
            if (!PassSwitch.On(Pass.Transparent)) continue;
            BeginMat(t.mg.plain, t.mg.bPlain, t.mat, t.recv, t.mirror);
            var tg = GpuMesh.Of(t.mesh);
            PassSwitch.Tally("transp", t.mesh, t.mat, tg.triangles);
            DrawPlain(tg, t.world);
        }
        if (halfUsed) LayHalf();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
    }

    // While set, blended draws go to the half-size target: colour premultiplied by its alpha, and alpha the
    // cover so far, which is what laying it over the scene in one blend needs.
    bool inHalf, halfUsed;
    int halfQueue;
    /// Below this many screens of cover the full-screen pass that lays the half-size picture over the scene
    /// costs more than the pixels it saves.
    const float HALF_COVER = 0.75f;
    const int GL_ZERO = 0, GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    bool ToHalf(int queue)
    {
        if (!rt.EnsureHalf(rt.w, rt.h)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.halfFbo);
        Rlgl.Viewport(0, 0, rt.hw, rt.hh);
        if (!halfUsed)
        {
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            halfUsed = true;
            halfQueue = queue;
        }
        // No depth buffer here: the puffs' shader hides what is behind the scene depth.
        Rlgl.DisableDepthTest();
        inHalf = true;
        return true;
    }

    void ToScene()
    {
        inHalf = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.sceneFbo);
        Rlgl.Viewport(0, 0, rt.w, rt.h);
        Rlgl.EnableDepthTest();
    }

    void HalfBlend(Material mat)
    {
        if (mat.Additive) Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE, GL_ZERO, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
        else Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// Lays the half-size puffs over the scene, where drawing goes on.
    void LayHalf()
    {
        if (inHalf) ToScene();
        halfUsed = false;
        var p = PlainOf(overShader);
        if (p == null) return;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.Custom);
        p.Use();
        p.Prepare(fu);
        rlMat.Shader = p.sh;
        rlMat.Maps[0].Color = new RL.Color(255, 255, 255, 255);
        rlMat.Maps[0].Texture = new Texture2D { Id = rt.halfColor, Width = rt.hw, Height = rt.hh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        DrawPart(GpuMesh.Of(screenTri), Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthTest();
    }

    void ShadowPass()
    {
        bool had = rt.shadowFbo != 0 && rt.shadowRes == shadowRes && rt.shadowCascades == cascades;
        if (!rt.EnsureShadow(shadowRes, cascades)) { shadowsOn = false; fu.shadowStr = 0; farShadow.Reset(); return; }
        // A map made just now holds nothing to keep: the far cascade is drawn next frame.
        if (!had && !drawFar) farShadow.Reset();
        var plain = PlainOf(depthShader);
        var instP = InstOf(depthShader);
        if (plain == null) { shadowsOn = false; fu.shadowStr = 0; return; }
        // The map must not be bound for reading while it is drawn into.
        BindUnit(GpuProgram.UNIT_SHADOW, GpuTexture.White);
        Rlgl.EnableFramebuffer(rt.shadowFbo);
        Viewport(rt.shadowRes * cascades, rt.shadowRes);
        if (drawFar || !had) Rlgl.ClearScreenBuffers();
        else
        {
            // Only the near square: the far one keeps what it was drawn with.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, rt.shadowRes, rt.shadowRes);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        casters.AsSpan(0, nCasters).Sort(CasterOrder.Cmp);
        // Each cascade in its own square of the map; the far one (or the only one) on the right.
        if (cascades > 1) DrawCascade(fitNear, 0, Cascades.NEAR, plain, instP, false);
        if (drawFar || !had) DrawCascade(fit, cascades - 1, Cascades.FAR, plain, instP, true);
        Viewport(rt.shadowRes * cascades, rt.shadowRes);
        stats.shadowCasters = nCasters;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.DisableFramebuffer();
    }

    /// The casters marked for one cascade into its square. gather: small one-off casters share one buffer
    /// (only one cascade does, so the buffer is written once a frame).
    void DrawCascade(in ShadowFit.Result f, int slot, int bit, GpuProgram plain, GpuProgram instP, bool gather)
    {
        int res = rt.shadowRes;
        Rlgl.Viewport(slot * res, 0, res, res);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(f.proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(f.view));
        int i = 0;
        while (i < nCasters)
        {
            int j = i + 1;
            while (j < nCasters && casters[j].mesh == casters[i].mesh && casters[j].twoSided == casters[i].twoSided) j++;
            // The run's members for this cascade, in order.
            int count = 0, first = -1;
            for (int k = i; k < j; k++)
                if ((casters[k].cascades & bit) != 0) { if (first < 0) first = k; count++; }
            if (count == 0) { i = j; continue; }
            if (count == 1 && gather && Gather(casters[first]))
            {
                if (PassSwitch.tally != null) PassSwitch.Tally("shadow" + slot + " gathered", casters[first].mesh, null, casters[first].mesh.TriangleCount);
                i = j;
                continue;
            }
            if (casters[i].twoSided) Rlgl.DisableBackfaceCulling(); else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CULL_BACK); }
            var gm = GpuMesh.Of(casters[i].mesh);
            // Only when tallying: the pass's name is built per run.
            if (PassSwitch.tally != null) PassSwitch.Tally("shadow" + slot, casters[i].mesh, null, (long)gm.triangles * count);
            if (count >= 2 && instP != null)
            {
                rlMat.Shader = instP.sh;
                if (inst.Length < count) inst = new Matrix4x4[Math.Max(count, inst.Length * 2)];
                int n = 0;
                for (int k = i; k < j; k++) if ((casters[k].cascades & bit) != 0) inst[n++] = Matrix4x4.Transpose(casters[k].world);
                DrawInstanced(gm, count);
            }
            else
            {
                rlMat.Shader = plain.sh;
                for (int k = i; k < j; k++) if ((casters[k].cascades & bit) != 0) DrawPlain(gm, casters[k].world);
            }
            i = j;
        }
        if (gather) FlushGathered(plain);
    }

    // Small one-off casters (the parts of a posed figure, single props) share one buffer moved on the CPU:
    // the depth pass needs nothing but positions, so one draw stands in for dozens.
    const int GATHER_MAX_VERTS = 2048;
    readonly Mesh gather = new() { Name = "(shadow gather)", Dynamic = true };
    int gVerts, gIdx, gIdxLast;

    bool Gather(in Caster c)
    {
        var m = c.mesh;
        var src = m.vertices;
        var idx = m.indices;
        if (c.twoSided || src.Length > GATHER_MAX_VERTS || idx.Length == 0 || idx.Length % 3 != 0) return false;
        if (gVerts + src.Length > Mesh.MAX_VERTS) FlushGathered(PlainOf(depthShader));
        if (gather.vertices.Length < gVerts + src.Length)
        {
            int cap = Math.Min(Mesh.MAX_VERTS, Math.Max(gVerts + src.Length, gather.vertices.Length * 3 / 2 + 256));
            Array.Resize(ref gather.vertices, cap);
        }
        // Whole triangles only: the upload sizes its index buffer by triangles.
        if (gather.indices.Length < gIdx + idx.Length)
            Array.Resize(ref gather.indices, Math.Max(gIdx + idx.Length, gather.indices.Length * 3 / 2 / 3 * 3 + 768));
        var dst = gather.vertices;
        var w = c.world;
        for (int k = 0; k < src.Length; k++) dst[gVerts + k] = Vector3.Transform(src[k], w);
        var di = gather.indices;
        for (int k = 0; k < idx.Length; k++) di[gIdx + k] = idx[k] + gVerts;
        gVerts += src.Length;
        gIdx += idx.Length;
        return true;
    }

    void FlushGathered(GpuProgram plain)
    {
        if (gIdx == 0 || plain == null) { gVerts = gIdx = 0; return; }
        // Slots past this frame's end turn into degenerate triangles, so the buffer keeps its size and is
        // updated in place from frame to frame.
        if (gIdxLast > gIdx) Array.Clear(gather.indices, gIdx, gIdxLast - gIdx);
        gIdxLast = gIdx;
        gather.Changed();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CULL_BACK);
        rlMat.Shader = plain.sh;
        // Only this frame's triangles: the degenerate tail is there to keep the buffer's size, not to be drawn.
        var part = GpuMesh.Of(gather).parts[0];
        part.TriangleCount = gIdx / 3;
        RL.Raylib.DrawMesh(part, rlMat, Matrix4x4.Identity);
        stats.drawCalls++;
        stats.triangles += part.TriangleCount;
        gVerts = gIdx = 0;
    }

    /// The offscreen image to the screen through mat (a post pass), or a plain copy when mat is null.
    /// False when mat's shader cannot be used.
    bool ScreenPass(Material mat)
    {
        GpuProgram p;
        MatBind b = null;
        if (mat != null)
        {
            var mg = MatGpuOf(mat);
            if (mg.plain == null || mg.shader.IsFallback) return false;
            p = mg.plain;
            b = mg.bPlain;
        }
        else p = PlainOf(copyShader);
        if (p == null) return false;
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        p.Use();
        p.Prepare(fu);
        p.Depth(fu.hasDepth);
        if (b != null) { b.Build(mat, p, fu); p.Bind(b, fu); }
        rlMat.Shader = p.sh;
        rlMat.Maps[0].Color = new RL.Color(255, 255, 255, 255);
        rlMat.Maps[0].Texture = new Texture2D { Id = rt.sceneColor, Width = rt.w, Height = rt.h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        DrawPart(GpuMesh.Of(screenFlip), Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    /// Program, material values and fixed-function state for the next draws of mat.
    void BeginMat(GpuProgram p, MatBind b, Material mat, bool recv, bool mirror)
    {
        p.Use();
        p.Prepare(fu);
        b.Build(mat, p, fu);
        p.Bind(b, fu);
        p.ShadowStrength(recv && shadowsOn ? fu.shadowStr : 0);
        p.Depth(fu.hasDepth);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFace(mirror)); }
        if (mat.Transparent || mat.Additive)
        {
            Rlgl.EnableColorBlend();
            if (inHalf) HalfBlend(mat);
            else Rlgl.SetBlendMode(mat.Additive ? BlendMode.Additive : BlendMode.Alpha);
            if (mat.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
        rlMat.Shader = p.sh;
        rlMat.Maps[0].Color = ToColor(mat.Color);
        uint tex = GpuTexture.Id(b.main);
        rlMat.Maps[0].Texture = new Texture2D { Id = tex, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    // A mirroring transform turns its faces inside out on screen.
    static int CullFace(bool mirror) => mirror ? CULL_FRONT : CULL_BACK;
    const int CULL_FRONT = 0, CULL_BACK = 1;

    void DrawPlain(GpuMesh gm, in Matrix4x4 world) => DrawPart(gm, Matrix4x4.Transpose(world));

    void DrawPart(GpuMesh gm, in Matrix4x4 rlTransform)
    {
        var parts = gm.parts;
        for (int i = 0; i < parts.Length; i++)
        {
            RL.Raylib.DrawMesh(parts[i], rlMat, rlTransform);
            stats.drawCalls++;
            stats.triangles += parts[i].TriangleCount;
        }
    }

    /// Draws inst[0..count) (already in raylib's column form).
    void DrawInstanced(GpuMesh gm, int count)
    {
        var parts = gm.parts;
        fixed (Matrix4x4* m = inst)
            for (int i = 0; i < parts.Length; i++)
            {
                RL.Raylib.DrawMeshInstanced(parts[i], rlMat, m, count);
                ResetInstanceArrays(parts[i].VaoId);
                stats.drawCalls++;
                stats.triangles += parts[i].TriangleCount * count;
                stats.instanced += count;
            }
    }

    // Plain draws of the same mesh must not read the instance arrays raylib left switched on.
    static void ResetInstanceArrays(uint vao)
    {
        if (!Rlgl.EnableVertexArray(vao)) return;
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.DisableVertexAttribute(GpuProgram.INSTANCE_LOC + k);
            Rlgl.SetVertexAttributeDivisor(GpuProgram.INSTANCE_LOC + k, 0);
        }
        Rlgl.DisableVertexArray();
    }

    MatGpu MatGpuOf(Material m)
    {
        if (m.gpu is not MatGpu mg)
        {
            mg = new MatGpu { shader = Shaders.Get(m.Shader) };
            m.gpu = mg;
        }
        mg.plain ??= PlainOf(mg.shader);
        return mg;
    }

    GpuProgram PlainOf(Shader s)
    {
        var fb = Shaders.Fallback;
        if (s.IsFallback && s != fb) return PlainOf(fb);
        var sg = s.gpu as ShaderGpu;
        if (sg == null) s.gpu = sg = new ShaderGpu();
        if (!sg.plainTried)
        {
            sg.plainTried = true;
            sg.plain = GpuProgram.Create(s, false);
            if (sg.plain == null)
            {
                // A shader we ship that does not compile is a broken build, not a missing asset: make it count.
                Log.Error("[TH] shader failed to compile: " + s.Name + (s != fb ? "; drawing with the plain lit shader" : "; nothing can draw with it"));
                if (s == fb) return null;
                s.IsFallback = true;
                return PlainOf(fb);
            }
            if (sg.plain != null) Warm(sg.plain);
        }
        return sg.plain;
    }

    GpuProgram InstOf(Shader s)
    {
        var fb = Shaders.Fallback;
        if (s.IsFallback && s != fb) return InstOf(fb);
        if (!s.Instanced) return null;
        var sg = s.gpu as ShaderGpu;
        if (sg == null) s.gpu = sg = new ShaderGpu();
        if (!sg.instTried)
        {
            sg.instTried = true;
            sg.inst = GpuProgram.Create(s, true);
            if (sg.inst != null) Warm(sg.inst);
            else Log.Error("[TH] shader failed to compile: " + s.Name + " (instanced); drawing its objects one by one");
        }
        return sg.inst;
    }

    /// A first draw into a tiny target, so compiling the program's variants does not land on a counted frame.
    void Warm(GpuProgram p)
    {
        rt.EnsureWarm();
        uint prevFbo = Rlgl.GetActiveFramebuffer();
        var pp = Rlgl.GetMatrixProjection();
        var pv = Rlgl.GetMatrixModelview();
        var keep = rlMat.Shader;
        var keepMap = rlMat.Maps[0];
        Rlgl.EnableFramebuffer(rt.warmFbo);
        Rlgl.Viewport(0, 0, 8, 8);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        p.Use();
        p.Prepare(fu);
        rlMat.Shader = p.sh;
        rlMat.Maps[0].Color = new RL.Color(255, 255, 255, 255);
        rlMat.Maps[0].Texture = new Texture2D { Id = GpuTexture.White, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var part = GpuMesh.Of(warmTri).parts[0];
        if (p.instanced) { var m = Matrix4x4.Identity; RL.Raylib.DrawMeshInstanced(part, rlMat, &m, 1); ResetInstanceArrays(part.VaoId); }
        else RL.Raylib.DrawMesh(part, rlMat, Matrix4x4.Identity);
        if (prevFbo != 0) Rlgl.EnableFramebuffer(prevFbo); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Math.Max(vw, 1), Math.Max(vh, 1));
        Rlgl.SetMatrixProjection(pp);
        Rlgl.SetMatrixModelView(pv);
        Rlgl.EnableBackfaceCulling();
        rlMat.Shader = keep;
        rlMat.Maps[0] = keepMap;
        p.Invalidate();
    }

    void IDrawSink.Mesh(Mesh mesh, Material mat, in Matrix4x4 world, bool recv)
    {
        var mg = MatGpuOf(mat);
        if (mg.plain == null) return;
        BeginMat(mg.plain, mg.bPlain, mat, recv, world.GetDeterminant() < 0);
        DrawPlain(GpuMesh.Of(mesh), world);
    }

    void IDrawSink.Instanced(Mesh mesh, Material mat, Matrix4x4[] worlds, int count, bool recv)
    {
        var mg = MatGpuOf(mat);
        if (mg.plain == null) return;
        var gm = GpuMesh.Of(mesh);
        var ip = mat.Instancing || count >= 2 ? InstOf(mg.shader) : null;
        if (ip == null)
        {
            BeginMat(mg.plain, mg.bPlain, mat, recv, false);
            for (int i = 0; i < count; i++) DrawPlain(gm, worlds[i]);
            return;
        }
        BeginMat(ip, mg.bInst, mat, recv, false);
        if (inst.Length < count) inst = new Matrix4x4[Math.Max(count, inst.Length * 2)];
        for (int i = 0; i < count; i++) inst[i] = Matrix4x4.Transpose(worlds[i]);
        DrawInstanced(gm, count);
    }
}
