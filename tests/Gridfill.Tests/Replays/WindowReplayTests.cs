using System.Text.Json;
using System.Text.Json.Nodes;
using Gridfill.Replays;
using Gridfill.Tests.Desktop;
using Gridfill.Tests.Support;

namespace Gridfill.Tests.Replays;

/// <summary>
/// The real window (SDL's dummy video driver: a window with no display) plays with real, uneven frame times
/// and records; its recordings replay headless and in the window.
/// </summary>
[Trait("Tier", "Executable")]
public sealed class WindowReplayTests() : ScratchFolder("window-replays")
{
    private static readonly Dictionary<string, string> Dummy = new() { ["SDL_VIDEO_DRIVER"] = "dummy" };

    internal static Dictionary<string, string> DummyVideo => Dummy;

    /// <summary>One seed here, where each game takes its real time; the jittering host plays several in process.</summary>
    [Fact]
    public void A_window_game_replays_headless_and_in_a_window_to_the_state_it_ended_on()
    {
        const int seed = 4;
        ReplayBot bot;
        using (var window = GridfillProcess.Start(
            ["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Data, "--script", "-", "--dump", "-",
                "--ad-banner-delay", "0.5", "--ad-interstitial-delay", "1"], Dummy))
        {
            bot = new ReplayBot(line => window.Command(line));
            bot.Play(games: 1, movesAfter: 3);
            window.Input.Close();
            Assert.Equal(0, window.WaitForExit(30).ExitCode);
        }

        Assert.True(bot.AdsClosed > 0 && bot.ThemeChanges > 0 && bot.Resizes > 0, $"ads {bot.AdsClosed}, themes {bot.ThemeChanges}, resizes {bot.Resizes}");
        var files = ReplayLibrary.List(ReplayLibrary.FolderIn(Data));
        Assert.Equal([ReplayEnding.Over, ReplayEnding.Closed], files.Select(f => f.Ending));

        var before = Snapshot(Data);
        var finished = Replay(files[0].Name);
        Assert.Equal(State(bot.GameEnds[0], whole: false), State(finished, whole: false));
        var closed = Replay("last");
        Assert.Equal(State(bot.Last, whole: true), State(closed, whole: true));

        // Watched in a window of another size, at the recorded speed: the earlier game undrawn, then the last.
        string dump = Path.Combine(Dir, "watched.json");
        var watched = GridfillProcess.Run(["--replay", "last", "--data-dir", Data, "--size", "700x700", "--frames", "1", "--dump", dump], environment: Dummy);
        Assert.True(watched.ExitCode == 0, watched.Stderr);
        Assert.Equal(State(closed, whole: true), State(JsonDocument.Parse(File.ReadAllLines(dump)[^1]).RootElement, whole: true));
        Assert.Equal(before, Snapshot(Data));
    }

    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    private JsonElement Replay(string which)
    {
        var result = GridfillProcess.Run(["--headless", "--replay", which.Contains('/') || which == "last" ? which : Path.Combine(ReplayLibrary.FolderIn(Data), which), "--data-dir", Data, "--dump", "-"]);
        Assert.True(result.ExitCode == 0, result.Stderr);
        return JsonDocument.Parse(result.Stdout.TrimEnd('\n').Split('\n')[^1]).RootElement.Clone();
    }

    /// <summary>
    /// The game's state; whole, the frame and the clock too (and the effects, which run by that clock). The log
    /// and the cues since the last dump are left out: the window logs its drawing and dumps at other times; so
    /// are the statistics, read from a data folder's history that a replay's throw-away copy starts without, and
    /// the replay being watched, which only the window's game has.
    /// </summary>
    internal static string State(JsonElement dump, bool whole, params string[] without)
    {
        var node = JsonNode.Parse(dump.GetRawText())!.AsObject();
        foreach (string key in (whole ? ["log", "sounds", "stats", "replay"] : new[] { "frame", "time", "log", "sounds", "stats", "effects", "replay" }).Concat(without))
        {
            node.Remove(key);
        }

        return node.ToJsonString();
    }
}
