using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill;

/// <summary>
/// Finds which piece kinds still fit on the board (a sweep that sets one flag per kind) and whether any piece
/// in the tray does. It also holds the two flags through which the frame driver, the spawner and the score
/// keeper agree on a new tray and on the end of the game. Everything is class-level (one set per engine).
/// </summary>
public class DetectPossibleMoves : Component
{
    /// <summary>A deal has happened since the last sweep.</summary>
    public static bool DidNewBlocksSpawn { get => S.DidNewBlocksSpawn; set => S.DidNewBlocksSpawn = value; }

    /// <summary>The game is over; set once by the score keeper, cleared when the next game starts.</summary>
    public static bool IsGameOver { get => S.IsGameOver; set => S.IsGameOver = value; }

    // One flag per kind, named after it: after a sweep, that kind fits somewhere on the board.
    public static bool Block_I2_0 => FlagOf(PieceCatalogue.Get(nameof(Block_I2_0)));
    public static bool Block_I3_0 => FlagOf(PieceCatalogue.Get(nameof(Block_I3_0)));
    public static bool Block_I4_0 => FlagOf(PieceCatalogue.Get(nameof(Block_I4_0)));
    public static bool Block_I5_0 => FlagOf(PieceCatalogue.Get(nameof(Block_I5_0)));
    public static bool Block_I2_90 => FlagOf(PieceCatalogue.Get(nameof(Block_I2_90)));
    public static bool Block_I3_90 => FlagOf(PieceCatalogue.Get(nameof(Block_I3_90)));
    public static bool Block_I4_90 => FlagOf(PieceCatalogue.Get(nameof(Block_I4_90)));
    public static bool Block_I5_90 => FlagOf(PieceCatalogue.Get(nameof(Block_I5_90)));
    public static bool Block_O1 => FlagOf(PieceCatalogue.Get(nameof(Block_O1)));
    public static bool Block_O2 => FlagOf(PieceCatalogue.Get(nameof(Block_O2)));
    public static bool Block_O3 => FlagOf(PieceCatalogue.Get(nameof(Block_O3)));
    public static bool Block_L2_0 => FlagOf(PieceCatalogue.Get(nameof(Block_L2_0)));
    public static bool Block_L2_90 => FlagOf(PieceCatalogue.Get(nameof(Block_L2_90)));
    public static bool Block_L2_180 => FlagOf(PieceCatalogue.Get(nameof(Block_L2_180)));
    public static bool Block_L2_270 => FlagOf(PieceCatalogue.Get(nameof(Block_L2_270)));
    public static bool Block_L3_0 => FlagOf(PieceCatalogue.Get(nameof(Block_L3_0)));
    public static bool Block_L3_90 => FlagOf(PieceCatalogue.Get(nameof(Block_L3_90)));
    public static bool Block_L3_180 => FlagOf(PieceCatalogue.Get(nameof(Block_L3_180)));
    public static bool Block_L3_270 => FlagOf(PieceCatalogue.Get(nameof(Block_L3_270)));

    private static ClassState S => GameSession.Current.Moves;

    /// <summary>Clears all 21 flags.</summary>
    public static void SetBooleans()
    {
        var state = S;
        state.DidNewBlocksSpawn = false;
        state.IsGameOver = false;
        state.Fits = default;
    }

    /// <summary>
    /// The sweep: every kind of the catalogue not yet known to fit is tried at every anchor of the board; a
    /// flag once set stays set until the next <see cref="SetBooleans"/>.
    /// </summary>
    public static void AnalyzeGrid()
    {
        var session = GameSession.Current;
        var moves = session.Moves;
        moves.Fits = moves.Fits.Union(GameGrid.Occupancy(session.Board.Grid).KindsThatFit());
    }

    /// <summary>
    /// The flag of the kind a piece's name and rotation stand for; true when they stand for no kind, so a
    /// piece the game cannot name never ends the game.
    /// </summary>
    public static bool Test(string name, float i) =>
        PieceCatalogue.Lookup(name, i) is { } kind ? FlagOf(kind) : true;

    /// <summary>True when at least one piece in the scene can be placed; false with no piece at all.</summary>
    public static bool IsThereAValidMove()
    {
        foreach (var piece in GamePieces.WhatGamePieces())
        {
            if (Test(PieceCatalogue.TemplateNameOf(piece.Name), piece.LocalRotation))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The current flag of a kind.</summary>
    public static bool FlagOf(PieceKind kind) => S.Fits.Contains(kind);

    /// <summary>The 21 flags in one engine, all clear on first use.</summary>
    internal sealed class ClassState
    {
        public bool DidNewBlocksSpawn;
        public bool IsGameOver;
        public KindSet Fits;
    }
}
