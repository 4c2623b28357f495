/*
 * Tests the clearing of full rows and columns, first through a real move and then by calling the
 * grid's own steps. The move test builds a board that lacks just the cells of the piece, places
 * it, and follows the blocks, grid, counter and flags. The picture tests fill the board from text
 * and call the steps in order: detect full rows, detect full columns, delete rows, delete columns.
 * They work on the state shared through CurrentGame.Grid, so a started harness must exist first.
 */
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Board;

[Trait("Tier", "Engine")]
public class LineClearingTests
{
    [Theory]
    [InlineData(1, 3, 3)]
    [InlineData(2, 0, 0)]
    [InlineData(3, 5, 2)]
    public void A_move_that_completes_a_row_and_a_column_clears_both_in_its_frame(int slot, int ax, int ay)
    {
        using var game = new GameHarness(seed: 3).Started();
        var piece = game.PieceInSlot(slot);
        var pieceBlocks = GameHarness.BlocksOf(piece);
        var covered = GameHarness.KindOf(piece).Cells.Select(c => (ax + c.Dx, ay + c.Dy)).ToHashSet();
        var (col, row) = covered.First();
        // The row and the column through the piece's first cell make 20 pairs, but the crossing
        // cell appears twice and the set keeps it once: 19 cells. Filling these except the covered
        // ones leaves both lines waiting for just this piece.
        var lines = Enumerable.Range(0, 10).SelectMany(i => new[] { (i, row), (col, i) }).ToHashSet();
        var fixture = lines.Except(covered).Select(c => game.PutBlock(c.Item1, c.Item2)).ToList();
        int before = CurrentGame.Grid.howManyRowsColsWereFilled;
        CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore = false;

        // The score keeper would consume the flag in the frame it is raised; without it the flag stays up to be seen.
        game.Scene.Find("Score")!.GetComponent<Gridfill.Scoring.Score>()!.Enabled = false;

        game.Place(slot, ax, ay);

        Assert.Equal(before + 2, CurrentGame.Grid.howManyRowsColsWereFilled);
        var all = fixture.Concat(pieceBlocks).ToList();
        // The 19 cells of the two lines go, whether filled by the fixture or by the piece. A piece
        // of three lying along the row, for example, meets 16 fixture blocks: 16 + 3 = 19, and
        // none is left. Piece cells off both lines must stay.
        Assert.Equal(19, all.Count(b => b.IsDestroyed));
        var left = covered.Except(lines).ToHashSet();
        Assert.Equal(left.Count, all.Count(b => !b.IsDestroyed));
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                Assert.Equal(left.Contains((x, y)), !CurrentGame.Grid.IsEmpty(x, y));
            }
        }

        Assert.Empty(CurrentGame.Grid.whatRowIsFilled);
        Assert.Empty(CurrentGame.Grid.whatColIsFilled);
        Assert.False(CurrentGame.Grid.canRowsBeCleared || CurrentGame.Grid.canColsBeCleared);

        // Move detection runs on the next frame, for the board as the move left it.
        Assert.False(CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore);
        game.Host.RunFrames(1);
        Assert.True(CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore);
    }

    /// <summary>
    /// The first string of a picture is row 9 and later ones go down; rows without a string stay
    /// empty. In the first board the full strings at indexes 4 and 7 are therefore rows 5 and 2.
    /// The last number counts destroyed blocks, with crossings counted once: a row and nine columns
    /// give 10 + 9 × 9 = 91.
    /// </summary>
    public static TheoryData<string, string[], int[], int[], int> Boards => new()
    {
        {
            "two full rows",
            ["..........", "..........", "..........", "..........", "##########", "..........", "..........", "##########", "#........."],
            [2, 5], [], 20
        },
        {
            "a row and a column",
            ["....#.....", "....#.....", "....#.....", "....#.....", "....#.....", "##########", "....#.....", "....#.....", "....#.....", "....#....."],
            [4], [4], 19
        },
        {
            "a row and nine columns",
            ["#########.", "#########.", "#########.", "#########.", "#########.", "#########.", "#########.", "#########.", "#########.", "##########"],
            [0], [0, 1, 2, 3, 4, 5, 6, 7, 8], 91
        },
        {
            "every line one block short",
            [".#########", "#.########", "##.#######", "###.######", "####.#####", "#####.####", "######.###", "#######.##", "########.#", "#########."],
            [], [], 0
        },
        {
            "a full board",
            ["##########", "##########", "##########", "##########", "##########", "##########", "##########", "##########", "##########", "##########"],
            [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], 100
        },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Full_lines_are_recorded_in_ascending_order_then_removed_rows_first(string board, string[] picture, int[] rows, int[] cols, int destroyed)
    {
        using var game = new GameHarness().Started();
        game.PutBoard(picture);
        // The blocks are collected before the deletion, because afterwards the grid no longer
        // refers to the removed ones.
        var blocks = Enumerable.Range(0, 100).Select(i => CurrentGame.Grid.grid[i % 10, i / 10]).OfType<SceneObject>().ToList();

        // Both detections must come before either deletion. Were row 4 of the second board deleted
        // first, cell (4, 4) would be empty and column 4 would no longer count as full.
        CurrentGame.Grid.DeleteFilledRows();
        CurrentGame.Grid.DeleteFilledCollumns();
        Assert.True(rows.SequenceEqual(CurrentGame.Grid.whatRowIsFilled), board);
        Assert.True(cols.SequenceEqual(CurrentGame.Grid.whatColIsFilled), board);
        Assert.Equal(rows.Length > 0, CurrentGame.Grid.canRowsBeCleared);
        Assert.Equal(cols.Length > 0, CurrentGame.Grid.canColsBeCleared);

        CurrentGame.Grid.DeletePlayedBlocksOnRow();
        CurrentGame.Grid.DeletePlayedBlocksOnCollumns();
        Assert.All(rows, y => Assert.True(Enumerable.Range(0, 10).All(x => CurrentGame.Grid.grid[x, y] is null)));
        game.Host.RunFrames(1);

        Assert.Equal(destroyed, blocks.Count(b => b.IsDestroyed));
        foreach (var b in blocks.Where(b => !b.IsDestroyed))
        {
            Assert.DoesNotContain((int)b.Position.Y, rows);
            Assert.DoesNotContain((int)b.Position.X, cols);
        }
    }

    [Fact]
    public void A_destroyed_block_leaves_its_row_short()
    {
        using var game = new GameHarness().Started();
        game.PutBoard("##########");
        // Only the scene is told of the destruction and the test leaves the grid's array alone, so
        // the row check itself must not count a destroyed block as filling its cell.
        game.Scene.Destroy(CurrentGame.Grid.grid[6, 9]!);
        game.Host.RunFrames(1);

        CurrentGame.Grid.DeleteFilledRows();

        Assert.False(CurrentGame.Grid.canRowsBeCleared);
        Assert.Empty(CurrentGame.Grid.whatRowIsFilled);
    }
}
