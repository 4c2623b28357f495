using Gridfill.Board;
using Gridfill.Effects;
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

    private readonly List<(object Part, object Value)> _parts = [];

    public GameSession(FrameClock clock)
    {
        Clock = clock;
        Grid = new GameGrid();
        Theme = new SetColor();
        Effects = new AnimateGrid(Grid, Theme);
        Placement = new PlacementRule(Grid);
    }

    /// <summary>The engine's frame clock, for the parts made on the session.</summary>
    public FrameClock Clock { get; }

    public GameGrid Grid { get; }

    /// <summary>The game as a value, and the events each move makes.</summary>
    public GameModel Model { get; } = new();

    public AnimateGrid Effects { get; }

    public GameOverInfo GameOver { get; } = new();

    public SetColor Theme { get; }

    public PlacementRule Placement { get; }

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

    /// <summary>
    /// This session's one <typeparamref name="T"/> of <paramref name="part"/>, made the first time anyone asks. The
    /// folders above the session keep their per-engine objects here (the pieces' census, the move sweep), so the
    /// session need not name them.
    /// </summary>
    public T Part<T>(SessionPart<T> part) where T : class
    {
        // A handful of parts: a look along the list is as quick as any table.
        for (int i = 0; i < _parts.Count; i++)
        {
            if (ReferenceEquals(_parts[i].Part, part))
            {
                return (T)_parts[i].Value;
            }
        }

        var value = part.Make(this);
        _parts.Add((part, value));
        return value;
    }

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

/// <summary>A per-engine object a folder keeps on the session, made by <see cref="Make"/> on first use.</summary>
public sealed class SessionPart<T>(Func<GameSession, T> make) where T : class
{
    internal Func<GameSession, T> Make { get; } = make;
}

/// <summary>A component of the game: it finds its engine's <see cref="GameSession"/> once and keeps it.</summary>
public abstract class GameComponent : Component
{
    private GameSession? _game;

    /// <summary>This engine's game state; taken from the engine the first time and kept.</summary>
    protected GameSession Game => _game ??= GameSession.Of(Scene.Engine);
}
