using System.Text.Json;
using System.Text.Json.Nodes;
using Gridfill.Content;
using Gridfill.Dumps;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>
/// Games played on a host whose frames are as uneven as a window's, recorded as the window records them, then
/// replayed through the command line's headless mode: each file's replay ends on the dump its game ended on.
/// </summary>
[Trait("Tier", "Game")]
public sealed class RecordedGameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-replays-" + Guid.NewGuid().ToString("N"));

    public RecordedGameTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(2024)]
    public void Games_across_ads_themes_resizes_and_restarts_replay_to_the_dump_each_ended_on(int seed)
    {
        List<JsonElement> ends;
        List<string> files;
        using (var host = new JitterHost(seed, Data))
        {
            var bot = new ReplayBot(host.Command);
            bot.Play(games: 2, movesAfter: 6);
            Assert.True(bot.AdsClosed > 0 && bot.ThemeChanges > 0 && bot.Resizes > 0, $"ads {bot.AdsClosed}, themes {bot.ThemeChanges}, resizes {bot.Resizes}");
            ends = [.. bot.GameEnds, JsonDocument.Parse(StateDump.ToJson(host.Engine)).RootElement.Clone()];
            host.Recorder.Finish();
            files = host.Recorder.Written;
        }

        Assert.True(files.Count == 3, string.Join(", ", files.Select(Path.GetFileName)));
        Assert.Contains("_score-", Path.GetFileName(files[0]));
        Assert.True(files[2].EndsWith("_unfinished" + ReplayLibrary.Extension, StringComparison.Ordinal), string.Join(", ", files.Select(Path.GetFileName)));
        var before = Snapshot(Data);
        for (int i = 0; i < files.Count; i++)
        {
            // Each file holds its own game: the first starts the run, the later ones start from what the
            // restart carried across, and none holds the input of a game before it.
            var header = ReplayFile.Read(files[i]).Header;
            Assert.Equal(i > 0, header.Resume is not null);
            Assert.True(i == 0 || header.Resume!.Frame > 0);

            // A finished game's recording runs on to the restart's press, one frame after its panel was read;
            // the game closed on mid-play ends on exactly the frame the host last ran.
            var replayed = ReplayHeadless(files[i]);
            Assert.Equal(Comparable(ends[i], whole: i == files.Count - 1), Comparable(replayed, whole: i == files.Count - 1));
        }

        Assert.Equal(before, Snapshot(Data));
    }

    [Fact]
    public void Each_game_is_written_at_its_game_over_and_the_game_in_progress_is_journaled_after_every_piece()
    {
        using var host = new JitterHost(5, Data);
        var bot = new ReplayBot(host.Command);
        bot.Play(games: 1, movesAfter: 0);
        string folder = ReplayLibrary.FolderIn(Data);
        host.Command("frames 5");
        host.Recorder.WaitForWrites();
        Assert.Single(ReplayLibrary.List(folder));
        Assert.False(File.Exists(host.Recorder.JournalPath));

        // The next game (the bot has restarted): nothing until a piece is placed, then its journal holds it,
        // and replays alone to where the game stood.
        host.Command("frames 30");
        Assert.False(File.Exists(host.Recorder.JournalPath));
        host.Command("place 1 0 0");
        string before = host.Command("frames 3");
        host.Recorder.WaitForWrites();

        var journal = ReplayFile.ReadJournal(host.Recorder.JournalPath!);
        Assert.NotNull(journal.Header.Resume);
        using (var scratch = ReplayScratch.Create(journal.Header))
        using (var caught = ReplayPlayback.CatchUp(GridfillGame.Definition, journal, scratch.Directory, null))
        {
            Assert.Equal(Board(before), Board(StateDump.ToJson(caught)));
        }

        Assert.Single(ReplayLibrary.List(folder));
        host.Recorder.Finish();
        Assert.Equal(2, ReplayLibrary.List(folder).Count);
        Assert.False(File.Exists(host.Recorder.JournalPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_closed_before_its_first_piece_leaves_no_recording(bool gaveUpOneFirst)
    {
        using var host = new JitterHost(6, Data);
        string folder = ReplayLibrary.FolderIn(Data);
        if (gaveUpOneFirst)
        {
            host.Command("frames 10");
            host.Command("place 1 0 0");
            host.Command("frames 10");
            host.Command("key r");
            host.Command("click ConfirmYes");
        }

        // The player looks around (the menu, a card, the theme) and quits without placing a piece.
        foreach (string line in new[] { "frames 30", "key escape", "frames 5", "key down", "key down", "key enter", "frames 5", "key escape", "frames 5", "key escape", "key t", "frames 30" })
        {
            host.Command(line);
        }

        host.Recorder.Finish();
        var files = ReplayLibrary.List(folder);
        if (gaveUpOneFirst)
        {
            var kept = Assert.Single(files);
            Assert.Equal(ReplayEnding.Restarted, kept.Ending);
            Assert.True(kept.Score > 0, kept.Name);
        }
        else
        {
            Assert.Empty(files);
        }
    }

    private static string Board(string dump)
    {
        var node = JsonNode.Parse(dump)!.AsObject();
        return $"{node["board"]!.ToJsonString()} {node["score"]!.ToJsonString()} {node["tray"]!.ToJsonString()}";
    }

    private JsonElement ReplayHeadless(string file) => DumpReading.Dump(HeadlessReplay.LastDump(file, Data));

    /// <summary>The game's state (or the whole dump, frame, time, effects and log included, since a replay logs what the game logged).</summary>
    private static string Comparable(JsonElement dump, bool whole)
    {
        var node = JsonNode.Parse(dump.GetRawText())!.AsObject();

        // The statistics read the data folder's history of games, which a replay's throw-away copy starts without.
        node.Remove("stats");
        if (!whole)
        {
            foreach (string key in new[] { "frame", "time", "log", "sounds", "effects" })
            {
                node.Remove(key);
            }
        }

        return node.ToJsonString();
    }

    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(File.ReadAllBytes(f)));
}
