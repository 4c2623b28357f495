namespace Gridfill.Presentation;

/// <summary>
/// Finds a good move for a tray: a search over the orders in which the pieces could be played and the cells
/// each could go to, looking at the board after the whole tray. A move that clears lines now comes first;
/// then whichever leads to the most lines over the tray, and to the most open board: many empty cells, few
/// cells walled in on every side, few ragged edges, and room left for the 3 x 3 square and the long bars.
/// </summary>
/// <remarks>
/// The board is 100 bits, cell (x, y) at bit y * 10 + x. Every order is searched to its end, but only the
/// best few boards are carried from one piece to the next (a beam), which keeps the whole search to a few
/// thousand boards: well inside a frame for any tray.
/// </remarks>
public static class HintSearch
{
    public const int Beam = 32;

    private const int Size = 10;
    private static readonly UInt128 Full = (UInt128.One << 100) - 1;
    private static readonly UInt128[] s_rows = MakeLines(row: true);
    private static readonly UInt128[] s_columns = MakeLines(row: false);
    private static readonly UInt128 s_notLeftColumn = Full & ~s_columns[0];
    private static readonly UInt128 s_notRightColumn = Full & ~s_columns[Size - 1];

    // Every kind's mask at every anchor where it lies on the board (zero where it does not), by kind index.
    private static readonly UInt128[][] s_masks = [.. PieceCatalogue.Kinds.Select(MasksOf)];

    /// <summary>The first move of the best line of play: which of <paramref name="tray"/> to play, and where.</summary>
    public readonly record struct Move(int TrayIndex, int AnchorX, int AnchorY, int LinesCleared);

    /// <summary>The board as bits, from an emptiness test.</summary>
    public static UInt128 Board(Func<int, int, bool> occupied)
    {
        UInt128 board = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (occupied(x, y))
                {
                    board |= UInt128.One << ((y * Size) + x);
                }
            }
        }

        return board;
    }

    /// <summary>The mask of a kind with its anchor on (ax, ay), or null where a cell would leave the board.</summary>
    public static UInt128? Mask(PieceKind kind, int ax, int ay)
    {
        if (ax < 0 || ay < 0 || ax + kind.Width > Size || ay + kind.Height > Size)
        {
            return null;
        }

        UInt128 mask = 0;
        foreach (var c in kind.Cells)
        {
            mask |= UInt128.One << (((ay + c.Dy) * Size) + ax + c.Dx);
        }

        return mask;
    }

    /// <summary>The best move, or null when no piece of the tray fits anywhere. Null entries of the tray are empty slots.</summary>
    public static Move? Find(UInt128 board, IReadOnlyList<PieceKind?> tray)
    {
        // Two beams, swapped after each piece: the lines of play so far and the best of their continuations.
        var frontier = new Line[Beam];
        var next = new Line[Beam];
        frontier[0] = new Line(board, 0, Remaining(tray), null, 0);
        int frontierCount = 1;
        Line? best = null;
        for (int depth = 0; depth < tray.Count && frontierCount > 0; depth++)
        {
            int nextCount = 0;
            for (int f = 0; f < frontierCount; f++)
            {
                var line = frontier[f];
                bool moved = false;
                for (int i = 0; i < tray.Count; i++)
                {
                    if ((line.Left & (1 << i)) == 0 || tray[i] is not { } kind || AlreadyTried(tray, line.Left, i))
                    {
                        continue;
                    }

                    for (int ay = 0; ay + kind.Height <= Size; ay++)
                    {
                        for (int ax = 0; ax + kind.Width <= Size; ax++)
                        {
                            var mask = s_masks[kind.Index][(ay * Size) + ax];
                            if ((mask & line.Board) != 0)
                            {
                                continue;
                            }

                            var after = Clear(line.Board | mask, out int lines);
                            var first = line.First ?? new Move(i, ax, ay, lines);
                            var candidate = new Line(after, line.Lines + lines, line.Left & ~(1 << i), first, 0);
                            Keep(next, ref nextCount, candidate with { Score = Evaluate(candidate) });
                            moved = true;
                        }
                    }
                }

                if (!moved && line.First is not null)
                {
                    // A line of play that cannot place the rest of the tray still counts, below any that can.
                    var ended = line with { Score = Evaluate(line) - (1000 * PopCount(line.Left)) };
                    if (best is null || Compare(ended, best.Value) > 0)
                    {
                        best = ended;
                    }
                }
            }

            (frontier, next) = (next, frontier);
            frontierCount = nextCount;
        }

        for (int f = 0; f < frontierCount; f++)
        {
            if (best is null || Compare(frontier[f], best.Value) > 0)
            {
                best = frontier[f];
            }
        }

        return best?.First;
    }

    /// <summary>Keeps <paramref name="candidate"/> if it is among the best <see cref="Beam"/>, the beam sorted best first.</summary>
    private static void Keep(Line[] beam, ref int count, in Line candidate)
    {
        if (count == beam.Length)
        {
            if (Compare(candidate, beam[count - 1]) <= 0)
            {
                return;
            }

            count--;
        }

        int at = count;
        while (at > 0 && Compare(candidate, beam[at - 1]) > 0)
        {
            beam[at] = beam[at - 1];
            at--;
        }

        beam[at] = candidate;
        count++;
    }

    /// <summary>Clearing now wins over anything later; then the line of play's worth.</summary>
    private static int Compare(Line a, Line b)
    {
        int c = a.First!.Value.LinesCleared.CompareTo(b.First!.Value.LinesCleared);
        return c != 0 ? c : a.Score.CompareTo(b.Score);
    }

    /// <summary>Two equal pieces left in the tray lead to the same boards: only the first is tried.</summary>
    private static bool AlreadyTried(IReadOnlyList<PieceKind?> tray, int left, int i)
    {
        for (int j = 0; j < i; j++)
        {
            if ((left & (1 << j)) != 0 && ReferenceEquals(tray[j], tray[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static int Remaining(IReadOnlyList<PieceKind?> tray)
    {
        int left = 0;
        for (int i = 0; i < tray.Count; i++)
        {
            if (tray[i] is not null)
            {
                left |= 1 << i;
            }
        }

        return left;
    }

    /// <summary>Removes every full row and column, found on the board as it stands, and counts them.</summary>
    public static UInt128 Clear(UInt128 board, out int lines)
    {
        UInt128 cleared = 0;
        lines = 0;
        for (int k = 0; k < Size; k++)
        {
            if ((board & s_rows[k]) == s_rows[k])
            {
                cleared |= s_rows[k];
                lines++;
            }

            if ((board & s_columns[k]) == s_columns[k])
            {
                cleared |= s_columns[k];
                lines++;
            }
        }

        return board & ~cleared;
    }

    private static int Evaluate(in Line line)
    {
        var board = line.Board;
        var empty = Full & ~board;
        // Empty cells with an empty neighbour; the rest are walled in.
        var open = ((empty << 1) & s_notLeftColumn) | ((empty >> 1) & s_notRightColumn) | ((empty << Size) & Full) | (empty >> Size);
        int walledIn = PopCount(empty & ~open);
        // Edges between a filled and an empty cell, along rows and columns: a ragged board is a hard one.
        var horizontal = (board ^ (board >> 1)) & s_notRightColumn;
        var vertical = (board ^ (board >> Size)) & (Full >> Size);
        int edges = PopCount(horizontal) + PopCount(vertical);
        int room = (HasRoom(board, 3, 3) ? 30 : 0) + (HasRoom(board, 5, 1) ? 12 : 0) + (HasRoom(board, 1, 5) ? 12 : 0);
        return (line.Lines * 60) + (PopCount(empty) * 2) - (walledIn * 14) - edges + room;
    }

    /// <summary>Whether a w by h box of empty cells lies anywhere on the board.</summary>
    private static bool HasRoom(UInt128 board, int w, int h)
    {
        UInt128 box = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                box |= UInt128.One << ((y * Size) + x);
            }
        }

        for (int ay = 0; ay + h <= Size; ay++)
        {
            for (int ax = 0; ax + w <= Size; ax++)
            {
                if (((box << ((ay * Size) + ax)) & board) == 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static UInt128[] MasksOf(PieceKind kind)
    {
        var masks = new UInt128[Size * Size];
        for (int ay = 0; ay < Size; ay++)
        {
            for (int ax = 0; ax < Size; ax++)
            {
                masks[(ay * Size) + ax] = Mask(kind, ax, ay) ?? 0;
            }
        }

        return masks;
    }

    private static int PopCount(UInt128 v) => (int)UInt128.PopCount(v);

    private static int PopCount(int v) => int.PopCount(v);

    private static UInt128[] MakeLines(bool row)
    {
        var lines = new UInt128[Size];
        for (int k = 0; k < Size; k++)
        {
            for (int j = 0; j < Size; j++)
            {
                int x = row ? j : k, y = row ? k : j;
                lines[k] |= UInt128.One << ((y * Size) + x);
            }
        }

        return lines;
    }

    private readonly record struct Line(UInt128 Board, int Lines, int Left, Move? First, int Score);
}
