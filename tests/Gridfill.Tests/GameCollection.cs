namespace Gridfill.Tests;

/// <summary>
/// Tests that create hosts share <c>Engine.Current</c> and the game's class-level state, so they never run
/// side by side.
/// </summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
