namespace Gridfill.Rules;

/// <summary>The catalogue's kinds and the board's lines as bit masks, worked out once.</summary>
public static class Shapes
{
    private const int Size = Bitboard.Size;

    private static readonly UInt128[] s_rows = Lines(row: true);
    private static readonly UInt128[] s_columns = Lines(row: false);

    // By kind index: each cell's bit offset from the anchor, the anchors where the whole kind lies on the
    // board, and the kind's cells at each anchor (zero where it would leave the board).
    private static readonly int[][] s_offsets = [.. PieceCatalogue.Kinds.Select(k => k.Cells.Select(c => (c.Dy * Size) + c.Dx).ToArray())];
    private static readonly UInt128[] s_anchorsOnBoard = [.. PieceCatalogue.Kinds.Select(AnchorsOnBoardOf)];
    private static readonly UInt128[][] s_cellsAt = [.. PieceCatalogue.Kinds.Select(CellsAtEveryAnchor)];

    public static UInt128 Row(int y) => s_rows[y];

    public static UInt128 Column(int x) => s_columns[x];

    internal static int[] Offsets(PieceKind kind) => s_offsets[kind.Index];

    /// <summary>The anchors at which every cell of the kind lies on the board.</summary>
    public static UInt128 AnchorsOnBoard(PieceKind kind) => s_anchorsOnBoard[kind.Index];

    /// <summary>The cells of a kind with its anchor on (ax, ay), or null where one would leave the board.</summary>
    public static UInt128? CellsAt(PieceKind kind, int ax, int ay)
    {
        if (!Bitboard.OnBoard(ax, ay))
        {
            return null;
        }

        var cells = s_cellsAt[kind.Index][(ay * Size) + ax];
        return cells == 0 ? null : cells;
    }

    /// <summary>The cells of a kind at an anchor given by its bit index, where the kind lies on the board there.</summary>
    public static UInt128 CellsAtAnchor(PieceKind kind, int anchor) => s_cellsAt[kind.Index][anchor];

    private static UInt128 AnchorsOnBoardOf(PieceKind kind)
    {
        UInt128 anchors = 0;
        for (int ay = 0; ay + kind.Height <= Size; ay++)
        {
            for (int ax = 0; ax + kind.Width <= Size; ax++)
            {
                anchors |= Bitboard.Bit(ax, ay);
            }
        }

        return anchors;
    }

    private static UInt128[] CellsAtEveryAnchor(PieceKind kind)
    {
        var all = new UInt128[Size * Size];
        for (int ay = 0; ay + kind.Height <= Size; ay++)
        {
            for (int ax = 0; ax + kind.Width <= Size; ax++)
            {
                UInt128 cells = 0;
                foreach (var c in kind.Cells)
                {
                    cells |= Bitboard.Bit(ax + c.Dx, ay + c.Dy);
                }

                all[(ay * Size) + ax] = cells;
            }
        }

        return all;
    }

    private static UInt128[] Lines(bool row)
    {
        var lines = new UInt128[Size];
        for (int k = 0; k < Size; k++)
        {
            for (int j = 0; j < Size; j++)
            {
                lines[k] |= row ? Bitboard.Bit(j, k) : Bitboard.Bit(k, j);
            }
        }

        return lines;
    }
}
