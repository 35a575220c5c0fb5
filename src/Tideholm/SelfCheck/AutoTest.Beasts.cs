namespace Tideholm;

/// The animals that fight back: crabs, boars and the giant crabs.
public sealed partial class AutoTest
{
    IEnumerator<object> AnimalsCrab() { yield break; }

    IEnumerator<object> AnimalsBoar() { yield break; }

    IEnumerator<object> AnimalsGiantCrab() { yield break; }
}
