namespace Tideholm;

/// A jellyfish drifting in deep water.
public sealed class Jelly : Critter
{
}
