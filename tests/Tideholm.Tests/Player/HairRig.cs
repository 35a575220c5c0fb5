using System.Globalization;
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Players;

/// A small hand-made body for hair tests: hips at 1 m, head at 2 m, the character's left toward -x and its
/// front toward +z, and one two-bone strand "S" hanging 20 cm behind the head. A profile in centimetres maps
/// onto it with the head anchor at the head bone, so world (X, Y, Z) is profile (-100X, -100Z, 200 + 100(Y - 2)).
static class HairRig
{
    public static Node Build(Scene s, bool withToe = true)
    {
        var root = new Node("Rig", null, s);
        var model = new Node("model", root);
        var hips = new Node("Hips", model) { LocalPosition = new(0, 1, 0) };
        var head = new Node("Head", hips) { LocalPosition = new(0, 1, 0) };
        new Node("LeftArm", hips) { LocalPosition = new(-0.5f, 0.8f, 0) };
        new Node("RightArm", hips) { LocalPosition = new(0.5f, 0.8f, 0) };
        var foot = new Node("LeftFoot", hips) { LocalPosition = new(-0.2f, -0.9f, 0) };
        if (withToe) new Node("LeftToeBase", foot) { LocalPosition = new(0, -0.1f, 0.2f) };
        var s0 = new Node("S_0", head) { LocalPosition = new(0, 0, -0.2f) };
        new Node("S_1", s0) { LocalPosition = new(0, -0.2f, 0) };
        return model;
    }

    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// The rig's profile; pieces can be swapped to break it or to change the forces.
    public static string Profile(string preset = null, string family = "lock", string colliders = null, string anchors = null,
        string chains = null, string families = null) =>
        "{ \"anchors\": " + (anchors ?? "[ { \"name\": \"Hips\", \"point\": { \"x\": 0, \"y\": 0, \"z\": 100 } }, { \"name\": \"Head\", \"point\": { \"x\": 0, \"y\": 0, \"z\": 200 } } ]")
        + ", \"chains\": " + (chains ?? "[ { \"name\": \"S\", \"family\": \"" + family + "\", \"end\": { \"x\": 0, \"y\": 20, \"z\": 160 } } ]")
        + ", \"colliders\": " + (colliders ?? "[]")
        + ", \"families\": " + (families ?? "[ { \"name\": \"lock\", \"factor\": 1, \"rootAngle\": 30, \"tipAngle\": 60, \"padding\": 0 }, { \"name\": \"hero\", \"factor\": 1, \"rootAngle\": 30, \"tipAngle\": 60, \"padding\": 0 } ]")
        + ", \"presets\": " + (preset ?? Preset("air", 400, 6, 0, 0, 0.3f)) + " }";

    public static string Preset(string name, float spring, float drag, float vertical, float wind, float hz) =>
        "[ { \"name\": \"" + name + "\", \"spring\": " + F(spring) + ", \"drag\": " + F(drag) + ", \"vertical\": " + F(vertical)
        + ", \"wind\": " + F(wind) + ", \"hz\": " + F(hz) + " } ]";

    /// A vertical capsule on the head at world x, spanning y 1.5 to 1.9 at z = -0.2, radius r metres.
    public static string Capsule(string name, float x, float r) =>
        "{ \"name\": \"" + name + "\", \"joint\": \"Head\", \"a\": { \"x\": " + F(-100 * x) + ", \"y\": 20, \"z\": 150 }, \"b\": { \"x\": " + F(-100 * x)
        + ", \"y\": 20, \"z\": 190 }, \"radius\": " + F(100 * r) + " }";

    /// Attaches the hair to model with the given profile text (null: no profile asset at all), collecting warnings.
    public static AvatarHair Attach(Node model, string json, List<string> warnings)
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-hair-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        void Grab(LogType t, string msg, string _) { if (t == LogType.Warning) warnings?.Add(msg); }
        Log.Console = false;
        Log.Sink += Grab;
        try
        {
            if (json != null) File.WriteAllText(Path.Combine(dir, AvatarHair.PROFILE + ".json"), json);
            Assets.rootOverride = dir;
            return AvatarHair.Setup(model);
        }
        finally
        {
            Log.Sink -= Grab;
            Assets.rootOverride = null;
            Directory.Delete(dir, true);
        }
    }

    public static float AngleDeg(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * Mathx.Rad;
}
