/*
 * Checks the daily challenge at three levels: the seed worked out from a date, the history file
 * with its statistics, and whole games played headless. PlayDaily drives a game through script
 * commands and JSON dumps, with FirstFit choosing each move, and returns one text line per move
 * plus a closing "end" line. Because the bot is deterministic, two equal lists mean equal games.
 * The history tests mostly call DailyHistory and DailyStats directly, with small hand-made days.
 * Files go under a temp folder that belongs to one test case.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Board;
using Gridfill.Daily;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Storage;

namespace Gridfill.Tests.Daily;

/// <summary>The daily challenge: one seed a date, the same game on every run of that date, and its own history.</summary>
[Trait("Tier", "Game")]
public sealed class DailyTests : IDisposable
{
    private static readonly DateOnly s_day = new(2027, 1, 3);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-daily-" + Guid.NewGuid().ToString("N"));

    public DailyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("2027-01-03", 1465344526)]
    [InlineData("2027-01-04", 1515677383)]
    [InlineData("1999-12-31", 2017215234)]
    public void The_seed_is_the_dates_own_hash_the_same_in_every_process(string date, int seed)
    {
        // The expected seeds are literals, so the hash cannot rest on anything that varies by
        // process, as string.GetHashCode does in .NET. Formatting the parsed date must also give
        // back the same text.
        Assert.True(DailySeed.TryParse(date, out var d));
        Assert.Equal(seed, DailySeed.For(d));
        Assert.Equal(date, DailySeed.Format(d));
    }

    [Fact]
    public void Two_runs_of_a_date_play_the_same_game_for_the_same_moves_and_another_date_deals_another()
    {
        var first = PlayDaily(s_day, "a");
        var again = PlayDaily(s_day, "b");
        var other = PlayDaily(s_day.AddDays(1), "c");

        Assert.True(first.Count > 10, $"the game lasted {first.Count} moves");
        Assert.Equal(first, again);
        // Field 0 of a move line is the tray, so this compares the opening deals of the two dates.
        Assert.NotEqual(first[0].Split('|')[0], other[0].Split('|')[0]);
    }

    [Fact]
    public void A_finished_daily_keeps_the_days_best_and_the_streak_in_the_data_folder()
    {
        string data = Path.Combine(_dir, "kept");
        var firstDay = PlayDaily(s_day, data);
        var secondDay = PlayDaily(s_day.AddDays(1), data);
        var replayed = PlayDaily(s_day.AddDays(1), data);
        // The closing line has the form end|board|score, so index 2 of the last line is the final
        // score, line bonus included.
        int ScoreOf(List<string> game) => int.Parse(game[^1].Split('|')[2], System.Globalization.CultureInfo.InvariantCulture);

        string text = File.ReadAllText(Path.Combine(data, DailyHistory.FileName));
        // The last number on each line counts the games finished that day, not the streak:
        // 2027-01-04 was played twice and gets 2, while its best stays a single score.
        Assert.Equal($"gridfill-daily 1\n2027-01-03 {ScoreOf(firstDay)} 1\n2027-01-04 {ScoreOf(secondDay)} 2\n", text);
        Assert.Equal(ScoreOf(secondDay), ScoreOf(replayed));
        var days = DailyHistory.Parse(text, out bool damaged).Values.ToList();
        Assert.False(damaged);
        // Two days were played and they are adjacent, so both counts are 2; the replay of the
        // second day adds to neither.
        Assert.Equal(new DailyStats(ScoreOf(secondDay), 2, 2), DailyStats.From(days, s_day.AddDays(1)));
    }

    [Fact]
    public void Two_windows_on_one_folder_both_keep_their_dailies_and_a_days_best_never_goes_back()
    {
        var log = new LogSink();
        var a = new DailyHistory(new DataStore(_dir, log), log);
        var b = new DailyHistory(new DataStore(_dir, log), log); // read before a saved anything
        a.Add(s_day, 300);
        b.Add(s_day, 120);
        // By now b has met a's result on disk: its 120 for the first day must not replace the 300,
        // yet it still counts as a second game. That gives 300 with 2 games, and the new day gets
        // 50 with 1.
        b.Add(s_day.AddDays(1), 50);

        var c = new DailyHistory(new DataStore(_dir, log), log);
        Assert.Equal([new DailyDay(s_day, 300, 2), new DailyDay(s_day.AddDays(1), 50, 1)], c.Days);
    }

    [Fact]
    public void A_directory_where_the_daily_file_should_be_is_said_once_and_the_dailies_wait_in_memory()
    {
        // A directory with the file's name makes both reading and writing the history fail.
        Directory.CreateDirectory(Path.Combine(_dir, DailyHistory.FileName));
        var log = new LogSink();
        var history = new DailyHistory(new DataStore(_dir, log), log);
        history.Add(s_day, 40);
        history.Refresh();
        history.Add(s_day, 30);

        // The best of 40 and 30 is 40, from 2 games. The Refresh between the two Adds must
        // therefore keep what is only in memory, and the repeated failures may log the file's name
        // just once.
        Assert.Equal([new DailyDay(s_day, 40, 2)], history.Days);
        Assert.Single(log.Lines, l => l.Contains(DailyHistory.FileName, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("2027-01-05", 3)] // today not played yet: the streak lives on through yesterday
    [InlineData("2027-01-04", 3)]
    [InlineData("2027-01-06", 0)] // a day missed
    public void The_streak_counts_days_in_a_row_up_to_today_or_yesterday(string today, int streak)
    {
        // December 30 stands apart, and January 2, 3 and 4 form a run of 3. Seen from the 5th the
        // run still counts through yesterday; from the 6th it is broken and gives 0. DaysPlayed is
        // 4 in each case because gaps do not matter to it.
        var days = new[] { new DailyDay(new(2026, 12, 30), 5, 1), new DailyDay(new(2027, 1, 2), 10, 1), new DailyDay(new(2027, 1, 3), 20, 2), new DailyDay(new(2027, 1, 4), 7, 1) };
        DailySeed.TryParse(today, out var t);
        var stats = DailyStats.From(days, t);
        Assert.Equal(streak, stats.Streak);
        Assert.Equal(4, stats.DaysPlayed);
    }

    [Theory]
    [InlineData("gridfill-daily 1\n2027-01-03 40 1\n2027-01-0x 9 1\n2027-01-05 9 1\n", 1)]
    [InlineData("gridfill-daily 1\n2027-01-03 40 1\n2027-01-04 50 1", 1)] // the last line was cut short
    [InlineData("gridfill-daily 2\n2027-01-03 40 1\n", 0)]
    public void A_damaged_daily_file_is_read_as_far_as_it_is_good(string text, int good)
    {
        // Reading stops at the first bad line: in the first case the valid line for January 5
        // comes after the bad one and is not counted. A last line with no newline is dropped even
        // though its fields look whole, and another version number in the heading leaves 0 days.
        var days = DailyHistory.Parse(text, out bool damaged);
        Assert.True(damaged);
        Assert.Equal(good, days.Count);
    }

    [Theory]
    [InlineData(new[] { "--daily", "2027-02-30" }, "--daily takes a date YYYY-MM-DD")]
    [InlineData(new[] { "--daily", "--seed", "4" }, "not with --seed")]
    [InlineData(new[] { "--verify", "x", "--script", "y" }, "not with --script")]
    public void The_command_line_refuses_a_daily_or_verify_it_cannot_run(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<UsageException>(() => CommandLine.Parse(args)).Message);

    [Fact]
    public void Daily_without_a_date_is_todays_and_starts_a_fresh_game()
    {
        var o = CommandLine.Parse(["--daily", "--headless"]);
        Assert.Equal(WallClock.LocalToday, o.Daily);
        Assert.True(o.Headless);
        Assert.False(CommandLine.Parse(["--daily"]).ContinuesGame);
    }

    /// <summary>
    /// Plays the date's daily to its game over headless, a first-fit bot choosing each move; one line per move
    /// (the tray, the board, the score after it). <paramref name="dataDir"/> is a folder name under the test's own, or a path.
    /// </summary>
    private List<string> PlayDaily(DateOnly date, string dataDir)
    {
        // Path.Combine returns its second argument when that is rooted, so "a" lands under the
        // test's folder while a full path is used as it is. Passing the same path again lets
        // several games share one history.
        var options = new GameOptions { Headless = true, Daily = date, DataDirectory = Path.Combine(_dir, dataDir) };
        using var host = GameHostBuilder.Create(options, TextWriter.Null).BuildHeadlessHost(null);
        var runner = new ScriptRunner(host, TextWriter.Null);
        var lines = new List<string>();
        runner.RunLine("frames 2", 0);
        // The limit keeps a game that fails to end from looping forever; closing an ad uses up a
        // turn as well.
        for (int move = 0; move < 400; move++)
        {
            // The state is read before the piece is placed, so a line holds the tray, board and
            // score that the move met. The result of the last move appears only in the "end" line.
            var dump = JsonDocument.Parse(StateDump.ToJson(host.Engine)).RootElement;
            Assert.Equal(DailySeed.Format(date), dump.GetProperty("daily").GetProperty("date").GetString());
            if (dump.GetProperty("gameOver").GetBoolean())
            {
                break;
            }

            // An open ad is closed first and the state is read again, so it leaves no line in the
            // list.
            if (dump.GetProperty("ads").GetProperty("overlayVisible").GetBoolean())
            {
                runner.RunLine("click AdCloseButton", move + 1);
                continue;
            }

            string tray = string.Join(",", dump.GetProperty("tray").EnumerateArray().Select(p => p.GetProperty("kind").GetString()));
            lines.Add($"{tray}|{string.Concat(dump.GetProperty("board").EnumerateArray().Select(r => r.GetString()))}|{dump.GetProperty("score").GetProperty("total").GetInt32()}");
            var (slot, x, y) = FirstFit(host.Engine);
            runner.RunLine($"place {slot} {x} {y}", move + 1);
            runner.RunLine("frames 3", move + 1);
        }

        Assert.True(lines.Count < 400, "the game never ended");
        runner.RunLine("wait 3", 0); // the line bonus counts up after the game over
        var end = JsonDocument.Parse(StateDump.ToJson(host.Engine)).RootElement;
        lines.Add($"end|{string.Concat(end.GetProperty("board").EnumerateArray().Select(r => r.GetString()))}|{end.GetProperty("score").GetProperty("total").GetInt32()}");
        return lines;
    }

    /// <summary>
    /// Takes the first slot, from 1 to 3, whose piece fits anywhere, at its lowest anchor. The
    /// caller has already checked that the game is not over, so finding no fit contradicts the
    /// rules and throws.
    /// </summary>
    private static (int Slot, int X, int Y) FirstFit(Engine engine)
    {
        var board = GameSession.Of(engine).Grid.Occupancy();
        for (int slot = 1; slot <= 3; slot++)
        {
            // The kind depends on the rotation as well as the name. The "is var" pattern matches
            // whatever it is given and only names the mask; the test against 0 matters because
            // TrailingZeroCount of 0 is 128, which is no cell.
            if (TrayDrag.PieceInSlot(engine, slot) is { } piece && PieceObjects.KindOf(piece.Name, piece.LocalRotation) is { } kind
                && board.Anchors(kind) is var anchors && anchors != 0)
            {
                int a = (int)UInt128.TrailingZeroCount(anchors);
                // Bits run along a row before moving to the next y: bit Size + 2 gives x 2 and y
                // 1.
                return (slot, a % Bitboard.Size, a / Bitboard.Size);
            }
        }

        throw new InvalidOperationException("no piece fits, yet the game is not over");
    }
}
