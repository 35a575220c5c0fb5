using Tideholm.Engine;

namespace Tideholm;

public static class Program
{
    public static int Main(string[] args)
    {
        App.SetArgs(args);
        G.WarnUnknownArgs();
        // The bench can measure the CPU side without a window.
        bool headless = G.Arg("-headless") || (Bench.Wanted() && !Host.HasDisplay());
        var (w, h) = WindowSize(G.ArgVal("-size"));
        return Host.Run("TIDEHOLM", w, h, headless, scene =>
        {
            var root = new Node("G", null, scene);
            root.Add(new G());
        });
    }

    /// "-size WxH" opens the window at that size (the interface scales with the height); 1280x720 otherwise.
    public static (int w, int h) WindowSize(string v)
    {
        if (v == null) return (1280, 720);
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h)
            && w >= 320 && h >= 240 && w <= 7680 && h <= 4320) return (w, h);
        Log.Warn("[TH] -size " + v + " is not a window size like 1920x1080 (320x240 to 7680x4320): using 1280x720");
        return (1280, 720);
    }
}
