/*
 * Plays games through GameHarness and checks how the score keeper turns placed pieces into points,
 * labels and a stored best. Placing a piece requests a check, which runs while the window opened
 * by pointer activity lasts: it banks the blocks at once and lets a row's bonus count up on the
 * label. Because the check runs inside a frame, tests run frames after Place before they read the
 * score. TempValue counts the scored updates, and the request flag lives in the static
 * CurrentGame.
 */
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Score;

[Trait("Tier", "Engine")]
public sealed class ScoreKeepingTests
{
    /// <summary>Seed 279 deals a horizontal two-block bar, an upright three-block bar and a horizontal five-block bar.</summary>
    private const int TwoThreeFiveSeed = 279;

    [Fact]
    public void The_worked_example_scores_blocks_counts_a_row_up_in_ten_steps_and_banks_it_at_the_next_check()
    {
        using var game = new GameHarness(TwoThreeFiveSeed);
        // Fills columns 2 to 9 of row 0, leaving just the two cells that the horizontal two-block
        // bar will need.
        for (int x = 2; x < 10; x++)
        {
            game.PutBlock(x, 0);
        }

        game.Started();
        // Confirms what the seed deals, so a change in dealing fails here and not as a puzzling
        // score further down.
        Assert.Equal(["Block_I2_90", "Block_I3_0", "Block_I5_90"], Enumerable.Range(1, 3).Select(s => GameHarness.KindOf(game.PieceInSlot(s)).Name));
        var score = game.ScoreKeeper();
        Assert.Equal("0", game.Label("CurrentScore"));
        Assert.Equal("0", game.Label("HighScore"));
        Assert.Equal(0, game.Best());

        // The three-block bar: the first check (at the press) only recorded the 10 blocks outside.
        game.Place(2, 0, 5);
        game.Host.RunFrames(1);
        // The tray held 2 + 3 + 5 = 10 blocks; with three placed, 7 remain outside.
        Assert.Equal((3, 3, 7), (score.PlayedScore, score.TotalScore, score.outsidePieces));
        Assert.Equal(("3", "3", 3), (game.Label("CurrentScore"), game.Label("HighScore"), game.Best()));

        // The two-block bar fills row 0: 5 banked at once, the bonus of 10 counted up on the main label.
        game.Place(1, 0, 0);
        // The check runs in the frame after the drop. Both dictionaries are keyed by the distance
        // from it, so key 0 is the check's own frame.
        long check = game.Host.Frame + 1;
        var labelAt = new Dictionary<long, string>();
        var bestAt = new Dictionary<long, int>();
        while (game.Host.Frame < check + 45)
        {
            game.Host.RunFrames(1);
            labelAt[game.Host.Frame - check] = game.Label("CurrentScore");
            bestAt[game.Host.Frame - check] = game.Best();
        }

        // Banked are 3 + 2 = 5 blocks; the total adds the 10 for the row, 15, before the label has
        // caught up.
        Assert.Equal((5, 15), (score.PlayedScore, score.TotalScore));
        // Frames after the check at which the label rises by one, with gaps alternating between 3
        // and 4. Step i shows 6 + i: frame 7 shows 6 and frame 38 shows 15.
        int[] stepFrames = [7, 10, 14, 17, 21, 24, 28, 31, 35, 38];
        Assert.Equal("5", labelAt[0]);
        Assert.Equal("5", labelAt[stepFrames[0] - 1]);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal((6 + i).ToString(), labelAt[stepFrames[i]]);
            if (i < 9)
            {
                // Together with the check above, this pins each change to one frame: 6 must still
                // stand at frame 9 and 7 must appear at frame 10.
                Assert.Equal((6 + i).ToString(), labelAt[stepFrames[i + 1] - 1]);
            }
        }

        Assert.Equal("15", labelAt[44]);
        // The best stays at the banked 5 during the whole count-up, since the bonus is banked by
        // the next scoring check.
        Assert.All(bestAt.Values, b => Assert.Equal(5, b));
        Assert.Equal("5", game.Label("HighScore"));
        Assert.Equal("5", game.Label("G_Score"));
        Assert.Equal(15, CurrentGame.GameOver.totalScore);

        // The five-block bar empties the tray: max(5, 15) + 5, and the new tray is not scored.
        game.Place(3, 2, 3);
        game.Host.RunFrames(3);
        Assert.Equal((20, 20), (score.PlayedScore, score.TotalScore));
        Assert.Equal(("20", "20", 20), (game.Label("CurrentScore"), game.Label("HighScore"), game.Best()));
        Assert.Equal("20", game.Label("G_HighScore"));
        Assert.Equal(3, game.Tray.Length);
        // Three placements make three updates; the check that recorded the new tray added none.
        Assert.Equal(3, score.TempValue);
        Assert.NotEqual(0, score.previous2); // the check after the deal recorded the new tray
        Assert.False(CurrentGame.Moves.IsGameOver);
    }

    /// <summary>
    /// A quick player drops the next piece while a line bonus is still counting up: the bonus counts once, and
    /// the steps still to come must not be added again on top of the new banked score.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(20)]
    [InlineData(38)]
    public void A_move_made_while_the_bonus_counts_up_still_scores_blocks_plus_ten_a_line(int framesBetween)
    {
        using var game = new GameHarness(TwoThreeFiveSeed);
        for (int x = 2; x < 10; x++)
        {
            game.PutBlock(x, 0);
        }

        game.Started();
        var score = game.ScoreKeeper();
        game.Place(2, 0, 5);
        game.Host.RunFrames(1);
        game.Place(1, 0, 0); // fills row 0
        // The cases interrupt the count-up at different points: 0 frames is before the row's check
        // has run, 8 ends on the first step, 20 comes after four steps and 38 after nine of the
        // ten.
        game.Host.RunFrames(framesBetween);
        game.Place(3, 2, 3);
        // Ninety frames outlast the whole count-up, so a leftover step that still added points
        // would show in the result.
        game.Host.RunFrames(90);

        // 3 + 2 + 5 blocks plus 10 for the row make 20, the same as in the unhurried game.
        Assert.Equal((20, 20), (score.PlayedScore, score.TotalScore));
        Assert.Equal(("20", 20), (game.Label("CurrentScore"), game.Best()));
    }

    /// <summary>Each of the nineteen kinds, a seed that deals it, its tray slot and its block count.</summary>
    [Theory]
    [InlineData("Block_I2_0", 4, 3, 2)]
    [InlineData("Block_I2_90", 2, 2, 2)]
    [InlineData("Block_I3_0", 11, 2, 3)]
    [InlineData("Block_I3_90", 3, 1, 3)]
    [InlineData("Block_I4_0", 2, 3, 4)]
    [InlineData("Block_I4_90", 8, 1, 4)]
    [InlineData("Block_I5_0", 9, 3, 5)]
    [InlineData("Block_I5_90", 1, 3, 5)]
    [InlineData("Block_L2_0", 8, 2, 3)]
    [InlineData("Block_L2_180", 14, 3, 3)]
    [InlineData("Block_L2_270", 6, 1, 3)]
    [InlineData("Block_L2_90", 19, 2, 3)]
    [InlineData("Block_L3_0", 15, 2, 5)]
    [InlineData("Block_L3_180", 6, 2, 5)]
    [InlineData("Block_L3_270", 2, 1, 5)]
    [InlineData("Block_L3_90", 5, 3, 5)]
    [InlineData("Block_O1", 5, 2, 1)]
    [InlineData("Block_O2", 1, 2, 4)]
    [InlineData("Block_O3", 1, 1, 9)]
    public void Every_piece_scores_its_full_block_count(string kind, int seed, int slot, int blocks)
    {
        using var game = new GameHarness(seed).Started();
        Assert.Equal(kind, GameHarness.KindOf(game.PieceInSlot(slot)).Name);

        // On an empty board no single piece can complete a line, so the score is the block count
        // with no bonus.
        game.Place(slot, 3, 3);
        game.Host.RunFrames(1);

        var score = game.ScoreKeeper();
        Assert.Equal((blocks, blocks), (score.PlayedScore, score.TotalScore));
        Assert.Equal(blocks.ToString(), game.Label("CurrentScore"));
        Assert.Equal(blocks, game.Best());
        Assert.Equal(1, score.TempValue);
    }

    [Fact]
    public void Full_screen_ads_are_asked_for_at_the_5th_22nd_40th_62nd_76th_and_87th_update_only()
    {
        using var game = new GameHarness().Started();
        var score = game.ScoreKeeper();
        var askedAt = new List<int>();
        for (int update = 1; update <= 120; update++)
        {
            int before = CurrentGame.Session.InterstitialRequests;
            // UpdateScore is called directly, without frames or placements, so the loop variable
            // equals the number of updates made.
            score.UpdateScore();
            if (CurrentGame.Session.InterstitialRequests != before)
            {
                // An update may ask once at most; a jump of two would otherwise be recorded as a
                // single request.
                Assert.Equal(before + 1, CurrentGame.Session.InterstitialRequests);
                askedAt.Add(update);
            }
        }

        // The loop runs on to 120, which also shows that no request follows the 87th update within
        // that range.
        Assert.Equal([5, 22, 40, 62, 76, 87], askedAt);
        Assert.Equal(120, score.TempValue);
        Assert.Equal(120, game.Dump().GetProperty("score").GetProperty("updates").GetInt32());
    }

    [Fact]
    public void A_check_with_nothing_placed_keeps_the_score_refreshes_the_labels_and_counts_an_update()
    {
        using var game = new GameHarness().Started();
        var score = game.ScoreKeeper();
        // The tap's own check just records the blocks outside: previous2 is set, but no update is
        // counted.
        game.TapBoard();
        Assert.NotEqual(0, score.previous2);
        Assert.Equal(0, score.TempValue);

        // Raises the request by hand, though no piece has left the tray, so the check finds no
        // blocks to score.
        CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore = true;
        game.Host.RunFrames(1);

        // The check clears the request it has served; left standing, it would ask for another
        // update in the next frame.
        Assert.False(CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore);
        Assert.Equal(1, score.TempValue);
        Assert.Equal(0, score.blockPlayed);
        Assert.Equal((0, 0), (score.PlayedScore, score.TotalScore));
        Assert.Equal("0", game.Label("G_Score"));
        Assert.Equal("0", game.Label("G_HighScore"));
    }

    /// <summary>
    /// The delays lie on both sides of one second: 0.5 and 0.9 fall inside the window, 1.1 and 3.0
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(0.5, true)]
    [InlineData(0.9, true)]
    [InlineData(1.1, false)]
    [InlineData(3.0, false)]
    public void A_check_waits_for_the_window_that_pointer_activity_opens_for_a_second(double after, bool checkedInWindow)
    {
        using var game = new GameHarness().Started();
        var score = game.ScoreKeeper();
        game.TapBoard();
        game.Host.RunSeconds(after);

        CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore = true;
        game.Host.RunFrames(1);
        Assert.Equal(checkedInWindow ? 1 : 0, score.TempValue);
        // Outside the window the request is kept, not dropped, so the score is late but not lost.
        Assert.Equal(!checkedInWindow, CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore);

        // Any later pointer activity reopens it, and the check runs in that very frame.
        game.Host.RunSeconds(2);
        // After two more seconds the window has closed in all four cases. The press serves a
        // request that is still waiting; where it was served earlier, the count must stay at 1.
        game.Host.Press(new System.Numerics.Vector2(4.5f, 4.5f));
        Assert.Equal(1, score.TempValue);
        Assert.False(CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore);
        game.Host.Release();
    }
}
