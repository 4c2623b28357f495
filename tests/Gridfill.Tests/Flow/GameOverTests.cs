/*
 * Plays games to their end through GameHarness and checks what the end leaves behind: the final
 * score, the stored best, the game-over panel, a board that takes no move and a clean restart. A
 * test that needs a special board or stored best sets it before Started(), then makes moves and
 * runs frames by hand, since a result and its panel can come on different frames. The state of the
 * rules is read mostly through CurrentGame, the labels and the panel through the harness.
 * PutLastMoveBoard sets up an end on a clearing move; EndOnCheckerboard, with FreeCellOffTheLines,
 * ends a game without completing a line.
 */
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Tests.Games;
using Gridfill.Tests.Score;

namespace Gridfill.Tests.Flow;

[Trait("Tier", "Engine")]
public sealed class GameOverTests
{
    /// <summary>Seed 24 deals a nine-block square, a horizontal two-block bar and a single block.</summary>
    private const int SquareBarSingleSeed = 24;

    /// <summary>
    /// Diagonal stripes leave no free 3 x 3 square, even with row 0 and column 4 cleared; row 0 and column 4
    /// are full but for the cells (4, 0) and (5, 0) that the two-block bar fills.
    /// </summary>
    private static void PutLastMoveBoard(GameHarness game)
    {
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                // A 3 x 3 square covers three stripe cells, one in each of its rows and columns.
                // Clearing row 0 frees at most one of them and clearing column 4 at most one more,
                // so one is left to block it. A square over x 3 to 5 and y 0 to 2 meets the
                // stripes (3, 0), (4, 2) and (5, 1), and (5, 1) stays.
                bool stripe = (x + y) % 3 == 0;
                bool row0 = y == 0 && x != 4 && x != 5;
                bool col4 = x == 4 && y != 0;
                if (stripe || row0 || col4)
                {
                    game.PutBlock(x, y);
                }
            }
        }
    }

    /// <summary>
    /// A game can end on the frame a tray is dealt, when the new tray has no room. The frame driver then stops
    /// taking its census, and the spawner must not take the stale empty count for an empty tray and deal again
    /// on every frame under the game-over panel.
    /// </summary>
    [Fact]
    public void A_game_that_ends_as_a_tray_is_dealt_deals_no_more_trays()
    {
        using var game = new GameHarness(SquareBarSingleSeed).Started();
        foreach (var piece in game.Tray)
        {
            game.Scene.Destroy(piece);
        }

        game.Host.RunFrames(1); // the census finds the tray empty
        game.Host.RunFrames(1); // the new tray
        Assert.Equal(3, game.Tray.Length);
        CurrentGame.Moves.IsGameOver = true; // as the score keeper declares it when the new tray cannot be placed

        // Thirty frames give the spawner that many chances to deal again.
        game.Host.RunFrames(30);

        Assert.Equal(3, game.Tray.Length);
    }

    /// <summary>
    /// The game ends on 23 points in all four cases; only the earlier best differs. A best of 0 is
    /// beaten, and a best of 23 is equalled, which still counts as a new high. Bests of 24 and 500
    /// stand, so the panel says BEST.
    /// </summary>
    [Theory]
    [InlineData(0, "NEW HIGH 23", 23)]
    [InlineData(23, "NEW HIGH 23", 23)]
    [InlineData(24, "BEST 24", 24)]
    [InlineData(500, "BEST 500", 500)]
    public void A_game_that_ends_on_a_clearing_move_counts_its_lines_in_the_final_total_and_the_best(int bestBefore, string bestLine, int bestAfter)
    {
        using var game = new GameHarness(SquareBarSingleSeed);
        game.Engine.Preferences.SetInt("HighScore", bestBefore);
        PutLastMoveBoard(game);
        game.Started();
        // The moves below name slots, not pieces, so the test stops here if the seed deals
        // anything else or in another order.
        Assert.Equal(["Block_O3", "Block_I2_90", "Block_O1"], Enumerable.Range(1, 3).Select(s => GameHarness.KindOf(game.PieceInSlot(s)).Name));
        var score = game.ScoreKeeper();

        // The single block goes first: left in the tray, it would still fit after the bar and the
        // game would not end. Cell (0, 8) is off the stripes and completes no line, so the move
        // scores just 1, and the bar still has its place.
        game.Place(3, 0, 8);
        game.Host.RunFrames(1);
        Assert.Equal(1, score.PlayedScore);
        Assert.False(CurrentGame.Moves.IsGameOver);

        // The bar completes row 0 and column 4; the square fits nowhere after it.
        game.Place(2, 4, 0);
        // Cell (4, 9) is in column 4 and (9, 0) in row 0. Both were full before the move, so
        // finding them empty shows that both lines cleared.
        Assert.True(CurrentGame.Grid.IsEmpty(4, 9) && CurrentGame.Grid.IsEmpty(9, 0));
        game.Host.RunFrames(1);
        Assert.True(CurrentGame.Moves.IsGameOver);
        Assert.True(score.saved);
        // The single block gives 1 and the bar 2, so 3 are played; the other 20 come from the two
        // cleared lines. The total is already complete here, before the label has counted up to
        // it.
        Assert.Equal((3, 23), (score.PlayedScore, score.TotalScore));
        Assert.Equal(23, CurrentGame.GameOver.totalScore);
        Assert.Equal(bestAfter, CurrentGame.GameOver.highScore);
        Assert.Equal(bestAfter, game.Best());
        Assert.Equal(bestAfter.ToString(), game.Label("HighScore"));
        // The game is over and saved on this frame, but the panel shows only on the next one.
        Assert.False(game.PanelVisible());

        game.Host.RunFrames(1);
        Assert.True(game.PanelVisible());
        Assert.Equal("23", game.Label("CurrentScoreMenu"));
        Assert.Equal(bestLine, game.Label("HighScoreMenu"));
        Assert.True(game.Scene.FindWithTag("RestartButton") is not null);
        Assert.Null(game.Scene.FindWithTag("ChangeColor"));
        Assert.NotNull(game.Scene.FindWithTag("BlurBG"));
        Assert.Null(game.Scene.Find("HighScoreIcon"));

        // The bonus still counts up on the main label and ends on the final total; nothing pulls it back.
        var labels = new List<int>();
        for (int f = 0; f < 120; f++)
        {
            game.Host.RunFrames(1);
            labels.Add(int.Parse(game.Label("CurrentScore")));
            Assert.Equal(23, CurrentGame.GameOver.totalScore);
        }

        // A list equal to its own sorted copy never steps back. The 5 shows the label passing
        // through values between 3 and 23 instead of jumping to the end.
        Assert.Equal(labels.Order(), labels);
        Assert.Contains(5, labels);
        Assert.Equal(23, labels[^1]);
        Assert.Equal(23, score.TotalScore);
        Assert.Equal(bestAfter, game.Best());
        Assert.Equal("23", game.Label("CurrentScoreMenu"));

        var dump = game.Dump();
        Assert.True(dump.GetProperty("gameOver").GetBoolean());
        var panel = dump.GetProperty("panel");
        Assert.True(panel.GetProperty("visible").GetBoolean());
        Assert.Equal(bestLine, panel.GetProperty("highScoreMenu").GetString());
        Assert.Equal("23", panel.GetProperty("currentScoreMenu").GetString());
        var s = dump.GetProperty("score");
        Assert.Equal(3, s.GetProperty("played").GetInt32());
        Assert.Equal(23, s.GetProperty("total").GetInt32());
        Assert.Equal("23", s.GetProperty("label").GetString());
        Assert.Equal(bestAfter.ToString(), s.GetProperty("highScoreLabel").GetString());
        Assert.Equal(bestAfter, s.GetProperty("best").GetInt32());
        Assert.Equal(2, s.GetProperty("updates").GetInt32());
    }

    /// <summary>
    /// On a checkerboard no two free cells share an edge, so only a single block fits, and seed 1
    /// deals none. The score of 0 equals the stored best of 0, and a tie is a new high.
    /// </summary>
    [Fact]
    public void A_game_over_at_the_first_check_shows_a_new_high_of_zero()
    {
        using var game = new GameHarness(seed: 1);
        game.PutCheckerboard();
        game.Started();
        Assert.DoesNotContain(Enumerable.Range(1, 3), s => GameHarness.KindOf(game.PieceInSlot(s)).Name == "Block_O1");
        Assert.False(game.PanelVisible());

        // Starting alone does not bring the panel up; it takes the tap and the frame after it.
        game.TapBoard();
        game.Host.RunFrames(1);

        Assert.True(CurrentGame.Moves.IsGameOver);
        Assert.True(game.PanelVisible());
        Assert.Equal("NEW HIGH 0", game.Label("HighScoreMenu"));
        Assert.Equal("0", game.Label("CurrentScoreMenu"));
        Assert.Equal("0", game.Label("CurrentScore"));
        Assert.Equal(0, game.Best());
        Assert.Equal(0, game.ScoreKeeper().TempValue);
    }

    [Fact]
    public void While_the_game_is_over_the_board_takes_no_move()
    {
        using var game = new GameHarness(seed: 1);
        game.PutCheckerboard();
        game.Started();
        game.TapBoard();
        game.Host.RunFrames(1);
        Assert.True(game.PanelVisible());
        var before = GameHarness.BoardPicture();
        // ToArray reads the positions now; a lazy query would read them only at the comparison,
        // after the drag.
        var tray = game.Tray.Select(p => p.Position).ToArray();

        var plan = TrayDrag.Plan(game.Engine, 3, 0, 0);
        game.Host.Drag(plan.From, plan.To);
        game.Host.RunSeconds(1);

        Assert.Equal(before, GameHarness.BoardPicture());
        Assert.Equal(tray, game.Tray.Select(p => p.Position).ToArray());
        Assert.Equal(0, game.ScoreKeeper().PlayedScore);
        Assert.Equal("0", game.Label("CurrentScoreMenu"));
    }

    [Fact]
    public void Three_restarts_in_a_row_each_start_an_empty_game_and_keep_the_best_and_the_theme()
    {
        using var game = new GameHarness(seed: 1);
        // The best must outlast every round. A single block that completes no line scores 1 and
        // EndOnCheckerboard makes at most 30 attempts, so no round gets past 30 and the panel
        // keeps saying BEST 42.
        game.Engine.Preferences.SetInt("HighScore", 42);
        game.PutCheckerboard();
        game.Started();
        // The theme is switched before the first ending, because its button is hidden while the
        // game is over.
        game.Click("ChangeColor");
        Assert.True(CurrentGame.Theme.GetDarkMode());

        for (int round = 1; round <= 3; round++)
        {
            EndOnCheckerboard(game);
            Assert.True(game.PanelVisible(), $"round {round}");
            Assert.Equal("BEST 42", game.Label("HighScoreMenu"));

            game.Click("RestartButton");
            // The click has already been acted on: the request flag is down again and the board is
            // empty. The board must be read before the next checkerboard is laid on it.
            Assert.False(CurrentGame.GameOver.RestartGame);
            Assert.All(GameHarness.BoardPicture(), row => Assert.Equal("..........", row));
            game.PutCheckerboard();
            game.Host.RunFrames(1);

            var dump = game.Dump();
            Assert.False(game.PanelVisible(), $"round {round}");
            Assert.Null(game.Scene.FindWithTag("RestartButton"));
            Assert.Null(game.Scene.FindWithTag("BlurBG"));
            Assert.NotNull(game.Scene.FindWithTag("ChangeColor"));
            Assert.NotNull(game.Scene.Find("HighScoreIcon"));
            Assert.False(CurrentGame.Moves.IsGameOver);
            Assert.Equal(3, game.Tray.Length);
            Assert.Equal(("0", "42"), (game.Label("CurrentScore"), game.Label("HighScore")));
            var score = game.ScoreKeeper();
            Assert.Equal((0, 0, 0), (score.PlayedScore, score.TotalScore, score.TempValue));
            Assert.Equal(42, game.Best());
            Assert.True(CurrentGame.Theme.GetDarkMode());
            Assert.Equal([16, 16, 27, 255], dump.GetProperty("theme").GetProperty("background").EnumerateArray().Select(e => e.GetInt32()));
            // Reads the saved file instead of the live theme, so the dark choice must also have
            // reached the disk and survived the restart.
            Assert.Equal(1, File.ReadAllBytes(Path.Combine(game.Engine.Data.Directory, "SaveDataTheme.dat"))[^2]);
        }

        // The game begun by the third restart must be able to end as well.
        EndOnCheckerboard(game);
        Assert.True(game.PanelVisible());
    }

    /// <summary>
    /// Ends a game on a checkerboard, where only a single block fits: single blocks in the tray go into free
    /// cells whose row and column keep another free cell, until a check finds no piece that fits.
    /// </summary>
    private static void EndOnCheckerboard(GameHarness game)
    {
        // The loop gives up after 30 attempts without throwing, so callers check the panel
        // themselves.
        for (int attempt = 0; attempt < 30 && !game.PanelVisible(); attempt++)
        {
            // Slots run from 1 to 3, so the default of 0 can only mean that no slot holds a single
            // block. An empty slot fails the pattern and is passed over.
            int slot = Enumerable.Range(1, 3).FirstOrDefault(s =>
                TrayDrag.PieceInSlot(game.Engine, s) is { } p && GameHarness.KindOf(p).Name == "Block_O1");
            if (slot == 0)
            {
                // With no single block in the tray nothing fits, so a tap is enough to bring on
                // the check that ends the game.
                game.TapBoard();
                game.Host.RunFrames(2);
                continue;
            }

            var (x, y) = FreeCellOffTheLines();
            game.Place(slot, x, y);
            game.Host.RunFrames(3);
        }
    }

    private static (int X, int Y) FreeCellOffTheLines()
    {
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                int freeInRow = Enumerable.Range(0, 10).Count(i => CurrentGame.Grid.IsEmpty(i, y));
                int freeInCol = Enumerable.Range(0, 10).Count(i => CurrentGame.Grid.IsEmpty(x, i));
                // The counts include the cell itself, so more than 1 means that another free cell
                // remains. Filling the last one would complete the line, and its clearing would
                // open room for larger pieces. A row with 5 free cells therefore takes 4 blocks
                // and is then skipped.
                if (CurrentGame.Grid.IsEmpty(x, y) && freeInRow > 1 && freeInCol > 1)
                {
                    return (x, y);
                }
            }
        }

        throw new InvalidOperationException("no free cell off the lines");
    }
}
