using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gridfill.Ads;
using Gridfill.Layouts;
using Gridfill.Replays;
using Gridfill.Tests.Desktop;
using Xunit.Abstractions;

namespace Gridfill.Tests.Replays;

/// <summary>
/// The real window under Xvfb keeps the game in progress on disk as it is played: a kill loses at most the move
/// being made, a plain launch continues, and after a long sitting the game in progress is a file of its own.
/// </summary>
[Trait("Tier", "Executable")]
public sealed class WindowJournalTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-window-journal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>What a continued game must show as it was: the board, the tray, the score and the theme.</summary>
    private static string Game(JsonElement dump)
    {
        var node = JsonNode.Parse(dump.GetRawText())!.AsObject();
        return string.Join('\n', new[] { "board", "tray", "theme" }.Select(k => node[k]!.ToJsonString()))
            + $"\nscore {node["score"]!["total"]} best {node["score"]!["best"]}";
    }

    private static JsonElement LastDump(string stdout) =>
        JsonDocument.Parse(stdout.TrimEnd('\n').Split('\n')[^1]).RootElement.Clone();

    [XSessionFact]
    public void A_game_killed_mid_game_continues_on_the_next_plain_launch_as_it_stood_after_its_last_piece()
    {
        using var x = XSession.Start(windowManager: false);
        var env = new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" };
        JsonElement atLastPiece;
        using (var window = GridfillProcess.Start(["--seed", "33", "--data-dir", Data, "--vsync", "off", "--script", "-", "--dump", "-"], env))
        {
            var bot = new ReplayBot(line => window.Command(line));
            // Enough moves for a theme change (the bot switches it on its third move) and a few pieces after it.
            bot.Play(games: 0, movesAfter: 9);
            if (!bot.Last.GetProperty("theme").GetProperty("dark").GetBoolean())
            {
                window.Command("key t");
            }

            // The last piece goes where the hint says, after the theme change, so both must come back.
            var hint = JsonDocument.Parse(window.Command("key h")).RootElement.GetProperty("hint");
            var anchor = hint.GetProperty("anchor");
            window.Command($"place {hint.GetProperty("slot").GetInt32()} {anchor[0].GetInt32()} {anchor[1].GetInt32()}");
            atLastPiece = JsonDocument.Parse(window.Command("frames 3")).RootElement.Clone();
            Assert.True(atLastPiece.GetProperty("theme").GetProperty("dark").GetBoolean());
            int score = atLastPiece.GetProperty("score").GetProperty("total").GetInt32();
            Assert.True(XSession.WaitFor(() => JournaledScore() == score, 10), $"journal at {JournaledScore()}, game at {score}");
            window.Kill();
        }

        Assert.Single(Journals());
        Assert.Empty(ReplayLibrary.List(ReplayLibrary.FolderIn(Data)));

        var continued = GridfillProcess.Run(["--data-dir", Data, "--vsync", "off", "--frames", "2", "--dump", "-"], environment: env);
        Assert.True(continued.ExitCode == 0, continued.Stderr);
        Assert.Equal(Game(atLastPiece), Game(LastDump(continued.Stdout)));
        Assert.Equal("", continued.Stderr); // a plain launch that continues says nothing

        // That launch played no move: the killed game is still the one to continue, now kept as a file.
        var again = GridfillProcess.Run(["--data-dir", Data, "--vsync", "off", "--frames", "1", "--dump", "-"], environment: env);
        Assert.Equal(Game(atLastPiece), Game(LastDump(again.Stdout)));

        // --new-game starts afresh and leaves the unfinished game where a later launch finds it.
        var fresh = GridfillProcess.Run(["--data-dir", Data, "--new-game", "--vsync", "off", "--frames", "1", "--dump", "-"], environment: env);
        Assert.Equal(0, LastDump(fresh.Stdout).GetProperty("score").GetProperty("total").GetInt32());
        var third = GridfillProcess.Run(["--data-dir", Data, "--vsync", "off", "--frames", "1", "--dump", "-"], environment: env);
        Assert.Equal(Game(atLastPiece), Game(LastDump(third.Stdout)));
    }

    [Fact]
    public void A_window_run_logs_what_it_does_and_a_replay_prints_no_more_than_a_plain_launch()
    {
        var dummy = WindowReplayTests.DummyVideo;
        var played = GridfillProcess.Run(["--seed", "5", "--data-dir", Data, "--vsync", "off", "--new-game", "--script", "-"], "frames 2\nplace 1 0 0\nframes 3\n", dummy);
        Assert.Equal(0, played.ExitCode);
        var plain = GridfillProcess.Run(["--data-dir", Data, "--vsync", "off", "--frames", "2"], environment: dummy);
        var replay = GridfillProcess.Run(["--data-dir", Data, "--vsync", "off", "--replay", "last", "--frames", "2"], environment: dummy);
        Assert.True(plain.ExitCode == 0 && replay.ExitCode == 0, plain.Stderr + replay.Stderr);
        Assert.Equal(plain.Stderr, replay.Stderr);

        var runs = File.ReadAllLines(Path.Combine(Data, Gridfill.Storage.LogSink.FileName))
            .Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..])
            .Aggregate(new List<List<string>>(), (all, line) =>
            {
                if (line.StartsWith("Gridfill ", StringComparison.Ordinal))
                {
                    all.Add([]);
                }

                all[^1].Add(line);
                return all;
            });
        Assert.Equal(2, runs.Count); // the replay logs on its own scratch folder
        Assert.Contains(runs[0], l => l.StartsWith("Replay saved: ", StringComparison.Ordinal) && l.EndsWith("closed)", StringComparison.Ordinal));
        Assert.Contains(runs[0], l => l.StartsWith("Window run done at frame ", StringComparison.Ordinal));
        // The continuing run says how it draws, not what the catching up did, and what it took up.
        Assert.Contains("video dummy", runs[1][0], StringComparison.Ordinal);
        Assert.Contains(runs[1], l => l.StartsWith("Continued the unfinished game from ", StringComparison.Ordinal) && !l.EndsWith("score 0", StringComparison.Ordinal));
    }

    [XSessionFact(windowManager: true)]
    public void A_click_at_the_end_of_the_progress_bar_runs_the_replay_to_its_end_at_full_speed()
    {
        using var x = XSession.Start(windowManager: true);
        var env = new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" };
        // A recording a minute long at its own speed.
        var recorded = GridfillProcess.Run(["--seed", "9", "--data-dir", Data, "--vsync", "off", "--new-game", "--script", "-", "--dump", "-"],
            "frames 2\nplace 1 0 0\nframes 3600\nplace 2 4 4\nframes 10\n", env);
        Assert.Equal(0, recorded.ExitCode);
        var atClose = LastDump(recorded.Stdout);

        string dump = Path.Combine(_dir, "watched.jsonl");
        using var watch = GridfillProcess.Start(["--data-dir", Data, "--replay", "last", "--size", "540x960", "--frames", "1", "--dump", dump], env);
        string window = x.WaitForWindow(System.Text.RegularExpressions.Regex.Escape($"Gridfill: replay of {ReplayLibrary.List(ReplayLibrary.FolderIn(Data))[^1].Name} (Space pauses, Right steps or fast-forwards, Escape ends)"));
        // The strip sits above the banner's place, below the top bar.
        var bar = Gridfill.Rendering.FittedDrawer.Layout(540, 960, 540, 960, new Gridfill.Rendering.StripRoom(Layout.TopBarHeight, 960 - (TestModeAdvertisingService.BannerMargin + TestModeAdvertisingService.BannerSize.Y), 0, 540)).Bar;
        x.Run("xdotool", "mousemove", "--window", window, ((int)(bar.Right - 1)).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)bar.Top).ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");

        // Well inside the minute the recording takes at its own speed, it has run to its end.
        var result = watch.WaitForExit(30);
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(Game(atClose), Game(JsonDocument.Parse(File.ReadAllLines(dump)[^1]).RootElement));
    }

    /// <summary>
    /// Games played before the one continued: 1 by default (each takes the window a few seconds);
    /// GRIDFILL_WINDOW_GAMES=50 plays the long sitting, and the output gives the continue's time.
    /// </summary>
    private static int GamesBefore =>
        int.TryParse(Environment.GetEnvironmentVariable("GRIDFILL_WINDOW_GAMES"), out int n) && n > 0 ? n : 1;

    [XSessionFact]
    public void After_many_games_in_one_window_the_next_game_is_a_file_of_its_own_and_continues()
    {
        int games = GamesBefore;
        using var x = XSession.Start(windowManager: false);
        var env = new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" };
        JsonElement atClose;
        using (var window = GridfillProcess.Start(["--seed", "8", "--data-dir", Data, "--vsync", "off", "--new-game", "--script", "-", "--dump", "-"], env))
        {
            var bot = new ReplayBot(line => window.Command(line));
            for (int game = 0; game < games; game++)
            {
                bot.Play(games: 1, movesAfter: 0);
            }

            bot.Play(games: 0, movesAfter: 6);
            Assert.Equal(games, bot.GameEnds.Count);
            atClose = bot.Last;
            window.Input.Close();
            Assert.Equal(0, window.WaitForExit(60).ExitCode);
        }

        var entries = ReplayLibrary.List(ReplayLibrary.FolderIn(Data));
        var last = entries[^1];
        Assert.Equal(ReplayEnding.Closed, last.Ending);
        var file = ReplayFile.Read(Path.Combine(ReplayLibrary.FolderIn(Data), last.Name));
        var resume = Assert.IsType<GameSnapshot>(file.Header.Resume);
        // Its frames are its own game's and no more: the games before it are not in it.
        Assert.Equal(file.End.Frame - resume.Frame, file.Input.Count(l => l.StartsWith("tick ", StringComparison.Ordinal)));
        Assert.True(resume.Frame > games * 100, $"game {games + 1} began at frame {resume.Frame}");

        var clock = Stopwatch.StartNew();
        var continued = GridfillProcess.Run(["--data-dir", Data, "--vsync", "off", "--frames", "1", "--dump", "-", "--stats"], environment: env);
        long continuedMs = clock.ElapsedMilliseconds;
        Assert.True(continued.ExitCode == 0, continued.Stderr);
        var lines = continued.Stdout.TrimEnd('\n').Split('\n');
        var dump = JsonDocument.Parse(lines.First(l => l.StartsWith('{'))).RootElement;
        Assert.Equal(Game(atClose), Game(dump));
        string continuedTimeline = lines.Last(l => l.Contains("content", StringComparison.Ordinal));

        clock.Restart();
        var fresh = GridfillProcess.Run(["--data-dir", Path.Combine(_dir, "fresh"), "--vsync", "off", "--frames", "1", "--stats"], environment: env);
        clock.Stop();
        output.WriteLine($"continuing game {games + 1} after {games} games: {continuedMs} ms from launch to exit; {continuedTimeline}");
        output.WriteLine($"a new game on an empty folder: {clock.ElapsedMilliseconds} ms; {fresh.Stdout.TrimEnd('\n').Split('\n').Last(l => l.Contains("content", StringComparison.Ordinal))}");
    }

    private string[] Journals() => Directory.GetFiles(ReplayLibrary.FolderIn(Data), "*" + GameJournal.Extension);

    private int? JournaledScore()
    {
        try
        {
            if (Journals() is not [var only])
            {
                return null;
            }

            var journal = ReplayFile.ReadJournal(only);
            var check = journal.Input.LastOrDefault(l => l.StartsWith("check ", StringComparison.Ordinal));
            return check is null ? null : int.Parse(check.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }
}
