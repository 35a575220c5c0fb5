namespace Tideholm;

/// A butterfly over flowers.
public sealed class Butterfly : Critter
{
}
