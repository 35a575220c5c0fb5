using System.Numerics;

namespace Tideholm;

/// Anything that shows a floating health bar and damage numbers when struck.
public interface IFoe
{
    /// Where above the foe its health bar is drawn (world).
    Vector3 BarAt { get; }
    /// Health left, 0..1.
    float HpK { get; }
    float MaxHp { get; }
    /// False once the foe is dead or gone: its bar is hidden.
    bool AliveFoe { get; }
}
