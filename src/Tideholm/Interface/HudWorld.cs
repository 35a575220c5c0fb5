using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Where the HUD reads the other managers: the workbench and golden chest, the use target, the boat and the
/// sharks. Until a manager exists each reads what the island and the saved record already know (the spots the
/// world laid out, the chest's saved state), and says plainly when there is nothing to read.
public sealed partial class Hud
{
    /// The workbench's position: the island's bench spot.
    bool BenchAt(out Vector3 at)
    {
        at = g?.world != null ? g.world.benchSpot : Vector3.Zero;
        return at != Vector3.Zero;
    }

    /// The golden chest's position: the island's chest spot.
    Vector3 GoldAt() => g?.world != null ? g.world.chestGoldSpot : Vector3.Zero;

    /// The golden chest stays open across runs through the saved list of opened chests.
    static bool GoldOpen() => Save.D.opened.Contains("gold");

    /// The use target's prompt point and icon; the player's target carries them once usables exist.
    bool UseAt(out Vector3 at, out string icon)
    {
        at = default;
        icon = null;
        return false;
    }

    /// The boat's position while the player sits in it; there is no boat yet.
    bool BoatAt(out Vector3 at)
    {
        at = default;
        return false;
    }

    /// Refits the boat after an engine, plating or turbo build or a reset; there is no boat yet to refit.
    void BoatApply() { }

    /// Puts the boat back at the dock on the way to the lobby; there is no boat yet.
    void BoatDock() { }

    /// Closes the golden chest for a new game; the saved list is already cleared by the reset.
    void GoldReset() { }

    /// Sharks beaten so far; there are no sharks yet.
    int SharkKills() => 0;

    /// The king shark's bar: there are no sharks yet, so it stays hidden.
    void Boss(bool inPlay) => Show(bossBar, false);
}
