using Gridfill.Platform;
using Gridfill.Storage;

namespace Gridfill.Tests.Platform;

/// <summary>The data store and the preferences on a folder other engines (other windows) write too.</summary>
[Trait("Tier", "Engine")]
public sealed class SharedFolderStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-sharedstore-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private HeadlessHost Host() => TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = _dir });

    private string PreferencesFile => Path.Combine(_dir, PreferenceStore.FileName);

    [Fact]
    public void Each_window_writes_only_the_keys_it_changed_and_a_best_never_goes_down()
    {
        using var first = Host();
        using var second = Host(); // started together: both saw an empty folder
        var a = first.Engine.Preferences;
        var b = second.Engine.Preferences;
        a.KeepHighest("HighScore");
        b.KeepHighest("HighScore");

        a.SetInt("HighScore", 224);
        a.SetInt("Muted", 1);
        b.SetInt("HighScore", 11); // from its stale view, where 11 is a new best
        b.SetInt("Games", 5);

        Assert.Equal("Games=5\nHighScore=224\nMuted=1\n", File.ReadAllText(PreferencesFile));
        Assert.Equal(224, b.GetInt("HighScore")); // what is stored is what it shows
        Assert.Equal(1, b.GetInt("Muted"));

        // A plain key: the last write wins, whichever window makes it.
        b.SetInt("Muted", 0);
        first.RunFrames(1);
        Assert.Equal(0, a.GetInt("Muted"));
        Assert.Equal(5, a.GetInt("Games"));
        Assert.Equal("Games=5\nHighScore=224\nMuted=0\n", File.ReadAllText(PreferencesFile));
    }

    [Fact]
    public void A_change_another_window_saved_is_read_on_the_next_frame()
    {
        using var first = Host();
        using var second = Host();
        Assert.Equal(0, second.Engine.Preferences.GetInt("HighScore"));

        first.Engine.Preferences.SetInt("HighScore", 40);
        second.RunFrames(1);

        Assert.Equal(40, second.Engine.Preferences.GetInt("HighScore"));
        Assert.True(second.Engine.Preferences.HasKey("HighScore"));
    }

    /// <summary>
    /// Another process holds the folder's lock: a change does not wait for it on the frame, it waits off the
    /// frame path, says so once when the wait runs out, and goes to disk as soon as the lock is free, with no
    /// other save to carry it.
    /// </summary>
    [Fact]
    public void A_write_that_cannot_take_the_lock_waits_off_the_frame_says_so_once_and_is_written_once_the_lock_is_free()
    {
        using var host = Host();
        var preferences = host.Engine.Preferences;
        preferences.SetInt("HighScore", 1);

        using (var held = FolderLock.TryTake(_dir, TimeSpan.Zero))
        {
            Assert.NotNull(held);
            preferences.SetInt("HighScore", 2);
            preferences.SetInt("Games", 1);

            Assert.Equal("HighScore=1\n", File.ReadAllText(PreferencesFile)); // not written yet, and the frame went on
            Assert.Equal(2, preferences.GetInt("HighScore"));
            WaitFor(() => host.Engine.Log.Lines.Any(l => l.StartsWith("Another process has held the lock", StringComparison.Ordinal)));
            Thread.Sleep(DataStore.LockWait); // well past the point where it used to give up and wait for the next save
            Assert.Equal("HighScore=1\n", File.ReadAllText(PreferencesFile));
        }

        WaitFor(() => preferences.PendingCount == 0); // the keys are marked saved just after the file is in place
        Assert.Equal("Games=1\nHighScore=2\n", File.ReadAllText(PreferencesFile));
        Assert.Equal(
            [$"Another process has held the lock of the data directory {_dir} for over 2 s; the save waits and is written as soon as the lock is free."],
            host.Engine.Log.Lines);
    }

    [Fact]
    public void A_write_waiting_for_the_lock_is_made_at_exit_once_the_lock_is_free()
    {
        var host = Host();
        var held = FolderLock.TryTake(_dir, TimeSpan.Zero);
        host.Engine.Preferences.SetInt("HighScore", 7);
        held!.Dispose();
        host.Dispose();

        Assert.Equal("HighScore=7\n", File.ReadAllText(PreferencesFile));
    }

    /// <summary>The lock is still taken when the game closes: the exit waits a bounded time and says what it could not write.</summary>
    [Fact]
    public void A_write_the_lock_still_holds_back_at_exit_is_said_to_be_lost()
    {
        var host = Host();
        using (var held = FolderLock.TryTake(_dir, TimeSpan.Zero))
        {
            host.Engine.Preferences.SetInt("HighScore", 7);
            host.Dispose();
        }

        Assert.False(File.Exists(PreferencesFile));
        Assert.Contains(
            $"Another process held the lock of the data directory {_dir} for over 2 s as the game closed; the latest saves could not be written.",
            File.ReadAllLines(Path.Combine(_dir, LogSink.FileName)).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
    }

    public enum NotOnDiskYet
    {
        TheLockIsTaken,
        TheWriteFailed,
    }

    /// <summary>
    /// A file this window wrote that is not on disk yet (another window holds the lock, or the disk is full) is
    /// read back as written, so a restart does not bring back the theme the player just left; it reaches the
    /// disk as soon as it can.
    /// </summary>
    [Theory]
    [InlineData(NotOnDiskYet.TheLockIsTaken)]
    [InlineData(NotOnDiskYet.TheWriteFailed)]
    public void A_file_not_on_disk_yet_is_read_as_written_and_saved_when_it_can_be(NotOnDiskYet why)
    {
        using var host = Host();
        var data = host.Engine.Data;
        string theme = Path.Combine(_dir, "SaveDataTheme.dat");
        Assert.True(data.TryWriteAtomic(theme, [0]));

        var held = why == NotOnDiskYet.TheLockIsTaken ? FolderLock.TryTake(_dir, TimeSpan.Zero) : null;
        if (why == NotOnDiskYet.TheWriteFailed)
        {
            data.FaultWhileWriting = _ => throw new IOException("No space left on device");
        }

        data.TryWriteAtomic(theme, [1]);

        Assert.Equal([0], File.ReadAllBytes(theme));
        Assert.Equal([1], data.ReadPrefix(theme, 100));
        using (var stream = data.OpenRead(theme))
        {
            Assert.Equal(1, stream.ReadByte());
        }

        held?.Dispose();
        data.FaultWhileWriting = null;
        if (why == NotOnDiskYet.TheWriteFailed)
        {
            Assert.True(data.TryWriteAtomic(Path.Combine(_dir, "other.dat"), [2])); // a write works again
        }

        WaitFor(() => File.ReadAllBytes(theme) is [1]);
        Assert.Equal([1], data.ReadPrefix(theme, 100));
    }

    /// <summary>
    /// A write fails (a full disk) and no other save follows: what it kept is tried again every few seconds, and
    /// reaches the disk once writes work, with one line saying so; the failures in between say nothing more.
    /// </summary>
    [Fact]
    public void What_a_failed_write_kept_is_tried_again_and_saved_once_writes_work_with_no_further_save()
    {
        using var host = Host();
        var data = host.Engine.Data;
        var preferences = host.Engine.Preferences;
        preferences.SetInt("HighScore", 1);
        int tries = 0;
        data.FaultWhileWriting = _ =>
        {
            Interlocked.Increment(ref tries);
            throw new IOException("No space left on device", 28);
        };
        preferences.SetInt("HighScore", 2);
        WaitFor(() => Volatile.Read(ref tries) >= 2); // tried again with nothing else saved
        Assert.Equal("HighScore=1\n", File.ReadAllText(PreferencesFile));

        data.FaultWhileWriting = null;
        WaitFor(() => preferences.PendingCount == 0);

        Assert.Equal("HighScore=2\n", File.ReadAllText(PreferencesFile));
        Assert.Equal(
            [
                $"Cannot write to the data directory {_dir}: the disk is full (playing on; the game saves again once it can)",
                $"Saving to the data directory {_dir} works again.",
            ],
            host.Engine.Log.Lines);
    }

    [Fact]
    public void Temporary_files_a_killed_run_left_are_removed_at_the_next_start_and_nothing_else()
    {
        Directory.CreateDirectory(_dir);
        string outside = Path.Combine(Path.GetTempPath(), "gridfill-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep me");
        try
        {
            string[] leftovers =
            [
                "preferences.txt.0123456789abcdef.tmp",
                "SaveDataTheme.dat.fedcba9876543210.tmp",
                "SaveDataTheme.dat.tmp", // the fixed name earlier builds used
            ];
            foreach (string name in leftovers)
            {
                File.WriteAllText(Path.Combine(_dir, name), "half");
            }

            string[] kept = ["notes.tmp", "preferences.txt.old", "shot.png.tmp.png"];
            foreach (string name in kept)
            {
                File.WriteAllText(Path.Combine(_dir, name), "mine");
            }

            if (!OperatingSystem.IsWindows())
            {
                File.CreateSymbolicLink(Path.Combine(_dir, PreferenceStore.FileName + ".tmp"), outside);
                File.CreateSymbolicLink(Path.Combine(_dir, FolderLock.FileName), outside);
            }

            using (var host = Host())
            {
                Preferences.SetInt("HighScore", 5);
                Assert.Empty(host.Engine.Log.Lines); // the clean-up is for the file, not the dump
            }

            var names = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal([FolderLock.FileName, LogSink.FileName, "notes.tmp", PreferenceStore.FileName, "preferences.txt.old", "shot.png.tmp.png"], names);
            Assert.Null(new FileInfo(Path.Combine(_dir, FolderLock.FileName)).LinkTarget);
            Assert.Equal("keep me", File.ReadAllText(outside));
            Assert.Contains("Removed ", File.ReadAllText(Path.Combine(_dir, LogSink.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_folder_removed_under_the_running_game_is_made_again_by_the_next_save()
    {
        using var host = Host();
        Preferences.SetInt("HighScore", 5);

        Directory.Delete(_dir, recursive: true);
        Preferences.SetInt("HighScore", 6);
        Log.Write("after");

        Assert.Equal("HighScore=6\n", File.ReadAllText(PreferencesFile));
        Assert.Equal(["after"], host.Engine.Log.Lines);
        var log = File.ReadAllLines(Path.Combine(_dir, LogSink.FileName));
        Assert.Matches(@"^\S+Z Gridfill ", log[0]);
        Assert.EndsWith(" after", log[^1]);
    }

    private static void WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 1000 && !condition(); i++)
        {
            Thread.Sleep(10);
        }

        Assert.True(condition());
    }
}
