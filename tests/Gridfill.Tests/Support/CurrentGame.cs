using Gridfill.Board;
using Gridfill.Effects;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Theme;

namespace Gridfill.Tests;

/// <summary>
/// The game state of the engine current on this test's thread: the one a host last stepped or loaded. Tests
/// read the game through it; the game's own code is handed its state instead.
/// </summary>
internal static class CurrentGame
{
    public static GameSession Session => GameSession.Of(Engine.Current);

    public static GameGrid Grid => Session.Grid;

    public static GamePieces Pieces => Session.Pieces;

    public static DetectPossibleMoves Moves => Session.Moves;

    public static AnimateGrid Effects => Session.Effects;

    public static GameOverInfo GameOver => Session.GameOver;

    public static SetColor Theme => Session.Theme;

    public static PlacementRule Placement => Session.Placement;

    public static PresentationState Presentation => Session.Presentation;
}
