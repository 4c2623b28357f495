using System.Diagnostics;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Gridfill.Replays;
using Gridfill.Storage;
using Gridfill.Tests.Replays;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// What a data folder may hold that no game wrote (a FIFO, a folder, a hard link, a symlink, a folder nobody
/// may read) and an environment that names no folder, through the real process: it never hangs, never ends as
/// an internal error, and says in one line what it found.
/// </summary>
[Trait("Tier", "Executable")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HostileDataFolderTests : IDisposable
{
    /// <summary>
    /// The data folder lies one level below this root, so a test can put files outside the data
    /// folder and still have them deleted with the tree.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileDataFolderTests() => Directory.CreateDirectory(Data);

    /// <summary>
    /// Permissions go first, deletion second: a folder left with no permissions cannot be listed by
    /// an ordinary user, and the recursive delete would fail on it.
    /// </summary>
    public void Dispose()
    {
        foreach (string folder in Directory.EnumerateDirectories(_dir, "*", SearchOption.AllDirectories))
        {
            // 0x1FF is octal 777: read, write and enter for owner, group and others.
            File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
        }

        Directory.Delete(_dir, recursive: true);
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Asked of the game's own library, so the tests plant files where the game looks for them.
    /// </summary>
    private string Replays => ReplayLibrary.FolderIn(Data);

    /// <summary>
    /// Makes the FIFO with the mkfifo tool and checks its exit code, so that a test cannot go on
    /// without the obstacle it is about.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Gives the game 30 seconds, because a hang on a FIFO is the very failure looked for here.
    /// </summary>
    private static GridfillProcess.Result Run(params string[] args) => GridfillProcess.Run(args, seconds: 30);

    /// <summary>A FIFO at any name the game opens: a plain open would wait for a writer forever.</summary>
    [Theory]
    [InlineData(LogSink.FileName)]
    [InlineData(PreferenceStore.FileName)]
    [InlineData("SaveDataTheme.dat")]
    [InlineData(FolderLock.FileName)]
    [InlineData(Gridfill.Daily.DailyHistory.FileName)]
    public void A_fifo_in_the_data_folder_is_refused_and_named_and_the_game_plays(string name)
    {
        MakeFifo(Path.Combine(Data, name));

        var run = Run("--headless", "--data-dir", Data, "--frames", "1", "--dump", "-");

        // Exit code 0 and a score in the dump together show that the game got past the FIFO and
        // played its frame.
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("\"score\"", run.Stdout, StringComparison.Ordinal);
        // When the log itself is the FIFO, reading it here would block the test, so standard error
        // alone has to carry the message. For the other names the message may stand in either
        // place.
        string said = run.Stderr + (name == LogSink.FileName ? "" : File.ReadAllText(Path.Combine(Data, LogSink.FileName)));
        Assert.Contains($"{name} is a FIFO", said, StringComparison.Ordinal);
        if (name == FolderLock.FileName)
        {
            // For the lock file the log is not enough: standard error must name the FIFO, and in
            // one line only.
            Assert.Single(run.ErrorLines, l => l.Contains("FIFO", StringComparison.Ordinal));
        }
    }

    public static TheoryData<string, string[], int, string> FifoReplays => new()
    {
        { "2026-12-24_08-15-02_score-5.replay.gz", ["--replay", "last"], 2, "is a FIFO, not a regular file" },
        { "2026-12-24_08-15-02_score-5.replay.gz", ["--replay", "best"], 2, "is a FIFO, not a regular file" },
        { "2026-12-24_08-15-02_score-5_unfinished.replay.gz", ["--continue"], 0, "is a FIFO, not a regular file; a new game starts" },
        { GameJournal.LegacyName, ["--continue"], 0, "is a FIFO, not a regular file; a new game starts" },
    };

    [Theory]
    [MemberData(nameof(FifoReplays))]
    public void A_fifo_among_the_recordings_is_refused_in_one_line(string name, string[] args, int exit, string message)
    {
        Directory.CreateDirectory(Replays);
        MakeFifo(Path.Combine(Replays, name));

        var run = Run(["--headless", "--data-dir", Data, "--frames", "1", .. args]);

        Assert.Equal(exit, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.EndsWith(message, line, StringComparison.Ordinal);
        Assert.Contains(name, line, StringComparison.Ordinal);
        if (args.Contains("--continue"))
        {
            // Said where it is read too: a desktop launch's standard error is seen by nobody.
            Assert.Contains(File.ReadAllLines(Path.Combine(Data, LogSink.FileName)), l => l.EndsWith(" " + line, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A window continues a game caught up on a scratch copy of its saves, then goes on on the player's: what it
    /// finds wrong there (a FIFO at the settings, a damaged journal) is in the log, as in any launch.
    /// </summary>
    [Fact]
    public void A_continued_window_says_in_the_log_what_it_could_not_read_or_continue()
    {
        using (var host = new JitterHost(6, Data))
        {
            new ReplayBot(host.Command).Play(games: 0, movesAfter: 4);
        }

        File.Delete(Path.Combine(Data, PreferenceStore.FileName));
        MakeFifo(Path.Combine(Data, PreferenceStore.FileName));
        var continued = GridfillProcess.Run(["--data-dir", Data, "--vsync", "off", "--frames", "2", "--dump", "-"], environment: WindowReplayTests.DummyVideo, seconds: 30);
        Assert.True(continued.ExitCode == 0, continued.Stderr);
        string log = File.ReadAllText(Path.Combine(Data, LogSink.FileName));
        Assert.Contains("Continued the unfinished game", log, StringComparison.Ordinal);
        Assert.Contains($"{PreferenceStore.FileName} could not be read", log, StringComparison.Ordinal);
        Assert.Contains("FIFO", log, StringComparison.Ordinal);

        File.Delete(Path.Combine(Data, PreferenceStore.FileName));
        File.WriteAllText(Assert.Single(Directory.GetFiles(Replays)), "not a replay\n");
        var fresh = GridfillProcess.Run(["--data-dir", Data, "--vsync", "off", "--frames", "2"], environment: WindowReplayTests.DummyVideo, seconds: 30);
        Assert.True(fresh.ExitCode == 0, fresh.Stderr);
        string said = Assert.Single(fresh.ErrorLines, l => l.Contains("cannot continue", StringComparison.Ordinal));
        Assert.Contains(File.ReadAllLines(Path.Combine(Data, LogSink.FileName)), l => l.EndsWith(" " + said, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two obstacles take the log's name in turn, so the first must be removed before the second is
    /// planted.
    /// </summary>
    [Fact]
    public void A_folder_at_the_log_and_a_hard_linked_log_are_never_written_into()
    {
        Directory.CreateDirectory(Path.Combine(Data, LogSink.FileName));
        var folder = Run("--headless", "--data-dir", Data, "--frames", "1");
        Assert.Equal(0, folder.ExitCode);
        Assert.Contains($"{LogSink.FileName} is a folder, not a regular file", folder.Stderr, StringComparison.Ordinal);
        // This delete is not recursive and throws on a folder with anything in it, so it also
        // proves that the game wrote nothing inside.
        Directory.Delete(Path.Combine(Data, LogSink.FileName));

        // A hard link from outside the folder: appending would write into that file too.
        string outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "mine\n");
        // Without -s, ln gives the same file a second name, which raises its link count to the 2
        // that the messages below must report.
        using (var ln = Process.Start("ln", [outside, Path.Combine(Data, LogSink.FileName)]))
        {
            ln.WaitForExit();
        }

        var linked = Run("--headless", "--data-dir", Data, "--frames", "1");

        Assert.Equal(0, linked.ExitCode);
        // The outside file must keep its exact text, while the log's name must now lead to a
        // different file that holds the notice.
        Assert.Equal("mine\n", File.ReadAllText(outside));
        string log = File.ReadAllText(Path.Combine(Data, LogSink.FileName));
        Assert.Contains("had 2 hard links; it was left to the other name and a fresh file started", log, StringComparison.Ordinal);
        Assert.Contains("had 2 hard links", linked.Stderr, StringComparison.Ordinal);
    }

    /// <summary>A folder the game may not list; root reads any folder, so the game runs as nobody then.</summary>
    [Fact]
    public void An_unreadable_replays_folder_is_one_line_never_an_internal_error()
    {
        // Stays null for an ordinary user, and the game is then started directly.
        IReadOnlyList<string>? launcher = null;
        if (IsRoot())
        {
            Assert.True(File.Exists("/usr/bin/setpriv"), "running as root, which reads any folder, needs setpriv (util-linux) to run the game as another user");
            launcher = ["/usr/bin/setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];
            // The tree was made by root, so the other user needs these rights to reach the data
            // folder and write its log there.
            File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
            File.SetUnixFileMode(Data, (UnixFileMode)0x1FF);
        }

        Directory.CreateDirectory(Replays);
        // Comes after the folders above are opened, so the replays folder alone is closed to the
        // game.
        File.SetUnixFileMode(Replays, UnixFileMode.None);
        // setpriv changes the user but keeps the environment, so the home is pointed at a folder
        // that user can write to.
        var env = new Dictionary<string, string> { ["DOTNET_CLI_HOME"] = _dir, ["HOME"] = _dir };

        var replay = GridfillProcess.Run(["--headless", "--data-dir", Data, "--replay", "last"], environment: env, seconds: 30, launcher: launcher);
        var next = GridfillProcess.Run(["--headless", "--data-dir", Data, "--continue", "--frames", "1", "--dump", "-"], environment: env, seconds: 30, launcher: launcher);

        // The same unreadable folder ends --replay with 2, but --continue only loses the old game
        // and plays a new one.
        Assert.Equal(2, replay.ExitCode);
        Assert.Equal($"gridfill: no replay to play as 'last': {Replays} cannot be read: no permission", Assert.Single(replay.ErrorLines));
        Assert.Equal(0, next.ExitCode);
        Assert.Equal($"gridfill: cannot continue: {Replays} cannot be read: no permission; a new game starts", Assert.Single(next.ErrorLines));
        Assert.Contains("\"score\"", next.Stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the real user id from the kernel's status file. A line "Uid:\t0\t0\t0\t0" splits into
    /// "Uid:", "0" and so on, so index 1 is the real id; a file that cannot be read counts as not
    /// root.
    /// </summary>
    private static bool IsRoot()
    {
        try
        {
            return File.ReadLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Where the saves go when the environment names no usable folder: never under the current directory.</summary>
    [Fact]
    public void With_no_usable_home_the_game_says_where_it_saves_and_never_saves_under_the_current_directory()
    {
        string cwd = Path.Combine(_dir, "cwd");
        Directory.CreateDirectory(cwd);
        // With no --data-dir given, the game has to choose a folder by itself, and the home named
        // here is never created.
        var env = new Dictionary<string, string> { ["HOME"] = Path.Combine(_dir, "no-such-home"), ["XDG_DATA_HOME"] = "" };

        // env -C enters the empty folder before it starts the game, so anything saved under the
        // current directory would show up there.
        var run = GridfillProcess.Run(["--headless", "--frames", "1", "--dump", "-"], environment: env, seconds: 30, launcher: ["/usr/bin/env", "-C", cwd]);

        Assert.Equal(0, run.ExitCode);
        string line = Assert.Single(run.ErrorLines);
        // Only the start is compared, because the folder the game falls back to follows in the
        // same line.
        Assert.StartsWith($"No per-user data folder: XDG_DATA_HOME is not an absolute path and HOME ({Path.Combine(_dir, "no-such-home")}) does not exist; this run saves to ", line, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        Assert.False(Directory.Exists(Path.Combine(_dir, "no-such-home")));
    }

    /// <summary>
    /// No folder can be made below a regular file. The game must still play, and must blame the
    /// file rather than report a missing folder.
    /// </summary>
    [Fact]
    public void An_xdg_data_home_that_is_a_file_is_named_as_a_file()
    {
        string file = Path.Combine(_dir, "xdg");
        File.WriteAllText(file, "x");

        var run = GridfillProcess.Run(["--headless", "--frames", "1"], environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = file }, seconds: 30);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"Cannot write to the data directory {file}/Gridfill: {file} is a file, not a folder", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("the folder is gone", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_plays_headless_saying_nothing_and_so_does_its_crlf_copy_and_a_killed_write_is_cleaned_up()
    {
        using (var host = new JitterHost(5, Data))
        {
            host.Command("frames 2");
            host.Command("place 1 0 0"); // a game closed before its first piece leaves no recording
            host.RunFrames(700);
        }

        string recorded = Assert.Single(Directory.GetFiles(Replays, "*" + ReplayLibrary.Extension));
        var replay = Run("--headless", "--data-dir", Data, "--replay", "last", "--dump", "-", "--frames", "0");
        Assert.Equal(0, replay.ExitCode);
        Assert.Equal("", replay.Stderr);

        // Converted to CRLF, as a file passed through some mail or editor comes back.
        string text;
        using (var gzip = new GZipStream(File.OpenRead(recorded), CompressionMode.Decompress))
        using (var reader = new StreamReader(gzip))
        {
            text = reader.ReadToEnd();
        }

        string crlf = Path.Combine(_dir, "crlf.replay");
        File.WriteAllText(crlf, text.Replace("\n", "\r\n", StringComparison.Ordinal));
        var converted = Run("--headless", "--data-dir", Data, "--replay", crlf, "--dump", "-", "--frames", "0");
        Assert.Equal("", converted.Stderr);
        Assert.Equal(0, converted.ExitCode);
        Assert.Equal(replay.Stdout, converted.Stdout);

        // A recording's temporary file left by a killed write goes at the next start; a stranger's file stays.
        string leftover = recorded + ".0123456789abcdef" + AtomicFile.TempSuffix;
        string stranger = Path.Combine(Replays, "notes.tmp");
        File.WriteAllText(leftover, "half");
        File.WriteAllText(stranger, "mine");
        Assert.Equal(0, Run("--headless", "--data-dir", Data, "--frames", "1").ExitCode);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(stranger));
    }

    /// <summary>Five processes started at once, again and again: every run's lines are in the log, each whole.</summary>
    [Fact]
    public void Five_processes_at_once_write_every_line_of_the_shared_log_whole()
    {
        const int Rounds = 6, Processes = 5;
        for (int round = 0; round < Rounds; round++)
        {
            // ToList starts all five at once. Left lazy, the query would start them one by one,
            // and start new ones in the second loop.
            var started = Enumerable.Range(0, Processes)
                .Select(_ => GridfillProcess.Start(["--headless", "--data-dir", Data, "--script", "-", "--frames", "1"]))
                .ToList();
            foreach (var game in started)
            {
                // Input is sent only after all five are started, so their runs overlap. Closing it
                // ends the script, here 40 lines long.
                game.Input.Write(string.Concat(Enumerable.Repeat("frames 1\nkey t\n", 20)));
                game.Input.Close();
            }

            foreach (var game in started)
            {
                Assert.Equal(0, game.WaitForExit(60).ExitCode);
                game.Dispose();
            }
        }

        var lines = File.ReadAllLines(Path.Combine(Data, LogSink.FileName));
        // Counts the lines holding both words, one for each run: 6 rounds of 5 make 30, and a lost
        // line would leave fewer.
        Assert.Equal(Rounds * Processes, lines.Count(l => l.Contains(" Gridfill ", StringComparison.Ordinal) && l.Contains(" on ", StringComparison.Ordinal)));
        // Whole: each line is one stamp and its text, with no NUL of a hole another process left, and no second stamp inside.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z [^\x00]*$", l));
        // The pattern above accepts a second stamp, since its tail takes any text without NUL;
        // this count catches two lines run together.
        Assert.All(lines, l => Assert.Single(Regex.Matches(l, @"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z")));
    }
}
