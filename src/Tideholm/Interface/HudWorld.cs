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

    /// Sharks beaten so far.
    int SharkKills() => g?.sharks != null ? g.sharks.kills : 0;

    /// The king shark's bar: in play while he lives, hunts or is hurt, and is within 60 m of the player.
    void Boss(bool inPlay)
    {
        var k = g?.sharks?.kingShark;
        var pl = g?.player;
        bool on = inPlay && k != null && pl != null && k.Alive && (k.st == Shark.S.Chase || k.hp < k.maxHp)
            && Vector3.Distance(k.Center, pl.Chest) < 60;
        Show(bossBar, on);
        if (!on) return;
        bossFill.fillAmount = k.HpK;
        // With touch controls the bottom belongs to the thumbs, so the bar hangs from the top.
        var r = bossBar.Layout();
        if (r != null) r.Anchor = Ctl.Touch ? TC : BC;
        Place(bossBar, Ctl.Touch ? new Vector2(0, -420) : new Vector2(0, 150));
        Scale(bossBar, Ctl.Touch ? 0.8333333f : 1);
    }
}
