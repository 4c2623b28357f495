using Gridfill.Rules;
using Gridfill.Tests.Score;

namespace Gridfill.Tests.Games;

/// <summary>The game's state decides; the scene shows what it decided, and the score keeper counts what it scored.</summary>
[Trait("Tier", "Engine")]
public sealed class StateLedPlayTests
{
    /// <summary>
    /// Something else draws from the shared generator mid-tray. The scene drawing its own next tray would now deal
    /// other pieces than the state did; it shows the state's.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(40)]
    public void The_next_tray_the_scene_shows_is_the_one_the_state_dealt(int otherDraws)
    {
        using var game = new GameHarness(seed: 7).Started();
        for (int i = 0; i < otherDraws; i++)
        {
            game.Engine.Random.Range(0, 4);
        }

        // Seed 7's first tray along the bottom row: the third piece fills it and empties the tray.
        game.Place(1, 0, 0);
        game.Host.RunFrames(1);
        game.Place(2, 2, 0);
        game.Host.RunFrames(1);
        game.Place(3, 7, 0);
        var state = CurrentGame.Session.Model.State!;
        var drawnHere = GameRules.Start(game.Engine.Random.Seed, game.Engine.Random.Draws).State.Tray;
        Assert.NotEqual(state.Tray, drawnHere);

        game.Host.RunFrames(1);

        Assert.Equal(3, game.Tray.Length);
        for (int slot = 1; slot <= Tray.Slots; slot++)
        {
            Assert.Equal(state.Tray[slot].Kind.Name, GameHarness.KindOf(game.PieceInSlot(slot)).Name);
        }

        Assert.Equal(0, CurrentGame.Session.Model.Disagreements);
    }

    /// <summary>
    /// A piece leaves the tray without being placed (a fixture takes it out of the scene). Counting the blocks left
    /// outside the board would score its five blocks with the next move; the move scores its own three.
    /// </summary>
    [Fact]
    public void A_move_scores_the_blocks_the_state_placed_not_the_blocks_that_left_the_tray()
    {
        using var game = new GameHarness(seed: 279).Started(); // a two-, a three- and a five-block bar
        var score = game.ScoreKeeper();
        game.TapBoard(); // the first check records the tray
        game.Host.RunFrames(2);
        game.Scene.Destroy(game.PieceInSlot(3));
        game.Host.RunFrames(1);

        game.Place(2, 0, 5);
        game.Host.RunFrames(1);

        Assert.Equal((3, 3, 1), (score.PlayedScore, score.TotalScore, score.TempValue));
        Assert.Equal("3", game.Label("CurrentScore"));
        Assert.Equal(CurrentGame.Session.Model.State!.Score.Played, score.PlayedScore);
    }
}
