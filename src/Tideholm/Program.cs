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
        return Host.Run("TIDEHOLM", 1280, 720, headless, scene =>
        {
            var root = new Node("G", null, scene);
            root.Add(new G());
        });
    }
}
