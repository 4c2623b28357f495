using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Gridfill.Storage;

/// <summary>
/// Writes a file whole or not at all. The bytes go to a temporary file beside the target, are flushed to
/// disk, and the temporary file is renamed over the target; on Linux the folder is flushed too, so a power
/// cut keeps the new name. Saves, screenshots and dump files all go through here.
/// </summary>
/// <remarks>
/// The temporary file has a name of its own (the target's name, 16 random hex digits, ".tmp") and is
/// created new: creation fails on anything already there, a planted symlink included, so a write never
/// follows a link out of the folder. Renaming over a symlink at the target replaces the link itself.
/// </remarks>
public static partial class AtomicFile
{
    /// <summary>The ending of every temporary file this class makes.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/> atomically; the file's folder must exist.</summary>
    /// <exception cref="IOException">Or another file error: the target is then as it was and no temporary file is left.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content) => Write(path, content, null, null);

    /// <summary>The name a temporary file for <paramref name="path"/> gets: beside it, unique.</summary>
    public static string TempPathFor(string path) => path + "." + RandomHex() + TempSuffix;

    /// <summary>
    /// 16 random lowercase hex digits, for a file name no other file has. They come from the system's random
    /// source, as a new identifier's do: the cryptography classes load the system's TLS library for
    /// theirs, 3.7 MB of memory and a few milliseconds of start-up for a name.
    /// </summary>
    public static string RandomHex()
    {
#pragma warning disable RS0030 // A file name, not game randomness: drawing it from the seeded generator would change the game's dealing.
        var guid = Guid.NewGuid();
#pragma warning restore RS0030
        Span<byte> bytes = stackalloc byte[16];
        guid.TryWriteBytes(bytes);
        // Bytes 6 to 8 carry the identifier's version and variant; the rest are chance.
        Span<byte> random = stackalloc byte[8];
        bytes[..6].CopyTo(random);
        bytes.Slice(9, 2).CopyTo(random[6..]);
        return Convert.ToHexStringLower(random);
    }

    /// <summary>True for a file name this class may have left behind for <paramref name="targetName"/>.</summary>
    public static bool IsTempNameFor(string fileName, string targetName) =>
        fileName.Length == targetName.Length + 1 + 16 + TempSuffix.Length
        && fileName.StartsWith(targetName, StringComparison.Ordinal)
        && TempTail().IsMatch(fileName.AsSpan(targetName.Length));

    /// <summary>True for any file name of the form this class makes ("NAME.[16 hex].tmp").</summary>
    public static bool IsTempName(string fileName) => TempName().IsMatch(fileName);

    internal static void Write(string path, ReadOnlySpan<byte> content, Action<string>? faultWhileWriting, Action<string>? faultBeforeMove)
    {
        string temp = TempPathFor(path);
        bool created = false;
        try
        {
            // Unbuffered: the content is written in one call, and a new best score saved mid-game then costs no
            // 4 KB buffer. CreateNew is O_EXCL: it never opens what is already there, a symlink least of all.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                created = true;
                faultWhileWriting?.Invoke(temp);
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            faultBeforeMove?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            created = false;
        }
        catch
        {
            if (created)
            {
                TryDelete(temp);
            }

            throw;
        }

        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Deletes a file if it is there; false when it could not be deleted.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes a rename inside <paramref name="folder"/> durable. Best effort: the file itself is already on disk,
    /// and a folder that cannot be opened (or a platform without the call) costs only the power-cut guarantee.
    /// </summary>
    private static void FlushFolder(string? folder)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(folder))
        {
            return;
        }

        int fd = Open(folder, ReadOnlyDirectory);
        if (fd < 0)
        {
            return;
        }

        _ = Fsync(fd);
        _ = Close(fd);
    }

    // O_RDONLY | O_DIRECTORY | O_CLOEXEC on Linux.
    private const int ReadOnlyDirectory = 0 | 0x10000 | 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [GeneratedRegex(@"^\.[0-9a-f]{16}\.tmp$")]
    private static partial Regex TempTail();

    [GeneratedRegex(@"^.+\.[0-9a-f]{16}\.tmp$")]
    private static partial Regex TempName();
}
