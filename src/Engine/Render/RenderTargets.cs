using Raylib_cs;

namespace Tideholm.Engine;

/// Framebuffers we build ourselves, because raylib's render textures keep depth where shaders cannot read it.
internal sealed unsafe class RenderTargets
{
    // Sun shadow map: depth only.
    public uint shadowFbo, shadowDepth;
    public int shadowRes, shadowCascades;
    // The scene drawn offscreen: colour and depth textures, plus a depth copy transparent shaders may read.
    public uint sceneFbo, sceneColor, sceneDepth, copyFbo, copyDepth;
    public int w, h;
    // Big soft puffs drawn at half the width and height, then laid over the scene: colour only, since their
    // shader tests the scene depth itself.
    public uint halfFbo, halfColor;
    public int hw, hh;
    // A tiny target for first draws of new programs.
    public uint warmFbo, warmColor, warmDepth;

    /// A map of cascades side by side, each res texels square.
    public bool EnsureShadow(int res, int cascades)
    {
        if (shadowFbo != 0 && shadowRes == res && shadowCascades == cascades) return true;
        FreeShadow();
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(res * cascades, res, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Read through one filtered compare where the driver lets us set it (the lit shaders know which).
        Gl.CompareFiltered(shadowDepth);
        shadowRes = res;
        shadowCascades = cascades;
        if (!Rlgl.FramebufferComplete(shadowFbo)) { Log.Warn("[TH] shadow map could not be made; shadows off"); FreeShadow(); return false; }
        Rlgl.DisableFramebuffer();
        return true;
    }

    public bool EnsureScene(int width, int height)
    {
        if (sceneFbo != 0 && w == width && h == height) return true;
        FreeScene();
        w = width; h = height;
        sceneFbo = Rlgl.LoadFramebuffer();
        sceneColor = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Smooth(sceneColor);
        sceneDepth = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(sceneFbo, sceneColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(sceneFbo, sceneDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(sceneFbo);
        copyFbo = Rlgl.LoadFramebuffer();
        copyDepth = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(copyFbo, copyDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ok &= Rlgl.FramebufferComplete(copyFbo);
        Rlgl.DisableFramebuffer();
        if (!ok) { Log.Warn("[TH] offscreen target could not be made; drawing straight to the screen"); FreeScene(); }
        return ok;
    }

    // Read with bilinear filtering, clamped at the edges.
    static void Smooth(uint tex)
    {
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40, GL_DEPTH_BUFFER_BIT = 0x100;

    [System.Runtime.InteropServices.DllImport("raylib")]
    static extern void rlBlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    /// Copies the scene depth so transparent shaders can read it while the original stays the depth buffer.
    public void CopyDepth()
    {
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, sceneFbo);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, copyFbo);
        rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, GL_DEPTH_BUFFER_BIT);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, sceneFbo);
    }

    /// The half-size target for a scene of width x height; false when it cannot be made.
    public bool EnsureHalf(int width, int height)
    {
        int w2 = Math.Max(1, width / 2), h2 = Math.Max(1, height / 2);
        if (halfFbo != 0 && hw == w2 && hh == h2) return true;
        if (halfBroken) return false;
        FreeHalf();
        halfFbo = Rlgl.LoadFramebuffer();
        halfColor = Rlgl.LoadTexture(null, w2, h2, PixelFormat.UncompressedR8G8B8A8, 1);
        Smooth(halfColor);
        Rlgl.FramebufferAttach(halfFbo, halfColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(halfFbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            // Once: the puffs are then drawn at full size, as before.
            Log.Warn("[TH] half-size target could not be made; soft puffs drawn at full size");
            FreeHalf();
            halfBroken = true;
            return false;
        }
        hw = w2; hh = h2;
        return true;
    }

    bool halfBroken;

    void FreeHalf()
    {
        if (halfFbo != 0) Rlgl.UnloadFramebuffer(halfFbo);
        if (halfColor != 0) Rlgl.UnloadTexture(halfColor);
        halfFbo = halfColor = 0;
        hw = hh = 0;
    }

    public void EnsureWarm()
    {
        if (warmFbo != 0) return;
        warmFbo = Rlgl.LoadFramebuffer();
        warmColor = Rlgl.LoadTexture(null, 8, 8, PixelFormat.UncompressedR8G8B8A8, 1);
        warmDepth = Rlgl.LoadTextureDepth(8, 8, false);
        Rlgl.FramebufferAttach(warmFbo, warmColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(warmFbo, warmDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
    }

    void FreeShadow()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        shadowFbo = shadowDepth = 0;
        shadowRes = shadowCascades = 0;
    }

    void FreeScene()
    {
        if (sceneFbo != 0) Rlgl.UnloadFramebuffer(sceneFbo);
        if (copyFbo != 0) Rlgl.UnloadFramebuffer(copyFbo);
        foreach (var t in new[] { sceneColor, sceneDepth, copyDepth }) if (t != 0) Rlgl.UnloadTexture(t);
        sceneFbo = sceneColor = sceneDepth = copyFbo = copyDepth = 0;
        w = h = 0;
    }

    public void Free() { FreeShadow(); FreeScene(); FreeHalf(); }
}
