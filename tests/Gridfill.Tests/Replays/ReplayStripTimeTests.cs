using Gridfill.Replays;
using Gridfill.Saves;

namespace Gridfill.Tests.Replays;

/// <summary>The replay strip's time: its total is the game's length as the list of replays shows it, not the file's.</summary>
[Trait("Tier", "Rules")]
public sealed class ReplayStripTimeTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gridfill-strip-time-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// A 611-point game whose file runs 20.6 s: finished, it is 18.45 s in the history beside it (0:18, where the
    /// file alone would say 0:21 and the file less the settling time 0:19), or the file less the settling time
    /// without a history line; a restarted game's length is its file's.
    /// </summary>
    [Theory]
    [InlineData(ReplayEnding.Over, 18.45, "0:00 / 0:18", "0:12 / 0:18")]
    [InlineData(ReplayEnding.Over, null, "0:00 / 0:19", "0:12 / 0:19")]
    [InlineData(ReplayEnding.Restarted, 18.45, "0:00 / 0:21", "0:12 / 0:21")]
    public void The_total_is_the_games_length_the_replays_list_shows(ReplayEnding ending, double? historySeconds, string atStart, string later)
    {
        var ended = new DateTime(2026, 12, 1, 10, 0, 30, DateTimeKind.Utc);
        List<FinishedGame> history = historySeconds is { } s ? [new FinishedGame(ended.AddSeconds(-2), 611, 20, s)] : [];
        File.WriteAllText(Path.Combine(_data, GameHistory.FileName), GameHistory.Format(history, default));
        string folder = ReplayLibrary.FolderIn(_data);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, ReplayLibrary.FileName(ended, 0, 611, ending));
        var header = new ReplayHeader { Seed = 1 };
        var end = new ReplayEnd(1236, 611, ending, 20.6);
        File.WriteAllBytes(path, ReplayLibrary.Compress(header, "tick 0.5\n"u8, end));

        var time = new ReplayStripTime(header, end, path);

        Assert.Equal((atStart, later), (time.Text(null), time.Text(12.2)));
        double listed = ReplayLibrary.Catalogue(_data, history).Single().Seconds!.Value;
        Assert.EndsWith($"/ 0:{Math.Round(listed):00}", later, StringComparison.Ordinal);
    }
}
