using System.Globalization;
using System.Text.Json;
using Gridfill.Storage;
using Gridfill.Tests.Desktop;
using Gridfill.Tests.Games;
using Gridfill.Theme;

namespace Gridfill.Tests.Score;

/// <summary>What the shared-folder tests share: a folder of their own and the checks on what it holds.</summary>
public abstract class SharedDataFolderCase : IDisposable
{
    /// <summary>The best score the whole game of seed 7 ends on.</summary>
    protected const int WholeGameBest = 544;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-shared-" + Guid.NewGuid().ToString("N"));

    protected SharedDataFolderCase() => Directory.CreateDirectory(_dir);

    /// <summary>The test's own folder, which holds the data folder and anything else the test makes.</summary>
    protected string Dir => _dir;

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected string Data => Path.Combine(_dir, "data");

    protected string PreferencesFile => Path.Combine(Data, PreferenceStore.FileName);

    protected string ThemeFile => Path.Combine(Data, "SaveDataTheme.dat");

    /// <summary>The moves of the whole game of seed 7, one command a line.</summary>
    internal static List<string> WholeGame() =>
        [.. File.ReadLines(Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))];

    protected static string[] Interactive(string data) => ["--headless", "--seed", "7", "--data-dir", data, "--script", "-", "--dump", "-"];

    /// <summary>No full-screen advertisement: the theme clicks put between the moves shift when one would come.</summary>
    internal static readonly string[] NoInterstitials = ["--ad-interstitial-delay", "86400"];

    /// <summary>
    /// The whole game with no advertisement to close and a theme click after each move of which the first
    /// <paramref name="every"/>-th (none after the last few, when the game is over and the button hidden).
    /// </summary>
    internal static List<string> WholeGameTogglingTheme(int every)
    {
        var moves = WholeGame().Where(l => l != "click AdCloseButton").ToList();
        return [.. moves.SelectMany((m, i) => i % every == 0 && i < moves.Count - 4 ? new[] { m, "click ChangeColor" } : [m])];
    }

    protected static JsonElement Score(string dump) => JsonDocument.Parse(dump).RootElement.GetProperty("score");

    protected static int BestOnDisk(string preferences)
    {
        var values = PreferenceStore.Parse(File.ReadAllText(preferences), out int skipped);
        Assert.Equal(0, skipped);
        return values["HighScore"];
    }

    protected static void AssertThemeFileWhole(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var light = new SetColor.SaveTheme();
        var dark = new SetColor.SaveTheme();
        dark.SetDarkMode(true);
        Assert.True(
            bytes.AsSpan().SequenceEqual(SetColor.SavedData.Encode(light)) || bytes.AsSpan().SequenceEqual(SetColor.SavedData.Encode(dark)),
            $"{path}: {bytes.Length} bytes that are neither theme");
    }

    protected static void AssertNoTemporaryFile(string folder) =>
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));

}

/// <summary>
/// Several gridfill processes on one data folder, as several windows of one player would be: the best score on
/// disk is the highest any of them reached, the files always parse, and no temporary file stays behind.
/// </summary>
[Trait("Tier", "Executable")]
public sealed class SharedDataFolderTests : SharedDataFolderCase
{
    /// <summary>
    /// One window plays a whole game, another, started at the same time, plays a few moves. Whichever saves
    /// last, the folder keeps the whole game's best, and the next start shows it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_processes_on_one_folder_keep_the_higher_best_in_either_save_order(bool higherSavedFirst)
    {
        var moves = WholeGame();
        using var few = GridfillProcess.Start(Interactive(Data));
        using var whole = GridfillProcess.Start(Interactive(Data));
        Assert.Equal(0, Score(few.Command("frames 1")).GetProperty("best").GetInt32());
        Assert.Equal(0, Score(whole.Command("frames 1")).GetProperty("best").GetInt32());

        int fewPlayed = 0, wholePlayed = 0;
        void PlayFew()
        {
            foreach (string line in moves.Take(16))
            {
                fewPlayed = Score(few.Command(line)).GetProperty("played").GetInt32();
            }
        }

        void PlayWhole()
        {
            foreach (string line in moves)
            {
                wholePlayed = Score(whole.Command(line)).GetProperty("played").GetInt32();
            }
        }

        if (higherSavedFirst)
        {
            PlayWhole();
            PlayFew();
        }
        else
        {
            PlayFew();
            PlayWhole();
        }

        few.Input.Close();
        whole.Input.Close();
        Assert.Equal(0, few.WaitForExit(30).ExitCode);
        Assert.Equal(0, whole.WaitForExit(30).ExitCode);

        Assert.InRange(fewPlayed, 1, WholeGameBest - 1);
        Assert.Equal(WholeGameBest, wholePlayed);
        Assert.Equal(WholeGameBest, BestOnDisk(PreferencesFile));
        var next = GridfillProcess.Run(["--headless", "--data-dir", Data, "--frames", "1", "--dump", "-"]);
        Assert.Equal(0, next.ExitCode);
        Assert.Equal(WholeGameBest, Score(next.Stdout).GetProperty("best").GetInt32());
        Assert.Equal(WholeGameBest.ToString(CultureInfo.InvariantCulture), Score(next.Stdout).GetProperty("highScoreLabel").GetString());
    }

    /// <summary>
    /// Six processes at once, for a few seconds, each playing the game of seed 7 to a different point (the shorter
    /// the game, the later it starts) and toggling the theme after every move: the folder ends with the highest
    /// best, both files whole, and no temporary file.
    /// </summary>
    [Fact]
    public async Task Many_processes_saving_bests_and_toggling_the_theme_at_once_leave_the_maximum_and_whole_files()
    {
        const int processes = 6;
        var moves = WholeGameTogglingTheme(every: 1);
        var scripts = new string[processes];
        for (int i = 0; i < processes; i++)
        {
            int take = moves.Count * (i + 1) / processes;
            scripts[i] = Path.Combine(Dir, $"script-{i}.txt");

            // The shorter games idle first, so their bests come while or after the whole game saves its own.
            File.WriteAllLines(scripts[i], [$"frames {20_000 * (processes - 1 - i)}", .. moves.Take(take)]);
        }

        int rounds = 0;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        do
        {
            var runs = Enumerable.Range(0, processes)
                .Select(i => Task.Run(() => GridfillProcess.Run(["--headless", "--seed", "7", "--data-dir", Data, "--script", scripts[i], .. NoInterstitials])))
                .ToArray();
            foreach (var result in await Task.WhenAll(runs))
            {
                Assert.True(result.ExitCode == 0, result.Stderr);
                Assert.DoesNotContain("lock", result.Stderr, StringComparison.Ordinal);
            }

            rounds++;
        }
        while (DateTime.UtcNow < until);

        Console.WriteLine($"{rounds} rounds of {processes} processes");
        Assert.Equal(WholeGameBest, BestOnDisk(PreferencesFile));
        AssertThemeFileWhole(ThemeFile);
        AssertNoTemporaryFile(Data);
    }
}

/// <summary>The long run on a shared folder (kills at random instants), in a class of its own so it runs beside the rest.</summary>
[Trait("Tier", "Executable")]
public sealed class SharedDataFolderLongTests : SharedDataFolderCase
{
    /// <summary>
    /// A saving game killed at random instants, over a hundred times on eight folders at once: after each kill the
    /// folder holds at least the last best the game reported, both files whole; the next start begins from that
    /// best and leaves no temporary file.
    /// </summary>
    [Fact]
    [Trait("Tier", "Soak")]
    public void A_saving_game_killed_at_random_instants_keeps_the_reported_best_and_whole_files()
    {
        const int lanes = 8, killsPerLane = 13;
        var commands = WholeGameTogglingTheme(every: 3);
        int leftBehind = 0;

        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(lane * 7919 + 1);
            string data = Path.Combine(Dir, $"lane-{lane}");
            int onDisk = 0;
            for (int kill = 0; kill < killsPerLane; kill++)
            {
                using var game = GridfillProcess.Start([.. Interactive(data), .. NoInterstitials]);
                var first = Score(game.Command("frames 1"));
                Assert.Equal(onDisk, first.GetProperty("best").GetInt32());
                AssertNoTemporaryFile(data);

                int reported = onDisk;
                int before = random.Next(1, commands.Count);
                for (int i = 0; i < before; i++)
                {
                    reported = Score(game.Command(commands[i])).GetProperty("best").GetInt32();
                }

                // The next command is on its way, maybe saving, when the process dies.
                game.Input.WriteLine(commands[before]);
                game.Input.Flush();
                Thread.SpinWait(random.Next(0, 200_000));
                game.Kill();

                if (Directory.GetFiles(data).Any(f => f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal)))
                {
                    Interlocked.Increment(ref leftBehind);
                }

                onDisk = BestOnDisk(Path.Combine(data, PreferenceStore.FileName));
                Assert.InRange(onDisk, reported, WholeGameBest);
                AssertThemeFileWhole(Path.Combine(data, "SaveDataTheme.dat"));
            }
        });

        // For the record: how many kills caught a write between its temporary file and the rename.
        Console.WriteLine($"{lanes * killsPerLane} kills, {leftBehind} left a temporary file, each removed at the next start");
    }
}

/// <summary>A whole game's saves held back by another process's lock, in a class of its own beside the kill run.</summary>
[Trait("Tier", "Executable")]
public sealed class SharedDataFolderLockTests : SharedDataFolderCase
{
    /// <summary>
    /// Another process holds the folder's lock through a whole game and for seconds past the wait after which
    /// the log says so: three seconds after it lets go, the best and the history are on disk, with no further
    /// save to carry them and the game still running (a kill then loses neither).
    /// </summary>
    [Fact]
    public void Saves_kept_waiting_by_the_lock_reach_the_disk_within_three_seconds_of_its_release()
    {
        Directory.CreateDirectory(Data);
        var held = FolderLock.TryTake(Data, TimeSpan.Zero);
        Assert.NotNull(held);
        using var game = GridfillProcess.Start(Interactive(Data));
        int played = 0;
        foreach (string line in WholeGame())
        {
            played = Score(game.Command(line)).GetProperty("played").GetInt32();
        }

        Assert.Equal(WholeGameBest, played);
        Thread.Sleep(DataStore.LockWait * 2);
        string history = Path.Combine(Data, "history.txt");
        Assert.False(File.Exists(history));
        Assert.Contains("Another process", File.ReadAllText(Path.Combine(Data, LogSink.FileName)), StringComparison.Ordinal);

        held.Dispose();
        Thread.Sleep(TimeSpan.FromSeconds(3));

        Assert.Equal(WholeGameBest, BestOnDisk(PreferencesFile));
        Assert.Contains($" {WholeGameBest} ", File.ReadAllLines(history)[^1], StringComparison.Ordinal);
        Assert.Equal(WholeGameBest, Score(game.Command("frames 1")).GetProperty("best").GetInt32()); // still running
    }
}

/// <summary>Symlinks out of the data folder, planted where the game writes: a whole game never writes through them.</summary>
[Trait("Tier", "Executable")]
public sealed class PlantedLinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-planted-" + Guid.NewGuid().ToString("N"));

    public PlantedLinkTests() => Directory.CreateDirectory(Path.Combine(_dir, "outside"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Links_at_the_temporary_names_and_at_the_log_leave_the_files_outside_untouched()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // symlinks need privileges there
        }

        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string[] planted = [PreferenceStore.FileName + ".tmp", "SaveDataTheme.dat.tmp", LogSink.FileName];
        foreach (string name in planted)
        {
            string target = Path.Combine(_dir, "outside", name + ".txt");
            File.WriteAllText(target, "keep me");
            File.CreateSymbolicLink(Path.Combine(data, name), target);
        }

        string script = Path.Combine(_dir, "game.txt");
        File.WriteAllLines(script, [.. SharedDataFolderTests.WholeGame().Take(16), "click ChangeColor"]);
        var result = GridfillProcess.Run(["--headless", "--seed", "7", "--data-dir", data, "--script", script]);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.All(Directory.GetFiles(Path.Combine(_dir, "outside")), f => Assert.Equal("keep me", File.ReadAllText(f)));
        Assert.Null(new FileInfo(Path.Combine(data, PreferenceStore.FileName)).LinkTarget);
        Assert.Null(new FileInfo(Path.Combine(data, "SaveDataTheme.dat")).LinkTarget);
        Assert.StartsWith("HighScore=", File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)));
        Assert.Equal(
            [$"The log file {Path.Combine(data, LogSink.FileName)} is a symlink, not a regular file; the log is kept in memory only."],
            result.ErrorLines);
    }
}
