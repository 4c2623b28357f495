using BenchmarkDotNet.Attributes;
using Gridfill.Coach;
using Gridfill.Hint;
using Gridfill.Rules;

namespace Gridfill.Bench;

/// <summary>
/// The coach's review of a 300-move game, which must be ready within a second of the game over, against its
/// floor: the hint search run once from each of the game's states, which the review cannot do without. The game
/// is the search's own play with every fifth move a first-fit one, so the review has moments to find and explain.
/// </summary>
[MemoryDiagnoser]
public class CoachBenchmarks
{
    private List<PlayedMove> _moves = null!;

    [GlobalSetup]
    public void Setup() => _moves = LongGame(300);

    [Benchmark(Baseline = true)]
    public int SearchFromEveryState()
    {
        int n = 0;
        foreach (var m in _moves)
        {
            n += HintSearch.Find(m.Board, m.Tray) is { } found ? found.AnchorX : 0;
        }

        return n;
    }

    [Benchmark]
    public int ReviewOf300Moves() => GameCoach.Analyse(_moves, gameOver: false).Count;

    /// <summary>A game of <paramref name="count"/> moves on trays from a fixed sequence (no generator: the same game every run).</summary>
    public static List<PlayedMove> LongGame(int count)
    {
        var moves = new List<PlayedMove>();
        var board = Bitboard.Empty;
        var tray = new PieceKind?[3];
        uint state = 12345;
        var kinds = PieceCatalogue.Kinds;
        while (moves.Count < count)
        {
            if (Array.TrueForAll(tray, k => k is null))
            {
                for (int i = 0; i < 3; i++)
                {
                    state = (state * 1664525) + 1013904223;
                    tray[i] = kinds[(int)(state >> 16) % kinds.Count];
                }
            }

            (int Slot, int X, int Y)? choice = null;
            if (moves.Count % 5 == 4)
            {
                for (int s = 0; s < 3 && choice is null; s++)
                {
                    if (tray[s] is { } kind && board.Anchors(kind) is var anchors && anchors != 0)
                    {
                        int a = (int)UInt128.TrailingZeroCount(anchors);
                        choice = (s, a % 10, a / 10);
                    }
                }
            }
            else if (HintSearch.Find(board.Bits, tray) is { } best)
            {
                choice = (best.TrayIndex, best.AnchorX, best.AnchorY);
            }

            if (choice is not { } c)
            {
                // The tray is stuck: a fresh board, as a new game would have, and the sequence goes on.
                board = Bitboard.Empty;
                continue;
            }

            moves.Add(new PlayedMove(board.Bits, tray[0], tray[1], tray[2], c.Slot, c.X, c.Y, moves.Count));
            board = board.With(Shapes.CellsAt(tray[c.Slot]!, c.X, c.Y)!.Value).Clear(out _);
            tray[c.Slot] = null;
        }

        return moves;
    }
}
