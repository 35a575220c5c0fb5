using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Where the HUD reads the other managers: the workbench and golden chest, the use target, the boat and the
/// sharks. Until a manager exists each reads what the island and the saved record already know (the spots the
/// world laid out, the chest's saved state), and says plainly when there is nothing to read.
public sealed partial class Hud : IItemsView
{
    /// The workbench's position: the bench itself, else the island's bench spot.
    bool BenchAt(out Vector3 at)
    {
        var b = g?.items?.bench;
        at = b != null ? b.Node.Position : g?.world != null ? g.world.benchSpot : Vector3.Zero;
        return at != Vector3.Zero;
    }

    /// The golden chest's position: the chest itself, else the island's chest spot.
    Vector3 GoldAt()
    {
        var c = g?.items?.gold;
        return c != null ? c.Node.Position : g?.world != null ? g.world.chestGoldSpot : Vector3.Zero;
    }

    /// The golden chest stays open across runs through the saved list of opened chests.
    static bool GoldOpen() => Save.D.opened.Contains("gold");

    /// The use target's prompt point and icon, which the player's target carries.
    bool UseAt(out Vector3 at, out string icon)
    {
        var t = g?.player?.target;
        at = t != null ? t.PromptAt : default;
        icon = t?.icon;
        return t != null;
    }

    /// The boat's position while the player sits in it.
    bool BoatAt(out Vector3 at)
    {
        var b = BoatRig.Of(g);
        bool seated = b != null && b.rider != null && b.rider == g.player;
        at = seated ? b.Node.Position : default;
        return seated;
    }

    /// Refits the boat after an engine, plating or turbo build or a reset.
    void BoatApply() => BoatRig.Of(g)?.Apply();

    /// Puts the boat back at the dock on the way to the lobby.
    void BoatDock() => BoatRig.Of(g)?.Dock();

    /// Closes the golden chest for a new game; the saved list is already cleared by the reset.
    void GoldReset() => g?.items?.gold?.Reset();

    /// Sharks beaten so far; there are no sharks yet.
    int SharkKills() => 0;

    /// The king shark's bar: there are no sharks yet, so it stays hidden.
    void Boss(bool inPlay) => Show(bossBar, false);
}
