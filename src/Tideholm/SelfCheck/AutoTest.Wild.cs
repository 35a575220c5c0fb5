namespace Tideholm;

/// The shy and the sea animals: gulls, jellyfish, turtles and dolphins.
public sealed partial class AutoTest
{
    IEnumerator<object> AnimalsGulls() { yield break; }

    IEnumerator<object> AnimalsSea() { yield break; }
}
