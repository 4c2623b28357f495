namespace Gridfill.Storage;

/// <summary>
/// The per-user data directory and its writes. Every file is written whole (<see cref="AtomicFile"/>) under the
/// folder's lock (<see cref="FolderLock"/>), so several windows on one folder never tear a file or remove each
/// other's temporary files. On the frame path a write never waits for the lock: when another process holds it,
/// the write is handed to a background thread that keeps the latest content per file and tries the lock again,
/// more and more seldom but never less often than <see cref="MaxRetryGap"/>, until it is written (or the game
/// exits). A failing write (full disk, read-only or vanished folder) is reported once; the game plays on, what it
/// kept is tried again every few seconds, and the first write that works says so in one line.
/// </summary>
public sealed class DataStore : IDisposable
{
    /// <summary>How long a write off the frame path waits for another process to release the lock before the log says so (and how long the exit waits).</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    /// <summary>The first pause between tries for a lock another process holds; each next one is twice as long ...</summary>
    private static readonly TimeSpan s_firstRetryGap = TimeSpan.FromMilliseconds(5);

    /// <summary>... up to this: a save that waits is on disk within about this long of the lock's release.</summary>
    public static readonly TimeSpan MaxRetryGap = TimeSpan.FromMilliseconds(250);

    /// <summary>The first pause before what a failed write kept is tried again (a full disk may be freed meanwhile); each next is twice as long ...</summary>
    private static readonly TimeSpan s_firstFailedRetryGap = TimeSpan.FromSeconds(1);

    /// <summary>... up to this: once a write can work again, what waited is on disk within about this long, with no further save.</summary>
    public static readonly TimeSpan MaxFailedRetryGap = TimeSpan.FromSeconds(5);

    /// <summary>The game's recordings' folder, whose temporary files are cleaned at start with the others.</summary>
    public const string ReplaysFolder = "replays";

    private readonly LogSink _log;
    private readonly TimeProvider _time;
    private readonly object _reportGate = new();
    private readonly object _queueGate = new();
    private readonly Dictionary<string, Func<bool>> _deferred = new(StringComparer.Ordinal);

    /// <summary>Files written by this process that are not on disk yet (waiting for the lock, or the disk is full): reads see these.</summary>
    private readonly Dictionary<string, byte[]> _unsaved = new(StringComparer.Ordinal);
    private Task? _worker;
    private bool _draining;
    private bool _retrying;
    private bool _closing;
    private bool _failing;
    private bool _lockReported;
    private bool _lockProblemReported;
    private volatile bool _usable;

    public DataStore(string directory, LogSink log, TimeProvider? time = null)
    {
        _log = log;
        _time = time ?? WallClock.System;
        MoveTo(directory);
    }

    /// <summary>The directory, without a trailing separator.</summary>
    public string Directory { get; private set; } = "";

    /// <summary>Reads and writes go to <paramref name="directory"/> from now on; it is created if missing.</summary>
    public void MoveTo(string directory)
    {
        // "--data-dir DIR/" names the same folder as "DIR"; game code appends "/file" to it.
        Directory = Path.TrimEndingDirectorySeparator(directory);
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            _usable = true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            _usable = false;
            ReportFailure(e);
            return;
        }

        RemoveLeftovers();
    }

    /// <summary>
    /// Raised when what waits in memory after a failed write should be saved now: a write works again, or the
    /// retry that runs every few seconds while writes fail is due.
    /// </summary>
    public event Action? Resumed;

    /// <summary>False while the directory could not be created; reads then find nothing and each write tries to create it again.</summary>
    public bool IsUsable => _usable;

    /// <summary>Test hook: thrown inside a save after the temporary file is written and before the move.</summary>
    internal Action<string>? FaultBeforeMove { get; set; }

    /// <summary>Test hook: thrown inside a save while the temporary file is being written.</summary>
    internal Action<string>? FaultWhileWriting { get; set; }

    public bool Exists(string path) => Unsaved(path) is not null || File.Exists(path);

    /// <summary>
    /// Opens a save for reading; another window may replace it meanwhile (on Windows too), the reader keeps what
    /// it opened. Never blocks: anything but a regular file is refused (<see cref="NotRegularFileException"/>).
    /// </summary>
    public Stream OpenRead(string path) =>
        Unsaved(path) is { } unsaved ? new MemoryStream(unsaved, writable: false) : SafeFile.OpenReadStream(path);

    /// <summary>
    /// The file's first <paramref name="count"/> bytes, or all of it when shorter: a reader asks for one byte
    /// more than it accepts and so tells an oversized file without reading it whole.
    /// </summary>
    /// <remarks>A file this process wrote that is not on disk yet is read as written, so the game never reads back an older choice.</remarks>
    public byte[] ReadPrefix(string path, int count)
    {
        if (Unsaved(path) is { } unsaved)
        {
            return unsaved.AsSpan(0, Math.Min(count, unsaved.Length)).ToArray();
        }

        return ReadPrefix(path, count, out _);
    }

    /// <summary>As <see cref="ReadPrefix(string, int)"/>, with the file's length and modification time as it was read.</summary>
    public byte[] ReadPrefix(string path, int count, out (long Length, DateTime Modified) stamp)
    {
        // A bare handle, no stream: reading a small save costs a small buffer and nothing else.
        using var handle = SafeFile.OpenRead(path);
        long length = RandomAccess.GetLength(handle);
        stamp = (length, File.GetLastWriteTimeUtc(handle));
        var buffer = new byte[(int)Math.Min(count, length + 1)];
        int total = 0, n;
        while (total < buffer.Length && (n = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0)
        {
            total += n;
        }

        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>The file's length and modification time, the cheap sign that it changed; length -1 when there is none.</summary>
    public static (long Length, DateTime Modified) Stamp(string path)
    {
        try
        {
            using var handle = SafeFile.OpenRead(path);
            return (RandomAccess.GetLength(handle), File.GetLastWriteTimeUtc(handle));
        }
        catch (FileNotFoundException)
        {
            return (-1, default);
        }
    }

    /// <summary>
    /// Writes <paramref name="content"/> to <paramref name="path"/> atomically under the folder's lock: now when
    /// the lock is free, else soon, off the frame path. False when the write failed (reported once); the content
    /// is then kept and written once a write works again. Until it is on disk, this process reads it as written.
    /// </summary>
    public bool TryWriteAtomic(string path, ReadOnlySpan<byte> content)
    {
        if (!EnsureUsable())
        {
            return false; // no folder at all: the game runs on its defaults
        }

        using (var held = TakeLock(TimeSpan.Zero))
        {
            if (held is not null)
            {
                RunDeferred(except: path);
                if (WriteLocked(path, content))
                {
                    Forget(path, null);
                    return true;
                }

                Keep(path, content.ToArray());
                return false;
            }
        }

        Keep(path, content.ToArray());
        Defer(path, () => WriteUnsaved(path));
        return true;
    }

    /// <summary>
    /// Runs <paramref name="writeUnderLock"/> holding the folder's lock: now when it is free, else soon on a
    /// background thread (the latest one per <paramref name="key"/>). It must call <see cref="WriteLocked"/>.
    /// </summary>
    public bool Save(string key, Func<bool> writeUnderLock)
    {
        ArgumentNullException.ThrowIfNull(writeUnderLock);
        if (!EnsureUsable())
        {
            return false;
        }

        using (var held = TakeLock(TimeSpan.Zero))
        {
            if (held is not null)
            {
                RunDeferred(except: key);
                return writeUnderLock();
            }
        }

        Defer(key, writeUnderLock);
        return true;
    }

    /// <summary>The atomic write itself, for a caller that holds the folder's lock. False (reported once) on failure.</summary>
    public bool WriteLocked(string path, ReadOnlySpan<byte> content)
    {
        try
        {
            try
            {
                AtomicFile.Write(path, content, FaultWhileWriting, FaultBeforeMove);
            }
            catch (DirectoryNotFoundException)
            {
                // The folder was removed under the running game: make it again, once, and the log with it (its
                // open file went with the folder).
                System.IO.Directory.CreateDirectory(Directory);
                AtomicFile.Write(path, content, FaultWhileWriting, FaultBeforeMove);
                _log.MoveFile(Directory);
            }

            ReportSuccess();
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            ReportFailure(e);
            return false;
        }
    }

    /// <summary>Writes what waits for the lock, waiting for it a bounded time (at exit).</summary>
    public void Dispose()
    {
        // The worker stops waiting for the lock (a write it is making now is finished first), and so does the
        // retry of failed writes; what still waits is written here, with one bounded wait.
        Task? worker;
        lock (_queueGate)
        {
            worker = _worker;
            _closing = true;
            Monitor.PulseAll(_queueGate);
        }

        worker?.Wait(LockWait + LockWait);
        bool pending;
        lock (_queueGate)
        {
            foreach (string path in _unsaved.Keys)
            {
                _deferred.TryAdd(path, () => WriteUnsaved(path));
            }

            pending = _deferred.Count > 0 && !_draining;
        }

        if (pending)
        {
            using var held = TakeLock(LockWait);
            if (held is null)
            {
                _log.Warn($"Another process held the lock of the data directory {Directory} for over {LockWait.TotalSeconds:0} s as the game closed; "
                    + "the latest saves could not be written.");
                return;
            }

            RunDeferred(except: null);
        }
    }

    /// <summary>The per-user folder for Gridfill on this platform (see <see cref="FindDefault"/>).</summary>
    public static string DefaultDirectory() => s_default.Value.Directory;

    /// <summary>
    /// One line saying the per-user folder could not be found and where this run saves instead, when
    /// <paramref name="directory"/> is that stand-in; null otherwise (the folder was found, or another was asked for).
    /// </summary>
    public static string? DefaultDirectoryNoteFor(string directory) =>
        s_default.IsValueCreated && s_default.Value.Note is { } note && s_default.Value.Directory == directory ? note : null;

    private static readonly Lazy<(string Directory, string? Note)> s_default = new(() => FindDefault(Environment.GetEnvironmentVariable, CreateThrowaway));

    /// <summary>
    /// The per-user folder: on Linux an absolute XDG_DATA_HOME, else an existing absolute HOME's .local/share.
    /// Never a folder relative to the current directory, which would give a launch from elsewhere another best:
    /// with neither, the run saves to a throw-away folder of its own, and <c>Note</c> says so.
    /// </summary>
    internal static (string Directory, string? Note) FindDefault(Func<string, string?> environment, Func<string> throwaway)
    {
        string? root = null;
        string? why = null;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            why = "the application data folder is not known";
        }
        else
        {
            if (!OperatingSystem.IsMacOS())
            {
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                {
                    return (Path.Combine(xdg, "Gridfill"), null);
                }
            }

            string? home = environment("HOME");
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && System.IO.Directory.Exists(home))
            {
                root = OperatingSystem.IsMacOS()
                    ? Path.Combine(home, "Library", "Application Support")
                    : Path.Combine(home, ".local", "share");
            }
            else
            {
                why = string.IsNullOrEmpty(home) ? "HOME is not set"
                    : !Path.IsPathRooted(home) ? $"HOME ({home}) is not an absolute path"
                    : $"HOME ({home}) does not exist";
                if (!OperatingSystem.IsMacOS())
                {
                    why = "XDG_DATA_HOME is not an absolute path and " + why;
                }
            }
        }

        if (!string.IsNullOrEmpty(root) && Path.IsPathRooted(root))
        {
            return (Path.Combine(root, "Gridfill"), null);
        }

        string instead = throwaway();
        return (instead, $"No per-user data folder: {why}; this run saves to {instead}, which no later run reads (--data-dir DIR keeps the saves).");
    }

    /// <summary>A new data folder for a headless run given none; the host deletes it when it ends (<see cref="DeleteRunFolder"/>).</summary>
    public static string NewRunFolder()
    {
#pragma warning disable RS0030 // The host's own folder name, not game randomness: the seeded generator stays the game's alone.
        string path = Path.Combine(Path.GetTempPath(), "gridfill-" + Guid.NewGuid().ToString("N"));
#pragma warning restore RS0030
        System.IO.Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Deletes a folder <see cref="NewRunFolder"/> made, with everything the run saved in it.</summary>
    public static void DeleteRunFolder(string path)
    {
        try
        {
            System.IO.Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    private static string CreateThrowaway() =>
        // Made new with a random name, readable by this user only: nothing planted in the temporary folder is used.
        System.IO.Directory.CreateTempSubdirectory("gridfill-").FullName;

    /// <summary>
    /// Why a folder cannot be made: a part of its path that is a file is named as such (else "the folder is
    /// gone" would send the player looking for a folder).
    /// </summary>
    public string DescribeFolderFailure(Exception e)
    {
        for (string? part = Directory; !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            if (System.IO.Directory.Exists(part))
            {
                break;
            }

            if (File.Exists(part) || SafeFile.NotRegular(part) is not null)
            {
                return $"{part} is {SafeFile.NotRegular(part) ?? "a file"}, not a folder";
            }
        }

        return Describe(e);
    }

    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    /// <summary>What went wrong, in words a player can act on; the system's own message when it is none of the usual.</summary>
    public static string Describe(Exception e) => e switch
    {
        DirectoryNotFoundException => "the folder is gone",
        UnauthorizedAccessException => "no permission to write there (the folder is read-only)",
        IOException io when io.HResult is 28 || (io.HResult & 0xFFFF) is 39 or 112
            || io.Message.Contains("disk was full", StringComparison.Ordinal) => "the disk is full",
        IOException io when io.HResult is 30 => "the file system is read-only",
        _ => e.Message,
    };

    private bool EnsureUsable()
    {
        if (_usable)
        {
            return true;
        }

        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            _usable = true;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false; // reported when it first failed
        }
    }

    private byte[]? Unsaved(string path)
    {
        lock (_queueGate)
        {
            return _unsaved.Count > 0 && _unsaved.TryGetValue(path, out var content) ? content : null;
        }
    }

    private void Keep(string path, byte[] content)
    {
        lock (_queueGate)
        {
            _unsaved[path] = content;
        }
    }

    /// <summary>The file is on disk: reads go there again, unless it was written anew meanwhile (<paramref name="written"/> is not the latest).</summary>
    private void Forget(string path, byte[]? written)
    {
        lock (_queueGate)
        {
            if (_unsaved.Count > 0 && (written is null || (_unsaved.TryGetValue(path, out var latest) && ReferenceEquals(latest, written))))
            {
                _unsaved.Remove(path);
            }
        }
    }

    /// <summary>Writes the latest unsaved content of <paramref name="path"/> (the caller holds the lock).</summary>
    private bool WriteUnsaved(string path)
    {
        if (Unsaved(path) is not { } content)
        {
            return true;
        }

        if (!WriteLocked(path, content))
        {
            return false;
        }

        Forget(path, content);
        return true;
    }

    private void Defer(string key, Func<bool> write)
    {
        lock (_queueGate)
        {
            _deferred[key] = write;
            if (!_draining)
            {
                _draining = true;
                _worker = Task.Run(DrainDeferred);
            }
        }
    }

    /// <summary>
    /// Writes what waits for the lock as soon as it is free: tries again after 5 ms, then twice as long each
    /// time up to <see cref="MaxRetryGap"/>, for as long as another process holds it; says so once after
    /// <see cref="LockWait"/>. Ends when nothing waits any more, or at exit (which writes what is left).
    /// </summary>
    private void DrainDeferred()
    {
        long since = _time.GetTimestamp();
        var gap = s_firstRetryGap;
        while (true)
        {
            var held = Closing() ? null : TakeLock(TimeSpan.Zero);
            if (held is null)
            {
                lock (_queueGate)
                {
                    if (_closing)
                    {
                        _draining = false;
                        return;
                    }
                }

                if (_time.GetElapsedTime(since) >= LockWait)
                {
                    ReportLockNotTaken();
                }

                lock (_queueGate)
                {
                    if (!_closing)
                    {
                        Monitor.Wait(_queueGate, gap); // the exit wakes it
                    }
                }

                gap = TimeSpan.FromTicks(Math.Min(gap.Ticks * 2, MaxRetryGap.Ticks));
                continue;
            }

            using (held)
            {
                RunDeferred(except: null);
            }

            lock (_queueGate)
            {
                if (_deferred.Count == 0)
                {
                    _draining = false;
                    return;
                }
            }

            since = _time.GetTimestamp();
            gap = s_firstRetryGap;
        }
    }

    private bool Closing()
    {
        lock (_queueGate)
        {
            return _closing;
        }
    }

    /// <summary>Runs the writes that wait for the lock (the caller holds it), but the one a newer write replaces.</summary>
    private void RunDeferred(string? except)
    {
        KeyValuePair<string, Func<bool>>[] batch;
        lock (_queueGate)
        {
            if (_deferred.Count == 0)
            {
                return;
            }

            if (except is not null)
            {
                _deferred.Remove(except);
            }

            batch = [.. _deferred];
            _deferred.Clear();
        }

        foreach (var (_, write) in batch)
        {
            write();
        }
    }

    /// <summary>Temporary files of a process killed mid-write; removed under the lock, so none is another's live one.</summary>
    private void RemoveLeftovers()
    {
        try
        {
            FolderLock.RemoveIfLink(Directory);
            using var held = TakeLock(LockWait);
            if (held is null)
            {
                return;
            }

            int removed = 0;
            foreach (string path in System.IO.Directory.EnumerateFiles(Directory))
            {
                string name = Path.GetFileName(path);
                bool ours = AtomicFile.IsTempName(name)
                    || name == PreferenceStore.FileName + AtomicFile.TempSuffix
                    || (name.StartsWith("SaveData", StringComparison.Ordinal) && name.EndsWith(".dat" + AtomicFile.TempSuffix, StringComparison.Ordinal));
                if (ours && AtomicFile.TryDelete(path))
                {
                    removed++;
                }
            }

            // The recordings' folder too, unless it is a link out of the data folder.
            var replays = new DirectoryInfo(Path.Combine(Directory, ReplaysFolder));
            if (replays.Exists && replays.LinkTarget is null)
            {
                foreach (var file in replays.EnumerateFiles("*" + AtomicFile.TempSuffix))
                {
                    if (AtomicFile.IsTempName(file.Name) && AtomicFile.TryDelete(file.FullName))
                    {
                        removed++;
                    }
                }
            }

            if (removed > 0)
            {
                _log.Note($"Removed {removed} temporary file(s) an earlier run left in {Directory}.");
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            // A folder that cannot be listed is reported by the first write that fails.
        }
    }

    private void ReportFailure(Exception e)
    {
        lock (_reportGate)
        {
            if (_failing)
            {
                return;
            }

            _failing = true;
        }

        _log.Warn($"Cannot write to the data directory {Directory}: {DescribeFolderFailure(e)} (playing on; the game saves again once it can)");
        lock (_queueGate)
        {
            if (!_retrying && !_closing)
            {
                _retrying = true;

                // A thread of its own: it sleeps for seconds at a time, which a pool thread should not.
                new Thread(RetryFailed) { IsBackground = true, Name = "gridfill save retry" }.Start();
            }
        }
    }

    /// <summary>
    /// While writes fail, what they kept is tried again after 1 s, then twice as long each time up to
    /// <see cref="MaxFailedRetryGap"/>, so a freed disk or a folder made writable again gets the saves with no
    /// further save to carry them (which might never come before a kill). Says nothing more while it still
    /// fails; the first write that works says so once.
    /// </summary>
    private void RetryFailed()
    {
        var gap = s_firstFailedRetryGap;
        while (true)
        {
            lock (_queueGate)
            {
                if (!_closing)
                {
                    Monitor.Wait(_queueGate, gap); // the exit wakes it
                }

                bool failing;
                lock (_reportGate)
                {
                    failing = _failing;
                }

                if (_closing || !failing)
                {
                    _retrying = false;
                    return;
                }
            }

            if (EnsureUsable())
            {
                SaveAllUnsaved(holdingLock: false);
            }

            gap = TimeSpan.FromTicks(Math.Min(gap.Ticks * 2, MaxFailedRetryGap.Ticks));
        }
    }

    private void ReportSuccess()
    {
        bool resumed;
        lock (_reportGate)
        {
            resumed = _failing;
            _failing = false;
            _lockReported = false;
        }

        if (resumed)
        {
            _log.RetryFile(Directory);
            _log.Warn($"Saving to the data directory {Directory} works again.");
            SaveAllUnsaved(holdingLock: true);
        }
    }

    /// <summary>
    /// Once saving works again: every path whose content still waits is written, and <see cref="Resumed"/> tells
    /// the savers that keep their own pending records. A caller holding the folder's lock (a write that just
    /// worked) queues them for the worker instead of taking the lock again.
    /// </summary>
    private void SaveAllUnsaved(bool holdingLock)
    {
        string[] waiting;
        lock (_queueGate)
        {
            waiting = [.. _unsaved.Keys];
        }

        foreach (string path in waiting)
        {
            if (holdingLock)
            {
                Defer(path, () => WriteUnsaved(path));
            }
            else
            {
                Save(path, () => WriteUnsaved(path));
            }
        }

        Resumed?.Invoke();
    }

    private FolderLock? TakeLock(TimeSpan wait)
    {
        var held = FolderLock.TryTake(Directory, wait, _time);
        if (held?.Problem is { } problem)
        {
            lock (_reportGate)
            {
                if (_lockProblemReported)
                {
                    return held;
                }

                _lockProblemReported = true;
            }

            _log.Warn($"The lock file {problem}, so windows on this folder are not kept from writing at once; remove it to restore the lock.");
        }

        return held;
    }

    private void ReportLockNotTaken()
    {
        lock (_reportGate)
        {
            if (_lockReported)
            {
                return;
            }

            _lockReported = true;
        }

        _log.Warn($"Another process has held the lock of the data directory {Directory} for over {LockWait.TotalSeconds:0} s; "
            + "the save waits and is written as soon as the lock is free.");
    }
}
