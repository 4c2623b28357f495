using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Bench;
using Gridfill.Dumps;
using Gridfill.Flow;
using Gridfill.Keys;
using Gridfill.Layouts;
using Gridfill.Motion;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Flow;

/// <summary>
/// The game-over card reads: it comes into the picture once the last move has settled (its effects played, its
/// line bonus counted up), it shows its two labels and nothing that repeats them, and its Restart and Menu work
/// from the mouse, the keys and the pad.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class GameOverCardTests
{
    /// <summary>A move that clears a row and a column, and the game declared over right after it: its effects play and its bonus counts up.</summary>
    private static GameHarness OverAfterAClear()
    {
        var game = new GameHarness(seed: 5).Started();
        MidGame.PrepareRowAndColumnClear(game.Host, 1, 2);
        game.Host.RunFrames(3);
        Assert.True(game.Scene.Find("Score")!.GetComponent<Gridfill.Scoring.Score>()!.CountingUp, "the bonus counts up");
        CurrentGame.Moves.IsGameOver = true;
        game.Host.RunFrames(1);
        return game;
    }

    private static GameOverReveal Reveal(GameHarness game) =>
        game.Scene.Find(ObjectNames.Presentation)!.GetComponent<GameOverReveal>()!;

    private static JsonElement Dump(GameHarness game) => JsonDocument.Parse(StateDump.ToJson(game.Engine)).RootElement.Clone();

    /// <summary>What of the card, its backdrop and its restart button is drawn now.</summary>
    private static int DrawnParts(GameHarness game) =>
        new[] { "GameOverCanvas", "BlurBG", "RestartButton" }
            .SelectMany(tag => game.Scene.FindWithTag(tag)!.SelfAndDescendants())
            .Count(o => o.ActiveInHierarchy && (o.GetComponent<Image>() is { Enabled: true } || o.GetComponent<TextLabel>() is { Enabled: true }));

    [Fact]
    public void The_card_opens_on_its_frame_but_comes_into_the_picture_only_once_the_last_move_has_settled()
    {
        using var game = OverAfterAClear();
        var score = game.Scene.Find("Score")!.GetComponent<Gridfill.Scoring.Score>()!;
        var effects = game.Scene.Find(ObjectNames.Presentation)!.GetComponent<MoveEffects>()!;
        var reveal = Reveal(game);

        // The panel and its dump keys have their frame, as ever; only the picture waits.
        Assert.True(Dump(game).GetProperty("panel").GetProperty("visible").GetBoolean());
        Assert.Equal(0, DrawnParts(game));
        Assert.False(reveal.Shown);

        int frames = 0;
        while (!reveal.Shown)
        {
            Assert.True(score.CountingUp || effects.MoveRunning(), $"frame {frames}: the card waits with nothing left to wait for");
            Assert.Equal(0, DrawnParts(game));
            Assert.True(++frames < 120, "the card never came");
            game.Host.RunFrames(1);
        }

        Assert.True(frames > 20, $"the card came after {frames} frames, before the move had settled");
        Assert.False(score.CountingUp || effects.MoveRunning());
        Assert.True(DrawnParts(game) > 0);

        // It fades in, then stands in its own colours.
        var card = game.Scene.FindWithTag("GameOverCanvas")!.GetComponent<Image>()!;
        Assert.True(card.Color.A < 1f);
        game.Host.RunSeconds(GameOverReveal.FadeSeconds + 0.05);
        Assert.Equal(1f, card.Color.A);
    }

    /// <summary>
    /// The game over hides the crown and the theme button on its frame, but until the card is in the picture the
    /// top bar still shows them as in play; once it is, they are gone, and the pictures that stood in with them.
    /// </summary>
    [Fact]
    public void Until_the_card_is_in_the_picture_the_top_bar_still_shows_its_crown_and_theme_button()
    {
        using var game = new GameHarness(seed: 5).Started();
        MidGame.PrepareRowAndColumnClear(game.Host, 1, 2);
        game.Host.RunFrames(3);
        var parts = new[] { "HighScoreIcon", "ChangeColor" }.Select(n => game.Scene.Find(n)!.GetComponent<UiRect>()!.ScreenRect(540, 960)).ToArray();
        string[] inPlay = Pixels(game, parts);

        CurrentGame.Moves.IsGameOver = true;
        game.Host.RunFrames(1);
        var reveal = Reveal(game);
        int frames = 0;
        while (!reveal.Shown)
        {
            // Hidden as ever for searches, clicks and keys; drawn all the same.
            Assert.Null(game.Scene.Find("HighScoreIcon"));
            Assert.Null(game.Scene.Find("ChangeColor"));
            if (frames % 15 == 0)
            {
                Assert.Equal(inPlay, Pixels(game, parts));
            }

            Assert.True(++frames < 120, "the card never came");
            game.Host.RunFrames(1);
        }

        game.Host.RunSeconds(GameOverReveal.FadeSeconds + 0.05);
        Assert.DoesNotContain(game.Scene.Objects, o => !o.IsDestroyed && o.Name.StartsWith("HighScoreIcon", StringComparison.Ordinal) && o.ActiveInHierarchy);
        Assert.DoesNotContain(game.Scene.Objects, o => !o.IsDestroyed && o.Name.StartsWith("ChangeColor", StringComparison.Ordinal) && o.ActiveInHierarchy);
    }

    /// <summary>The pixels of each rectangle of the frame drawn now, as text to compare.</summary>
    private static string[] Pixels(GameHarness game, Rect[] rects)
    {
        using var bitmap = Rendering.RenderFixtures.Shoot(game.Host);
        return rects.Select(r =>
        {
            var text = new System.Text.StringBuilder();
            for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            {
                for (int x = (int)r.X; x < (int)r.Right; x++)
                {
                    text.Append(bitmap.GetPixel(x, y).ToString());
                }
            }

            return text.ToString();
        }).ToArray();
    }

    [Fact]
    public void The_card_shows_the_final_score_and_the_best_line_and_nothing_that_repeats_them()
    {
        using var game = OverAfterAClear();
        game.Host.RunUntil(() => Reveal(game).Shown, 120, "the card");
        var panel = Dump(game).GetProperty("panel");
        string total = panel.GetProperty("currentScoreMenu").GetString()!;
        string best = panel.GetProperty("highScoreMenu").GetString()!;

        var shown = game.Scene.FindWithTag("GameOverCanvas")!.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<TextLabel>() is { Enabled: true, Text.Length: > 0 })
            .Select(o => o.GetComponent<TextLabel>()!.Text).ToArray();
        Assert.Equal([total, best], shown.Where(t => t.Any(char.IsDigit)));
        Assert.Contains("Menu", shown);
    }

    [Theory]
    [InlineData("click RestartButton", null)]
    [InlineData("key enter", null)]
    [InlineData("key r", null)]
    [InlineData("pad a", null)]
    [InlineData("pad start", null)]
    [InlineData("click PanelMenu", "menu")]
    [InlineData("key escape", "menu")]
    [InlineData("pad b", "menu")]
    public void Restart_and_Menu_work_from_the_mouse_the_keys_and_the_pad(string press, string? card)
    {
        using var game = OverAfterAClear();
        game.Host.RunUntil(() => Reveal(game).Shown, 120, "the card");
        game.Host.RunSeconds(KeyboardPlay.RestartKeyDelay);
        var runner = new ScriptRunner(game.Host, TextWriter.Null);

        runner.RunLine(press, 1);
        runner.RunLine("frames 3", 2);

        var dump = Dump(game);
        if (card is null)
        {
            Assert.False(dump.GetProperty("gameOver").GetBoolean(), $"{press} starts a new game");
            Assert.False(dump.GetProperty("panel").GetProperty("visible").GetBoolean());
        }
        else
        {
            Assert.Equal(card, dump.GetProperty("menu").GetProperty("card").GetString());
        }
    }
}
