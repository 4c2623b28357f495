using Gridfill.Dumps;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The game as the engine runs it: its state, made with each engine (see <see cref="GameSession"/>), its one scene and its resources.</summary>
public static class GridfillGame
{
    public const string SceneName = "Game";

    public static GameDefinition Definition { get; } = new()
    {
        SceneName = SceneName,
        CreateState = Start,
        BuildScene = BuildScene,
    };

    /// <summary>A new engine's game state, with the resources registered once for the run.</summary>
    private static GameSession Start(Engine engine)
    {
        var game = new GameSession(engine.Clock);
        engine.Services.Add(new StateDumpService());
        var catalogue = engine.Resources;
        ContentMaterials.Register(catalogue, game.Content);
        ContentSprites.Register(catalogue, game.Content);
        ContentClips.Register(game.Content);
        BackgroundContent.Register(game.Content);
        PieceTemplates.Register(catalogue);
        return game;
    }

    private static void BuildScene(Scene scene)
    {
        var content = GameSession.Of(scene.Engine).Content;
        CameraContent.Build(scene);
        BackgroundContent.Build(scene, content);
        BoardContent.Build(scene);
        InterfaceContent.Build(scene, content);
        AdsContent.Build(scene);
        WindowContent.Build(scene);
        MeshContent.Build(scene);
        PresentationContent.Build(scene);
        ShellContent.Build(scene);
    }
}
