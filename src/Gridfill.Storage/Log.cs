using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Gridfill.Storage;

/// <summary>
/// Plain log lines, no levels, for players to send: to a log file in the data directory (each line stamped
/// with UTC time, a first line naming the build, the system and how the window draws; rotated at about 1 MB
/// with one previous file; a line repeated back to back counted, not written again), into a bounded
/// in-memory copy for the state dump, and to the console (standard error, so dumps on standard output stay
/// clean).
/// </summary>
/// <remarks>
/// Three kinds of line. <see cref="Write"/>: the game's and the engine's own lines, kept in memory for the
/// dump. <see cref="Warn"/>: the same, for something that is wrong (a file that cannot be written); these
/// reach the console even when it is quiet. <see cref="Note"/>: the host's lines (how the window draws), for
/// the file only. A file that cannot be written never stops the game: it is reported once, the lines stay
/// in memory, and the file is tried again a few seconds later. Safe to call from any thread.
/// Several processes share one file: it is opened in append mode and each line is one write, so lines land
/// whole, one after another; the file is rotated under the data folder's lock by whichever process finds it
/// full after looking again, so two never rotate one file.
/// </remarks>
public sealed class LogSink : IDisposable
{
    public const int TailLength = 200;

    /// <summary>At most this many lines are kept in memory (the oldest go first).</summary>
    public const int MaxLines = 10_000;

    /// <summary>... and at most this many characters in all (stack traces are long).</summary>
    public const int MaxChars = 2 * 1024 * 1024;

    public const string FileName = "gridfill.log";

    /// <summary>The file before the last rotation.</summary>
    public const string PreviousFileName = "gridfill.log.1";

    /// <summary>A file this long is moved to <see cref="PreviousFileName"/> before the next line.</summary>
    public const long RotateBytes = 1024 * 1024;

    /// <summary>A file line held back before the file is open is kept, up to this many.</summary>
    private const int MaxEarlyLines = 100;

    /// <summary>A run of repeats is written out at least this often, so a killed process loses few counts.</summary>
    private const int RepeatFlushEvery = 1000;

    private static readonly TimeSpan s_retryAfter = TimeSpan.FromSeconds(5);

    /// <summary>How long a full log waits for the folder's lock to rotate before writing the line where it is.</summary>
    private static readonly TimeSpan s_rotateLockWait = TimeSpan.FromMilliseconds(100);

    private readonly object _gate = new();
    private readonly Queue<string> _tail = new();
    private readonly List<string> _all = [];
    private long _allChars;
    private readonly List<string> _early = [];
    private readonly TimeProvider _time;
    private string? _path;
    private SafeFileHandle? _file;
    private bool _headerWritten;
    private bool _failureReported;
    private long _failedAt;
    private bool _closed;
    private string? _lastFileLine;
    private int _repeats;
    private string? _linkNote;

    public LogSink(TimeProvider? time = null) => _time = time ?? WallClock.System;

    /// <summary>Where lines are echoed; null keeps the console quiet (tests).</summary>
    public TextWriter? Console { get; set; }

    /// <summary>Only <see cref="Warn"/> lines reach the console: a launch from the desktop says nothing unless something is wrong.</summary>
    public bool ConsoleWarningsOnly { get; set; }

    /// <summary>The host's part of the file's first line: the video driver and the drawing path.</summary>
    public string HostDescription { get; set; } = "video none (headless), drawing offscreen (raster)";

    /// <summary>The latest lines of this run (tests read them), in order, up to <see cref="MaxLines"/> and <see cref="MaxChars"/>.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _all.ToArray();
            }
        }
    }

    /// <summary>The last <see cref="TailLength"/> lines.</summary>
    public IReadOnlyCollection<string> Tail
    {
        get
        {
            lock (_gate)
            {
                return _tail.ToArray();
            }
        }
    }

    /// <summary>True while the log file is open and being written.</summary>
    public bool FileOpen
    {
        get
        {
            lock (_gate)
            {
                return _file is not null;
            }
        }
    }

    /// <summary>Opens (or creates) the log file in <paramref name="directory"/>; it starts with the run's first line.</summary>
    public void OpenFile(string? directory)
    {
        if (directory is null)
        {
            return;
        }

        lock (_gate)
        {
            if (_file is not null)
            {
                return;
            }

            _path = Path.Combine(directory, FileName);
            TryOpen();
        }
    }

    /// <summary>Closes the log file and goes on in <paramref name="directory"/>'s (none when null), which starts with the run's first line.</summary>
    public void MoveFile(string? directory)
    {
        lock (_gate)
        {
            FlushRepeats();
            CloseFile();
            _failureReported = false;
            _failedAt = 0;
            _headerWritten = false;
            _lastFileLine = null;
            _path = directory is null ? null : Path.Combine(directory, FileName);
            if (_path is not null)
            {
                TryOpen();
            }
        }
    }

    /// <summary>Tries the file again now (the data directory has just been written to).</summary>
    public void RetryFile(string directory)
    {
        lock (_gate)
        {
            if (_file is null && !_closed)
            {
                _path = Path.Combine(directory, FileName);
                TryOpen();
            }
        }
    }

    public void Write(string line) => Add(line, keep: true, warning: false);

    /// <summary>A line saying something is wrong: it reaches the console even when the console is quiet.</summary>
    public void Warn(string line) => Add(line, keep: true, warning: true);

    /// <summary>A line for the file (and a verbose console) only, not for the state dump: the host's start-up lines.</summary>
    public void Note(string line) => Add(line, keep: false, warning: false);

    public void Dispose()
    {
        lock (_gate)
        {
            FlushRepeats();
            CloseFile();
            _closed = true;
        }
    }

    /// <summary>The run's first line: the build, the system, and how it draws.</summary>
    public string Header()
    {
        var entry = Assembly.GetEntryAssembly() ?? typeof(LogSink).Assembly;
        string version = entry.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry.GetName().Version?.ToString() ?? "unknown";
        return $"Gridfill {version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), "
            + $"{RuntimeInformation.FrameworkDescription}; {HostDescription}";
    }

    private void Add(string line, bool keep, bool warning)
    {
        lock (_gate)
        {
            if (keep)
            {
                Keep(line);
            }

            if (warning || !ConsoleWarningsOnly)
            {
                ToConsole(line);
            }

            ToFile(line);
        }
    }

    private void ToConsole(string line)
    {
        try
        {
            Console?.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed standard error is no reason to stop.
        }
    }

    private void Keep(string line)
    {
        // The oldest tenth goes at once, so the copy costs no more than a line's worth of work a line.
        while (_all.Count > 0 && (_all.Count >= MaxLines || _allChars + line.Length > MaxChars))
        {
            int drop = Math.Max(1, _all.Count / 10);
            for (int i = 0; i < drop; i++)
            {
                _allChars -= _all[i].Length;
            }

            _all.RemoveRange(0, drop);
        }

        _all.Add(line);
        _allChars += line.Length;
        _tail.Enqueue(line);
        while (_tail.Count > TailLength)
        {
            _tail.Dequeue();
        }
    }

    private void ToFile(string line)
    {
        if (_closed)
        {
            return;
        }

        if (_file is null)
        {
            if (_path is null)
            {
                if (_early.Count < MaxEarlyLines)
                {
                    _early.Add(Stamp() + line);
                }

                return;
            }

            if (_time.GetElapsedTime(_failedAt) < s_retryAfter || !TryOpen())
            {
                return;
            }
        }

        if (line == _lastFileLine)
        {
            if (++_repeats >= RepeatFlushEvery)
            {
                FlushRepeats();
            }

            return;
        }

        FlushRepeats();
        _lastFileLine = line;
        Append(Stamp() + line);
    }

    private void FlushRepeats()
    {
        if (_repeats > 0 && _file is not null)
        {
            Append($"{Stamp()}... repeated {_repeats} time{(_repeats == 1 ? "" : "s")}");
        }

        _repeats = 0;
    }

    private string Stamp() => _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture);

    /// <summary>Opens the file at <see cref="_path"/>, writing the run's first line once; false (reported once) when it cannot be.</summary>
    private bool TryOpen()
    {
        string path = _path!;
        try
        {
            _file = OpenOwn(path);
            if (!_headerWritten)
            {
                _headerWritten = true;
                Append(Stamp() + Header());
                foreach (string early in _early)
                {
                    Append(early);
                }

                _early.Clear();
            }
            else if (_failureReported)
            {
                Append(Stamp() + "The log file can be written again; lines in between are missing from it.");
            }

            NoteFreshFile();

            return _file is not null;
        }
        catch (NotRegularFileException e)
        {
            CloseFile();
            ReportOnce($"The log file {path} is {e.Found}, not a regular file; the log is kept in memory only.");
            return false;
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            CloseFile();
            ReportOnce($"The log file {path} cannot be opened: {DataStore.Describe(e)}; the log is kept in memory until it can be written.");
            return false;
        }
    }

    /// <summary>
    /// Opens the log to append. A file with another hard link is not ours alone (lines would reach a file
    /// outside the folder): its name here is removed, the other link keeps what it holds, and a fresh file starts.
    /// </summary>
    private SafeFileHandle OpenOwn(string path)
    {
        var handle = SafeFile.OpenAppend(path, out long links);
        if (links <= 1)
        {
            return handle;
        }

        handle.Dispose();
        File.Delete(path);
        handle = SafeFile.OpenAppend(path, out _);
        _linkNote = $"The log file {path} had {links} hard links; it was left to the other name and a fresh file started.";
        return handle;
    }

    private void Append(string stamped)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            if (RandomAccess.GetLength(_file) >= RotateBytes)
            {
                Rotate();
            }

            // One write a line, on a file opened to append: another process's line never lands inside this one.
            SafeFile.Append(_file, Encoding.UTF8.GetBytes(stamped + "\n"));
            _failureReported = false;
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            // The writer is unbuffered, so closing it cannot throw again with the same error.
            CloseFile();
            ReportOnce($"The log file {_path} cannot be written: {DataStore.Describe(e)}; the log is kept in memory until it can be written.");
        }
    }

    /// <summary>
    /// The full file becomes the previous one (replacing it) and a new file starts. Under the folder's lock, and
    /// only when the file at the log's name is still full: another process may have rotated it already (this
    /// one then moves on to the new file), and two at once would destroy the previous log. While the lock is
    /// held elsewhere the line goes to the full file, and rotation is tried again with the next line.
    /// </summary>
    private void Rotate()
    {
        string path = _path!;
        string folder = Path.GetDirectoryName(path)!;
        // A short wait: another process rotating now is done within it, and this one then moves to the new file.
        using var held = FolderLock.TryTake(folder, s_rotateLockWait, _time);
        if (held is null)
        {
            return;
        }

        var current = OpenOwn(path);
        bool full = RandomAccess.GetLength(current) >= RotateBytes;
        if (full)
        {
            current.Dispose();
            File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            current = OpenOwn(path);
        }

        _file!.Dispose();
        _file = current;
        if (full)
        {
            SafeFile.Append(_file, Encoding.UTF8.GetBytes(Stamp() + Header() + " (continued)\n"));
        }

        NoteFreshFile();
    }

    /// <summary>Says, in the file and on the console, that a hard-linked log was left for a fresh one.</summary>
    private void NoteFreshFile()
    {
        if (_linkNote is not { } note)
        {
            return;
        }

        _linkNote = null;
        Keep(note);
        ToConsole(note);

        if (_file is not null)
        {
            SafeFile.Append(_file, Encoding.UTF8.GetBytes(Stamp() + note + "\n"));
        }
    }

    /// <summary>Notes the failure's time (the file is tried again a few seconds on) and says so, once until a write works.</summary>
    private void ReportOnce(string message)
    {
        _failedAt = _time.GetTimestamp();
        if (_failureReported)
        {
            return;
        }

        _failureReported = true;
        Keep(message);
        ToConsole(message);
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            // Nothing is buffered; the handle is gone either way.
        }

        _file = null;
    }
}
