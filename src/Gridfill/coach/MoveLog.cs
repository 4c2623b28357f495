using Gridfill.Moves;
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
/// Notes every placed piece with the board and tray it was played from, from the game's own state and its
/// <see cref="PiecePlaced"/> event, and starts the coach's review on a spare thread once the game is over. The
/// state before a move is the one the frame before it ended on: a piece is let go at most once a frame.
/// </summary>
[FrameOrder(900)]
public sealed class MoveLog : GameComponent
{
    private CoachState _state = null!;
    private Engine _engine = null!;
    private GameState? _seen;
    private bool _reviewed;

    protected override void OnLoad()
    {
        _engine = Scene.Engine;
        _state = CoachState.Of(_engine);
        _engine.Events.Subscribe<PiecePlaced>(this, OnPlaced);
    }

    protected override void OnSceneStart()
    {
        _state.Moves = [];
        _state.Review = null;
        _seen = null;
        _reviewed = Game.Moves.IsGameOver;
    }

    protected override void OnFrame()
    {
        _seen = Game.Model.State;
        if (!_reviewed && Game.Moves.IsGameOver)
        {
            _reviewed = true;
            _state.Review = _state.Last = CoachReview.Start(_state.Moves, gameOver: true);
        }
    }

    private void OnPlaced(PiecePlaced placed)
    {
        if (_seen is { } before)
        {
            _state.Moves.Add(new PlayedMove(before.Board.Bits, Kind(before.Tray[1]), Kind(before.Tray[2]), Kind(before.Tray[3]),
                placed.Slot - 1, placed.Ax, placed.Ay, _engine.Clock.FrameCount));
        }
    }

    private static PieceKind? Kind(TrayPiece piece) => piece.IsEmpty ? null : piece.Kind;
}
