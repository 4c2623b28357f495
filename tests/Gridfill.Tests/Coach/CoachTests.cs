/*
 * Feeds short hand-made games to GameCoach.Analyse and checks which moves it flags, with what
 * better move and reason. Line turns a starting board, a tray and a list of placements into the
 * recorded moves the coach reads, and CoachWords turns a flagged moment into its sentence. The
 * last test builds a long game out of HintSearch's own choices, which the coach must not fault. No
 * engine is needed: the state is bitboards and piece kinds.
 */
using Gridfill.Coach;
using Gridfill.Hint;
using Gridfill.Rules;

namespace Gridfill.Tests.Coach;

/// <summary>The coach's judgement of a move, on small boards that show it.</summary>
[Trait("Tier", "Rules")]
public sealed class CoachTests
{
    private static readonly PieceKind s_bar3Up = PieceCatalogue.Get("Block_I3_0");
    private static readonly PieceKind s_dot = PieceCatalogue.Get("Block_O1");
    private static readonly Gridfill.Strings.Texts s_texts = new(Gridfill.Strings.English.Instance);

    /// <summary>Rows 0 to 2 full but for their right-hand cell: the upright bar of three there clears all three.</summary>
    private static UInt128 ThreeRowsOneShort()
    {
        var board = Bitboard.Empty;
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 9; x++)
            {
                board = board.With(x, y);
            }
        }

        return board.Bits;
    }

    /// <summary>
    /// Each record holds the board and tray as they were before its move; only then is the piece
    /// added, full lines cleared and the slot emptied. The tray is cloned so the caller's array
    /// keeps its pieces. A placement that does not fit on the board, or a slot used twice, throws.
    /// The last value rises by ten a move: 0, 10, 20.
    /// </summary>
    private static List<PlayedMove> Line(UInt128 board, PieceKind?[] tray, params (int Slot, int X, int Y)[] moves)
    {
        var played = new List<PlayedMove>();
        var b = new Bitboard(board);
        var left = (PieceKind?[])tray.Clone();
        foreach (var (slot, x, y) in moves)
        {
            played.Add(new PlayedMove(b.Bits, left[0], left[1], left[2], slot, x, y, played.Count * 10));
            b = b.With(Shapes.CellsAt(left[slot]!, x, y)!.Value).Clear(out _);
            left[slot] = null;
        }

        return played;
    }

    [Fact]
    public void A_tray_played_away_from_three_lines_one_block_short_is_a_key_moment_that_missed_clearing_them()
    {
        // The dots go to row 5 and the bar stands in column 5, so no line clears, although the bar
        // at (9, 0) would have completed rows 0 to 2.
        var game = Line(ThreeRowsOneShort(), [s_bar3Up, s_dot, s_dot], (1, 0, 5), (2, 3, 5), (0, 5, 5));

        var moments = GameCoach.Analyse(game, gameOver: false);

        var first = Assert.Single(moments, m => m.MoveIndex == 0);
        Assert.Equal((0, 9, 0), (first.BetterTrayIndex, first.BetterAnchorX, first.BetterAnchorY));
        Assert.Equal(MomentReason.MoreLines, first.Reason);
        Assert.Equal("missed clearing 3 lines", CoachWords.Sentence(s_texts, first));
        Assert.True(first.Gain >= GameCoach.Threshold, $"gain {first.Gain}");
        // The last move could still have cleared them, and did not: flagged too. The tray's own best play is not.
        Assert.Contains(moments, m => m.MoveIndex == 2);
        Assert.Empty(GameCoach.Analyse(Line(ThreeRowsOneShort(), [s_bar3Up, s_dot, s_dot], (0, 9, 0), (1, 0, 5), (2, 3, 5)), gameOver: false));
    }

    [Fact]
    public void A_tray_the_moves_end_inside_is_judged_only_when_the_game_ended_there()
    {
        // Two moves of a three-piece tray: the bar in slot 0 is still unplayed. While the game
        // goes on it may yet be placed, so the coach withholds its judgement.
        var game = Line(ThreeRowsOneShort(), [s_bar3Up, s_dot, s_dot], (1, 0, 5), (2, 3, 5));

        Assert.Empty(GameCoach.Analyse(game, gameOver: false));
        var moment = Assert.Single(GameCoach.Analyse(game, gameOver: true), m => m.MoveIndex == 0);
        Assert.Equal(MomentReason.TrayPlaced, moment.Reason); // the game's line never placed the bar
        Assert.Equal("left no room for the rest of the tray", CoachWords.Sentence(s_texts, moment));
    }

    [Fact]
    public void A_game_played_by_the_search_itself_has_no_key_moment()
    {
        var bot = new CoachBot(7).Play();
        var moves = new List<PlayedMove>();
        var board = Bitboard.Empty;
        // The bot's trays, played by the search's own first move each time.
        for (int t = 0, i = 0; i < bot.Moves.Count && t < 40; t++)
        {
            var tray = bot.Moves[i].Tray;
            // Skips ahead to the next recorded move whose Left is 7 and takes its tray. Only the
            // trays are borrowed from the bot; the board here develops from the search's moves.
            while (i < bot.Moves.Count && bot.Moves[i].Left != 7)
            {
                i++;
            }

            tray = i < bot.Moves.Count ? bot.Moves[i].Tray : tray;
            i++;
            while (Array.Exists(tray, k => k is not null) && HintSearch.Find(board.Bits, tray) is { } move)
            {
                moves.Add(new PlayedMove(board.Bits, tray[0], tray[1], tray[2], move.TrayIndex, move.AnchorX, move.AnchorY, moves.Count));
                board = board.With(Shapes.CellsAt(tray[move.TrayIndex]!, move.AnchorX, move.AnchorY)!.Value).Clear(out _);
                tray = (PieceKind?[])tray.Clone();
                tray[move.TrayIndex] = null;
            }

            // Pieces left over mean the search found no move for them, so the game ends here and
            // no further tray is dealt.
            if (Array.Exists(tray, k => k is not null))
            {
                break;
            }
        }

        // Guards against an empty pass: with few or no moves, finding no key moment would prove
        // little.
        Assert.True(moves.Count > 20, $"{moves.Count} moves");
        Assert.Empty(GameCoach.Analyse(moves, gameOver: false));
    }
}
