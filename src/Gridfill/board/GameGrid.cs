using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Board;

/// <summary>
/// The 10 by 10 board: which block stands on each cell, and the rows and columns found full. Everything is
/// one per engine, in its <see cref="GameSession"/>, and outlives scene reloads; a cell
/// whose block was destroyed reads as empty, which is what empties the board on a restart without ever
/// clearing <see cref="grid"/>.
/// </summary>
public sealed class GameGrid
{
    public bool canRowsBeCleared;
    public bool canColsBeCleared;
    public int width = 10;
    public int height = 10;
    public SceneObject?[,] grid = new SceneObject?[10, 10];
    public readonly InsertionOrderedSet whatRowIsFilled = new();
    public readonly InsertionOrderedSet whatColIsFilled = new();
    public int howManyRowsColsWereFilled;

    /// <summary>The emptiness rule: no block, or a destroyed one.</summary>
    public bool IsEmpty(int x, int y) => IsEmpty(grid, x, y);

    /// <summary>The emptiness rule on a board already in hand, for loops that read many cells.</summary>
    internal static bool IsEmpty(SceneObject?[,] board, int x, int y) => !SceneObject.IsAlive(board[x, y]);

    /// <summary>Each coordinate to the nearest whole number, ties to the even one (0.5 to 0, 1.5 to 2, -0.5 to -0).</summary>
    public static Vector2 Vector2Round(Vector2 vec) => new(Round(vec.X), Round(vec.Y));

    /// <summary>The rounding rule for one coordinate.</summary>
    public static float Round(float c) => Rounding.Round(c);

    /// <summary>The board's occupancy by the emptiness rule, for the rules to answer on.</summary>
    public Bitboard Occupancy() => Occupancy(grid);

    internal static Bitboard Occupancy(SceneObject?[,] board)
    {
        UInt128 bits = 0;
        for (int y = 0; y < Bitboard.Size; y++)
        {
            for (int x = 0; x < Bitboard.Size; x++)
            {
                if (!IsEmpty(board, x, y))
                {
                    bits |= Bitboard.Bit(x, y);
                }
            }
        }

        return new Bitboard(bits);
    }

    /// <summary>True when the truncated position (-0.7 counts as 0) is a board cell.</summary>
    public static bool InsideBorder(Vector2 pos) => Rounding.TryTruncate(pos.X, pos.Y, out _, out _);

    /// <summary>Registers every child of <paramref name="component"/>'s object at the cell under it, forgetting its old cells.</summary>
    public void UpdatePlayedPiecesOnGrid(Component component)
    {
        var owner = component.Owner;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (!IsEmpty(x, y) && ReferenceEquals(grid[x, y]!.Parent, owner))
                {
                    grid[x, y] = null;
                }
            }
        }

        foreach (var child in owner.Children)
        {
            var p = child.Position;
            // A child off the board has no cell to stand on; the game never puts one there.
            if (Rounding.TryTruncate(Round(p.X), Round(p.Y), out int cx, out int cy))
            {
                grid[cx, cy] = child;
            }
        }
    }

    // ---- line detection and clearing ------------------------------------------------------------

    /// <summary>Records the full rows, ascending; nothing is removed yet, so a column crossing them is still found full.</summary>
    public void DeleteFilledRows()
    {
        if (Record(Occupancy().CompletedLines().Rows, whatRowIsFilled))
        {
            canRowsBeCleared = true;
        }
    }

    /// <summary>Records the full columns, ascending.</summary>
    public void DeleteFilledCollumns()
    {
        if (Record(Occupancy().CompletedLines().Columns, whatColIsFilled))
        {
            canColsBeCleared = true;
        }
    }

    /// <summary>
    /// Records the rows and the columns a move cleared, ascending, for the removal that follows: the state found
    /// them full before any was emptied, so a column crossing a row is among them.
    /// </summary>
    public void RecordLines(Lines lines)
    {
        if (Record(lines.Rows, whatRowIsFilled))
        {
            canRowsBeCleared = true;
        }

        if (Record(lines.Columns, whatColIsFilled))
        {
            canColsBeCleared = true;
        }
    }

    /// <summary>Adds each line of <paramref name="lines"/> (bit k for line k) to <paramref name="recorded"/>, ascending; false when there is none.</summary>
    private static bool Record(int lines, InsertionOrderedSet recorded)
    {
        for (int k = 0; k < Bitboard.Size; k++)
        {
            if ((lines & (1 << k)) != 0)
            {
                recorded.Add(k);
            }
        }

        return lines != 0;
    }

    /// <summary>Removes the blocks of the recorded rows; cells empty at once, the objects go at the end of the frame.</summary>
    public void DeletePlayedBlocksOnRow()
    {
        foreach (int y in whatRowIsFilled)
        {
            for (int x = 0; x < width; x++)
            {
                ClearCell(x, y);
            }
        }
    }

    /// <summary>Removes the blocks of the recorded columns; a crossing already cleared by its row is only emptied again.</summary>
    public void DeletePlayedBlocksOnCollumns()
    {
        foreach (int x in whatColIsFilled)
        {
            for (int y = 0; y < height; y++)
            {
                ClearCell(x, y);
            }
        }
    }

    private void ClearCell(int x, int y)
    {
        if (!IsEmpty(x, y))
        {
            Scene.Active.Destroy(grid[x, y]!);
        }

        grid[x, y] = null;
    }
}
