using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Eating a coconut: 35 health back, up to 100. Not for a player who is nearly well or is diving.
public sealed class CoconutEat : Usable
{
    public Coconut c;
    public G g;

    public const float HEAL = 35;
    /// At this much health or more there is nothing to eat for.
    public const float FULL = 99;

    public CoconutEat()
    {
        icon = "ic_heart";
        radius = 1.7f;
    }

    public override bool CanUse(Player p) => p != null && p.hp < FULL && p.st != Player.St.Dive && c != null && c.Present;
    public override Vector3 PromptAt => Node.Position + new Vector3(0, 1.1f, 0);

    public override void Use(Player p)
    {
        if (!CanUse(p)) return;
        p.hp = MathF.Min(p.hp + HEAL, 100);
        g?.sfx?.Play("eat", p.Head, 1);
        g?.fx?.Pop(Node.Position + new Vector3(0, 0.3f, 0), new Vector4(1, 0.45f, 0.55f, 1));
        if (Things.I != null) Things.I.eaten++;
        if (p.st == Player.St.Ground && !p.av.Busy) p.av.Once("PickUp", 0.55f, 1.8f);
        c.Remove();
    }
}
