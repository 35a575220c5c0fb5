namespace Tideholm;

/// A sea turtle over a seaweed garden.
public sealed class Turtle : Critter
{
}
