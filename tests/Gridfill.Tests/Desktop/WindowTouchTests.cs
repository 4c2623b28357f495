using System.IO.Compression;
using System.Text.Json;
using Gridfill.Desktop;
using Gridfill.Replays;
using Gridfill.Tests.Replays;

using static Gridfill.Tests.DumpReading;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// The real window under Xvfb played by a finger: each scripted press, move and release is put in SDL's queue as a
/// finger event, so the whole path runs, from the finger events to the game's answer and the recording.
/// </summary>
[Trait("Tier", "Executable")]
public sealed class WindowTouchTests : IDisposable
{
    private static readonly float[] SlotX = [8.0f, 5.0f, 0.7f]; // as place numbers the slots

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-windowtouch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [XSessionFact]
    public void A_whole_game_is_played_by_finger_in_a_wide_german_window_and_its_recording_replays_it()
    {
        using var x = XSession.Start(windowManager: false);
        using var game = GridfillProcess.Start(
            ["--data-dir", _dir, "--seed", "5", "--size", "1000x640", "--script", "-", "--dump", "-", "--vsync", "off", "--new-game"],
            new Dictionary<string, string>
            {
                ["DISPLAY"] = x.Display,
                ["SDL_VIDEO_DRIVER"] = "x11",
                [WindowGameHost.VirtualTouchVariable] = "1",

                // The window speaks the system's language.
                ["LC_ALL"] = "",
                ["LC_MESSAGES"] = "",
                ["LANGUAGE"] = "",
                ["LANG"] = "de_DE.UTF-8",
            });
        var state = Dump(game.Command("wait 0.5"));

        int moves = 0;
        while (!state.GetProperty("gameOver").GetBoolean())
        {
            Assert.True(moves < 200, "the game should have ended");
            if (state.GetProperty("ads").GetProperty("overlayVisible").GetBoolean())
            {
                state = Dump(game.Command("click AdCloseButton")); // a tap on its close button
                Assert.False(state.GetProperty("ads").GetProperty("overlayVisible").GetBoolean());
                continue;
            }

            var board = Cells(state);
            var choice = Tray(state, SlotX, restingOnly: false).SelectMany(p => Anchors(board, p.Cells).Select(a => (Piece: p, Anchor: a))).FirstOrDefault();
            if (choice.Piece is null)
            {
                state = Dump(game.Command("frames 5")); // the score keeper declares the game over
                continue;
            }

            state = Dump(game.Command($"place {choice.Piece.Slot} {choice.Anchor.X} {choice.Anchor.Y}"));
            var placed = Cells(state);
            Assert.All(choice.Piece.Cells, c => Assert.True(placed[choice.Anchor.X + c.X, choice.Anchor.Y + c.Y] || Cleared(placed, choice.Anchor.X + c.X, choice.Anchor.Y + c.Y),
                $"move {moves}: not placed at {choice.Anchor}: {state.GetProperty("board")}"));
            state = Dump(game.Command("frames 3"));
            moves++;
        }

        Assert.True(moves > 3);
        var over = Dump(game.Command("wait 2.5")); // the finished game's recording is written
        game.Kill();
        string log = File.ReadAllText(Path.Combine(_dir, "gridfill.log"));
        Assert.Contains("touch device: virtual", log, StringComparison.Ordinal);
        Assert.Contains("; language de", log, StringComparison.Ordinal);

        // The fingers were recorded as the pointer, and the recording replays the game to its end.
        var file = ReplayLibrary.List(ReplayLibrary.FolderIn(_dir)).Single(f => f.Ending == ReplayEnding.Over);
        string path = Path.Combine(ReplayLibrary.FolderIn(_dir), file.Name);
        using (var text = new StreamReader(new GZipStream(File.OpenRead(path), CompressionMode.Decompress)))
        {
            Assert.Contains("pointer down ", text.ReadToEnd(), StringComparison.Ordinal);
        }

        var replayed = GridfillProcess.Run(["--headless", "--replay", path, "--data-dir", _dir, "--dump", "-"]);
        Assert.True(replayed.ExitCode == 0, replayed.Stderr);
        var end = JsonDocument.Parse(replayed.Stdout.TrimEnd('\n').Split('\n')[^1]).RootElement;
        // The coach's sentences are in the window's German and the headless replay's English; the game is the same.
        Assert.Equal(WindowReplayTests.State(over, whole: false, "ads", "menu", "coach"), WindowReplayTests.State(end, whole: false, "ads", "menu", "coach"));
    }
}
