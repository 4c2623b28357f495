using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The game as the engine runs it: its one scene, its resources and its class-level state.</summary>
public static class GridfillGame
{
    public const string SceneName = "Game";

    public static GameDefinition Definition { get; } = new()
    {
        SceneName = SceneName,
        BuildScene = BuildScene,
        RegisterResources = RegisterResources,
        ResetClassState = GameStatics.ResetAll,
    };

    private static void RegisterResources(ResourceCatalogue catalogue)
    {
        ContentMaterials.Register(catalogue);
        ContentSprites.Register(catalogue);
        ContentClips.Register();
        BackgroundContent.Register();
        PieceTemplates.Register(catalogue);
        MeshContent.Register(catalogue);
    }

    private static void BuildScene(Scene scene)
    {
        CameraContent.Build(scene);
        BackgroundContent.Build(scene);
        BoardContent.Build(scene);
        InterfaceContent.Build(scene);
        AdsContent.Build(scene);
        WindowContent.Build(scene);
        MeshContent.Build(scene);
    }
}
