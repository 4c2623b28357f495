/*
 * Runs GameHistory and GameStats against real files in a temporary folder. Open plays the part of
 * one run or window, so a second Open on the same folder knows only what the first one put on
 * disk. The file is text: a first line with a version and the totals of the older games (count,
 * lines, seconds, best), then one line per game (time, score, lines, seconds). Tests write it by
 * hand or through Add, then compare Games, Older and the log. The average, median and plot tests
 * at the end build their games in memory and open no history.
 */
using System.Text;
using Gridfill.Saves;
using Gridfill.Shell;
using Gridfill.Storage;

namespace Gridfill.Tests.Shell;

/// <summary>The history file of finished games: kept across runs and windows, bounded, and read as far as it is good.</summary>
[Trait("Tier", "Engine")]
public sealed class GameHistoryTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case a folder
    /// of its own and cases cannot read each other's history.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-history-" + Guid.NewGuid().ToString("N"));

    public GameHistoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, GameHistory.FileName);

    /// <summary>
    /// The index moves both the time and the length, so games with equal scores still differ:
    /// Game(7, 2) ends at 12:02 with 0 lines (7 / 10 in whole numbers) and 62.5 seconds. Halves are
    /// exact in binary, which lets the round trip be compared with plain equality.
    /// </summary>
    private static FinishedGame Game(int score, int i = 0) => new(Noon.AddMinutes(i), score, score / 10, 60.5 + i);

    /// <summary>
    /// Each call makes a new log and store over the same folder, so nothing in memory passes from
    /// one history to the next.
    /// </summary>
    private (GameHistory History, LogSink Log, DataStore Data) Open()
    {
        var log = new LogSink();
        var data = new DataStore(_dir, log);
        return (new GameHistory(data, log), log, data);
    }

    [Fact]
    public void Games_written_by_one_run_are_read_by_the_next_exactly()
    {
        var games = new[] { Game(120, 0), Game(0, 1), Game(7, 2) };
        var (first, log, data) = Open();
        foreach (var g in games)
        {
            first.Add(g);
        }

        // The first run is closed before the second opens, so what the second reads can only have
        // come from the file.
        data.Dispose();
        log.Dispose();

        var (second, _, _) = Open();
        Assert.Equal(games, second.Games);
        Assert.Equal(default, second.Older);
        Assert.Equal(
            "gridfill-history 1 0 0 0 0\n2026-12-24T12:00:00Z 120 12 60.5\n2026-12-24T12:01:00Z 0 0 61.5\n2026-12-24T12:02:00Z 7 0 62.5\n",
            File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Both histories open on an empty folder, so neither has seen the other's game when it saves.
    /// Score 20 survives the third Add only if a save takes in what the other window wrote
    /// meanwhile.
    /// </summary>
    [Fact]
    public void Two_windows_on_one_folder_both_keep_their_games()
    {
        var (a, _, _) = Open();
        var (b, _, _) = Open();
        a.Add(Game(10, 0));
        b.Add(Game(20, 1));
        a.Add(Game(30, 2));

        var (c, _, _) = Open();
        Assert.Equal([10, 20, 30], c.Games.Select(g => g.Score));
    }

    [Fact]
    public void Only_the_latest_games_are_listed_and_the_older_ones_live_on_in_the_totals()
    {
        // The first line already carries 5 older games with 40 lines, 300 seconds and a best of
        // 900, and the list below it is filled exactly to KeepGames, so each Add must push one
        // game out.
        var sb = new StringBuilder("gridfill-history 1 5 40 300 900\n");
        for (int i = 0; i < GameHistory.KeepGames; i++)
        {
            sb.Append("2026-12-24T12:00:00Z ").Append(i % 500).Append(" 2 10\n");
        }

        File.WriteAllText(FilePath, sb.ToString());
        var (history, log, _) = Open();
        history.Add(Game(1000, 1));
        history.Add(Game(2000, 2));

        var games = history.Games;
        Assert.Equal(GameHistory.KeepGames, games.Count);
        Assert.Equal(2, games[0].Score); // the first two listed went into the totals
        Assert.Equal(2000, games[^1].Score);
        // The two games pushed out scored 0 and 1 with 2 lines and 10 seconds each: 5 + 2 games,
        // 40 + 4 lines, 300 + 20 seconds, and the best stays 900.
        Assert.Equal(new HistoryTotals(7, 44, 320, 900), history.Older);
        var stats = GameStats.From(games, history.Older);
        Assert.Equal(GameHistory.KeepGames + 7, stats.Games);
        Assert.Equal(2000, stats.Best);
        Assert.Empty(log.Lines);
        Assert.True(new FileInfo(FilePath).Length <= GameHistory.MaxFileBytes);
    }

    [Theory]
    [InlineData("2026-12-24T12:02:00Z 7 0\n", 2)] // a field short
    [InlineData("2026-12-24T12:02:00Z -7 0 1\n", 2)] // a negative score
    [InlineData("2026-12-24T12:02:00Z 7 0 NaN\n", 2)]
    [InlineData("2026-12-24T12:02:00Z 7 0 1", 2)] // cut short: no line break
    [InlineData("2026-13-24T12:02:00Z 7 0 1\n", 2)]
    [InlineData("\0\0\0\0\0\0\0\0\0\0\n", 2)]
    [InlineData("2026-12-24T12:02:00Z 99999999999 0 1\n", 2)]
    public void A_damaged_line_ends_the_reading_there_is_said_once_and_the_next_save_keeps_what_was_good(string bad, int good)
    {
        // The bad text sits between two good games and a third, score 8, which must not be picked
        // up again after the damage. The case without a line break runs into that third line and
        // becomes one line with too many fields.
        File.WriteAllText(FilePath, "gridfill-history 1 0 0 0 0\n2026-12-24T12:00:00Z 5 0 1\n2026-12-24T12:01:00Z 6 0 1\n" + bad + "2026-12-24T12:03:00Z 8 0 1\n");
        var (history, log, _) = Open();
        Assert.Equal(good, history.Games.Count);
        history.Refresh();
        history.Add(Game(9));

        // Opening, Refresh and Add all happen on this one history, so a single log line shows the
        // damage is not reported again each time.
        Assert.Single(log.Lines, l => l.Contains("History file", StringComparison.Ordinal));
        Assert.Equal([5, 6, 9], history.Games.Select(g => g.Score));
        var (again, _, _) = Open();
        Assert.Equal([5, 6, 9], again.Games.Select(g => g.Score));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a history\n2026-12-24T12:00:00Z 5 0 1\n")]
    [InlineData("gridfill-history 2 0 0 0 0\n")] // a later format
    public void A_file_with_no_good_first_line_holds_no_games_and_stops_nothing(string text)
    {
        File.WriteAllText(FilePath, text);
        var (history, _, _) = Open();
        Assert.Empty(history.Games);
        history.Add(Game(3));
        Assert.Equal([3], history.Games.Select(g => g.Score));
    }

    /// <summary>
    /// A well-formed file far larger than the game writes (a million games, 27 MB: another tool's, or an older
    /// build's) is read whole in bounded memory: every game counts in the totals, nothing is called damaged, and
    /// the next save keeps the latest games with the totals of all the others.
    /// </summary>
    [Fact]
    public void A_well_formed_file_of_any_size_is_read_whole_in_bounded_memory_with_exact_totals()
    {
        const int games = 1_000_000;
        // The file is streamed out through a 1 MiB buffer, so the test does not build the whole
        // text in memory either.
        using (var file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
        {
            file.Write("gridfill-history 1 3 30 90 7000\n"u8);
            for (int i = 0; i < games; i++)
            {
                // Scores 0-999 and 2 lines and 10 s each; the last game is the best.
                file.Write(Encoding.ASCII.GetBytes(i == games - 1 ? "2026-12-24T12:00:00Z 8000 2 10\n" : $"2026-12-24T12:00:00Z {i % 1000} 2 10\n"));
            }
        }

        Assert.True(new FileInfo(FilePath).Length > 30 * GameHistory.MaxFileBytes);
        // This counter adds up everything the thread allocates, even what is collected again, so
        // loading the file whole for a moment would also break the limit. It is read after the
        // file is written to leave that work out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (history, log, _) = Open();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(allocated, 0, 4L * 1024 * 1024); // the kept games and a read buffer, never the file
        Assert.Empty(log.Lines);
        Assert.Equal(GameHistory.KeepGames, history.Games.Count);
        var stats = GameStats.From(history.Games, history.Older);
        Assert.Equal(games + 3, stats.Games);
        Assert.Equal(30 + (2L * games), stats.Lines);
        // Whole numbers of this size are exact in a double, so the sum can be compared without a
        // tolerance.
        Assert.Equal(90 + (10.0 * games), stats.Seconds);

        history.Add(Game(5, 1));
        var (again, againLog, _) = Open();
        Assert.Empty(againLog.Lines);
        Assert.Equal(GameHistory.KeepGames, again.Games.Count);
        // After the Add, KeepGames - 1 of the file's games are still listed beside the new one and
        // the rest are in the totals. The best stays 7000 because the 8000 game is the file's last
        // and is still listed.
        Assert.Equal(new HistoryTotals(games + 3 - GameHistory.KeepGames + 1, 30 + (2L * (games - GameHistory.KeepGames + 1)), 90 + (10.0 * (games - GameHistory.KeepGames + 1)), 7000),
            again.Older);
        Assert.Equal(5, again.Games[^1].Score);
        Assert.True(new FileInfo(FilePath).Length <= GameHistory.MaxFileBytes);
    }

    [Fact]
    public void A_directory_where_the_file_should_be_is_said_once_and_the_game_plays_on()
    {
        // A directory with the file's name makes every read and write of that path fail, whatever
        // rights the test runs with.
        Directory.CreateDirectory(FilePath);
        var (history, log, _) = Open();
        history.Add(Game(4));
        history.Refresh();

        history.Add(Game(5));

        Assert.Equal([4, 5], history.Games.Select(g => g.Score)); // kept in memory, waiting for a write that works
        Assert.Single(log.Lines, l => l.Contains(GameHistory.FileName, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 5 }, 5, 5)]
    [InlineData(new[] { 1, 9, 4, 100 }, 28.5, 6.5)]
    [InlineData(new[] { 3, 1, 2 }, 2, 2)]
    public void Average_and_median_are_of_the_latest_games(int[] scores, double average, double median)
    {
        var stats = GameStats.From([.. scores.Select((s, i) => Game(s, i))], default);
        Assert.Equal(average, stats.Average, 6);
        Assert.Equal(median, stats.Median, 6);
        // Each game falls in exactly one bar, so the bars add up to the number of games, and to 0
        // for none.
        Assert.Equal(scores.Length, stats.Histogram.Sum());
    }

    [Fact]
    public void The_average_and_median_take_the_last_fifty_games_only_and_the_plot_the_last_hundred()
    {
        // Games 0 to 69 score 1000 and the last fifty score 10, so one game too many in the window
        // would lift the average above 10. The last hundred begin at game 20, which is why the
        // plot starts at 1000.
        var games = Enumerable.Range(0, 120).Select(i => Game(i < 70 ? 1000 : 10, i)).ToList();
        var stats = GameStats.From(games, default);
        Assert.Equal(10, stats.Average);
        Assert.Equal(10, stats.Median);
        Assert.Equal(1000, stats.Best);
        Assert.Equal(GameStats.PlotGames, stats.Plotted.Length);
        Assert.Equal(1000, stats.Plotted[0]);
        Assert.Equal(10, stats.Plotted[^1]);
    }
}
