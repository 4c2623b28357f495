namespace Gridfill.Platform;

/// <summary>What a game hands the engine: its own state, how to build its scene and its resources.</summary>
public sealed class GameDefinition
{
    public required string SceneName { get; init; }

    /// <summary>
    /// Makes the game's own state for a new engine, once, as the engine starts (before the resources are
    /// registered); the engine keeps it for its whole run, across scene reloads, as <see cref="Engine.GameState"/>.
    /// </summary>
    public Func<Engine, object>? CreateState { get; init; }

    /// <summary>Builds the scene's content; runs on the first load and on every reload.</summary>
    public required Action<Scene> BuildScene { get; init; }

    /// <summary>Registers templates, materials, sprites and clips once per run.</summary>
    public Action<ResourceCatalogue>? RegisterResources { get; init; }
}
