/*
 * Checks that mouse clicks on a replay's strip pause it and play it on in a real window on an X
 * display. A dummy-driver window records a game first, and a second window opens it from the
 * Replays card. xdotool then moves and clicks the pointer, and the next script command runs the
 * frames in which the click is taken and returns the state to assert on.
 */
using System.Globalization;
using System.Text.Json;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;
using Gridfill.Tests.Desktop;

namespace Gridfill.Tests.Replays;

/// <summary>The real window under Xvfb: a replay watched from the card takes the mouse, as its keys, through the window's one loop.</summary>
[Trait("Tier", "Executable")]
public sealed class WindowReplayPointerTests : IDisposable
{
    /// <summary>
    /// The GUID gives the test a folder of its own, so the recording made here is the one that
    /// Enter opens on the card.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-replay-pointer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, and a test that fails before the game has run
        // may have no folder to remove.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static JsonElement Dump(string line) => JsonDocument.Parse(line).RootElement.Clone();

    /// <summary>
    /// Holds a JSON object while a replay is watched and a JSON null after Escape, which the last
    /// assertions rely on.
    /// </summary>
    private static JsonElement Watched(JsonElement state) => state.GetProperty("replay");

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
        // The button's place is computed, not read from the window: a headless host lays the game
        // out at 540x960, matching the window's --size, so that the result can be used as window
        // pixels.
        using (var host = new HeadlessHost(Content.GridfillGame.Definition))
        {
            host.RunFrames(1);
            var room = ReplayStripRoom.Of(host.Engine, 540, 960);
            layout = FittedDrawer.Layout(540, 960, 540, 960, new StripRoom(room.Y, room.Bottom, room.X, room.Right));
        }

        void Click()
        {
            // Moving comes first because the click carries no position of its own.
            x.Run("xdotool", "mousemove", "--window", window, ((int)layout.Button.X).ToString(CultureInfo.InvariantCulture), ((int)layout.Button.Y).ToString(CultureInfo.InvariantCulture));
            x.Run("xdotool", "click", "1");
        }

        Click();
        state = Dump(game.Command("frames 10"));
        Assert.True(Watched(state).GetProperty("paused").GetBoolean(), "a click on the button pauses");
        Assert.False(Watched(state).GetProperty("ended").GetBoolean());
        // Pausing is proved by this number staying equal over 20 window frames, playing on by it
        // being exceeded after the second click.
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
