using Gridfill.Coach;
using Gridfill.Rules;

namespace Gridfill.Tests;

/// <summary>
/// Whole games on the rules alone, fast enough for hundreds: trays dealt the game's way (three of the nine
/// templates at random quarter turns, never all three alike) and a bot that mostly plays the piece that touches
/// the most, now and then a random one. Every random draw is a function of the game's seed and of the deal's or
/// the decision's number, so a game branched at a move and played on by the same bot meets the same trays and the
/// same draws: exactly what would have happened had that one move been made otherwise.
/// </summary>
internal sealed class CoachBot(ulong seed)
{
    /// <summary>How often the bot plays a random legal move instead of its greedy one.</summary>
    private const double Wander = 0.3;

    public sealed record Game(List<PlayedMove> Moves, int Score);

    /// <summary>Plays a whole game from the start.</summary>
    public Game Play() => Continue([], forced: null);

    /// <summary>Plays the moves before <paramref name="at"/> as <paramref name="game"/> did, then <paramref name="instead"/>, then the bot on.</summary>
    public Game Branch(Game game, int at, (int TrayIndex, int AnchorX, int AnchorY) instead) =>
        Continue(game.Moves.Take(at).ToList(), instead);

    private Game Continue(List<PlayedMove> prefix, (int TrayIndex, int AnchorX, int AnchorY)? forced)
    {
        var moves = new List<PlayedMove>();
        var board = Bitboard.Empty;
        int score = 0, deals = 0, decision = 0;
        var tray = new PieceKind?[3];
        while (true)
        {
            if (tray.All(p => p is null))
            {
                tray = Deal(deals++);
            }

            int index = moves.Count;
            (int Slot, int X, int Y) choice;
            if (index < prefix.Count)
            {
                var m = prefix[index];
                choice = (m.TrayIndex, m.AnchorX, m.AnchorY);
            }
            else if (index == prefix.Count && forced is { } f)
            {
                choice = f;
            }
            else if (Choose(board, tray, decision) is { } c)
            {
                choice = c;
            }
            else
            {
                return new Game(moves, score);
            }

            decision = index + 1;
            var kind = tray[choice.Slot]!;
            moves.Add(new PlayedMove(board.Bits, tray[0], tray[1], tray[2], choice.Slot, choice.X, choice.Y, index));
            var cells = Shapes.CellsAt(kind, choice.X, choice.Y) ?? throw new InvalidOperationException("off the board");
            Assert.True(board.Fits(cells), $"move {index} lands on filled cells");
            board = board.With(cells).Clear(out int lines);
            score += kind.Cells.Count + (10 * lines);
            tray[choice.Slot] = null;
        }
    }

    private PieceKind?[] Deal(int deal)
    {
        var names = PieceCatalogue.TemplateNames;
        int r = 0;
        int Next(int n) => (int)(Draw(0x7EA1, deal, r++) % (ulong)n);
        int[] rotations = [Next(4) * 90, Next(4) * 90, Next(4) * 90];
        int a = Next(names.Count), b = Next(names.Count), c = Next(names.Count);
        while (a == b && a == c)
        {
            (b, c) = (Next(names.Count), Next(names.Count));
        }

        return [PieceCatalogue.Lookup(names[a], rotations[0]), PieceCatalogue.Lookup(names[b], rotations[1]), PieceCatalogue.Lookup(names[c], rotations[2])];
    }

    private (int, int, int)? Choose(Bitboard board, PieceKind?[] tray, int decision)
    {
        var legal = new List<(int Slot, int X, int Y, int Worth)>();
        for (int slot = 0; slot < 3; slot++)
        {
            if (tray[slot] is not { } kind)
            {
                continue;
            }

            for (var anchors = board.Anchors(kind); anchors != 0; anchors &= anchors - 1)
            {
                int a = (int)UInt128.TrailingZeroCount(anchors);
                var cells = Shapes.CellsAt(kind, a % 10, a / 10)!.Value;
                board.With(cells).Clear(out int lines);
                legal.Add((slot, a % 10, a / 10, (100 * lines) + Touching(board, cells)));
            }
        }

        if (legal.Count == 0)
        {
            return null;
        }

        bool wander = Draw(0xB07, decision, 0) % 1000 < Wander * 1000;
        var pick = wander ? legal[(int)(Draw(0xB07, decision, 1) % (ulong)legal.Count)] : legal.MaxBy(l => l.Worth);
        return (pick.Slot, pick.X, pick.Y);
    }

    /// <summary>Sides of the placed cells against a filled cell or the board's edge.</summary>
    private static int Touching(Bitboard board, UInt128 cells)
    {
        int n = 0;
        for (var c = cells; c != 0; c &= c - 1)
        {
            int i = (int)UInt128.TrailingZeroCount(c);
            int x = i % 10, y = i / 10;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, ny = y + dy;
                if (!Bitboard.OnBoard(nx, ny) || (board.IsOccupied(nx, ny) && (cells & Bitboard.Bit(nx, ny)) == 0))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>A counter-based draw (SplitMix64 of the seed, a stream, a number and a part): no state to carry.</summary>
    private ulong Draw(int stream, int number, int part)
    {
        ulong z = seed + ((ulong)stream * 0x9E3779B97F4A7C15UL) + ((ulong)number * 0xBF58476D1CE4E5B9UL) + ((ulong)part * 0x94D049BB133111EBUL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
