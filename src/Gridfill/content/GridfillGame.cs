using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The game as the engine runs it: its one scene and its resources. Its class-level state is per engine: see <see cref="GameSession"/>.</summary>
public static class GridfillGame
{
    public const string SceneName = "Game";

    public static GameDefinition Definition { get; } = new()
    {
        SceneName = SceneName,
        BuildScene = BuildScene,
        RegisterResources = RegisterResources,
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
        PresentationContent.Build(scene);
        ShellContent.Build(scene);
    }
}
