using System.Text.Json;
using Gridfill.Replays;
using Gridfill.Storage;
using Gridfill.Tests.Desktop;
using Gridfill.Tests.Support;

namespace Gridfill.Tests.Replays;

/// <summary>A game the real window (SDL's dummy video driver) was closed on, taken up again with --continue.</summary>
[Trait("Tier", "Executable")]
public sealed class WindowContinueTests() : ScratchFolder("window-continue")
{
    private static readonly Dictionary<string, string> Dummy = WindowReplayTests.DummyVideo;

    private static string State(JsonElement dump, bool whole, params string[] without) => WindowReplayTests.State(dump, whole, without);

    [Fact]
    public void Continue_after_the_window_closed_mid_game_shows_that_game_and_a_later_game_over_saves_the_best()
    {
        // Unpaced (vsync off): what is continued does not depend on the frame rate, and the whole game after it
        // at 60 frames a second took most of the run.
        JsonElement atClose;
        using (var window = GridfillProcess.Start(["--seed", "12", "--data-dir", Data, "--vsync", "off", "--script", "-", "--dump", "-"], Dummy))
        {
            var bot = new ReplayBot(line => window.Command(line));
            bot.Play(games: 0, movesAfter: 10);
            // The window keeps running between commands: let a line bonus finish counting up, so the state at
            // the close is the one dumped here and not a step or two further on.
            using var settled = JsonDocument.Parse(window.Command("wait 1.5"));
            atClose = settled.RootElement.Clone();
            window.Input.Close();
            Assert.Equal(0, window.WaitForExit(30).ExitCode);
        }

        string shot = Path.Combine(Dir, "continued.png");
        using (var window = GridfillProcess.Start(["--continue", "--data-dir", Data, "--vsync", "off", "--script", "-", "--dump", "-"], Dummy))
        {
            using var first = JsonDocument.Parse(window.Command("frames 1"));
            // The window opens at the player's size, not the size the game was closed at.
            Assert.Equal(State(atClose, whole: false, "screen"), State(first.RootElement, whole: false, "screen"));
            window.Command($"screenshot {shot}");

            var bot = new ReplayBot(line => window.Command(line));
            bot.Play(games: 1);
            int best = bot.Last.GetProperty("score").GetProperty("best").GetInt32();
            Assert.True(best > atClose.GetProperty("score").GetProperty("total").GetInt32());
            window.Input.Close();
            Assert.Equal(0, window.WaitForExit(30).ExitCode);
            Assert.Equal($"HighScore={best}\n", File.ReadAllText(Path.Combine(Data, PreferenceStore.FileName)));
        }

        Assert.True(new FileInfo(shot).Length > 1000);

        // The continued game's recording holds the one it went on from, which it replaces.
        var recording = Assert.Single(ReplayLibrary.List(ReplayLibrary.FolderIn(Data)));
        Assert.Equal(ReplayEnding.Over, recording.Ending);
    }
}
