namespace Gridfill.Tests;

/// <summary>Tests that run the game share its class-level state, so they never run in parallel.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;
