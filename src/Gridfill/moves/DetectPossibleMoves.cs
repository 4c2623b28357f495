using Gridfill.Platform;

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

    // One flag per kind: after a sweep, that kind fits somewhere on the board.
    public static bool Block_I2_0 { get => S.Block_I2_0; private set => S.Block_I2_0 = value; }
    public static bool Block_I3_0 { get => S.Block_I3_0; private set => S.Block_I3_0 = value; }
    public static bool Block_I4_0 { get => S.Block_I4_0; private set => S.Block_I4_0 = value; }
    public static bool Block_I5_0 { get => S.Block_I5_0; private set => S.Block_I5_0 = value; }
    public static bool Block_I2_90 { get => S.Block_I2_90; private set => S.Block_I2_90 = value; }
    public static bool Block_I3_90 { get => S.Block_I3_90; private set => S.Block_I3_90 = value; }
    public static bool Block_I4_90 { get => S.Block_I4_90; private set => S.Block_I4_90 = value; }
    public static bool Block_I5_90 { get => S.Block_I5_90; private set => S.Block_I5_90 = value; }
    public static bool Block_O1 { get => S.Block_O1; private set => S.Block_O1 = value; }
    public static bool Block_O2 { get => S.Block_O2; private set => S.Block_O2 = value; }
    public static bool Block_O3 { get => S.Block_O3; private set => S.Block_O3 = value; }
    public static bool Block_L2_0 { get => S.Block_L2_0; private set => S.Block_L2_0 = value; }
    public static bool Block_L2_90 { get => S.Block_L2_90; private set => S.Block_L2_90 = value; }
    public static bool Block_L2_180 { get => S.Block_L2_180; private set => S.Block_L2_180 = value; }
    public static bool Block_L2_270 { get => S.Block_L2_270; private set => S.Block_L2_270 = value; }
    public static bool Block_L3_0 { get => S.Block_L3_0; private set => S.Block_L3_0 = value; }
    public static bool Block_L3_90 { get => S.Block_L3_90; private set => S.Block_L3_90 = value; }
    public static bool Block_L3_180 { get => S.Block_L3_180; private set => S.Block_L3_180 = value; }
    public static bool Block_L3_270 { get => S.Block_L3_270; private set => S.Block_L3_270 = value; }

    private static ClassState S => GameSession.Current.Moves;

    /// <summary>Clears all 21 flags.</summary>
    public static void SetBooleans()
    {
        DidNewBlocksSpawn = false;
        IsGameOver = false;
        Block_I2_0 = false;
        Block_I3_0 = false;
        Block_I4_0 = false;
        Block_I5_0 = false;
        Block_I2_90 = false;
        Block_I3_90 = false;
        Block_I4_90 = false;
        Block_I5_90 = false;
        Block_O1 = false;
        Block_O2 = false;
        Block_O3 = false;
        Block_L2_0 = false;
        Block_L2_90 = false;
        Block_L2_180 = false;
        Block_L2_270 = false;
        Block_L3_0 = false;
        Block_L3_90 = false;
        Block_L3_180 = false;
        Block_L3_270 = false;
    }

    /// <summary>Visits every anchor cell, rows outermost; it does not stop once everything fits.</summary>
    public static void AnalyzeGrid()
    {
        // The session is found once for the whole sweep, not at each of its few thousand reads.
        var session = GameSession.Current;
        var board = session.Board;
        for (int y = 0; y < board.Height; y++)
        {
            for (int x = 0; x < board.Width; x++)
            {
                CheckNeighbors(session.Moves, board, x, y);
            }
        }
    }

    /// <summary>
    /// Samples the thirteen cells around anchor (x, y) that any kind can cover (true: blocked, which a cell
    /// off the board is too), then lets every kind not yet known to fit test itself at this anchor.
    /// </summary>
    public static void CheckNeighbors(int x, int y)
    {
        var session = GameSession.Current;
        CheckNeighbors(session.Moves, session.Board, x, y);
    }

    private static void CheckNeighbors(ClassState flags, GameGrid.ClassState board, int x, int y)
    {
        bool b00 = Blocked(board, x, y);
        bool b10 = true, b20 = true, b30 = true, b40 = true;
        bool b01 = true, b02 = true, b03 = true, b04 = true;
        bool b11 = true, b12 = true, b21 = true, b22 = true;
        for (int k = 0; k < 4; k++)
        {
            bool xInRange = x + k + 1 < board.Width;
            bool yInRange = y + k + 1 < board.Height;
            if (xInRange)
            {
                bool blocked = Blocked(board, x + k + 1, y);
                switch (k)
                {
                    case 0: b10 = blocked; break;
                    case 1: b20 = blocked; break;
                    case 2: b30 = blocked; break;
                    default: b40 = blocked; break;
                }
            }

            if (yInRange)
            {
                bool blocked = Blocked(board, x, y + k + 1);
                switch (k)
                {
                    case 0: b01 = blocked; break;
                    case 1: b02 = blocked; break;
                    case 2: b03 = blocked; break;
                    default: b04 = blocked; break;
                }
            }

            if (k == 0 && xInRange && yInRange)
            {
                b11 = Blocked(board, x + 1, y + 1);
            }

            if (k == 1 && xInRange && yInRange)
            {
                b12 = Blocked(board, x + 1, y + 2);
                b22 = Blocked(board, x + 2, y + 2);
                b21 = Blocked(board, x + 2, y + 1);
            }
        }

        if (!flags.Block_I2_0)
        {
            flags.Block_I2_0 = CheckI2_0(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_I3_0)
        {
            flags.Block_I3_0 = CheckI3_0(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_I4_0)
        {
            flags.Block_I4_0 = CheckI4_0(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_I5_0)
        {
            flags.Block_I5_0 = CheckI5_0(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_I2_90)
        {
            flags.Block_I2_90 = CheckI2_90(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_I3_90)
        {
            flags.Block_I3_90 = CheckI3_90(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_I4_90)
        {
            flags.Block_I4_90 = CheckI4_90(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_I5_90)
        {
            flags.Block_I5_90 = CheckI5_90(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_O1)
        {
            flags.Block_O1 = CheckO1(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_O2)
        {
            flags.Block_O2 = CheckO2(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_O3)
        {
            flags.Block_O3 = CheckO3(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_L2_0)
        {
            flags.Block_L2_0 = CheckL2_0(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_L2_90)
        {
            flags.Block_L2_90 = CheckL2_90(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_L2_180)
        {
            flags.Block_L2_180 = CheckL2_180(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_L2_270)
        {
            flags.Block_L2_270 = CheckL2_270(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_L3_0)
        {
            flags.Block_L3_0 = CheckL3_0(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_L3_90)
        {
            flags.Block_L3_90 = CheckL3_90(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_L3_180)
        {
            flags.Block_L3_180 = CheckL3_180(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }

        if (!flags.Block_L3_270)
        {
            flags.Block_L3_270 = CheckL3_270(x, y, b00, b01, b02, b03, b04, b10, b11, b12, b20, b21, b22, b30, b40);
        }
    }

    // Each test: every cell of its kind, anchored at (x, y), lies on the board and is empty. The anchor
    // bounds repeat what the samples already say; they never change an answer.

    public static bool CheckI2_0(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b01 && y < GameGrid.height - 1;

    public static bool CheckI3_0(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b01 && !b02 && y < GameGrid.height - 2;

    public static bool CheckI4_0(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b01 && !b02 && !b03 && y < GameGrid.height - 3;

    public static bool CheckI5_0(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b01 && !b02 && !b03 && !b04 && y < GameGrid.height - 4;

    public static bool CheckI2_90(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b10 && x < GameGrid.width - 1;

    public static bool CheckI3_90(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b10 && !b20 && x < GameGrid.width - 2;

    public static bool CheckI4_90(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b10 && !b20 && !b30 && x < GameGrid.width - 3;

    public static bool CheckI5_90(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b10 && !b20 && !b30 && !b40 && x < GameGrid.width - 4;

    public static bool CheckO1(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00;

    public static bool CheckO2(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b01 && !b10 && !b11 && x < GameGrid.width - 1 && y < GameGrid.height - 1;

    public static bool CheckO3(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b01 && !b02 && !b10 && !b11 && !b12 && !b20 && !b21 && !b22 && x < GameGrid.width - 2 && y < GameGrid.height - 2;

    public static bool CheckL2_0(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b10 && !b01 && x < GameGrid.width - 1 && y < GameGrid.height - 1;

    public static bool CheckL2_90(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b10 && !b11 && y < GameGrid.height - 1;

    public static bool CheckL2_180(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b01 && !b10 && !b11;

    public static bool CheckL2_270(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b01 && !b11 && x < GameGrid.width - 1;

    public static bool CheckL3_0(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b10 && !b20 && !b01 && !b02 && x < GameGrid.width - 1 && y < GameGrid.height - 1;

    public static bool CheckL3_90(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b10 && !b20 && !b21 && !b22 && y < GameGrid.height - 1;

    public static bool CheckL3_180(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b02 && !b12 && !b22 && !b21 && !b20;

    public static bool CheckL3_270(int x, int y, bool b00, bool b01, bool b02, bool b03, bool b04, bool b10, bool b11, bool b12, bool b20, bool b21, bool b22, bool b30, bool b40) =>
        !b00 && !b01 && !b02 && !b12 && !b22 && x < GameGrid.width - 1;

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
    public static bool FlagOf(PieceKind kind) => kind.Name switch
    {
        "Block_I2_0" => Block_I2_0,
        "Block_I3_0" => Block_I3_0,
        "Block_I4_0" => Block_I4_0,
        "Block_I5_0" => Block_I5_0,
        "Block_I2_90" => Block_I2_90,
        "Block_I3_90" => Block_I3_90,
        "Block_I4_90" => Block_I4_90,
        "Block_I5_90" => Block_I5_90,
        "Block_O1" => Block_O1,
        "Block_O2" => Block_O2,
        "Block_O3" => Block_O3,
        "Block_L2_0" => Block_L2_0,
        "Block_L2_90" => Block_L2_90,
        "Block_L2_180" => Block_L2_180,
        "Block_L2_270" => Block_L2_270,
        "Block_L3_0" => Block_L3_0,
        "Block_L3_90" => Block_L3_90,
        "Block_L3_180" => Block_L3_180,
        "Block_L3_270" => Block_L3_270,
        _ => throw new ArgumentException($"unknown kind '{kind.Name}'", nameof(kind)),
    };

    private static bool Blocked(GameGrid.ClassState board, int x, int y) => !GameGrid.IsEmpty(board.Grid, x, y);

    /// <summary>The 21 flags in one engine, all clear on first use.</summary>
    internal sealed class ClassState
    {
        public bool DidNewBlocksSpawn;
        public bool IsGameOver;
        public bool Block_I2_0;
        public bool Block_I3_0;
        public bool Block_I4_0;
        public bool Block_I5_0;
        public bool Block_I2_90;
        public bool Block_I3_90;
        public bool Block_I4_90;
        public bool Block_I5_90;
        public bool Block_O1;
        public bool Block_O2;
        public bool Block_O3;
        public bool Block_L2_0;
        public bool Block_L2_90;
        public bool Block_L2_180;
        public bool Block_L2_270;
        public bool Block_L3_0;
        public bool Block_L3_90;
        public bool Block_L3_180;
        public bool Block_L3_270;
    }
}
