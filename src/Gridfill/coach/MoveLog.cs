using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Coach;

/// <summary>The coach's part of an engine: the moves of the game being played, and its review once it is over.</summary>
public sealed class CoachState
{
    /// <summary>The game's moves so far; a new list each game, so a review can keep the last one's.</summary>
    public List<PlayedMove> Moves { get; set; } = [];

    /// <summary>The review of this game once it has ended; null while it is played.</summary>
    public CoachReview? Review { get; set; }

    /// <summary>The review of the last game to end in this run, kept through the next game (the menu's Review shows it).</summary>
    public CoachReview? Last { get; set; }

    public static CoachState Of(Engine engine) => engine.Services.GetOrAdd(0, static _ => new CoachState());
}

/// <summary>
/// Notes every placed piece with the board and tray it was played from, and starts the coach's review on a
/// spare thread once the game is over. The state is looked at only on the frame after a piece was placed (its
/// <see cref="PiecePlaced"/> event), when the placed piece and the lines it cleared are gone from the scene and
/// the spawner has dealt the next tray if the move took the last piece.
/// </summary>
[FrameOrder(900)]
public sealed class MoveLog : GameComponent
{
    private CoachState _state = null!;
    private UInt128 _board;
    private readonly PieceKind?[] _tray = new PieceKind?[3];
    private bool _look;
    private long _placedOn = -1;
    private bool _reviewed;

    private bool _placedNow;

    protected override void OnLoad()
    {
        _state = CoachState.Of(Scene.Engine);
        Scene.Engine.Events.Subscribe<PiecePlaced>(this, _ => _placedNow = true);
    }

    protected override void OnSceneStart()
    {
        _state.Moves = [];
        _state.Review = null;
        _look = true;
        _placedOn = -1;
        _reviewed = Game.Moves.IsGameOver;
    }

    protected override void OnFrame()
    {
        var engine = Scene.Engine;
        if (_look)
        {
            Look(engine);
        }

        bool over = Game.Moves.IsGameOver;
        bool placed = _placedNow;
        _placedNow = false;
        _look = !over && placed;
        if (!over && placed)
        {
            _placedOn = engine.Clock.FrameCount;
        }

        if (!_reviewed && over)
        {
            _reviewed = true;
            _state.Review = _state.Last = CoachReview.Start(_state.Moves, gameOver: true);
        }
    }

    private void Look(Engine engine)
    {
        var board = Game.Grid.Occupancy().Bits;
        Span<int> had = stackalloc int[3];
        int count = 0;
        for (int i = 0; i < 3; i++)
        {
            had[i] = _tray[i] is null ? 0 : 1;
            count += had[i];
        }

        if (_placedOn >= 0)
        {
            // The piece placed is the one whose slot emptied, or the tray's last (a new tray fills every slot).
            var now = new PieceKind?[3];
            for (int i = 0; i < 3; i++)
            {
                now[i] = SlotKind(engine, i + 1);
            }

            for (int i = 0; i < 3; i++)
            {
                if (_tray[i] is { } kind && (now[i] is null || count == 1) && Anchor(kind, board) is { } anchor)
                {
                    _state.Moves.Add(new PlayedMove(_board, _tray[0], _tray[1], _tray[2], i, anchor.X, anchor.Y, _placedOn));
                    break;
                }
            }

            now.CopyTo(_tray, 0);
            _placedOn = -1;
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                _tray[i] = SlotKind(engine, i + 1);
            }
        }

        _board = board;
    }

    /// <summary>Where <paramref name="kind"/> went on the board noted last for the board to be <paramref name="after"/> once its full lines cleared.</summary>
    private (int X, int Y)? Anchor(PieceKind kind, UInt128 after)
    {
        var before = new Rules.Bitboard(_board);
        for (var anchors = before.Anchors(kind); anchors != 0; anchors &= anchors - 1)
        {
            int a = (int)UInt128.TrailingZeroCount(anchors);
            if (before.With(Rules.Shapes.CellsAt(kind, a % 10, a / 10)!.Value).Clear(out _).Bits == after)
            {
                return (a % 10, a / 10);
            }
        }

        return null;
    }

    private static PieceKind? SlotKind(Engine engine, int slot) =>
        TrayDrag.PieceInSlot(engine, slot) is { } piece ? PieceObjects.KindOf(piece.Name, piece.LocalRotation) : null;
}
