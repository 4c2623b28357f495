using Gridfill.Board;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Moves;

/// <summary>
/// Finds which piece kinds still fit on the board (a sweep that sets one flag per kind) and whether any piece
/// in the tray does, and whether the game is over as the game shows it. One set per engine.
/// </summary>
public sealed class DetectPossibleMoves
{
    private readonly GameGrid _grid;
    private readonly GameModel _model;
    private KindSet _fits;

    public DetectPossibleMoves(GameGrid grid, GameModel model)
    {
        _grid = grid;
        _model = model;
    }

    /// <summary>
    /// The game is over: the state's end, shown from the score keeper's check that finds it (a frame after the
    /// move that ended it) until the next game starts. A fixture may declare it itself.
    /// </summary>
    public bool IsGameOver
    {
        get => _model.OverShown;
        set => _model.OverShown = value;
    }

    // One flag per kind, named after it: after a sweep, that kind fits somewhere on the board.
    public bool Block_I2_0 => FlagOf(PieceCatalogue.Get(nameof(Block_I2_0)));
    public bool Block_I3_0 => FlagOf(PieceCatalogue.Get(nameof(Block_I3_0)));
    public bool Block_I4_0 => FlagOf(PieceCatalogue.Get(nameof(Block_I4_0)));
    public bool Block_I5_0 => FlagOf(PieceCatalogue.Get(nameof(Block_I5_0)));
    public bool Block_I2_90 => FlagOf(PieceCatalogue.Get(nameof(Block_I2_90)));
    public bool Block_I3_90 => FlagOf(PieceCatalogue.Get(nameof(Block_I3_90)));
    public bool Block_I4_90 => FlagOf(PieceCatalogue.Get(nameof(Block_I4_90)));
    public bool Block_I5_90 => FlagOf(PieceCatalogue.Get(nameof(Block_I5_90)));
    public bool Block_O1 => FlagOf(PieceCatalogue.Get(nameof(Block_O1)));
    public bool Block_O2 => FlagOf(PieceCatalogue.Get(nameof(Block_O2)));
    public bool Block_O3 => FlagOf(PieceCatalogue.Get(nameof(Block_O3)));
    public bool Block_L2_0 => FlagOf(PieceCatalogue.Get(nameof(Block_L2_0)));
    public bool Block_L2_90 => FlagOf(PieceCatalogue.Get(nameof(Block_L2_90)));
    public bool Block_L2_180 => FlagOf(PieceCatalogue.Get(nameof(Block_L2_180)));
    public bool Block_L2_270 => FlagOf(PieceCatalogue.Get(nameof(Block_L2_270)));
    public bool Block_L3_0 => FlagOf(PieceCatalogue.Get(nameof(Block_L3_0)));
    public bool Block_L3_90 => FlagOf(PieceCatalogue.Get(nameof(Block_L3_90)));
    public bool Block_L3_180 => FlagOf(PieceCatalogue.Get(nameof(Block_L3_180)));
    public bool Block_L3_270 => FlagOf(PieceCatalogue.Get(nameof(Block_L3_270)));

    /// <summary>Clears the 19 kinds' flags and the game over.</summary>
    public void SetBooleans()
    {
        IsGameOver = false;
        _fits = default;
    }

    /// <summary>
    /// The sweep: every kind of the catalogue not yet known to fit is tried at every anchor of the board; a
    /// flag once set stays set until the next <see cref="SetBooleans"/>.
    /// </summary>
    public void AnalyzeGrid()
    {
        _fits = _fits.Union(_grid.Occupancy().KindsThatFit());
    }

    /// <summary>
    /// The flag of the kind a piece's name and rotation stand for; true when they stand for no kind, so a
    /// piece the game cannot name never ends the game.
    /// </summary>
    public bool Test(string name, float i) =>
        PieceCatalogue.Lookup(name, i) is { } kind ? FlagOf(kind) : true;

    /// <summary>True when at least one piece in the scene can be placed; false with no piece at all.</summary>
    public bool IsThereAValidMove()
    {
        foreach (var piece in Scene.Active.FindAllWithTag("GamePiece"))
        {
            if (Test(PieceObjects.TemplateNameOf(piece.Name), piece.LocalRotation))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The current flag of a kind.</summary>
    public bool FlagOf(PieceKind kind) => _fits.Contains(kind);
}
