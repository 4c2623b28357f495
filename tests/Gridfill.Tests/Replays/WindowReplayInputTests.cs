/*
 * Plays recordings back in a real window on an X display and checks that real key and mouse events
 * steer the replay. Each test first records into its own scratch folder with a scripted window on
 * the dummy video driver, then starts a second window on the same folder. That window is driven
 * from two sides: xdotool puts events into the X queue, while script commands turn the loop and
 * answer with a state dump as JSON. An event therefore has to be sent before the command whose
 * dump is meant to show it.
 */
using System.Globalization;
using System.Text.Json;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;
using Gridfill.Tests.Desktop;

namespace Gridfill.Tests.Replays;

/// <summary>The real window under Xvfb: a replay watched from the card takes the mouse and the keys through the window's one loop.</summary>
[Trait("Tier", "Executable")]
public sealed class WindowReplayInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID keeps one test's recordings out
    /// of the other's card, where the row order and the expected file names depend on what was
    /// recorded.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-replay-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is not created by this class, so a test that fails early may leave none, and
        // Directory.Delete throws on a missing path.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// The clone does not depend on the parsed document's lifetime, so a state can be held while
    /// later commands run.
    /// </summary>
    private static JsonElement Dump(string line) => JsonDocument.Parse(line).RootElement.Clone();

    /// <summary>
    /// The value is a JSON null when no replay is being watched, so check its kind before reading a
    /// property from it.
    /// </summary>
    private static JsonElement Watched(JsonElement state) => state.GetProperty("replay");

    /// <summary>
    /// The keyboard's own events: Return held down on the newest replay starts it and comes up while it plays, Escape
    /// comes back to the card, and one Return on the next row watches that one (the game holds no Return by then).
    /// </summary>
    [XSessionFact]
    public void Real_keys_watch_a_replay_come_back_and_watch_the_next_with_one_Return()
    {
        for (int seed = 1; seed <= 2; seed++)
        {
            var recorded = GridfillProcess.Run(["--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", _dir, "--script", "-"], "wait 0.2\nkey 1\nkey enter\nwait 0.5\n", WindowReplayTests.DummyVideo);
            Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        }

        // The newest recording comes last: of the two, files[^1] is expected on the first row of
        // the card and files[^2] on the second.
        var files = ReplayLibrary.List(ReplayLibrary.FolderIn(_dir));
        // Declared before the game so that it is disposed after it; the display must outlast the
        // window drawn on it.
        using var x = XSession.Start(windowManager: false);
        using var game = GridfillProcess.Start(["--data-dir", _dir, "--script", "-", "--dump", "-", "--vsync", "off", "--size", "540x960"],
            new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" });
        game.Command("frames 5");
        string window = x.WaitForWindow("Gridfill");

        // Keys reach the window as it pumps its events, in the frames of the next command.
        JsonElement Keys(string action, string key, int frames = 10)
        {
            x.Run("xdotool", action, "--window", window, key);
            return Dump(game.Command($"frames {frames}"));
        }

        Assert.Equal("menu", Keys("key", "Escape").GetProperty("menu").GetProperty("card").GetString());
        game.Command("click MenuReplays");
        // Press and release are sent apart, with ten frames between them, so the replay starts
        // while Return is still down.
        var state = Keys("keydown", "Return");
        Assert.Equal(files[^1].Name, Watched(state).GetProperty("file").GetString());
        state = Keys("keyup", "Return");
        // Bounded at 60 rounds of 10 frames, so a replay that never ends fails the test instead of
        // hanging it.
        for (int i = 0; !Watched(state).GetProperty("ended").GetBoolean(); i++)
        {
            Assert.True(i < 60, "the replay should have reached its end");
            state = Dump(game.Command("frames 10"));
        }

        state = Keys("key", "Escape");
        Assert.Equal(JsonValueKind.Null, Watched(state).ValueKind);
        Assert.Equal("replays", state.GetProperty("menu").GetProperty("card").GetString());
        Assert.Equal("ReplayRow2", Keys("key", "Down").GetProperty("menu").GetProperty("focus").GetString());
        Assert.Equal(files[^2].Name, Watched(Keys("key", "Return")).GetProperty("file").GetString());

        Keys("key", "Escape");
        // Closing the input ends the script, which is what lets the window exit by itself with
        // code 0.
        game.Input.Close();
        Assert.Equal(0, game.WaitForExit(30).ExitCode);
    }

    [XSessionFact]
    public void A_click_on_the_strips_button_pauses_the_replay_and_another_plays_it_on()
    {
        // A game a few seconds long, recorded by a window of its own.
        var recorded = GridfillProcess.Run(["--seed", "4", "--data-dir", _dir, "--script", "-"], "wait 0.2\nkey 1\nkey enter\nwait 4\n", WindowReplayTests.DummyVideo);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);

        using var x = XSession.Start(windowManager: false);
        using var game = GridfillProcess.Start(["--data-dir", _dir, "--script", "-", "--dump", "-", "--vsync", "off", "--size", "540x960"],
            new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" });
        game.Command("key escape");
        game.Command("click MenuReplays");
        var state = Dump(game.Command("key enter"));
        Assert.Equal(JsonValueKind.Object, Watched(state).ValueKind);
        string window = x.WaitForWindow("Gridfill");

        StripLayout layout;
        // The dump is not asked where the button is. A headless host of the same game runs one
        // frame at 540x960, the size the window was given, and the strip's layout is computed from
        // the room it leaves; change one size and the other must follow.
        using (var host = new HeadlessHost(Content.GridfillGame.Definition))
        {
            host.RunFrames(1);
            var room = ReplayStripRoom.Of(host.Engine, 540, 960);
            layout = FittedDrawer.Layout(540, 960, 540, 960, new StripRoom(room.Y, room.Bottom, room.X, room.Right));
        }

        void Click()
        {
            // Coordinates are relative to the window and cut to whole pixels, 270.8 becoming 270.
            // The click after it names no window, so it lands wherever the pointer was just put.
            x.Run("xdotool", "mousemove", "--window", window, ((int)layout.Button.X).ToString(CultureInfo.InvariantCulture), ((int)layout.Button.Y).ToString(CultureInfo.InvariantCulture));
            x.Run("xdotool", "click", "1");
        }

        Click();
        state = Dump(game.Command("frames 10"));
        Assert.True(Watched(state).GetProperty("paused").GetBoolean(), "a click on the button pauses");
        Assert.False(Watched(state).GetProperty("ended").GetBoolean());
        // The replay's frame at the pause: 20 more window frames must leave it unchanged, and
        // after the second click it must have grown.
        long held = Watched(state).GetProperty("frame").GetInt64();
        state = Dump(game.Command("frames 20"));
        Assert.Equal(held, Watched(state).GetProperty("frame").GetInt64());

        Click();
        state = Dump(game.Command("frames 20"));
        Assert.False(Watched(state).GetProperty("paused").GetBoolean(), "a second click plays on");
        Assert.True(Watched(state).GetProperty("frame").GetInt64() > held);

        state = Dump(game.Command("key escape"));
        Assert.Equal(JsonValueKind.Null, Watched(state).ValueKind);
        game.Input.Close();
        Assert.Equal(0, game.WaitForExit(30).ExitCode);
    }
}
