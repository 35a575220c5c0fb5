using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Anything a melee swing, a blast or a rocket can strike. While its object is active it stands in All, in the
/// order the targets became active; the harvest manager's queries are the only walkers of that list.
public abstract class Hittable : Behaviour
{
    /// Every active hit target. Targets leave it themselves when their object goes; only a new game's reset
    /// empties it, for the targets of a scene that is gone.
    public static readonly List<Hittable> All = new();

    public static void Reset() => All.Clear();

    /// Radius of the hit sphere, metres.
    public float radius = 1;
    /// From the object's position to the hit centre, world axes.
    public Vector3 offset;

    public virtual Vector3 HitCenter => Node.Position + offset;
    public virtual bool CanHit => true;
    /// A rocket passing close goes off on this target.
    public virtual bool Fuse => false;

    /// Still there to be struck: its object exists and it is live in the scene.
    public bool Present => Node != null && !Node.Destroyed && IsLive;

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);

    /// dir is the blow's direction, not necessarily of unit length; point is where it lands.
    public abstract void OnHit(float dmg, Vector3 dir, string weapon, Vector3 point, bool blast);
}
