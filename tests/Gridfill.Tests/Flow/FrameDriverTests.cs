/*
 * Follows the frame driver through dealing, sweeping and pointer releases by running a seeded
 * GameHarness a frame at a time. DealtSinceSweep ties the dealing tests together: it is true after
 * the frame that deals a new set and false again after the next, which keeps a set from being
 * dealt twice.
 */
using System.Numerics;
using Gridfill.Layouts;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Flow;

[Trait("Tier", "Engine")]
public class FrameDriverTests
{
    [Fact]
    public void The_first_frames_deal_exactly_one_set()
    {
        using var game = new GameHarness(seed: 9);
        game.Host.RunFrames(1);
        Assert.Equal(3, game.Tray.Length);
        Assert.Equal(3, CurrentGame.Pieces.CountGamePieces());
        Assert.False(game.FrameDriver.DealtSinceSweep);
        Assert.True(CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore); // the first frame runs move detection

        game.Host.RunFrames(1);
        Assert.Equal(3, game.Tray.Length);
        Assert.False(game.FrameDriver.DealtSinceSweep);
    }

    /// <summary>
    /// The deal waits one frame: after the third placement the tray is empty, the next frame fills
    /// it, and the one after clears the flag.
    /// </summary>
    [Fact]
    public void A_new_set_comes_the_frame_after_the_last_piece_is_placed()
    {
        using var game = new GameHarness(seed: 9).Started();
        var first = game.Tray;
        game.Place(1, 0, 0);
        game.Place(2, 5, 0);
        Assert.Single(game.Tray);
        game.Place(3, 0, 5);

        Assert.All(first, p => Assert.True(p.IsDestroyed));
        Assert.Empty(game.Tray);
        Assert.False(game.FrameDriver.DealtSinceSweep);

        game.Host.RunFrames(1);
        Assert.Equal(3, game.Tray.Length);
        Assert.True(game.FrameDriver.DealtSinceSweep);
        // Compares object identity, so the new set must consist of new pieces even if their shapes
        // repeat.
        Assert.DoesNotContain(game.Tray, first.Contains);

        game.Host.RunFrames(1); // the deal is swept once, and not dealt again
        Assert.False(game.FrameDriver.DealtSinceSweep);
        Assert.Equal(3, game.Tray.Length);
    }

    [Fact]
    public void A_release_that_places_nothing_counts_no_line_and_runs_no_move_detection()
    {
        using var game = new GameHarness(seed: 9).Started();
        var board = game.Scene.Find(ObjectNames.BoardHost)!.GetComponent<BoxCollider2D>()!;
        Assert.True(board.Enabled);
        // Leaves only one cell of the row empty, so the row is not full and the unchanged count of
        // nine blocks below shows that nothing was placed or cleared.
        game.PutBoard("#########.");
        int lines = CurrentGame.Grid.howManyRowsColsWereFilled;
        // Lowered by hand because the opening frame's move detection has already raised it;
        // otherwise the check below could not tell whether the release ran detection.
        CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore = false;

        game.Host.Press(new Vector2(4.5f, 4.5f)); // on the board, no piece there
        game.Host.Release();
        game.Host.RunFrames(1);

        Assert.False(board.Enabled); // the first handled release switches the board's collider off
        Assert.Equal(lines, CurrentGame.Grid.howManyRowsColsWereFilled);
        Assert.False(CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore);
        Assert.Equal(9, GameHarness.BoardPicture().Sum(r => r.Count(c => c == '#')));

        // Later releases are still handled, through the pointer's own report.
        int row = CompleteARowWith(game, slot: 2, ax: 3, ay: 3);
        game.Place(2, 3, 3);
        Assert.Equal(lines + 1, CurrentGame.Grid.howManyRowsColsWereFilled);
        Assert.All(Enumerable.Range(0, 10), x => Assert.True(CurrentGame.Grid.IsEmpty(x, row)));
    }

    /// <summary>Fills the row of the piece's first cell, at that anchor, except for the cells the piece will cover; answers the row.</summary>
    private static int CompleteARowWith(GameHarness game, int slot, int ax, int ay)
    {
        var kind = GameHarness.KindOf(game.PieceInSlot(slot));
        var covered = kind.Cells.Select(c => (ax + c.Dx, ay + c.Dy)).ToHashSet();
        int row = covered.First().Item2;
        // Leaves out each x the piece covers in that row. If it covers 3 and 4, blocks go to 0–2
        // and 5–9, and only the drop itself completes the row.
        foreach (int x in Enumerable.Range(0, 10).Where(x => !covered.Contains((x, row))))
        {
            game.PutBlock(x, row);
        }

        return row;
    }
}
