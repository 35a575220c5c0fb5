namespace Tideholm.Tests;

/// Tests that touch static game state (the saved record, time, the current scene) run one at a time.
[CollectionDefinition("global state", DisableParallelization = true)]
public sealed class GlobalState { }
