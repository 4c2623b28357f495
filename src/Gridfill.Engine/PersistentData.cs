namespace Gridfill.Platform;

/// <summary>
/// The per-user data directory and safe file writes. Every write goes whole to a temporary file beside
/// the target and is then moved into place, so a crash or a full disk never leaves a half-written file.
/// A directory that cannot be written is reported once; the game then runs on its defaults.
/// </summary>
public sealed class DataStore
{
    private readonly LogSink _log;
    private bool _writeFailureReported;

    public DataStore(string directory, LogSink log)
    {
        _log = log;
        MoveTo(directory);
    }

    /// <summary>The directory, without a trailing separator.</summary>
    public string Directory { get; private set; } = "";

    /// <summary>False when the directory could not be created; reads then find nothing and writes are skipped.</summary>
    public bool IsUsable { get; private set; }

    /// <summary>Reads and writes go to <paramref name="directory"/> from now on; it is created if missing.</summary>
    public void MoveTo(string directory)
    {
        // "--data-dir DIR/" names the same folder as "DIR"; game code appends "/file" to it.
        Directory = Path.TrimEndingDirectorySeparator(directory);
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            IsUsable = true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            IsUsable = false;
            ReportWriteFailure(e);
        }
    }

    /// <summary>Test hook: thrown inside a save after the temporary file is written and before the move.</summary>
    internal Action<string>? FaultBeforeMove { get; set; }

    /// <summary>Test hook: thrown inside a save while the temporary file is being written.</summary>
    internal Action<string>? FaultWhileWriting { get; set; }

    public bool Exists(string path) => File.Exists(path);

    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>
    /// The file's first <paramref name="count"/> bytes, or all of it when shorter: a reader asks for one byte
    /// more than it accepts and so tells an oversized file without reading it whole.
    /// </summary>
    public byte[] ReadPrefix(string path, int count)
    {
        using var stream = OpenRead(path);
        var buffer = new byte[count];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
        }

        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/> atomically. False (after one log line per run) on failure.</summary>
    public bool TryWriteAtomic(string path, ReadOnlySpan<byte> content)
    {
        if (!IsUsable)
        {
            return false;
        }

        try
        {
            AtomicFile.Write(path, content, FaultWhileWriting, FaultBeforeMove);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            ReportWriteFailure(e);
            return false;
        }
    }

    /// <summary>The per-user folder for Gridfill on this platform.</summary>
    public static string DefaultDirectory()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "Gridfill");
    }

    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    private void ReportWriteFailure(Exception e)
    {
        if (_writeFailureReported)
        {
            return;
        }

        _writeFailureReported = true;
        _log.Write($"Cannot write to the data directory {Directory}: {e.Message} (playing on without saving)");
    }
}

/// <summary>Files in the per-user data directory, for game code.</summary>
public static class PersistentData
{
    /// <summary>The data directory, without a trailing separator.</summary>
    public static string DataPath => Engine.Current.Data.Directory;

    public static bool Exists(string path) => Engine.Current.Data.Exists(path);

    public static Stream OpenRead(string path) => Engine.Current.Data.OpenRead(path);

    public static byte[] ReadPrefix(string path, int count) => Engine.Current.Data.ReadPrefix(path, count);

    public static bool TryWriteAtomic(string path, ReadOnlySpan<byte> content) => Engine.Current.Data.TryWriteAtomic(path, content);
}
