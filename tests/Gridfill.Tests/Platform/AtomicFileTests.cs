/*
 * Exercises AtomicFile.Write and its temporary-name helpers on real files. The constructor builds
 * a fresh root with two sibling folders, data for the targets and outside for a file that a write
 * must not reach, and Dispose removes the whole tree. The tests compare what is on disk after a
 * write that succeeds or fails, including that no temporary file stays behind.
 */
using Gridfill.Storage;

namespace Gridfill.Tests.Platform;

/// <summary>The one atomic file write saves, screenshots and dump files share.</summary>
[Trait("Tier", "Engine")]
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gridfill-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        Directory.CreateDirectory(Path.Combine(_root, "outside"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data(string name) => Path.Combine(_root, "data", name);

    private string Outside => Path.Combine(_root, "outside", "precious.txt");

    public enum Planted
    {
        AtTheTarget,
        AtTheOldFixedTemporaryName,
    }

    /// <summary>A symlink out of the folder, planted where a write goes: the file outside keeps its bytes.</summary>
    [Theory]
    [InlineData(Planted.AtTheTarget)]
    [InlineData(Planted.AtTheOldFixedTemporaryName)]
    public void A_planted_symlink_is_replaced_or_passed_by_never_followed(Planted where)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // symlinks need privileges there
        }

        File.WriteAllText(Outside, "keep me");
        string target = Data("preferences.txt");
        // For preferences.txt the second case plants the link at preferences.txt.tmp, where a
        // fixed temporary name would land and write through to the outside file.
        File.CreateSymbolicLink(where == Planted.AtTheTarget ? target : target + ".tmp", Outside);

        AtomicFile.Write(target, "HighScore=9\n"u8);

        Assert.Equal("keep me", File.ReadAllText(Outside));
        // LinkTarget is null for a regular file, so in the first case the link itself must have
        // been replaced.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("HighScore=9\n", File.ReadAllText(target));
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(_root, "data")), AtomicFile.IsTempName);
    }

    [Fact]
    public void Each_write_makes_its_own_temporary_name_that_the_cleaner_recognises()
    {
        string target = Data("SaveDataTheme.dat");
        string a = AtomicFile.TempPathFor(target), b = AtomicFile.TempPathFor(target);

        Assert.NotEqual(a, b);
        Assert.True(AtomicFile.IsTempNameFor(Path.GetFileName(a), "SaveDataTheme.dat"));
        Assert.True(AtomicFile.IsTempName(Path.GetFileName(b)));
        Assert.False(AtomicFile.IsTempNameFor(Path.GetFileName(a), "SaveDataScore.dat"));
        // A bare .tmp ending is not enough to be recognised, so a cleaner relying on IsTempName
        // leaves such a file alone.
        Assert.False(AtomicFile.IsTempName("notes.tmp"));
        Assert.False(AtomicFile.IsTempName("SaveDataTheme.dat"));
    }

    [Fact]
    public void A_write_into_a_missing_folder_fails_and_leaves_nothing()
    {
        string target = Path.Combine(_root, "gone", "dump.json");

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(target, [1, 2, 3]));
        Assert.False(Directory.Exists(Path.Combine(_root, "gone")));
    }

    [Fact]
    public void A_write_over_a_folder_fails_and_removes_its_temporary_file()
    {
        string target = Data("shot.png");
        // A folder already holding the target's name cannot be replaced by a file. The listing
        // below must then show that folder alone; a leftover temporary file would be a second
        // entry.
        Directory.CreateDirectory(target);

        Assert.ThrowsAny<Exception>(() => AtomicFile.Write(target, [1, 2, 3]));
        Assert.True(Directory.Exists(target));
        Assert.Equal([target], Directory.GetFileSystemEntries(Path.Combine(_root, "data")));
    }
}
