using System.Diagnostics;
using Raylib_cs;
using StbImageWriteSharp;

namespace Tideholm.Engine;

/// The window and GPU through raylib. Open it only where a display exists (the caller checks).
public sealed unsafe class RaylibGraphics : IGraphics
{
    readonly SceneRenderer renderer = new();
    Action present;
    RenderStats stats;
    bool open;
    string lastError;

    RaylibGraphics() { open = true; }

    /// Opens the window, without multisampling: llvmpipe is fill-bound, and a window's samples can only be
    /// chosen when it opens. The host sets the frame-rate target. Null when the window did not open (a display
    /// that refuses it, no GL on it): nothing may touch GL then, or the process dies.
    public static RaylibGraphics Open(int w, int h, string title, bool hidden)
    {
        ConfigFlags f = 0;
        if (hidden) f |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(f);
        Raylib.InitWindow(Math.Max(w, 1), Math.Max(h, 1), title ?? "");
        if (!Raylib.IsWindowReady()) return null;
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new RaylibGraphics();
    }

    public bool Windowed => true;

    static int winW, winH;

    /// Full screen at the monitor's size, or back to the window it was.
    public static void SetFullScreen(bool on)
    {
        if (Raylib.IsWindowFullscreen() == on) return;
        if (on)
        {
            winW = Raylib.GetScreenWidth();
            winH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (winW > 0 && winH > 0) Raylib.SetWindowSize(winW, winH);
        }
    }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public string DeviceName => "raylib " + Rlgl.GetVersion();
    public bool ShouldClose => open && Raylib.WindowShouldClose();
    public RenderStats Stats => stats;

    // The frame-rate target is held here, not by raylib: raylib waits in EndDrawing, which also presents and
    // reads the input, and those happen at other moments of our frame (Poll, Present).
    double minFrame;
    long lastPoll;
    bool pending;

    public void SetTargetFps(int fps) => minFrame = fps > 0 ? 1.0 / fps : 0;

    public void Poll()
    {
        if (!open) return;
        if (minFrame > 0 && lastPoll != 0)
        {
            double left = minFrame - Stopwatch.GetElapsedTime(lastPoll).TotalSeconds;
            if (left > 0) Raylib.WaitTime(left);
        }
        lastPoll = Stopwatch.GetTimestamp();
        Raylib.PollInputEvents();
    }

    // Shows the last frame's picture. Frame calls it once the next frame's shadow map is handed over: the
    // rasteriser finishes the last picture while this thread runs the update and the choosing, instead of
    // both waiting for each other in turn.
    void Present()
    {
        if (!pending) return;
        pending = false;
        long e0 = Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        presentMs = Stopwatch.GetElapsedTime(e0).TotalMilliseconds;
    }
    double presentMs;

    public void Frame(Scene scene, Action endOfFrame)
    {
        long t0 = Stopwatch.GetTimestamp();
        int up0 = GpuMesh.uploads, co0 = GpuProgram.compiles;
        presentMs = 0;
        Raylib.BeginDrawing();
        GpuTrash.Empty();
        int w = Width, h = Height;
        var proj = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        var cam = scene?.MainCamera;
        try
        {
            // A minimised window may report no size at all: nothing to draw into then.
            if (w > 0 && h > 0 && cam != null && cam.Node != null && cam.Node.ActiveInHierarchy) renderer.Render(scene, cam, w, h, present ??= Present);
            else
            {
                Present();
                renderer.stats = default;
                var c = RenderSettings.clearColor;
                Raylib.ClearBackground(new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255));
            }
        }
        catch (Exception e)
        {
            renderer.Restore(proj, view, w, h);
            Once(e);
        }
        // Whatever happened above, the last picture is shown before this one is drawn over it.
        Present();
        long u0 = Stopwatch.GetTimestamp();
        try { if (scene != null) UiRenderer.DrawAll(scene, w, h); }
        catch (Exception e) { Once(e); }
        Rlgl.DrawRenderBatchActive();
        renderer.Mark(6);
        stats = renderer.stats;
        stats.uploads = GpuMesh.uploads - up0;
        stats.compiles = GpuProgram.compiles - co0;
        long u1 = Stopwatch.GetTimestamp();
        stats.uiMs = Stopwatch.GetElapsedTime(u0, u1).TotalMilliseconds;
        stats.submitMs = Stopwatch.GetElapsedTime(t0, u1).TotalMilliseconds;
        try { endOfFrame?.Invoke(); }
        finally
        {
            stats.endMs = Stopwatch.GetElapsedTime(u1).TotalMilliseconds;
            // Handed over now, shown at the next frame's Present.
            Rlgl.DrawRenderBatchActive();
            Gl.Flush();
            pending = true;
            stats.presentMs = presentMs;
        }
    }

    // The same failure every frame is logged once.
    void Once(Exception e)
    {
        if (e.Message == lastError) return;
        lastError = e.Message;
        Log.Exception(e);
    }

    public void Prepare(Scene scene)
    {
        if (!open) return;
        long t0 = Stopwatch.GetTimestamp();
        var (meshes, programs) = renderer.Prepare(scene, Width, Height);
        int pictures = UiRenderer.Prepare(scene);
        Log.Info("[TH] gpu: " + meshes + " meshes, " + programs + " programs and " + pictures + " pictures made ahead in "
            + Stopwatch.GetElapsedTime(t0).TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    public byte[] CaptureJpeg(int quality) => CaptureJpegAsync(quality).GetAwaiter().GetResult();

    public Task<byte[]> CaptureJpegAsync(int quality)
    {
        if (!open) return Task.FromResult<byte[]>(null);
        var px = ReadScreen(out int w, out int h);
        if (px == null) return Task.FromResult<byte[]>(null);
        int q = Math.Clamp(quality, 1, 100);
        // Encoding takes tens of milliseconds; on the main thread it would stall the frame after the picture.
        return Task.Run(() =>
        {
            using var ms = new MemoryStream();
            new ImageWriter().WriteJpg(px, w, h, ColorComponents.RedGreenBlueAlpha, ms, q);
            return ms.ToArray();
        });
    }

    /// The back buffer as RGBA rows, top row first; null when it cannot be read.
    byte[] ReadScreen(out int w, out int h)
    {
        w = h = 0;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            w = img.Width;
            h = img.Height;
            var px = new byte[w * h * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return px;
        }
        finally { if (img.Data != null) Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        renderer.Free();
        Raylib.CloseWindow();
    }
}
