/*
 * Checks HintSearch.Find on bare bitboards, with no engine or scene. A board is a UInt128 in which
 * cell (x, y) is bit y * 10 + x, so only the low 100 bits are used. AllMoves tries each tray piece
 * at each anchor and serves as the reference: it tells whether a legal or a clearing move exists,
 * and the hint is measured against that.
 */
using Gridfill.Hint;
using Gridfill.Rules;

namespace Gridfill.Tests.Presentation;

[Trait("Tier", "Rules")]
public sealed class HintSearchTests
{
    /// <summary>Seeded boards of every fill, each with a random tray: the hint is a legal move, and a clearing one wherever the tray has one.</summary>
    [Theory]
    [InlineData(1, 0.1)]
    [InlineData(2, 0.3)]
    [InlineData(3, 0.5)]
    [InlineData(4, 0.65)]
    [InlineData(5, 0.8)]
    public void The_hint_is_legal_and_clears_lines_whenever_a_move_of_the_tray_can(int seed, double fill)
    {
        // A fixed seed gives the same sixty boards and trays on each run, so a failing round can
        // be repeated.
        var random = new Random(seed);
        int clearingBoards = 0;
        for (int round = 0; round < 60; round++)
        {
            UInt128 board = 0;
            for (int i = 0; i < 100; i++)
            {
                if (random.NextDouble() < fill)
                {
                    board |= UInt128.One << i;
                }
            }

            // Nearly full lines make clearing moves common.
            int y = random.Next(10);
            for (int x = 0; x < 10; x++)
            {
                board |= UInt128.One << ((y * 10) + x);
            }

            // Opens one cell of the row just filled. With y = 4 and a draw of 7, bit 47 is cleared
            // and row 4 lacks only x = 7.
            board &= ~(UInt128.One << ((y * 10) + random.Next(10)));
            // Draws may repeat a kind and leave no slot empty; empty slots are covered by the last
            // test.
            var tray = Enumerable.Range(0, 3).Select(_ => (PieceKind?)PieceCatalogue.Kinds[random.Next(19)]).ToArray();
            var moves = AllMoves(board, tray).ToList();
            var hint = HintSearch.Find(board, tray);
            if (moves.Count == 0)
            {
                Assert.Null(hint);
                continue;
            }

            var m = Assert.NotNull(hint);
            var mask = Shapes.CellsAt(tray[m.TrayIndex]!, m.AnchorX, m.AnchorY);
            Assert.NotNull(mask);
            Assert.Equal(UInt128.Zero, mask.Value & board);
            // The lines are counted again from the resulting board, so the hint's own LinesCleared
            // is checked and not believed.
            new Bitboard(board | mask.Value).Clear(out int lines);
            Assert.Equal(lines, m.LinesCleared);
            int mostLines = moves.Max(mv => mv.Lines);
            if (mostLines > 0)
            {
                clearingBoards++;
                // Asks only that the hint clears something, not that it clears the most lines
                // possible.
                Assert.True(lines > 0, $"round {round}: a move clearing {mostLines} lines exists, the hint clears none");
            }
        }

        // Without this the clearing check could pass by never being reached.
        Assert.True(clearingBoards > 5);
    }

    [Fact]
    public void The_hint_plays_the_tray_in_an_order_that_leaves_room_for_the_rest()
    {
        // Free: three cells of the bottom row and the top-right corner. A single block dropped into the
        // bottom row would leave the bar of three nowhere to go; the search sees it.
        UInt128 board = ~(UInt128)0 & ((UInt128.One << 100) - 1);
        // Cells 0, 1 and 2 are x 0 to 2 of row 0, and 99 is (9, 9).
        foreach (int cell in new[] { 0, 1, 2, 99 })
        {
            board &= ~(UInt128.One << cell);
        }

        PieceKind?[] tray = [PieceCatalogue.Get("Block_O1"), PieceCatalogue.Get("Block_I3_90")];
        var m = Assert.NotNull(HintSearch.Find(board, tray));
        // Lines the move completes are not cleared here, so the second piece must fit into cells
        // that were free from the start.
        var after = board | Shapes.CellsAt(tray[m.TrayIndex]!, m.AnchorX, m.AnchorY)!.Value;
        // In a tray of two, 1 - index is the other piece.
        var other = tray[1 - m.TrayIndex]!;
        Assert.Contains(AllMoves(after, [other]), _ => true);
    }

    [Fact]
    public void No_hint_when_nothing_fits_or_the_tray_is_empty()
    {
        UInt128 full = (UInt128.One << 100) - 1;
        Assert.Null(HintSearch.Find(full & ~UInt128.One, [PieceCatalogue.Get("Block_O2")]));
        // The board is empty here, so the missing hint can come only from the tray.
        Assert.Null(HintSearch.Find(0, [null, null, null]));
        // The single block sits between two empty slots, so the search must skip nulls and not
        // stop at the first.
        Assert.NotNull(HintSearch.Find(full & ~UInt128.One, [null, PieceCatalogue.Get("Block_O1"), null]));
    }

    private static IEnumerable<(int Tray, int X, int Y, int Lines)> AllMoves(UInt128 board, IReadOnlyList<PieceKind?> tray)
    {
        for (int i = 0; i < tray.Count; i++)
        {
            for (int y = 0; y < 10; y++)
            {
                for (int x = 0; x < 10; x++)
                {
                    // Passes over empty slots, then anchors for which there is no mask, then masks
                    // that overlap a filled cell.
                    if (tray[i] is { } kind && Shapes.CellsAt(kind, x, y) is { } mask && (mask & board) == 0)
                    {
                        new Bitboard(board | mask).Clear(out int lines);
                        yield return (i, x, y, lines);
                    }
                }
            }
        }
    }
}
