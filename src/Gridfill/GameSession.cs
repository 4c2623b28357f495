using Gridfill.Platform;

namespace Gridfill;

/// <summary>
/// The game's class-level state in one engine. Game code keeps reading and writing it through the static names
/// it has always used (<see cref="GameGrid.grid"/>, <see cref="SetColor.WillChangeColor"/> ...); the values
/// live here. The engine makes one on first use and keeps it for its whole run, across scene reloads, so what
/// the game keeps over a restart stays kept, two engines never share a value and a new run starts from the
/// first-use values with nothing to reset.
/// </summary>
public sealed class GameSession
{
    internal readonly GameGrid.ClassState Board = new();
    internal readonly GamePieces.ClassState Pieces = new();
    internal readonly DetectPossibleMoves.ClassState Moves = new();
    internal readonly AnimateGrid.ClassState Effects = new();
    internal readonly GameOverInfo.ClassState GameOver = new();
    internal readonly ContentState Content = new();

    internal readonly SetColor.SaveTheme Theme = new();
    internal bool WillChangeColor;
    internal AdManager? AdManager;
    internal Score? ScoreKeeper;
    internal ThemeLook? ThemeLook;
    internal int InterstitialRequests;
    internal WindowManager? WindowManager;

    // Scratch lists of the placement rule's preview.
    internal readonly List<SceneObject> PreviewTree = [];
    internal readonly List<System.Numerics.Vector2> PreviewTargets = [];

    /// <summary>The session of the engine running on this thread, made on first use.</summary>
    public static GameSession Current
    {
        get
        {
            var engine = Engine.Current;
            return engine.GameState as GameSession ?? Start(engine);
        }
    }

    private static GameSession Start(Engine engine)
    {
        var session = new GameSession();
        engine.GameState = session;
        return session;
    }

    /// <summary>The materials, sprites, clips and templates the engine's resources were registered with.</summary>
    internal sealed class ContentState
    {
        public Material? CellBase;
        public Material? LightGrey;
        public Material? DarkGrey;
        public Sprite? Crown;
        public Sprite? Restart;
        public Sprite? Block;
        public AnimationClip? BlockClearLight;
        public AnimationClip? BlockClearDark;
        public SceneObject? SquareTemplate;
        public SceneObject? HighScoreIcon;
    }
}
