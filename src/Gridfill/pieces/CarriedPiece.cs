using Gridfill.Board;
using Gridfill.Platform;

namespace Gridfill.Pieces;

/// <summary>
/// The piece the drag step carries this frame, published by the drag component that carries it, and where a
/// release now would put it, worked out once, the first time a layer asks after the drag step. The preview,
/// the sound cues, the hint key and the keyboard all read this one answer. One per engine.
/// </summary>
public sealed class CarriedPiece
{
    private readonly FrameClock _clock;
    private readonly PlacementRule _placement;
    private long _frame = -1;
    private SceneObject? _piece;
    private ClickAndDrop? _drag;
    private long _landingFrame = -1;
    private readonly List<PlacementRule.Cell> _cells = [];
    private readonly List<int> _rows = [];
    private readonly List<int> _columns = [];

    public CarriedPiece(FrameClock clock, PlacementRule placement)
    {
        _clock = clock;
        _placement = placement;
    }

    /// <summary>The published answer of the game <paramref name="engine"/> runs, for code handed an engine.</summary>
    public static CarriedPiece Of(Engine engine) => GameSession.Of(engine).Carried;

    /// <summary>The piece carried this frame while the pointer is held, or null.</summary>
    public SceneObject? Piece => _frame == _clock.FrameCount ? _piece : null;

    /// <summary>The drag component carrying <see cref="Piece"/>, with the offset it was grabbed at.</summary>
    public ClickAndDrop? Drag => _frame == _clock.FrameCount ? _drag : null;

    /// <summary>Where a release now would put the carried piece: its cells (none where the release would be refused) and the lines they would complete.</summary>
    public Landing Where
    {
        get
        {
            long now = _clock.FrameCount;
            if (_landingFrame != now)
            {
                _landingFrame = now;
                _rows.Clear();
                _columns.Clear();
                if (Piece is not { } piece || !_placement.CellsFor(piece, _cells))
                {
                    _cells.Clear();
                }
                else
                {
                    _placement.LinesCompleted(_cells, _rows, _columns);
                }
            }

            return new Landing(_cells, _rows, _columns);
        }
    }

    /// <summary>
    /// A drag component that carries a piece this frame says so; the first to say so in the frame is the one
    /// carrying, as drag components run in the order their pieces were made.
    /// </summary>
    internal void Publish(ClickAndDrop drag, SceneObject piece)
    {
        long now = _clock.FrameCount;
        if (_frame == now)
        {
            return;
        }

        _frame = now;
        _piece = piece;
        _drag = drag;
    }

    /// <summary>Cells a release would fill and the rows and then columns, ascending, it would clear.</summary>
    public readonly record struct Landing(IReadOnlyList<PlacementRule.Cell> Cells, IReadOnlyList<int> Rows, IReadOnlyList<int> Columns);
}
