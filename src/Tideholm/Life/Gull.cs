namespace Tideholm;

/// A seagull on a perch, in a flock on the shore, or circling above the dock.
public sealed class Gull : Critter
{
    /// One of the birds that circle the dock end and follow the boat.
    public bool boatBird;
}
