/*
 * Checks how the engine and the whole game treat their data directory when it is given, made for
 * the run, impossible to write or failing part-way. Tests start a host with a chosen directory,
 * write through the static PersistentData and Preferences, which work on the running host's store,
 * and then look at the files and the log. A directory that cannot be used should be reported once
 * while play goes on with values kept in memory. Each test works under a root of its own, which
 * Dispose deletes.
 */
using System.Diagnostics;
using Gridfill.Platform;
using Gridfill.Storage;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class DataDirectoryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gridfill-data-" + Guid.NewGuid().ToString("N"));

    public DataDirectoryTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Removing entries from a folder needs write permission on it, so the permission taken
        // away by ReadOnlyDirectory is given back before the recursive delete.
        if (!OperatingSystem.IsWindows() && Directory.Exists(Path.Combine(_root, "read-only")))
        {
            File.SetUnixFileMode(Path.Combine(_root, "read-only"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("Gridfill")]
    [InlineData("deep/er/Gridfill")]
    [InlineData("Gridfill/")]
    public void An_explicit_directory_is_created_used_and_kept(string relative)
    {
        string dir = Path.Combine(_root, relative);
        // DataPath drops a trailing slash: "Gridfill/" must come back as "Gridfill". The "deep/er"
        // case also needs missing parent folders to be created.
        string expected = Path.Combine(_root, relative.TrimEnd('/'));

        using (var host = TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = dir }))
        {
            Assert.True(host.Engine.Data.IsUsable);
            Assert.Equal(expected, PersistentData.DataPath);
            Preferences.SetInt("HighScore", 5);
            Assert.True(PersistentData.TryWriteAtomic(Path.Combine(PersistentData.DataPath, "theme.dat"), [1, 2, 3]));
            Assert.True(PersistentData.Exists(Path.Combine(PersistentData.DataPath, "theme.dat")));
            using var stream = PersistentData.OpenRead(Path.Combine(PersistentData.DataPath, "theme.dat"));
            Assert.Equal(3, stream.Length);
        }

        // The files are checked after the host is disposed, so the preference must have reached
        // the disk by then and the directory must outlive its host.
        Assert.True(File.Exists(Path.Combine(expected, PreferenceStore.FileName)));
        Assert.True(File.Exists(Path.Combine(expected, LogSink.FileName)));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(expected, "theme.dat")));
    }

    [Fact]
    public void A_directory_that_cannot_be_created_leaves_the_game_running_on_its_defaults()
    {
        string file = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(file, "x");
        // A path beneath a regular file cannot become a folder for any user, root included, so
        // this fails whatever permissions the test runs with.
        string dir = Path.Combine(file, "Gridfill");

        using var host = TestGame.Host(scene => scene.CreateObject("Driver").Record([]), new HeadlessOptions { DataDirectory = dir });
        host.RunFrames(3);

        Assert.False(host.Engine.Data.IsUsable);
        var line = Assert.Single(host.Engine.Log.Lines);
        Assert.Contains(dir, line, StringComparison.Ordinal);

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++)
        {
            // A hundred failed writes must add nothing to the log, which already holds the one
            // line from start-up. Preferences still take each value in memory, so the last one,
            // 99, is read back.
            Assert.False(PersistentData.TryWriteAtomic(Path.Combine(dir, "theme.dat"), [1]));
            Preferences.SetInt("HighScore", i);
        }

        Assert.Equal(99, Preferences.GetInt("HighScore"));
        Assert.False(PersistentData.Exists(Path.Combine(dir, "theme.dat")));
        Assert.Single(host.Engine.Log.Lines);
        host.RunFrames(3);
        Assert.Equal(6, host.Frame);
        Assert.Equal("x", File.ReadAllText(file));
        // Thirty seconds for a hundred rounds allows 300 ms each, loose enough for a slow machine
        // but not for waits between repeated attempts.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "writes must fail at once, not retry");
    }

    public enum Unusable
    {
        AFileInItsPlace,
        UnderAFile,
        /// <summary>
        /// The kernel refuses new folders in /proc, even to root.
        /// </summary>
        UnderProc,
        ReadOnly,
    }

    /// <summary>
    /// The real game, through the command line's headless mode, plays a whole game and restarts on a data
    /// directory it cannot write: one clear log line, no retries, the best score kept in memory.
    /// </summary>
    [Theory]
    [InlineData(Unusable.AFileInItsPlace)]
    [InlineData(Unusable.UnderAFile)]
    [InlineData(Unusable.UnderProc)]
    [InlineData(Unusable.ReadOnly)]
    public void The_game_plays_ends_and_restarts_on_a_data_directory_it_cannot_write(Unusable kind)
    {
        string file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "x");
        string dir = kind switch
        {
            Unusable.AFileInItsPlace => file,
            Unusable.UnderAFile => Path.Combine(file, "Gridfill"),
            Unusable.UnderProc => "/proc/gridfill-" + Guid.NewGuid().ToString("N"),
            _ => ReadOnlyDirectory(),
        };
        string script = Path.Combine(_root, "game.txt");
        // The recorded game is extended to wait 60 frames, click the restart button and run 30
        // more, so the dump shows a new game. Script and dump stay under the writable root, apart
        // from the directory being tested.
        File.WriteAllText(script, File.ReadAllText(Path.Combine(Games.WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt")) + "frames 60\nclick RestartButton\nframes 30\n");
        string dump = Path.Combine(_root, "state.json");
        var errors = new StringWriter();

        int code = Gridfill.Desktop.HeadlessRun.Execute(
            new Gridfill.Desktop.GameOptions { Headless = true, Seed = 7, Script = script, Dump = dump, Frames = 1, DataDirectory = dir },
            null, TextReader.Null, TextWriter.Null, errors);

        Assert.True(code == 0, errors.ToString());
        // Only the last line of the dump is parsed, which is the state after the restart.
        using var state = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(dump)[^1]);
        var root = state.RootElement;
        Assert.False(root.GetProperty("gameOver").GetBoolean()); // restarted
        Assert.Equal(new string('.', 10), root.GetProperty("board")[9].GetString());
        // Nothing could be saved, so a best score above zero after the restart can only have been
        // carried over in memory.
        Assert.True(root.GetProperty("score").GetProperty("best").GetInt32() > 0);
        // Standard error says only what is wrong: the folder, and (where the folder itself is there) the log in it.
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines, l => l.StartsWith("Cannot write to the data directory ", StringComparison.Ordinal));
        Assert.StartsWith("Cannot write to the data directory " + Path.TrimEndingDirectorySeparator(dir) + ": ", line);
        Assert.EndsWith("(playing on; the game saves again once it can)", line);
        // Apart from the one directory line, only complaints about the log file may appear;
        // anything else on standard error fails and is shown.
        Assert.All(lines, l => Assert.True(l == line || l.StartsWith("The log file ", StringComparison.Ordinal), l));
        Assert.Equal("x", File.ReadAllText(file));
    }

    /// <summary>A directory no write can go into. Root ignores permission bits, so there it is one of /proc's.</summary>
    private string ReadOnlyDirectory()
    {
        string dir = Path.Combine(_root, "read-only");
        Directory.CreateDirectory(dir);
        if (OperatingSystem.IsWindows())
        {
            // This relies on the caller having written a-file first; a path beneath that file
            // cannot be created.
            return Path.Combine(_root, "a-file", "Gridfill"); // no permission bits to take away
        }

        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // A trial write shows whether the permission bits bind this process. A refusal means
            // the folder serves as it is; success means the bits are ignored, so the probe is
            // deleted and another directory is used.
            File.WriteAllText(Path.Combine(dir, "probe"), "");
        }
        catch (UnauthorizedAccessException)
        {
            return dir;
        }

        File.Delete(Path.Combine(dir, "probe"));
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return "/proc/self";
    }

    /// <summary>
    /// The point at which a write is made to fail, each with its own hook on the data store.
    /// </summary>
    public enum Fault
    {
        WhileWriting,
        BeforeMove,
    }

    [Theory]
    [InlineData(Fault.WhileWriting)]
    [InlineData(Fault.BeforeMove)]
    public void A_failing_write_leaves_the_old_file_whole_no_temporary_file_and_one_log_line(Fault fault)
    {
        string dir = Path.Combine(_root, "Gridfill");
        using var host = TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = dir });
        string path = Path.Combine(dir, "theme.dat");
        Assert.True(PersistentData.TryWriteAtomic(path, [1, 2, 3]));

        // Throws the error a full disk would give, at whichever point the chosen hook is called.
        Action<string> fail = _ => throw new IOException("No space left on device");
        if (fault == Fault.WhileWriting)
        {
            host.Engine.Data.FaultWhileWriting = fail;
        }
        else
        {
            host.Engine.Data.FaultBeforeMove = fail;
        }

        Assert.False(PersistentData.TryWriteAtomic(path, [9, 9]));
        // A second failure in a row must not add a second log line.
        Assert.False(PersistentData.TryWriteAtomic(path, [8, 8]));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // The pattern also matches any leftover whose name begins with theme.dat, so the listing
        // must hold the target alone.
        Assert.Equal([path], Directory.GetFiles(dir, "theme.dat*"));
        var line = Assert.Single(host.Engine.Log.Lines);
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);

        host.Engine.Data.FaultWhileWriting = null;
        host.Engine.Data.FaultBeforeMove = null;
        // With the hooks cleared the next write succeeds, so an earlier failure does not shut the
        // store for good.
        Assert.True(PersistentData.TryWriteAtomic(path, [4]));
        Assert.Equal([4], File.ReadAllBytes(path));
    }

    [Fact]
    public void The_host_deletes_the_temporary_directory_it_made_and_only_that()
    {
        string made;
        using (var host = TestGame.Host(_ => { }))
        {
            made = host.Engine.Data.Directory;
            Preferences.SetInt("HighScore", 1);
            Assert.True(Directory.Exists(made));
            // The directory made for the run must differ from the default one, or disposing the
            // host would delete the player's own saves.
            Assert.NotEqual(DataStore.DefaultDirectory(), made);
        }

        Assert.False(Directory.Exists(made));

        string mine = Path.Combine(_root, "mine");
        // The empty body is enough: creating and disposing the host is what might delete the given
        // directory.
        using (TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = mine }))
        {
        }

        Assert.True(Directory.Exists(mine));
    }
}
