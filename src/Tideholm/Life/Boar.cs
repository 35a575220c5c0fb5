namespace Tideholm;

/// A wild boar of a herd.
public sealed class Boar : Critter
{
    /// Charging or hunting the player.
    public bool Angry => false;

    /// Alerted by the herd: turns on the player after `delay` seconds.
    public void Alert(float delay) { }
}
