namespace Tideholm;

/// A dolphin out at sea.
public sealed class Dolphin : Critter
{
}
