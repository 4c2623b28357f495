using Gridfill.Storage;
using Microsoft.Win32.SafeHandles;

namespace Gridfill.Replays;

/// <summary>
/// One game's journal, held by the process that plays it: a file of its own in the replays folder (made with
/// an exclusive create under a name no other has, never renamed), locked for as long as it is open, so no other
/// window continues, discards or prunes it. The operating system drops the lock when the process dies: a
/// journal nobody holds is an orphan, the game of a run that was killed, and the next launch may take it up.
/// </summary>
/// <remarks>
/// Written only at its end (the bytes up to <see cref="Length"/> are known to be on the disk), so a write
/// that fails leaves what was there whole; the next write goes on from there, cutting what the failed one may
/// have left.
/// </remarks>
public sealed class GameJournal : IDisposable
{
    public const string Extension = ".journal";

    /// <summary>The one journal name a folder had before each game had its own; still taken up.</summary>
    public const string LegacyName = "in-progress.journal";

    private readonly SafeFileHandle _handle;
    private readonly FileStream _stream;

    private GameJournal(string path, SafeFileHandle handle, long length)
    {
        Path = path;
        _handle = handle;
        _stream = new FileStream(handle, FileAccess.ReadWrite, 0);
        Length = length;
    }

    public string Path { get; }

    /// <summary>The bytes of the file known to be whole on the disk.</summary>
    public long Length { get; private set; }

    /// <summary>True for a file name a journal may have, this version's or the one before.</summary>
    public static bool IsJournalName(string name) =>
        name.EndsWith(Extension, StringComparison.Ordinal) && name.Length > Extension.Length && !AtomicFile.IsTempName(name);

    /// <summary>A new journal of this process's own in <paramref name="folder"/>, made and locked in one step.</summary>
    public static GameJournal CreateNew(string folder)
    {
        Directory.CreateDirectory(folder);
        while (true)
        {
            string path = System.IO.Path.Combine(folder, "game-" + AtomicFile.RandomHex() + Extension);
            try
            {
                var handle = SafeFile.TryClaim(path, createNew: true) ?? throw new IOException($"{path} was taken as it was made");
                return new GameJournal(path, handle, 0);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another name, then: an exclusive create never opens a file that is there.
            }
        }
    }

    /// <summary>
    /// Takes up the journal at <paramref name="path"/> if no live process holds it; null when one does or it is
    /// gone. What follows is written after its last whole line.
    /// </summary>
    /// <exception cref="NotRegularFileException">Something other than a regular file is there.</exception>
    public static GameJournal? TryClaim(string path)
    {
        SafeFileHandle? handle;
        try
        {
            handle = SafeFile.TryClaim(path, createNew: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        if (handle is null)
        {
            return null;
        }

        // Names are never used twice and a journal is deleted only by the process holding it: still there
        // once locked, it is the file that was listed, and no one else's.
        if (!File.Exists(path))
        {
            handle.Dispose();
            return null;
        }

        try
        {
            return new GameJournal(path, handle, WholeLinesLength(handle));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Replaces the whole file with <paramref name="content"/> and flushes it to the disk.</summary>
    public void WriteWhole(ReadOnlySpan<byte> content)
    {
        Length = 0;
        _stream.Position = 0;
        _stream.Write(content);
        Finish(content.Length);
    }

    /// <summary>Adds <paramref name="first"/> and <paramref name="second"/> after what is whole and flushes them to the disk.</summary>
    public void Append(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        long at = Length;
        _stream.Position = at;
        _stream.Write(first);
        _stream.Write(second);
        Finish(at + first.Length + second.Length);
    }

    private void Finish(long end)
    {
        // A failed write before may have left bytes past the end: they go, so the file is the lines written.
        if (_stream.Length != end)
        {
            _stream.SetLength(end);
        }

        _stream.Flush(flushToDisk: true);
        Length = end;
    }

    /// <summary>The game's file is written: the journal goes, then its lock.</summary>
    public void Delete()
    {
        AtomicFile.TryDelete(Path);
        Dispose();
    }

    /// <summary>Lets go of the journal as it is; another launch may take it up.</summary>
    public void Dispose()
    {
        _stream.Dispose();
        SafeFile.ReleaseLock(_handle);
    }

    /// <summary>The length up to the last line feed: a line the writer was cut off in is written over.</summary>
    private static long WholeLinesLength(SafeFileHandle handle)
    {
        long length = RandomAccess.GetLength(handle);
        var tail = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(tail.Length, end);
            int read = RandomAccess.Read(handle, tail.AsSpan(0, n), end - n);
            if (read < n)
            {
                return 0; // it shrank under us: nothing of it is trusted
            }

            int lf = Array.LastIndexOf(tail, (byte)'\n', read - 1, read);
            if (lf >= 0)
            {
                return end - n + lf + 1;
            }

            end -= n;
        }

        return 0;
    }
}
