using Gridfill.Coach;
using Gridfill.Rules;

namespace Gridfill.Tests;

/// <summary>
/// Whole games on the game's own rules (<see cref="GameRules"/>, its generator a value in the state), fast enough
/// for hundreds, played by a bot that mostly places the piece that touches the most and now and then a random
/// one. The bot's draws are a function of the seed and the decision's number, and the trays come from the state's
/// generator, so a game branched at a move (from the state before it) and played on by the same bot meets the same
/// draws: exactly what would have happened had that one move been made otherwise.
/// </summary>
internal sealed class CoachBot(int seed)
{
    /// <summary>How often the bot plays a random legal move instead of its greedy one.</summary>
    private const double Wander = 0.3;

    /// <summary>A game: its moves, the state before each, and its final score.</summary>
    public sealed record Game(List<PlayedMove> Moves, List<GameState> States, int Score);

    /// <summary>Plays a whole game from the start.</summary>
    public Game Play() => Continue(GameRules.Start(seed).State, [], [], forced: null);

    /// <summary>Plays <paramref name="game"/> again from the state before move <paramref name="at"/> with <paramref name="instead"/> there, then the bot on.</summary>
    public Game Branch(Game game, int at, (int TrayIndex, int AnchorX, int AnchorY) instead) =>
        Continue(game.States[at], game.Moves.Take(at).ToList(), game.States.Take(at).ToList(), instead);

    private Game Continue(GameState state, List<PlayedMove> moves, List<GameState> states, (int TrayIndex, int AnchorX, int AnchorY)? forced)
    {
        while (!state.IsOver)
        {
            var tray = new[] { Kind(state.Tray[1]), Kind(state.Tray[2]), Kind(state.Tray[3]) };
            var choice = forced ?? Choose(state.Board, tray, moves.Count) ?? throw new InvalidOperationException("no move, yet the game is not over");
            forced = null;
            moves.Add(new PlayedMove(state.Board.Bits, tray[0], tray[1], tray[2], choice.TrayIndex, choice.AnchorX, choice.AnchorY, moves.Count));
            states.Add(state);
            (state, var events) = GameRules.Apply(state, new Place(choice.TrayIndex + 1, choice.AnchorX, choice.AnchorY));
            Assert.DoesNotContain(events, e => e is Refused);
        }

        return new Game(moves, states, state.Score.Total);
    }

    private static PieceKind? Kind(TrayPiece piece) => piece.IsEmpty ? null : piece.Kind;

    private (int TrayIndex, int AnchorX, int AnchorY)? Choose(Bitboard board, PieceKind?[] tray, int decision)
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

        bool wander = Draw(decision, 0) % 1000 < Wander * 1000;
        var pick = wander ? legal[(int)(Draw(decision, 1) % (ulong)legal.Count)] : legal.MaxBy(l => l.Worth);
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

    /// <summary>A counter-based draw (SplitMix64 of the seed, the decision's number and a part): no state to carry.</summary>
    private ulong Draw(int number, int part)
    {
        ulong z = ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) + ((ulong)number * 0xBF58476D1CE4E5B9UL) + ((ulong)part * 0x94D049BB133111EBUL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
