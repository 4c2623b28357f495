using System.Text.Json;
using Gridfill.Tests.Desktop;
using Gridfill.Tests.Support;

namespace Gridfill.Tests.Replays;

/// <summary>
/// A window game ended by a quit of each kind, then a plain launch: a class of its own beside
/// <see cref="WindowContinueTests"/>, so the two window runs go side by side rather than one after the other.
/// </summary>
[Trait("Tier", "Executable")]
public sealed class WindowQuitContinueTests() : ScratchFolder("window-quit")
{
    private static readonly Dictionary<string, string> Dummy = WindowReplayTests.DummyVideo;

    private static string State(JsonElement dump, bool whole, params string[] without) => WindowReplayTests.State(dump, whole, without);

    /// <summary>
    /// What ended the last run (Ctrl+Q, the menu's Quit, the window closed as its close button does on SIGTERM,
    /// the end of the window's script) is never replayed: the next plain launch plays on.
    /// </summary>
    [Theory]
    [InlineData("key quit")]
    [InlineData("click MenuButton\nclick MenuQuit")]
    [InlineData("TERM")]
    [InlineData("")]
    public void After_a_quit_a_plain_launch_stays_open_on_the_same_board(string quit)
    {
        JsonElement atQuit;
        using (var window = GridfillProcess.Start(["--seed", "14", "--data-dir", Data, "--new-game", "--script", "-", "--dump", "-"], Dummy))
        {
            var bot = new ReplayBot(line => window.Command(line));
            bot.Play(games: 0, movesAfter: 3);
            using (var settled = JsonDocument.Parse(window.Command("wait 1.5")))
            {
                atQuit = settled.RootElement.Clone();
            }

            if (quit == "TERM")
            {
                // A scripted window turns its loop, and sees the signal, at its next command.
                window.Signal(quit);
                Thread.Sleep(300);
                window.Input.WriteLine("frames 1");
                window.Input.Flush();
            }
            else
            {
                foreach (string line in quit.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    window.Input.WriteLine(line);
                    window.Input.Flush();
                }

                window.Input.Close();
            }

            Assert.Equal(0, window.WaitForExit(30).ExitCode);
        }

        var continued = GridfillProcess.Run(["--data-dir", Data, "--frames", "30", "--dump", "-"], environment: Dummy);
        Assert.True(continued.ExitCode == 0, continued.Stderr);
        using var last = JsonDocument.Parse(continued.Stdout.TrimEnd('\n').Split('\n')[^1]);
        Assert.Equal(State(atQuit, whole: false, "screen", "menu"), State(last.RootElement, whole: false, "screen", "menu"));
        Assert.True(last.RootElement.GetProperty("frame").GetInt64() >= atQuit.GetProperty("frame").GetInt64() + 30, "the continued window closed itself");
    }
}
