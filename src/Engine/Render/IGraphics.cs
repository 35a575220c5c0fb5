namespace Tideholm.Engine;

/// The window and GPU side. The scene hands it a whole frame; a null form lets everything run headless.
public interface IGraphics : IDisposable
{
    bool Windowed { get; }
    int Width { get; }
    int Height { get; }
    string DeviceName { get; }
    /// The user asked to close the window.
    bool ShouldClose { get; }
    /// Waits out what is left of the frame-rate target, then reads the input that came in since the last call;
    /// the scene calls it once a frame, before its update.
    void Poll();
    /// Draws the frame: shadows, opaque, sky, transparent and particles, post pass, canvases.
    /// endOfFrame runs after everything is drawn and before the frame is presented. The picture may be
    /// presented at the start of the next frame's drawing, so the rasteriser finishes it while the next update runs.
    void Frame(Scene scene, Action endOfFrame);
    /// The current back buffer as a JPEG (only valid inside endOfFrame); null when headless.
    byte[] CaptureJpeg(int quality);
    /// The same picture, read now (inside endOfFrame) and encoded off the main thread, so taking it costs a
    /// frame only the read-back; the task gives null when headless.
    Task<byte[]> CaptureJpegAsync(int quality);
    /// Per-frame figures of the last frame (draw calls, triangles, CPU time of the submission).
    RenderStats Stats { get; }
    /// Holds presenting to at most fps frames a second; 0 lets it run as fast as it can.
    void SetTargetFps(int fps);
    /// Makes the GPU side of what the scene holds now (meshes, shader programs, the canvases' pictures), so
    /// the frames that first show each do not stall; meant for behind a loading screen.
    void Prepare(Scene scene);
}

public struct RenderStats
{
    /// Every draw call of the frame (shadow map, scene, sky, screen passes).
    public int drawCalls;
    public int triangles;
    /// CPU time from the start of the frame to the end of the canvases (not the wait for the next frame).
    public double submitMs;
    /// Objects drawn through instanced calls.
    public int instanced;
    /// Renderers drawn into the shadow map.
    public int shadowCasters;
    /// CPU time of choosing what to draw (cells, renderers, casters), part of submitMs.
    public double collectMs;
    /// Grid cells tested and passed, and renderers tested one by one because they moved lately.
    public int cells, cellsPassed, looseRenderers;
    /// Draw calls and triangles of the shadow map alone (also counted in drawCalls and triangles).
    public int shadowDraws, shadowTris;
    /// Meshes uploaded and shader programs compiled during the frame (first uses: each costs the frame time).
    public int uploads, compiles;
    /// CPU milliseconds of the canvases (part of submitMs), of the end-of-frame work (screen capture) and of
    /// presenting (which waits for the rasteriser to finish the frame).
    public double uiMs, endMs, presentMs;
    /// With PassSwitch.timed or marked: wall milliseconds of collect, shadow, opaque, sky, transparent, screen and canvases.
    public PassTimes passMs;
    /// With PassSwitch.timed or marked: the caller thread's CPU milliseconds of each of those passes, before the wait.
    public PassTimes passCpuMs;
}

[System.Runtime.CompilerServices.InlineArray(PassTimes.N)]
public struct PassTimes
{
    public const int N = 7;
    public static readonly string[] Names = { "collect", "shadow", "opaque", "sky", "transp", "screen", "ui" };
    double v;
}

/// Headless graphics: no window, nothing drawn, fixed screen size.
public sealed class NullGraphics : IGraphics
{
    public bool Windowed => false;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string DeviceName => "headless";
    public bool ShouldClose => false;
    public RenderStats Stats => default;
    public void Poll() { }
    public void Frame(Scene scene, Action endOfFrame) => endOfFrame();
    public void Prepare(Scene scene) { }
    public byte[] CaptureJpeg(int quality) => null;
    public Task<byte[]> CaptureJpegAsync(int quality) => Task.FromResult<byte[]>(null);
    public void SetTargetFps(int fps) { }
    public void Dispose() { }
}
