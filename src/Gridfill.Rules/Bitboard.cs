using System.Runtime.CompilerServices;

namespace Gridfill.Rules;

/// <summary>
/// The board's occupancy as a value: 100 bits, cell (x, y) at bit y * 10 + x, cell (0, 0) bottom-left. Whether
/// a piece fits, which lines are full and what clearing them leaves are all answered here, the same way for the
/// real drop, the move detector, the preview, the hint and the keyboard.
/// </summary>
/// <remarks>
/// The value knows nothing of blocks or scene objects: the grid turns its cells into occupancy by its own
/// emptiness rule (a destroyed block reads empty) before asking.
/// </remarks>
public readonly record struct Bitboard(UInt128 Bits)
{
    /// <summary>Columns and rows.</summary>
    public const int Size = 10;

    /// <summary>Every cell of the board.</summary>
    public static readonly UInt128 AllCells = (UInt128.One << (Size * Size)) - 1;

    public static Bitboard Empty => default;

    public static bool OnBoard(int x, int y) => (uint)x < Size && (uint)y < Size;

    /// <summary>The bit of an on-board cell.</summary>
    public static UInt128 Bit(int x, int y) => UInt128.One << ((y * Size) + x);

    public bool IsOccupied(int x, int y) => OnBoard(x, y) && (Bits & Bit(x, y)) != 0;

    public Bitboard With(int x, int y) => new(Bits | Bit(x, y));

    public Bitboard With(UInt128 cells) => new(Bits | cells);

    public int OccupiedCount => (int)UInt128.PopCount(Bits);

    /// <summary>True when none of <paramref name="cells"/> is occupied.</summary>
    public bool Fits(UInt128 cells) => (Bits & cells) == 0;

    /// <summary>True when every cell of <paramref name="kind"/> with its anchor on (ax, ay) lies on the board and is empty.</summary>
    public bool Fits(PieceKind kind, int ax, int ay) => Shapes.CellsAt(kind, ax, ay) is { } cells && Fits(cells);

    /// <summary>
    /// Every anchor where <paramref name="kind"/> fits, as a set of cells (anchor (ax, ay) at its bit). A cell of
    /// the kind is free at an anchor when the free cells shifted down by that cell's offset have the anchor's
    /// bit, so one shift and mask per cell answers all hundred anchors at once.
    /// </summary>
    public UInt128 Anchors(PieceKind kind)
    {
        var free = AllCells & ~Bits;
        var anchors = Shapes.AnchorsOnBoard(kind);
        var offsets = Shapes.Offsets(kind);
        for (int i = 0; i < offsets.Length && anchors != 0; i++)
        {
            anchors &= free >> offsets[i];
        }

        return anchors;
    }

    /// <summary>True when <paramref name="kind"/> fits at some anchor.</summary>
    /// <remarks>
    /// An open board has room in its bottom-left corner: that one try answers most boards before all anchors are
    /// worked out. Inlined: the hint asks it three times for every board it weighs, the move sweep once a kind.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool FitsAnywhere(PieceKind kind) => Fits(Shapes.CellsAtAnchor(kind, 0)) || Anchors(kind) != 0;

    /// <summary>The move sweep: which kinds of the catalogue fit somewhere on this board.</summary>
    public KindSet KindsThatFit()
    {
        int fits = 0;
        var kinds = PieceCatalogue.Kinds;
        for (int i = 0; i < kinds.Count; i++)
        {
            if (FitsAnywhere(kinds[i]))
            {
                fits |= 1 << kinds[i].Index;
            }
        }

        return new KindSet(fits);
    }

    /// <summary>The rows and columns that are full on the board as it stands.</summary>
    public Lines CompletedLines()
    {
        int rows = 0, columns = 0;
        for (int k = 0; k < Size; k++)
        {
            if ((Bits & Shapes.Row(k)) == Shapes.Row(k))
            {
                rows |= 1 << k;
            }

            if ((Bits & Shapes.Column(k)) == Shapes.Column(k))
            {
                columns |= 1 << k;
            }
        }

        return new Lines(rows, columns);
    }

    /// <summary>The rows and columns that would be full once <paramref name="cells"/> were filled too.</summary>
    public Lines CompletedLines(UInt128 cells) => With(cells).CompletedLines();

    /// <summary>
    /// The board with every cell of <paramref name="lines"/> emptied. The lines are all found before anything
    /// is removed, so a row and a column completed together both go, and the cell they share is emptied once.
    /// </summary>
    public Bitboard Clear(Lines lines) => new(Bits & ~lines.Cells);

    /// <summary>Clears every full line, counting them: the clear that looking ahead runs on every candidate move.</summary>
    public Bitboard Clear(out int lines)
    {
        UInt128 cleared = 0;
        lines = 0;
        for (int k = 0; k < Size; k++)
        {
            var row = Shapes.Row(k);
            if ((Bits & row) == row)
            {
                cleared |= row;
                lines++;
            }

            var column = Shapes.Column(k);
            if ((Bits & column) == column)
            {
                cleared |= column;
                lines++;
            }
        }

        return new(Bits & ~cleared);
    }
}

/// <summary>Full rows (bit y) and full columns (bit x).</summary>
public readonly record struct Lines(int Rows, int Columns)
{
    public int Count => int.PopCount(Rows) + int.PopCount(Columns);

    public bool IsEmpty => Rows == 0 && Columns == 0;

    public bool HasRow(int y) => ((Rows >> y) & 1) != 0;

    public bool HasColumn(int x) => ((Columns >> x) & 1) != 0;

    /// <summary>Every cell of the lines.</summary>
    public UInt128 Cells
    {
        get
        {
            UInt128 cells = 0;
            for (int k = 0; k < Bitboard.Size; k++)
            {
                if (HasRow(k))
                {
                    cells |= Shapes.Row(k);
                }

                if (HasColumn(k))
                {
                    cells |= Shapes.Column(k);
                }
            }

            return cells;
        }
    }
}

/// <summary>A set of piece kinds, bit i for the catalogue's kind i.</summary>
public readonly record struct KindSet(int Bits)
{
    public bool Contains(PieceKind kind) => ((Bits >> kind.Index) & 1) != 0;

    public KindSet Union(KindSet other) => new(Bits | other.Bits);
}
