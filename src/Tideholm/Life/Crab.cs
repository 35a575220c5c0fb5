namespace Tideholm;

/// A beach crab, or one of the four giant crabs.
public sealed class Crab : Critter
{
    public bool giant;

    /// Rebuilds this crab as a giant.
    public void MakeGiant() => giant = true;
}
