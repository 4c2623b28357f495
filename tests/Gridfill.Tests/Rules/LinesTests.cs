/*
 * Checks the line rules on Bitboard: finding full rows and columns, clearing them, predicting what
 * a placement would complete, and deciding whether a piece fits. Boards are built from the masks
 * in Shapes, and pieces come from PieceCatalogue by name. Full lines are collected first as a
 * Lines value and cleared afterwards, so a cell shared by a row and a column counts for both.
 */
using Gridfill.Rules;

namespace Gridfill.Tests.Rules;

/// <summary>Full lines and clearing them, on the board value alone.</summary>
[Trait("Tier", "Rules")]
public class LinesTests
{
    /// <summary>
    /// Row and column lists must be ascending, since they are compared with a scan from 0 to 9. The
    /// last number leaves out the stray block, which the test adds itself.
    /// </summary>
    public static TheoryData<string, int[], int[], int, int> Boards => new()
    {
        // board (rows from the top), full rows, full columns, lines, cells left after the clear
        { "nothing full", [], [], 0, 0 },
        { "row 3 and column 6, sharing a cell", [3], [6], 2, 0 },
        { "rows 0 and 9", [0, 9], [], 2, 0 },
        { "every line", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], 20, 0 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_full_line_is_found_before_any_is_cleared(string board, int[] rows, int[] columns, int lines, int left)
    {
        var bits = Bitboard.Empty;
        foreach (int y in rows)
        {
            bits = bits.With(Shapes.Row(y));
        }

        foreach (int x in columns)
        {
            bits = bits.With(Shapes.Column(x));
        }

        // A stray block that completes nothing stays.
        var stray = rows.Length == 10 ? Bitboard.Empty : Bitboard.Empty.With(rows.Contains(5) || columns.Contains(1) ? 0 : 1, 5);
        // In the first three cases the stray is (1, 5), which lies on none of the full lines. With
        // all ten rows full there is no free cell, so it is empty.
        bits = bits.With(stray.Bits);

        var full = bits.CompletedLines();
        Assert.Equal(rows, Enumerable.Range(0, 10).Where(full.HasRow));
        Assert.Equal(columns, Enumerable.Range(0, 10).Where(full.HasColumn));
        var after = bits.Clear(out int cleared);
        // The count is of lines, not cells: row 3 with column 6 gives 2, although 19 cells go.
        Assert.Equal(lines, cleared);
        Assert.True(after == stray, $"{board}: left {after.OccupiedCount} cells");
        Assert.Equal(left + stray.OccupiedCount, after.OccupiedCount);
    }

    [Fact]
    public void A_row_and_a_column_completed_together_clear_nineteen_cells()
    {
        // Ten cells and ten cells share (7, 4), so 19 are filled.
        var board = Bitboard.Empty.With(Shapes.Row(4) | Shapes.Column(7));
        Assert.Equal(19, board.OccupiedCount);
        Assert.Equal(0, board.Clear(board.CompletedLines()).OccupiedCount);
    }

    [Fact]
    public void Lines_a_placement_would_complete_count_its_cells_as_filled()
    {
        // Row 2 lacks (3, 2) and (4, 2); column 4 lacks (4, 2) alone.
        var board = new Bitboard((Shapes.Row(2) | Shapes.Column(4)) & ~(Bitboard.Bit(3, 2) | Bitboard.Bit(4, 2)));
        var bar = PieceCatalogue.Get("Block_I2_90");
        var cells = Shapes.CellsAt(bar, 3, 2)!.Value;

        Assert.True(board.CompletedLines().IsEmpty);
        // Lines holds one bit per row, then one per column. The bar at (3, 2) fills both gaps,
        // completing row 2 (bit 2) and column 4 (bit 4), though neither was full before.
        Assert.Equal(new Lines(1 << 2, 1 << 4), board.CompletedLines(cells));
        // With both gap cells masked out, only (5, 2) is left of the bar; it was filled already,
        // so nothing is completed.
        Assert.Equal(new Lines(0, 0), board.CompletedLines(Shapes.CellsAt(bar, 4, 2)!.Value & ~Bitboard.Bit(3, 2) & ~Bitboard.Bit(4, 2)));
    }

    /// <summary>
    /// The five-cell bar spans x 5 to 9 from anchor 5 and would reach 10 from anchor 6. The single
    /// block is tried just past the left edge and just past the last row.
    /// </summary>
    [Theory]
    [InlineData("Block_L2_180", 8, 8, true)] // its anchor cell (8, 8) is not one of its cells
    [InlineData("Block_L2_0", 8, 8, false)]
    [InlineData("Block_I5_90", 5, 0, true)]
    [InlineData("Block_I5_90", 6, 0, false)] // would leave the board
    [InlineData("Block_O1", -1, 0, false)]
    [InlineData("Block_O1", 9, 10, false)]
    public void A_kind_fits_where_every_cell_is_on_the_board_and_empty(string kind, int ax, int ay, bool fits)
    {
        var board = Bitboard.Empty.With(8, 8);
        Assert.Equal(fits, board.Fits(PieceCatalogue.Get(kind), ax, ay));
    }
}
