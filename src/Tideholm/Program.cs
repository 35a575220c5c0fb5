using Tideholm.Engine;

namespace Tideholm;

public static class Program
{
    public static int Main(string[] args)
    {
        App.SetArgs(args);
        return Host.Run("TIDEHOLM", 1280, 720, false, scene =>
        {
            var root = new Node("G", null, scene);
            root.Add(new G());
        });
    }
}
