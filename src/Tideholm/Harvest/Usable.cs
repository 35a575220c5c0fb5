using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Anything that offers an action when the player is near: chests, the workbench, clams, coconuts, the boat.
/// The items manager keeps them in registration order and picks the one the player would use now.
public abstract class Usable : Behaviour
{
    /// Icon shown in the use prompt.
    public string icon = "ic_hand";
    /// Use range, metres.
    public float radius = 2.4f;

    public virtual bool CanUse(Player p) => true;
    /// Acts on the player's use press. Each guards itself: it may come a frame after the target was chosen.
    public abstract void Use(Player p);
    /// Where the prompt floats.
    public virtual Vector3 PromptAt => Node.Position + new Vector3(0, 1.6f, 0);
    /// Squared distance from the player's chest.
    public virtual float Dist2(Player p) => Vector3.DistanceSquared(p.Chest, Node.Position);

    /// Its object exists, is active and this behaviour is enabled.
    public bool Present => Node != null && !Node.Destroyed && IsLive;

    /// Within use range: squared distance below radius² + 1.5, so a 2.4 m chest is usable from about 2.69 m.
    public bool InRange(Player p) => Dist2(p) < radius * radius + 1.5f;
}
