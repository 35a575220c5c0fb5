using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.IslandWorld;

// Tideholm.Tests.World is a namespace too; the game class is meant here.
using World = Tideholm.World;

/// The whole island built headless once, with a game root and effects so fires, lamps, the beacon and the
/// floating barrels are hooked up as in the game. Tests only read it; Build starts from a fresh scene.
public sealed class LandmarkIsland
{
    public readonly Scene scene;
    public readonly G g;
    public readonly Fx fx;
    public readonly World world;
    public readonly Camera cam;
    public readonly List<string> lines = new();
    /// The generator's next draw once the build is done: it moves if any builder draws more or fewer numbers.
    public readonly float nextDraw;

    static readonly Lazy<LandmarkIsland> shared = new(() => new LandmarkIsland());

    /// One build shared by every test class that only reads the island.
    public static LandmarkIsland Shared => shared.Value;

    public LandmarkIsland()
    {
        Log.Console = false;
        scene = new Scene();
        Scene.Current = scene;
        var camNode = new Node("Main Camera", null, scene) { LocalPosition = new Vector3(0, 400, -1100) };
        cam = camNode.Add(new Camera { far = 520 });
        scene.MainCamera = cam;
        var root = new Node("Game", null, scene);
        g = new G { cam = cam };
        fx = root.Add(new Fx());
        fx.Build(g);
        g.fx = fx;
        world = root.Add(new World());
        Action<LogType, string, string> sink = (t, m, s) => { lock (lines) lines.Add(m); };
        Log.Sink += sink;
        try { world.Build(g); }
        finally { Log.Sink -= sink; }
        nextDraw = world.R();
    }

    /// Props directly under the prop root with this name, in build order.
    public List<Node> Props(string name) => world.propRoot.Children.Where(c => c.Name == name).ToList();

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
