using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The play HUD and menus. For now only the simulated taps the self-check feeds it.
public sealed partial class Hud : Behaviour
{
    /// Screen points the HUD treats as taps on its next frame (the self-check's fingers).
    public static readonly List<Vector2> fakeTaps = new();
}
