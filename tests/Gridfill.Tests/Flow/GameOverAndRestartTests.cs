/*
 * Drives game over, restart and theme changes by setting flags on CurrentGame and running frames,
 * then reads the result from the scene's panel, labels and camera. Game over shows the panel and
 * fixes its texts on the next frame. A restart takes two frames: one hides the panel and ends the
 * old scene, the next starts the fresh game. The flags must therefore be set before the frame that
 * is meant to react to them.
 */
using System.Numerics;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Flow;

/// <summary>The frame driver's game over and restart, on the game's own panel.</summary>
[Trait("Tier", "Engine")]
public class GameOverAndRestartTests
{
    /// <summary>The real game: the interface brings the panel, its labels, the buttons and the best-score icon.</summary>
    private static GameHarness NewGame() => new(seed: 4);

    /// <summary>
    /// Destroyed objects are skipped because a restart can leave old ones under the same name.
    /// Single throws when the name is missing or doubled, so a wrong name cannot pass as hidden.
    /// </summary>
    private static bool Shown(GameHarness game, string name) =>
        game.Scene.Objects.Single(o => o.Name == name && !o.IsDestroyed).ActiveSelf;

    private static string LabelText(GameHarness game, string name) =>
        game.Scene.Objects.Single(o => o.Name == name && !o.IsDestroyed).GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_panel_is_hidden_while_playing()
    {
        using var game = NewGame().Started();

        Assert.False(Shown(game, "GameOverCanvas"));
        Assert.False(Shown(game, "RestartButton"));
        Assert.False(Shown(game, "BlurBG"));
        Assert.True(Shown(game, "ChangeColor"));
        Assert.True(Shown(game, "HighScoreIcon"));
    }

    /// <summary>
    /// A total equal to or above the best gives the NEW HIGH line, so the tie 12 and 12 counts as
    /// one, as does 0 and 0. Only a lower total, 5 against 12, shows BEST with the old record.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "NEW HIGH 0", "0")]
    [InlineData(17, 12, "NEW HIGH 17", "17")]
    [InlineData(12, 12, "NEW HIGH 12", "12")]
    [InlineData(5, 12, "BEST 12", "5")]
    public void Game_over_opens_the_panel_once_with_the_final_and_best_score(int total, int best, string bestLine, string final)
    {
        using var game = NewGame().Started();
        CurrentGame.GameOver.totalScore = total;
        CurrentGame.GameOver.highScore = best;

        CurrentGame.Moves.IsGameOver = true;
        game.Host.RunFrames(1);

        Assert.True(Shown(game, "GameOverCanvas"));
        Assert.True(Shown(game, "RestartButton"));
        Assert.True(Shown(game, "BlurBG"));
        Assert.False(Shown(game, "ChangeColor"));
        Assert.False(Shown(game, "HighScoreIcon"));
        Assert.Equal(bestLine, LabelText(game, "HighScoreMenu"));
        Assert.Equal(final, LabelText(game, "CurrentScoreMenu"));

        // The panel is already open, so a later change of the total must not reach its label: the
        // texts are written on opening, not on every frame.
        CurrentGame.GameOver.totalScore = 99;
        game.Host.RunFrames(3);
        Assert.Equal(final, LabelText(game, "CurrentScoreMenu"));
    }

    [Fact]
    public void While_the_game_is_over_a_drop_over_free_cells_places_nothing()
    {
        using var game = NewGame().Started();
        CurrentGame.Moves.IsGameOver = true;
        game.Host.RunFrames(1);
        // Reset because starting the game raised it; it has to stay false to show that the refused
        // drop triggered no move detection.
        CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore = false;

        var piece = game.Place(1, 2, 2);
        game.Host.RunFrames(2);

        Assert.False(piece.IsDestroyed);
        Assert.All(GameHarness.BoardPicture(), row => Assert.Equal("..........", row));
        Assert.False(CurrentGame.Pieces.HasAnGamePieceBeenPlayedToUpdateScore);
        Assert.Equal(3, game.Tray.Length);
    }

    [Fact]
    public void A_restart_starts_a_fresh_game_that_can_end_again()
    {
        using var game = NewGame().Started();
        // Puts blocks on the board and leaves a partly used tray, so the empty board and three
        // pieces found later can only come from the restart.
        game.Place(1, 0, 0);
        var oldTray = game.Tray;
        CurrentGame.Moves.IsGameOver = true;
        game.Host.RunFrames(1);

        CurrentGame.GameOver.RestartGame = true;
        game.Host.RunFrames(1); // hides the panel and reloads after the frame
        // The request is used up in this frame, so the next one does not restart again.
        Assert.False(CurrentGame.GameOver.RestartGame);
        Assert.False(CurrentGame.Effects.setGrid);
        Assert.All(oldTray, p => Assert.True(p.IsDestroyed));

        // The reloaded scene's first frame clears the game-over state, sets the grid again and
        // deals three pieces.
        game.Host.RunFrames(1);
        Assert.False(CurrentGame.Moves.IsGameOver);
        Assert.True(CurrentGame.Effects.setGrid);
        Assert.Equal(3, game.Tray.Length);
        Assert.All(GameHarness.BoardPicture(), row => Assert.Equal("..........", row));
        Assert.False(Shown(game, "GameOverCanvas"));

        // Shows that the new game accepts drops again, before game over is raised a second time to
        // prove the panel can reopen.
        game.Place(2, 5, 5);
        Assert.True(CurrentGame.Pieces.PlacedThisFrame);
        CurrentGame.Moves.IsGameOver = true;
        CurrentGame.GameOver.totalScore = 3;
        CurrentGame.GameOver.highScore = 10;
        game.Host.RunFrames(1);
        Assert.True(Shown(game, "GameOverCanvas"));
        Assert.Equal("BEST 10", LabelText(game, "HighScoreMenu"));
    }

    [Fact]
    public void A_theme_change_waits_for_pointer_activity_and_is_applied_once()
    {
        using var game = NewGame().Started();
        var camera = Camera.Main!;
        var themed = CurrentGame.Theme.GetColor("Background").ToColor();
        Assert.Equal(themed, camera.ClearColor);
        // Red serves as a marker: applying the theme overwrites it with the background colour, so
        // the camera tells whether a change was applied.
        camera.ClearColor = new Color(1, 0, 0);

        CurrentGame.Theme.WillChangeColor = true;
        game.Host.RunFrames(3);
        Assert.True(CurrentGame.Theme.WillChangeColor); // the gate opens with the first pointer activity
        Assert.Equal(new Color(1, 0, 0), camera.ClearColor);

        game.Host.Press(new Vector2(4.5f, 12f));
        Assert.False(CurrentGame.Theme.WillChangeColor);
        Assert.Equal(themed, camera.ClearColor);

        // Once open, the gate only gathers time while a change is pending, so a later raising is applied
        // on its next frame, once.
        game.Host.Release();
        game.Host.RunSeconds(1.5);
        camera.ClearColor = new Color(1, 0, 0);
        CurrentGame.Theme.WillChangeColor = true;
        game.Host.RunFrames(1);
        Assert.False(CurrentGame.Theme.WillChangeColor);
        Assert.Equal(themed, camera.ClearColor);
        // Marked red once more with no change pending; the colour surviving the next frame shows
        // that the theme was applied only once.
        camera.ClearColor = new Color(1, 0, 0);
        game.Host.RunFrames(1);
        Assert.Equal(new Color(1, 0, 0), camera.ClearColor);
    }
}
