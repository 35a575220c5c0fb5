namespace Tideholm;

/// A reef fish over a seaweed garden.
public sealed class ReefFish : Critter
{
}
