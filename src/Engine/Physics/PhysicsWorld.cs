using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// The scene's rigid-body world. Colliders, rigid bodies and the character controller register
/// themselves; changes to them are gathered and applied before the next step or query.
/// Layers 0-31 come from the nodes; pairs of layers can be told to ignore each other.
public sealed partial class PhysicsWorld
{
    readonly Scene scene;
    World jw;

    public Vector3 gravity = new(0, -9.81f, 0);
    /// Lets the library spread a step over its worker threads. Off by default: steps then repeat
    /// exactly within a run and no threads spin while the game idles.
    public bool multiThread;

    readonly List<Collider> cols = new();
    readonly List<PhysBody> statics = new();
    readonly List<PhysBody> movers = new();
    readonly List<Collider> unresolved = new();
    readonly List<PhysBody> dirty = new();
    readonly List<RigidBodyShape> tmpShapes = new();
    readonly List<Collider> tmpCols = new();
    bool pending;
    bool stepping;
    int stepNo;
    // A collider pair that loses touch for fewer steps than this is still one contact (hops over mesh edges).
    const int CONTACT_GRACE = 6;
    readonly List<long> stale = new();

    // Bit b of row a set: layers a and b collide.
    readonly uint[] collides = new uint[32];
    readonly HashSet<long> ignoredPairs = new();

    internal readonly MeshCache Meshes = new();

    struct PendingHit { public Rigidbody target; public Collision c; }
    readonly List<PendingHit> hits = new();

    public PhysicsWorld(Scene s)
    {
        scene = s;
        Array.Fill(collides, ~0u);
    }

    static PhysicsWorld()
    {
        Jitter2.Logger.Listener = (level, msg) =>
        {
            if (level != Jitter2.Logger.LogLevel.Information) Log.Warn("physics: " + msg);
        };
    }

    /// The library's world, made on first use so scenes without physics cost nothing.
    internal World J
    {
        get
        {
            if (jw != null) return jw;
            jw = new World();
            jw.DynamicTree.Filter = TreePair;
            jw.BroadPhaseFilter = new LayerFilter(this);
            jw.NarrowPhaseFilter = new MeshContactFilter();
            jw.Gravity = JMath.J(gravity);
            return jw;
        }
    }

    /// Bodies in the simulation: static colliders, rigid bodies and controller capsules.
    public int BodyCount
    {
        get
        {
            Flush();
            int n = 0;
            foreach (var b in statics) if (b.jb != null) n++;
            foreach (var b in movers) if (b.jb != null) n++;
            return n;
        }
    }

    /// Moving bodies that are awake.
    public int ActiveBodyCount
    {
        get
        {
            Flush();
            int n = 0;
            foreach (var b in movers) if (b.jb != null && b.jb.IsActive) n++;
            return n;
        }
    }

    // ---------------------------------------------------------------- layers

    public void IgnoreLayers(int a, int b, bool ignore = true)
    {
        a &= 31; b &= 31;
        if (ignore) { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
        else { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        // Contacts already made are kept by the library: drop them so the new rule holds at once.
        foreach (var m in movers) m.jb?.ClearContactCache();
    }

    public bool LayersIgnored(int a, int b) => (collides[a & 31] & (1u << (b & 31))) == 0;

    /// Layers that a collider on layer l may touch.
    public int CollisionMask(int l) => (int)collides[l & 31];

    static long PairKey(Collider a, Collider b)
    {
        int x = a.uid, y = b.uid;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// Two colliders that never touch each other, whatever their layers.
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        long k = PairKey(a, b);
        if (ignore) { if (ignoredPairs.Add(k)) { a.ignoreCount++; b.ignoreCount++; } }
        else if (ignoredPairs.Remove(k)) { a.ignoreCount--; b.ignoreCount--; }
        a.owner?.jb?.ClearContactCache();
        b.owner?.jb?.ClearContactCache();
    }

    public bool CollisionIgnored(Collider a, Collider b) =>
        a != null && b != null && a.ignoreCount > 0 && b.ignoreCount > 0 && ignoredPairs.Contains(PairKey(a, b));

    internal bool Pairs(Collider a, Collider b)
    {
        if (a.isTrigger || b.isTrigger) return false;
        if ((collides[a.layer] & (1u << b.layer)) == 0) return false;
        if (a.ignoreCount > 0 && b.ignoreCount > 0 && ignoredPairs.Contains(PairKey(a, b))) return false;
        return true;
    }

    /// Which overlapping shapes the tree keeps as a pair at all. Nothing pairs with its own body, and two
    /// bodies that cannot move never pair: adjacent terrain chunks would otherwise leave thousands of pairs
    /// that the library only sheds slowly. A motion change rebuilds the shapes, so pairs are made afresh.
    static bool TreePair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if ((a as IColShape)?.Col.isTrigger == true || (b as IColShape)?.Col.isTrigger == true) return false;
        return true;
    }

    sealed class LayerFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld w;
        public LayerFilter(PhysicsWorld w) { this.w = w; }
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ca = (a as IColShape)?.Col;
            var cb = (b as IColShape)?.Col;
            if (ca == null || cb == null) return true;
            return w.Pairs(ca, cb);
        }
    }
}
