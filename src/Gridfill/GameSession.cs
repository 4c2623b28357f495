using Gridfill.Board;
using Gridfill.Effects;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Theme;

namespace Gridfill;

/// <summary>
/// The game's state in one engine: the board, the tray census, the move flags, the background effects, the
/// game-over values, the theme and what the presentation keeps. The game definition makes one as the engine
/// starts and the engine keeps it for its whole run, across scene reloads, so what the game keeps over a
/// restart stays kept and two engines never share a value. Components take the parts they need when they
/// load (see <see cref="GameComponent"/>); plain classes are handed them.
/// </summary>
public sealed class GameSession
{
    private readonly Dictionary<Type, Component> _registered = [];

    public GameSession(FrameClock clock)
    {
        Grid = new GameGrid();
        Theme = new SetColor();
        Effects = new AnimateGrid(Grid, Theme);
        Placement = new PlacementRule(Grid);
        Pieces = new GamePieces(Grid, Effects, Placement, Model);
        Moves = new DetectPossibleMoves(Grid, Model);
        Carried = new CarriedPiece(clock, Placement);
    }

    public GameGrid Grid { get; }

    /// <summary>The game as a value, and the events each move makes.</summary>
    public GameModel Model { get; } = new();

    public GamePieces Pieces { get; }

    public DetectPossibleMoves Moves { get; }

    public AnimateGrid Effects { get; }

    public GameOverInfo GameOver { get; } = new();

    public SetColor Theme { get; }

    public PlacementRule Placement { get; }

    /// <summary>The piece the drag step carries this frame and where it would land.</summary>
    public CarriedPiece Carried { get; }

    public PresentationState Presentation { get; } = new();

    /// <summary>The materials, sprites, clips and templates the engine's resources were registered with.</summary>
    public ContentState Content { get; } = new();

    /// <summary>
    /// The component others find by its type, as it last registered itself: the score keeper and the theme look
    /// of the latest load, the ad manager in charge for the whole run. Each decides when it registers, so the
    /// session names none of them.
    /// </summary>
    public T? Registered<T>() where T : Component => _registered.TryGetValue(typeof(T), out var component) ? (T)component : null;

    /// <summary>Makes <paramref name="component"/> the one <see cref="Registered{T}"/> finds for its type.</summary>
    public void Register<T>(T component) where T : Component => _registered[typeof(T)] = component;

    /// <summary>Full-screen advertisement requests made this run, shown or not (the state dump reports it).</summary>
    public int InterstitialRequests { get; set; }

    /// <summary>The session <paramref name="engine"/> was started with: for the game's own entry points, which are handed an engine.</summary>
    public static GameSession Of(Engine engine) =>
        engine.GameState as GameSession ?? throw new InvalidOperationException("This engine does not run the game.");

    /// <summary>What the resources were registered with, for the content built on every load.</summary>
    public sealed class ContentState
    {
        public Material CellBase { get; set; } = null!;
        public Material LightGrey { get; set; } = null!;
        public Material DarkGrey { get; set; } = null!;
        public Sprite Crown { get; set; } = null!;
        public Sprite Restart { get; set; } = null!;
        public Sprite Block { get; set; } = null!;
        public AnimationClip BlockClearLight { get; set; } = null!;
        public AnimationClip BlockClearDark { get; set; } = null!;
        public SceneObject SquareTemplate { get; set; } = null!;
    }
}

/// <summary>A component of the game: it finds its engine's <see cref="GameSession"/> once and keeps it.</summary>
public abstract class GameComponent : Component
{
    private GameSession? _game;

    /// <summary>This engine's game state; taken from the engine the first time and kept.</summary>
    protected GameSession Game => _game ??= GameSession.Of(Scene.Engine);
}
