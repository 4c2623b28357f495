using Gridfill.Hint;
using Gridfill.Rules;

namespace Gridfill.Coach;

/// <summary>
/// Goes through a game's moves and finds its key moments: the moves after which the hint search's best line
/// from the same state (the same board, the same pieces left in the tray) is worth far more, in the search's
/// own terms (<see cref="HintSearch.Worth"/>), than the line the game went on with to the end of that tray.
/// </summary>
/// <remarks>
/// The trays a game is dealt do not depend on where its pieces went: every deal draws the same numbers from the
/// generator whatever the board holds, so the next tray after a better move is the one the game was dealt. The
/// comparison stops at the end of the tray because that is as far as the search looks, and as far as the game's
/// own moves and the better ones share their pieces.
/// </remarks>
public static class GameCoach
{
    /// <summary>
    /// How much more the better line must be worth for a move to count: 200 is more than three cleared lines, or
    /// the room for the 3 x 3 square and both long bars lost with a ragged edge besides, or fourteen cells walled
    /// in; a piece the tray could not place costs 1000. Below it the gain is of the size the next trays' luck
    /// undoes: over 200 bot games the better move ends on the higher score in 53 % of the moves flagged at 60, 63 %
    /// at 120, 76 % at 200 (about one moment a game) and 85 % at 250, where far fewer games have one to teach.
    /// </summary>
    public const int Threshold = 200;

    /// <summary>The most key moments a review shows.</summary>
    public const int Shown = 3;

    /// <summary>
    /// Every move whose gain is at least <paramref name="threshold"/>, in game order. A tray the moves end inside
    /// is judged only when the game ended there (<paramref name="gameOver"/>): otherwise its line is not finished.
    /// </summary>
    /// <param name="progress">Told the number of moves gone through, now and then, from the thread that runs this.</param>
    public static List<KeyMoment> Analyse(IReadOnlyList<PlayedMove> moves, bool gameOver, int threshold = Threshold,
        Action<int>? progress = null, CancellationToken cancel = default)
    {
        var found = new List<KeyMoment>();
        for (int i = 0; i < moves.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            if (progress is not null && i % 16 == 0)
            {
                progress(i);
            }

            if (Judge(moves, i, gameOver) is { } moment && moment.Gain >= threshold)
            {
                found.Add(moment);
            }
        }

        progress?.Invoke(moves.Count);
        return found;
    }

    /// <summary>The <see cref="Shown"/> moments with the largest gains, in game order.</summary>
    public static List<KeyMoment> Top(IEnumerable<KeyMoment> moments) =>
        [.. moments.OrderByDescending(m => m.Gain).ThenBy(m => m.MoveIndex).Take(Shown).OrderBy(m => m.MoveIndex)];

    /// <summary>Move <paramref name="index"/> against the search's best line from its state; null when it cannot be judged or is the search's own move.</summary>
    public static KeyMoment? Judge(IReadOnlyList<PlayedMove> moves, int index, bool gameOver)
    {
        var move = moves[index];
        // The game's line: this move and the rest of the same tray.
        var board = new Bitboard(move.Board);
        int lines = 0, left = move.Left;
        int k = index;
        while (true)
        {
            var m = moves[k];
            if (Shapes.CellsAt(m.Kind, m.AnchorX, m.AnchorY) is not { } cells || !board.Fits(cells))
            {
                return null; // not a game these rules played
            }

            board = board.With(cells).Clear(out int cleared);
            lines += cleared;
            left &= ~(1 << m.TrayIndex);
            if (left == 0)
            {
                break;
            }

            if (k + 1 >= moves.Count)
            {
                if (!gameOver)
                {
                    return null;
                }

                break;
            }

            if (moves[k + 1].Left != left)
            {
                return null; // the moves skip a piece: not one tray's line
            }

            k++;
        }

        if (HintSearch.FindLine(move.Board, move.Tray) is not { } best
            || (ReferenceEquals(move.Tray[best.First.TrayIndex], move.Kind) && best.First.AnchorX == move.AnchorX && best.First.AnchorY == move.AnchorY))
        {
            return null;
        }

        int piecesLeft = int.PopCount(left);
        int gain = best.Score - HintSearch.Worth(board.Bits, lines, piecesLeft);
        var (reason, count) = Explain(board.Bits, lines, piecesLeft, best);
        return new KeyMoment(index, move, best.First.TrayIndex, best.First.AnchorX, best.First.AnchorY, gain, reason, count);
    }

    /// <summary>The largest of the search's terms by which the better line beats the game's.</summary>
    private static (MomentReason, int) Explain(UInt128 gameBoard, int gameLines, int gameLeft, HintSearch.Outcome best)
    {
        if (gameLeft > best.PiecesLeft)
        {
            return (MomentReason.TrayPlaced, gameLeft - best.PiecesLeft);
        }

        var g = HintSearch.TermsOf(gameBoard, gameLines);
        var b = HintSearch.TermsOf(best.Board, best.Lines);
        int bars = (g.RoomForBarAcross ? 0 : 1) + (g.RoomForBarUp ? 0 : 1) - (b.RoomForBarAcross ? 0 : 1) - (b.RoomForBarUp ? 0 : 1);
        var terms = new (MomentReason Reason, int Worth, int Count)[]
        {
            (MomentReason.MoreLines, ((b.Lines - g.Lines) * 60) + ((b.EmptyCells - g.EmptyCells) * 2), b.Lines - g.Lines),
            (MomentReason.RoomForSquare, b.RoomForSquare && !g.RoomForSquare ? 30 : 0, 1),
            (MomentReason.RoomForBars, bars * 12, bars),
            (MomentReason.WalledIn, (g.WalledIn - b.WalledIn) * 14, g.WalledIn - b.WalledIn),
        };
        var top = terms.Where(t => t.Count > 0).OrderByDescending(t => t.Worth).FirstOrDefault();
        if (top.Worth > 0 && top.Worth >= g.Edges - b.Edges)
        {
            return (top.Reason, top.Count);
        }

        int nearly = NearlyFull(best.Board);
        return nearly > NearlyFull(gameBoard) ? (MomentReason.NearlyFullLines, nearly) : (MomentReason.Ragged, Math.Max(0, g.Edges - b.Edges));
    }

    /// <summary>Rows and columns one block from clearing.</summary>
    public static int NearlyFull(UInt128 board)
    {
        int n = 0;
        for (int k = 0; k < Bitboard.Size; k++)
        {
            n += UInt128.PopCount(board & Shapes.Row(k)) == Bitboard.Size - 1 ? 1 : 0;
            n += UInt128.PopCount(board & Shapes.Column(k)) == Bitboard.Size - 1 ? 1 : 0;
        }

        return n;
    }
}
