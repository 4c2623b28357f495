using System.Runtime.CompilerServices;
using Gridfill.Rules;

namespace Gridfill.Hint;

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

    private const int Size = Bitboard.Size;
    private static readonly UInt128 Full = Bitboard.AllCells;
    private static readonly UInt128 s_notLeftColumn = Full & ~Shapes.Column(0);
    private static readonly UInt128 s_notRightColumn = Full & ~Shapes.Column(Size - 1);
    private static readonly PieceKind s_square3 = PieceCatalogue.Get("Block_O3");
    private static readonly PieceKind s_bar5Across = PieceCatalogue.Get("Block_I5_90");
    private static readonly PieceKind s_bar5Up = PieceCatalogue.Get("Block_I5_0");

    /// <summary>The first move of the best line of play: which tray piece to play, and where.</summary>
    public readonly record struct Move(int TrayIndex, int AnchorX, int AnchorY, int LinesCleared);

    /// <summary>
    /// The best line of play for a tray: its first move, the board it leaves, the lines it clears, the pieces it
    /// cannot place, and its worth (<see cref="Worth"/>).
    /// </summary>
    public readonly record struct Outcome(Move First, UInt128 Board, int Lines, int PiecesLeft, int Score);

    /// <summary>The best move, or null when no piece of the tray fits anywhere. Null entries of the tray are empty slots.</summary>
    public static Move? Find(UInt128 board, IReadOnlyList<PieceKind?> tray) => FindLine(board, tray)?.First;

    /// <summary>
    /// What a line of play that left <paramref name="board"/>, cleared <paramref name="lines"/> and could not place
    /// <paramref name="piecesLeft"/> pieces is worth to the search: how its best line is chosen, and how any other
    /// line (the one a game went on with) compares with it.
    /// </summary>
    public static int Worth(UInt128 board, int lines, int piecesLeft) =>
        Evaluate(new Line(board, lines, 0, null, 0)) - (1000 * piecesLeft);

    /// <summary>The terms <see cref="Worth"/> adds up, for saying in words why one line is worth more than another.</summary>
    public readonly record struct Terms(int Lines, int EmptyCells, int WalledIn, int Edges, bool RoomForSquare, bool RoomForBarAcross, bool RoomForBarUp);

    // Inlined: the search weighs every board it tries by these, and a call returning the whole struct costs it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Terms TermsOf(UInt128 board, int lines)
    {
        var empty = Full & ~board;
        var open = ((empty << 1) & s_notLeftColumn) | ((empty >> 1) & s_notRightColumn) | ((empty << Size) & Full) | (empty >> Size);
        var horizontal = (board ^ (board >> 1)) & s_notRightColumn;
        var vertical = (board ^ (board >> Size)) & (Full >> Size);
        var bits = new Bitboard(board);
        return new Terms(lines, PopCount(empty), PopCount(empty & ~open), PopCount(horizontal) + PopCount(vertical),
            bits.FitsAnywhere(s_square3), bits.FitsAnywhere(s_bar5Across), bits.FitsAnywhere(s_bar5Up));
    }

    /// <summary>The best line of play, or null when no piece of the tray fits anywhere.</summary>
    public static Outcome? FindLine(UInt128 board, IReadOnlyList<PieceKind?> tray)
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

                    // Anchors in the order rows then columns, bottom-left first, the order ties are kept in.
                    var now = new Bitboard(line.Board);
                    for (var anchors = now.Anchors(kind); anchors != 0; anchors &= anchors - 1)
                    {
                        int a = (int)UInt128.TrailingZeroCount(anchors);
                        int ax = a % Size, ay = a / Size;
                        var after = now.With(Shapes.CellsAtAnchor(kind, a)).Clear(out int lines).Bits;
                        var first = line.First ?? new Move(i, ax, ay, lines);
                        var candidate = new Line(after, line.Lines + lines, line.Left & ~(1 << i), first, 0);
                        Keep(next, ref nextCount, candidate with { Score = Evaluate(candidate) });
                        moved = true;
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

        return best is { } b ? new Outcome(b.First!.Value, b.Board, b.Lines, PopCount(b.Left), b.Score) : null;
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

    private static int Evaluate(in Line line)
    {
        // Empty cells with an empty neighbour count as open, the rest are walled in; edges between a filled and
        // an empty cell, along rows and columns, make a ragged board a hard one; and room is kept for the 3 x 3
        // square and the long bars.
        var t = TermsOf(line.Board, line.Lines);
        int room = (t.RoomForSquare ? 30 : 0) + (t.RoomForBarAcross ? 12 : 0) + (t.RoomForBarUp ? 12 : 0);
        return (t.Lines * 60) + (t.EmptyCells * 2) - (t.WalledIn * 14) - t.Edges + room;
    }

    private static int PopCount(UInt128 v) => (int)UInt128.PopCount(v);

    private static int PopCount(int v) => int.PopCount(v);

    private readonly record struct Line(UInt128 Board, int Lines, int Left, Move? First, int Score);
}
