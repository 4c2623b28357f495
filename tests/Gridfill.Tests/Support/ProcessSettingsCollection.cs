namespace Gridfill.Tests;

/// <summary>
/// Tests that change what the whole process shares (environment variables, the advertising game identifier)
/// run alone; everything else runs in parallel, each engine with its own game state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessSettingsCollection
{
    public const string Name = "Process settings";
}
