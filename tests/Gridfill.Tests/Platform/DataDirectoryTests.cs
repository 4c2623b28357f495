using System.Diagnostics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Collection("Game")]
public sealed class DataDirectoryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gridfill-data-" + Guid.NewGuid().ToString("N"));

    public DataDirectoryTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("Gridfill")]
    [InlineData("deep/er/Gridfill")]
    [InlineData("Gridfill/")]
    public void An_explicit_directory_is_created_used_and_kept(string relative)
    {
        string dir = Path.Combine(_root, relative);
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

        Assert.True(File.Exists(Path.Combine(expected, PreferenceStore.FileName)));
        Assert.True(File.Exists(Path.Combine(expected, LogSink.FileName)));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(expected, "theme.dat")));
    }

    [Fact]
    public void A_directory_that_cannot_be_created_leaves_the_game_running_on_its_defaults()
    {
        string file = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(file, "x");
        string dir = Path.Combine(file, "Gridfill");

        using var host = TestGame.Host(scene => scene.CreateObject("Driver").Record([]), new HeadlessOptions { DataDirectory = dir });
        host.RunFrames(3);

        Assert.False(host.Engine.Data.IsUsable);
        var line = Assert.Single(host.Engine.Log.Lines);
        Assert.Contains(dir, line, StringComparison.Ordinal);

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++)
        {
            Assert.False(PersistentData.TryWriteAtomic(Path.Combine(dir, "theme.dat"), [1]));
            Preferences.SetInt("HighScore", i);
        }

        Assert.Equal(99, Preferences.GetInt("HighScore"));
        Assert.False(PersistentData.Exists(Path.Combine(dir, "theme.dat")));
        Assert.Single(host.Engine.Log.Lines);
        host.RunFrames(3);
        Assert.Equal(6, host.Frame);
        Assert.Equal("x", File.ReadAllText(file));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "writes must fail at once, not retry");
    }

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
        Assert.False(PersistentData.TryWriteAtomic(path, [8, 8]));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(dir, "theme.dat*"));
        var line = Assert.Single(host.Engine.Log.Lines);
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);

        host.Engine.Data.FaultWhileWriting = null;
        host.Engine.Data.FaultBeforeMove = null;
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
            Assert.NotEqual(DataStore.DefaultDirectory(), made);
        }

        Assert.False(Directory.Exists(made));

        string mine = Path.Combine(_root, "mine");
        using (TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = mine }))
        {
        }

        Assert.True(Directory.Exists(mine));
    }
}
