/*
 * Plays the game headlessly through its menu and cards, then checks the state dump, the board
 * picture and the engine. Most tests start a GameHarness, wrap it in the nested Runner, send it
 * script lines and compare Menu(), which pairs the open card with its focused item. To play whole
 * games, Runner keeps a BoardModel in step with the real board, so the model handed in must match
 * the board at that moment: a fresh model for a fresh game. Where a line may restart the game or
 * move a piece, frames are run before the outcome is read.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Dumps;
using Gridfill.Keys;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Saves;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Shell;

/// <summary>The menu and its cards, driven as a player does: keys and clicks through the script runner.</summary>
[Trait("Tier", "Engine")]
public sealed class ShellMenuTests
{
    [Fact]
    public void A_whole_game_played_through_the_menu_ends_in_statistics_that_agree_with_the_games_played()
    {
        using var game = new GameHarness(seed: 21).Started();
        var runner = new Runner(game);
        // With no card up the dump holds a JSON null here, which Menu() turns into a C# null.
        Assert.Equal(JsonValueKind.Null, runner.Dump().GetProperty("menu").ValueKind);

        // A piece down, so the game has points to lose; then New game from the menu, confirmed.
        var first = new BoardModel();
        runner.PlaceAny(first);
        Assert.True(runner.Dump().GetProperty("score").GetProperty("total").GetInt32() > 0);
        runner.Line("key escape");
        Assert.Equal(("menu", "MenuContinue"), runner.Menu());
        runner.Line("click MenuNewGame");
        // The card opens with the focus on No, so Enter alone would keep the game.
        Assert.Equal(("confirm", "ConfirmNo"), runner.Menu());
        runner.Line("click ConfirmYes");
        game.Host.RunFrames(3);
        Assert.Null(runner.Menu());
        // Ten dots are a row with no filled cell.
        Assert.All(GameHarness.BoardPicture(), r => Assert.Equal("..........", r));
        Assert.Equal(0, runner.Stats().Games); // given up, not finished

        var scores = new List<int>();
        // The restart emptied the board, so the model starts empty too; going on with the first
        // one would count cells that are no longer filled.
        int lines = runner.PlayToGameOver(new BoardModel());
        // Read before New game is chosen, because the restart begins a new score.
        scores.Add(runner.Dump().GetProperty("score").GetProperty("total").GetInt32());

        // Over, New game starts at once: nothing is lost.
        runner.Line("key escape");
        runner.Line("click MenuNewGame");
        game.Host.RunFrames(3);
        Assert.False(CurrentGame.Moves.IsGameOver);
        lines += runner.PlayToGameOver(new BoardModel());
        scores.Add(runner.Dump().GetProperty("score").GetProperty("total").GetInt32());

        runner.Line("key escape");
        runner.Line("click MenuStatistics");
        Assert.Equal("statistics", runner.Menu()!.Value.Card);
        var stats = runner.Stats();
        Assert.Equal(2, stats.Games);
        Assert.Equal(scores.Max(), stats.Best);
        // Both figures are compared to two decimals. Scores of 300 and 501, say, would give 400.5
        // for each.
        Assert.Equal(scores.Average(), stats.Average, 2);
        Assert.Equal(scores.Average(), stats.Median, 2); // the median of two is their mean
        Assert.Equal(lines, stats.Lines);
        // Without this, the comparison of line counts could pass as zero against zero.
        Assert.True(lines > 0, "the games cleared no line");

        // The file has a first line that is skipped here, then one line per finished game in
        // playing order, with the score as the second field. Two finished games make three lines;
        // the abandoned one adds none.
        var file = File.ReadAllLines(GameHistory.Of(game.Engine).FilePath);
        Assert.Equal(3, file.Length);
        Assert.Equal(scores, file.Skip(1).Select(l => int.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The first value counts presses of down from Continue, which has the focus when the menu
    /// opens: 0 stays there, 2 reaches Replays. A null card marks the item that closes the menu
    /// instead of opening a card.
    /// </summary>
    [Theory]
    [InlineData(0, "MenuContinue", null)]
    [InlineData(2, "MenuReplays", "replays")]
    [InlineData(3, "MenuStatistics", "statistics")]
    [InlineData(4, "MenuSettings", "settings")]
    public void Arrows_and_Enter_open_each_card_and_Escape_comes_back_to_its_item_then_closes(int downs, string item, string? card)
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new Runner(game);
        runner.Line("key escape");
        for (int i = 0; i < downs; i++)
        {
            runner.Line("key down");
        }

        Assert.Equal(("menu", item), runner.Menu());
        runner.Line("key enter");
        if (card is null)
        {
            Assert.Null(runner.Menu()); // Continue closes the menu
            return;
        }

        Assert.Equal(card, runner.Menu()!.Value.Card);
        runner.Line("key escape");
        // Coming back puts the focus on the item that opened the card, not on the first one.
        Assert.Equal(("menu", item), runner.Menu());
        runner.Line("key escape");
        Assert.Null(runner.Menu());
    }

    [Fact]
    public void Up_from_the_first_item_wraps_to_Quit_and_every_item_answers_a_click()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new Runner(game);
        // The on-screen button opens the menu here, where other tests use Escape.
        runner.Line("click MenuButton");
        runner.Line("key up");
        Assert.Equal(("menu", "MenuQuit"), runner.Menu());

        // CardBack returns to the menu with the focus on the item just used, so the next click can
        // follow without reopening anything.
        foreach (var (name, card) in new[] { ("MenuReplays", "replays"), ("MenuStatistics", "statistics"), ("MenuSettings", "settings"), ("MenuKeys", "keys") })
        {
            runner.Line("click " + name);
            Assert.Equal(card, runner.Menu()!.Value.Card);
            runner.Line("click CardBack");
            Assert.Equal(("menu", name), runner.Menu());
        }

        // The keys card, like every other, goes back to the menu on Escape.
        runner.Line("click MenuKeys");
        Assert.Equal(("keys", "CardBack"), runner.Menu());
        runner.Line("key escape");
        Assert.Equal(("menu", "MenuKeys"), runner.Menu());

        runner.Line("click MenuContinue");
        Assert.Null(runner.Menu());
    }

    [Fact]
    public void While_a_card_is_up_the_board_takes_no_keys_and_no_presses()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new Runner(game);
        runner.Line("key escape");
        // ToArray takes the positions now. A lazy query would read them again at the comparison
        // and agree with itself whatever had moved.
        var tray = game.Tray.Select(p => p.Position).ToArray();

        runner.Line("key 1");
        runner.Line("key h");
        // The drag starts below the board, at a negative y where the tray lies, and ends over the
        // board.
        runner.Line("drag 0.7 -2.8 4 4"); // (T, like M and F11, is no board key: it switches the theme on a card too)
        game.Host.RunFrames(3);

        Assert.Equal(tray, game.Tray.Select(p => p.Position));
        Assert.All(GameHarness.BoardPicture(), r => Assert.Equal("..........", r));
        Assert.Null(PresentationState.Of(game.Engine).Hint);
        Assert.False(CurrentGame.Theme.GetDarkMode());
        Assert.Equal("menu", runner.Menu()!.Value.Card);

        // Closed, the same keys reach the game again.
        runner.Line("key escape");
        runner.Line("key 1");
        // Key 1 lifts a piece to y zero or above. This shows the key does work, so its silence
        // earlier was the card's doing.
        Assert.Contains(game.Tray, p => p.Position.Y >= 0);
    }

    [Fact]
    public void The_pad_opens_the_menu_with_Start_moves_the_focus_takes_an_item_and_moves_no_piece_meanwhile()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new Runner(game);
        var tray = game.Tray.Select(p => p.Position).ToArray();
        runner.Line("pad start");
        Assert.Equal(("menu", "MenuContinue"), runner.Menu());
        // This press must not move the focus: the three downs that follow still land on
        // Statistics, the third item after Continue.
        runner.Line("pad rightshoulder");
        runner.Line("pad dpdown");
        runner.Line("pad dpdown");
        runner.Line("pad dpdown");
        Assert.Equal(("menu", "MenuStatistics"), runner.Menu());
        runner.Line("pad a");
        Assert.Equal("statistics", runner.Menu()!.Value.Card);
        runner.Line("pad b");
        Assert.Equal(("menu", "MenuStatistics"), runner.Menu());
        // Start closes the menu as well as opening it.
        runner.Line("pad start");
        Assert.Null(runner.Menu());
        game.Host.RunFrames(3);
        Assert.Equal(tray, game.Tray.Select(p => p.Position));
    }

    [Fact]
    public void Escape_with_a_piece_carried_puts_it_back_and_opens_no_menu()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new Runner(game);
        runner.Line("key 1");
        // A carried piece takes the Escape first; only with none in hand does the key open the
        // menu.
        runner.Line("key escape");
        Assert.Null(runner.Menu());
        Assert.All(game.Tray, p => Assert.True(p.Position.Y < 0));
    }

    [Fact]
    public void R_mid_game_asks_first_when_there_are_points_and_No_keeps_the_game()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new Runner(game);
        // Placing a piece scores points, and it is the points that make R ask before restarting.
        runner.PlaceAny(new BoardModel());
        // Taken with a piece on the board, so a restart would show as a difference.
        var board = GameHarness.BoardPicture();

        runner.Line("key r");
        Assert.Equal(("confirm", "ConfirmNo"), runner.Menu());
        runner.Line("key enter");
        // Gives a restart, had one been started, time to show before the board is compared.
        game.Host.RunFrames(3);
        Assert.Null(runner.Menu());
        Assert.Equal(board, GameHarness.BoardPicture());

        runner.Line("key r");
        // Left moves from No to Yes, so agreeing takes a deliberate step before Enter.
        runner.Line("key left");
        Assert.Equal(("confirm", "ConfirmYes"), runner.Menu());
        runner.Line("key enter");
        game.Host.RunFrames(3);
        Assert.All(GameHarness.BoardPicture(), r => Assert.Equal("..........", r));
    }

    [Fact]
    public void New_game_with_no_points_yet_starts_at_once()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new Runner(game);
        // A new game loads the scene again, so one restart raises LoadCount by exactly one.
        int loads = game.Engine.LoadCount;
        runner.Line("key escape");
        runner.Line("click MenuNewGame");
        // Checked before further frames are run: no confirm card came up in between.
        Assert.Null(runner.Menu());
        game.Host.RunFrames(3);
        Assert.Equal(loads + 1, game.Engine.LoadCount);
    }

    [Theory]
    [InlineData("click MenuQuit")]
    [InlineData("key quit")]
    public void Quit_from_the_menu_or_its_key_closes_the_host(string line)
    {
        using var game = new GameHarness(seed: 3).Started();
        // Uses the script runner directly, since the nested Runner does not pass on HostOpen.
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        // MenuQuit can be clicked only with the menu open; the quit key needs no menu.
        if (line.StartsWith("click", StringComparison.Ordinal))
        {
            runner.RunLine("key escape", 1);
        }

        runner.RunLine(line, 2);
        Assert.False(runner.HostOpen);
        Assert.True(WindowRequests.Of(game.Engine).QuitRequested);
        // Once quitting has been requested, RunFrames returns false, which tells a caller's loop
        // to stop.
        Assert.False(game.Host.RunFrames(1));
    }

    [Fact]
    public void Enter_restarts_from_the_game_over_card_only_on_a_fresh_press_after_half_a_second()
    {
        using var game = new GameHarness(seed: 21).Started();
        var runner = new Runner(game);
        // Without settling, the first Enter below falls inside the delay during which the card
        // refuses it.
        runner.PlayToGameOver(new BoardModel(), settle: false);
        int loads = game.Engine.LoadCount;

        // The key that dropped the last piece, pressed again at once or held and repeating, runs into the card.
        runner.Line("key enter");
        // Pressed within the delay and held past its end. The repeat then arrives late enough, but
        // it is not a fresh press, so it must not restart either.
        game.Engine.Keyboard.QueueDown(Key.Enter);
        game.Host.RunFrames(1);
        game.Host.RunSeconds(KeyboardPlay.RestartKeyDelay);
        game.Engine.Keyboard.QueueRepeat(Key.Enter);
        game.Host.RunFrames(1);
        game.Engine.Keyboard.QueueUp(Key.Enter);
        game.Host.RunFrames(3);
        Assert.Equal(loads, game.Engine.LoadCount);
        Assert.True(CurrentGame.Moves.IsGameOver);

        // The delay has passed and the key was released, so this press counts and loads the scene
        // once.
        runner.Line("key enter");
        game.Host.RunFrames(3);
        Assert.Equal(loads + 1, game.Engine.LoadCount);
        Assert.False(CurrentGame.Moves.IsGameOver);
    }

    /// <summary>The script runner over a harness, with the dump read back.</summary>
    internal sealed class Runner(GameHarness game)
    {
        private readonly ScriptRunner _runner = new(game.Host, TextWriter.Null);
        /// <summary>
        /// Number of the last script line sent; it is raised before use, so the first line is 1.
        /// </summary>
        private int _line;

        public void Line(string line) => _runner.RunLine(line, ++_line);

        public JsonElement Dump()
        {
            // The document is disposed on return and its elements go with it, so the root is
            // cloned to outlive it.
            using var doc = JsonDocument.Parse(StateDump.ToJson(game.Engine));
            return doc.RootElement.Clone();
        }

        /// <summary>
        /// The open card and its focused item, or null when no card is up.
        /// </summary>
        public (string Card, string Focus)? Menu()
        {
            var menu = Dump().GetProperty("menu");
            return menu.ValueKind == JsonValueKind.Null ? null : (menu.GetProperty("card").GetString()!, menu.GetProperty("focus").GetString()!);
        }

        /// <summary>
        /// Taken from the dump, so it works whether or not the statistics card is open.
        /// </summary>
        public (int Games, int Best, double Average, double Median, int Lines) Stats()
        {
            var s = Dump().GetProperty("stats");
            return (s.GetProperty("games").GetInt32(), s.GetProperty("best").GetInt32(), s.GetProperty("average").GetDouble(),
                s.GetProperty("median").GetDouble(), s.GetProperty("lines").GetInt32());
        }

        /// <summary>Places the first tray piece that fits, at its first anchor; the lines it cleared, or null when none fits.</summary>
        public int? PlaceAny(BoardModel model)
        {
            // Slots are numbered from 1, and one with no piece in it is skipped.
            for (int slot = 1; slot <= 3; slot++)
            {
                if (TrayDrag.PieceInSlot(game.Engine, slot) is not { } piece)
                {
                    continue;
                }

                // The cells as offsets from the anchor, the form in which the model finds where
                // the piece fits.
                var cells = GameHarness.KindOf(piece).Cells.Select(c => (c.Dx, c.Dy)).ToList();
                foreach (var (x, y) in model.Anchors(cells))
                {
                    Line(FormattableString.Invariant($"place {slot} {x} {y}"));
                    // The real board gets its frames before the model makes the same move, so a
                    // caller can compare the two pictures straight away.
                    game.Host.RunFrames(2);
                    return model.Place(cells, x, y);
                }
            }

            return null;
        }

        /// <summary>Plays until the game-over card; the lines cleared on the way.</summary>
        public int PlayToGameOver(BoardModel model, bool settle = true)
        {
            int lines = 0;
            for (int moves = 0; !CurrentGame.Moves.IsGameOver; moves++)
            {
                // Stops a game that never ends from hanging the test run. Passes that only wait
                // count towards the 300 as well.
                Assert.True(moves < 300, "the game should have ended");
                if (PlaceAny(model) is { } cleared)
                {
                    lines += cleared;
                    // Compared after each placement, so a difference fails at the move that caused
                    // it.
                    Assert.Equal(model.Picture(), GameHarness.BoardPicture());
                }
                else
                {
                    game.Host.RunFrames(3); // the score keeper declares the game over
                }
            }

            if (settle)
            {
                // Leaves the card past the time in which it refuses Enter.
                game.Host.RunSeconds(KeyboardPlay.RestartKeyDelay);
            }

            return lines;
        }
    }
}
