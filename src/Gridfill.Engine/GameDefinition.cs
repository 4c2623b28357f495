namespace Gridfill.Platform;

/// <summary>What a game hands the engine: how to build its scene and its resources.</summary>
public sealed class GameDefinition
{
    public required string SceneName { get; init; }

    /// <summary>Builds the scene's content; runs on the first load and on every reload.</summary>
    public required Action<Scene> BuildScene { get; init; }

    /// <summary>Registers templates, materials, sprites and clips once per run.</summary>
    public Action<ResourceCatalogue>? RegisterResources { get; init; }
}
