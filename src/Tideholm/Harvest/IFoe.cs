using System.Numerics;

namespace Tideholm;

/// Something that shows a floating health bar and damage numbers when struck.
public interface IFoe
{
    /// Where the bar is drawn, above the foe.
    Vector3 BarAt { get; }
    /// Health left as a fraction, clamped to 0..1.
    float HpK { get; }
    float MaxHp { get; }
    /// False once dead or gone: the bar hides.
    bool AliveFoe { get; }
}
