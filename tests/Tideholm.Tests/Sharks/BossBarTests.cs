using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Interface;
using Xunit;

namespace Tideholm.Tests.Sharks;

/// The king's bar and the kill count the HUD reads from the sharks.
[Collection("global state")]
public sealed class BossBarTests
{
    // Shown near the king while he hunts or has lost hit points; hidden far off, at full health roaming, or dead.
    [Theory]
    [InlineData(20, Shark.S.Chase, 700, true)]
    [InlineData(20, Shark.S.Roam, 650, true)]
    [InlineData(20, Shark.S.Roam, 700, false)]
    [InlineData(70, Shark.S.Chase, 650, false)]
    [InlineData(20, Shark.S.Gone, 0, false)]
    public void The_boss_bar_shows_near_a_king_who_hunts_or_is_hurt(float dist, Shark.S st, float hp, bool shown)
    {
        using var h = new HudKit();
        var sh = new Node("Game", null, h.k.s).Add(new Tideholm.Sharks());
        sh.g = h.g;
        h.g.sharks = sh;
        var at = new Vector3(0, -10, -420);
        var king = sh.kingShark = sh.Spawn("boss", at, true);
        h.p.Teleport(at + new Vector3(dist, -1, 0), 0);
        h.p.st = Player.St.Ground;
        king.st = st;
        king.hp = hp;
        // Frozen in place: the king's own step would move him on.
        king.Enabled = false;
        h.Frame();
        Assert.Equal(shown, h.h.bossBar.ActiveSelf);
        if (shown) Assert.Equal(hp / 700, h.h.bossFill.fillAmount, 3);
    }
}
