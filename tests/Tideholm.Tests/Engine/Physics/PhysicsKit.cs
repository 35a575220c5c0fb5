using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Physics;

/// Small builders for physics scenes: boxes, bodies, meshes, stepping and a walking controller.
static class PhysicsKit
{
    public const float DT = 1f / 60f;

    public static Scene NewScene()
    {
        Time.Reset();
        return new Scene();
    }

    public static void Steps(Scene s, int n)
    {
        for (int i = 0; i < n; i++) s.Physics.Step(DT);
    }

    public static Node Ground(Scene s, float top = 0f, float half = 50f, int layer = 0)
    {
        var n = new Node("ground", null, s) { Layer = layer };
        n.LocalPosition = new Vector3(0, top - 0.5f, 0);
        n.Add(new BoxCollider { size = new Vector3(half * 2, 1, half * 2) });
        return n;
    }

    public static Node StaticBox(Scene s, Vector3 pos, Vector3 size, int layer = 0, string name = "box")
    {
        var n = new Node(name, null, s) { Layer = layer };
        n.LocalPosition = pos;
        n.Add(new BoxCollider { size = size });
        return n;
    }

    public static Rigidbody DynamicBox(Scene s, Vector3 pos, float size = 1f, float mass = 1f, int layer = 0, string name = "crate")
    {
        var n = new Node(name, null, s) { Layer = layer };
        n.LocalPosition = pos;
        n.Add(new BoxCollider { size = new Vector3(size) });
        var rb = n.Add(new Rigidbody());
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Ball(Scene s, Vector3 pos, float radius = 0.5f, float mass = 1f, int layer = 0, string name = "ball")
    {
        var n = new Node(name, null, s) { Layer = layer };
        n.LocalPosition = pos;
        n.Add(new SphereCollider { radius = radius });
        var rb = n.Add(new Rigidbody());
        rb.mass = mass;
        return rb;
    }

    /// A grid mesh in x 0..w, z 0..d with the given height function, two triangles per cell, facing up.
    public static Mesh Grid(float w, float d, int nx, int nz, Func<float, float, float> height)
    {
        var m = new Mesh { Name = "grid" };
        var v = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                float px = w * x / nx, pz = d * z / nz;
                v[z * (nx + 1) + x] = new Vector3(px, height(px, pz), pz);
            }
        var idx = new int[nx * nz * 6];
        int k = 0;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * (nx + 1) + x;
                idx[k++] = a; idx[k++] = a + nx + 1; idx[k++] = a + 1;
                idx[k++] = a + 1; idx[k++] = a + nx + 1; idx[k++] = a + nx + 2;
            }
        m.vertices = v;
        m.indices = idx;
        m.Changed();
        return m;
    }

    /// Flat ground for z below 0 that turns into a slope of the given angle rising towards +z.
    public static Node Slope(Scene s, float degrees, float length = 12f)
    {
        float t = MathF.Tan(degrees * Mathx.Deg);
        var mesh = Grid(20, length + 6, 20, 36, (x, z) => z < 6 ? 0 : (z - 6) * t);
        var n = new Node("slope", null, s);
        n.LocalPosition = new Vector3(-10, 0, -6);
        n.Add(new MeshCollider(mesh));
        return n;
    }

    /// The player's controller, built exactly as the player builds it.
    public static CharacterController Player(Scene s, Vector3 at, int layer = 13)
    {
        var n = new Node("Player", null, s) { Layer = layer };
        n.LocalPosition = at;
        return n.Add(Tideholm.Player.NewController());
    }

    /// Walks like the game's player: gravity 22, pressed to the ground at -3 m/s when grounded.
    public sealed class Walker
    {
        public readonly CharacterController cc;
        public float vy;
        public int groundedFrames, frames;
        public Walker(CharacterController cc) { this.cc = cc; }

        public void Frame(Vector3 horizontal)
        {
            vy -= 22f * DT;
            if (cc.isGrounded && vy < 0) vy = -3f;
            cc.Move(horizontal * DT + new Vector3(0, vy * DT, 0));
            frames++;
            if (cc.isGrounded) groundedFrames++;
        }

        public void Settle(int n = 30) { for (int i = 0; i < n; i++) Frame(Vector3.Zero); groundedFrames = frames = 0; }
    }

    /// Collects log lines that mention a name, for checking that a warning was written (once).
    public sealed class LogWatch : IDisposable
    {
        readonly string key;
        public readonly List<string> lines = new();
        public LogWatch(string key) { this.key = key; Log.Sink += On; }
        void On(LogType t, string msg, string stack) { if (msg.Contains(key)) lock (lines) lines.Add(msg); }
        public void Dispose() => Log.Sink -= On;
    }
}
