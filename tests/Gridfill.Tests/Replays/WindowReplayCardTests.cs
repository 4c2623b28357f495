using System.Text.Json;
using Gridfill.Replays;
using Gridfill.Tests.Desktop;
using Gridfill.Tests.Support;

namespace Gridfill.Tests.Replays;

/// <summary>
/// Replays watched from the Replays card in the real window (SDL's dummy video driver); a class of its own so it
/// runs beside <see cref="WindowReplayTests"/>' whole window game rather than after it.
/// </summary>
[Trait("Tier", "Executable")]
public sealed class WindowReplayCardTests() : ScratchFolder("window-replay-card")
{
    private static readonly Dictionary<string, string> Dummy = WindowReplayTests.DummyVideo;

    /// <summary>
    /// A script in the window watches replays from the Replays card as a player does: Enter held down on the newest
    /// starts it and comes up while it plays, the recording runs to its end, Escape comes back to the card (and only
    /// ends the replay), and a single Enter on the next row watches that one.
    /// </summary>
    [Fact]
    public void A_script_watches_the_newest_replay_from_the_card_to_its_end_and_then_the_next_with_one_Enter()
    {
        // Two short games, each closed a second and a half after one piece dropped from the keys.
        for (int seed = 1; seed <= 2; seed++)
        {
            var played = GridfillProcess.Run(["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Data, "--script", "-"],
                "wait 0.2\nkey 1\nkey enter\nwait 1.5\n", Dummy);
            Assert.True(played.ExitCode == 0, played.Stderr);
        }

        var files = ReplayLibrary.List(ReplayLibrary.FolderIn(Data));
        Assert.Equal(2, files.Count);

        using var window = GridfillProcess.Start(["--data-dir", Data, "--script", "-", "--dump", "-"], Dummy);
        window.Command("key escape");
        Assert.Equal("ReplayRow1", Menu(window.Command("click MenuReplays"), "focus"));
        window.Command("keydown enter");
        var state = Dump(window.Command("frames 3"));
        Assert.Equal(files[^1].Name, Watched(state, "file"));
        long gameFrame = state.GetProperty("frame").GetInt64();

        Dump(window.Command("keyup enter")); // let go while the replay plays

        // A wait counts the time spent watching, though the game's own clock stands still.
        long before = state.GetProperty("replay").GetProperty("frame").GetInt64();
        state = Dump(window.Command("wait 0.2"));
        Assert.True(state.GetProperty("replay").GetProperty("frame").GetInt64() > before, "the replay ran on through the wait");
        Assert.Equal(gameFrame, state.GetProperty("frame").GetInt64());

        // The pad reaches the replay as the keys do: A pauses and plays on.
        state = Dump(window.Command("pad a"));
        Assert.False(state.GetProperty("replay").GetProperty("ended").GetBoolean());
        Assert.True(state.GetProperty("replay").GetProperty("paused").GetBoolean());
        Assert.False(Dump(window.Command("pad a")).GetProperty("replay").GetProperty("paused").GetBoolean());
        for (int i = 0; !state.GetProperty("replay").GetProperty("ended").GetBoolean(); i++)
        {
            Assert.True(i < 100, "the replay should have reached its end");
            state = Dump(window.Command("frames 10"));
        }

        Assert.Equal(ReplayFile.Read(Path.Combine(ReplayLibrary.FolderIn(Data), files[^1].Name)).End.Frame, state.GetProperty("replay").GetProperty("frame").GetInt64());
        Assert.Equal(gameFrame, state.GetProperty("frame").GetInt64()); // the game stood still meanwhile

        state = Dump(window.Command("key escape"));
        Assert.Equal(JsonValueKind.Null, state.GetProperty("replay").ValueKind);
        Assert.Equal("replays", state.GetProperty("menu").GetProperty("card").GetString());
        Assert.Equal("ReplayRow2", Menu(window.Command("key down"), "focus"));
        Assert.Equal(files[^2].Name, Watched(Dump(window.Command("key enter")), "file"));

        window.Command("key escape");
        window.Input.Close();
        Assert.Equal(0, window.WaitForExit(30).ExitCode);
    }

    private static JsonElement Dump(string line) => JsonDocument.Parse(line).RootElement.Clone();

    private static string? Menu(string line, string key) => Dump(line).GetProperty("menu").GetProperty(key).GetString();

    private static string? Watched(JsonElement state, string key) =>
        state.GetProperty("replay") is { ValueKind: JsonValueKind.Object } replay ? replay.GetProperty(key).GetString() : null;
}
