/*
 * Plays a seeded game through script lines of the form "pad NAME" and checks what the buttons did
 * to the tray, the board, the hint, the theme and the shell's cards. The playing tests start their
 * own GameHarness and, but for the last, wrap its host in a ScriptRunner that discards its output.
 * State objects are fetched once and read again after later presses, so they have to be live
 * views. The bad-line test needs only a bare host, and the last test queues a button on the
 * engine's gamepad directly, without a script.
 */
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Keys;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Presentation;

/// <summary>The game played from a gamepad: its buttons drive the keyboard's play, so every rule sees a mouse's press, carry and release.</summary>
[Trait("Tier", "Engine")]
public sealed class GamepadPlayTests
{
    /// <summary>Which tray piece (by key slot, 1 the left) is carried after the presses, and which are back in the tray.</summary>
    [Theory]
    [InlineData("rightshoulder", 1)]
    [InlineData("leftshoulder", 3)]
    [InlineData("rightshoulder rightshoulder", 2)]
    [InlineData("rightshoulder rightshoulder rightshoulder", 3)]
    [InlineData("rightshoulder rightshoulder rightshoulder rightshoulder", 1)] // round the tray's end
    [InlineData("leftshoulder leftshoulder", 2)]
    [InlineData("leftshoulder leftshoulder leftshoulder leftshoulder", 3)]
    [InlineData("rightshoulder leftshoulder", 3)] // from the left piece, the next to the left is round the end
    public void The_shoulders_take_the_far_end_piece_then_step_through_the_tray_putting_each_back(string presses, int carriedKeySlot)
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        // Looked up before any press, because a carried piece is no longer found in its slot.
        // Index k - 1 holds the piece of key slot k. Keys count from the left and place slots from
        // the right, so key 3 is place slot 1.
        var pieces = Enumerable.Range(1, 3).Select(k => game.PieceInSlot(KeyboardPlay.PlaceSlotOfKey(k))).ToArray();
        int line = 0;
        foreach (string press in presses.Split(' '))
        {
            // For "rightshoulder leftshoulder" the first press takes key slot 1, and the second
            // puts it back and goes round the end to key slot 3.
            runner.RunLine("pad " + press, ++line);
        }

        for (int k = 1; k <= 3; k++)
        {
            var piece = pieces[k - 1];
            if (k == carriedKeySlot)
            {
                Assert.True(Carried(piece), $"key slot {k} should be carried");
            }
            else
            {
                // Compares identity, so a piece that came back to a neighbour's slot would fail.
                Assert.Same(piece, TrayDrag.PieceInSlot(game.Engine, KeyboardPlay.PlaceSlotOfKey(k))); // back in its own slot
            }
        }

        // A piece carried over the board must not show as placed blocks.
        Assert.All(GameHarness.BoardPicture(), r => Assert.Equal("..........", r));
    }

    [Fact]
    public void B_puts_the_carried_piece_back_X_shows_and_hides_the_hint_and_Y_switches_the_theme()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        // With nothing carried, leftshoulder takes key slot 3, so this is the piece the next line
        // picks up.
        var piece = game.PieceInSlot(KeyboardPlay.PlaceSlotOfKey(3));
        runner.RunLine("pad leftshoulder", 1);
        // The d-pad step must leave the piece carried, so that B has something to put back.
        runner.RunLine("pad dpleft", 2);
        Assert.True(Carried(piece));
        runner.RunLine("pad b", 3);
        Assert.Same(piece, TrayDrag.PieceInSlot(game.Engine, KeyboardPlay.PlaceSlotOfKey(3)));

        var state = PresentationState.Of(game.Engine);
        runner.RunLine("pad x", 4);
        Assert.NotNull(state.Hint);
        runner.RunLine("pad x", 5);
        Assert.Null(state.Hint);

        // Read first, so the test holds whichever theme the game starts in.
        bool dark = CurrentGame.Theme.GetDarkMode();
        runner.RunLine("pad y", 6);
        game.Host.RunFrames(2);
        Assert.NotEqual(dark, CurrentGame.Theme.GetDarkMode());
        Assert.All(GameHarness.BoardPicture(), r => Assert.Equal("..........", r));
    }

    [Fact]
    public void Start_opens_the_menu_the_d_pad_moves_its_focus_A_chooses_B_goes_back_and_the_board_takes_nothing_meanwhile()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        var shell = ShellState.Of(game.Engine);
        int line = 0;
        void Pad(string name) => runner.RunLine("pad " + name, ++line);

        Pad("start");
        Assert.NotNull(shell.Card);
        // The menu's name and first entry are remembered, not spelled out, so either may change
        // without breaking the test.
        string? menu = shell.Card, first = shell.Focus;
        Pad("dpdown");
        Assert.NotEqual(first, shell.Focus);
        Pad("rightshoulder"); // the board takes no input under a card
        Assert.DoesNotContain(game.Tray, Carried);
        Pad("dpup");
        // Down then up returns to the first entry only if the shoulder press in between did not
        // move the focus either.
        Assert.Equal(first, shell.Focus);

        // The settings card: A opens it, B comes back to the menu, and Start closes the menu.
        while (shell.Focus != "MenuSettings")
        {
            // Steps by name and not by a fixed count, so entries may be reordered as long as
            // dpdown still reaches MenuSettings.
            Pad("dpdown");
        }

        Pad("a");
        Assert.NotEqual(menu, shell.Card);
        Pad("b");
        Assert.Equal(menu, shell.Card);
        Pad("start");
        Assert.Null(shell.Card);

        // Over a carried piece Start opens nothing, as Escape would not.
        Pad("rightshoulder");
        Pad("start");
        Assert.Null(shell.Card);
        // The piece must still be carried: Start neither opened the menu nor dropped it.
        Assert.Contains(game.Tray, Carried);
    }

    [Theory]
    [InlineData("pad", "script line 1: expected: pad NAME")]
    [InlineData("pad z", "script line 1: unknown gamepad button 'z' (buttons: a b x y back start leftshoulder rightshoulder dpup dpdown dpleft dpright)")]
    [InlineData("paddown", "script line 1: expected: paddown NAME")]
    [InlineData("padup guide", "script line 1: unknown gamepad button 'guide' (buttons: a b x y back start leftshoulder rightshoulder dpup dpdown dpleft dpright)")]
    public void Bad_pad_lines_stop_the_script(string line, string message)
    {
        using var host = new HeadlessHost(GridfillGame.Definition);
        var e = Assert.Throws<ScriptException>(() => new ScriptRunner(host, TextWriter.Null).RunLine(line, 1));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Without_a_pad_nothing_changes_and_a_held_pad_button_keeps_the_frames_coming()
    {
        using var game = new GameHarness(seed: 3).Started();
        game.Host.RunFrames(200);
        // After 200 idle frames the next due time is not the present moment, so the engine is not
        // asking for a frame at once.
        Assert.NotEqual(game.Engine.Clock.Time, game.Engine.NextDueTime());
        // A Down with no Up leaves the button held once the next frame has taken it from the
        // queue.
        game.Engine.Gamepad.Queue(KeyTransition.Down, PadButton.DpadLeft);
        game.Host.RunFrames(1);
        Assert.True(game.Engine.Gamepad.IsHeld(PadButton.DpadLeft));
        // Due time equal to the clock means another frame is wanted immediately, for as long as
        // the button is held.
        Assert.Equal(game.Engine.Clock.Time, game.Engine.NextDueTime());
    }

    private static bool Carried(SceneObject piece) => DevicePlayTests.Carried(piece);
}
