using Gridfill.Storage;

namespace Gridfill.Saves;

/// <summary>
/// A file in the data folder that every window on the folder adds records to. What this process adds waits in
/// memory until it is on disk; each write is a read-modify-write run holding the folder's lock (the file as it is
/// now, with this process's records merged in), so two windows on one folder both keep theirs. A file that is
/// there but cannot be read now is never written over: the records wait for the next save, or for the folder to
/// work again. A damaged file is read as far as it is good (said once in the log) and never stops the game.
/// </summary>
/// <typeparam name="TRecord">What is added: a finished game, a daily's score.</typeparam>
/// <typeparam name="TContent">What the file holds, as read.</typeparam>
public abstract class MergedSaveFile<TRecord, TContent>
{
    private readonly DataStore _data;
    private readonly LogSink _log;
    private readonly string _fileName;
    private readonly string _kind;
    private readonly Func<bool> _writePending;
    private readonly List<TRecord> _pending = [];
    private bool _reported;

    /// <param name="kind">What the log calls the file ("History" file, "Daily" file).</param>
    protected MergedSaveFile(DataStore data, LogSink log, string fileName, string kind)
    {
        _data = data;
        _log = log;
        _fileName = fileName;
        _kind = kind;
        _writePending = WritePending;
        data.Resumed += Flush;
    }

    public string FilePath => Path.Combine(_data.Directory, _fileName);

    /// <summary>Guards <see cref="Pending"/> and whatever the subclass keeps of the file.</summary>
    protected object Gate { get; } = new();

    /// <summary>This process's records not yet on disk, oldest first (read holding <see cref="Gate"/>).</summary>
    protected IReadOnlyList<TRecord> Pending => _pending;

    /// <summary>Writes records that are not on disk yet (a write failed or waits for the lock).</summary>
    public void Flush()
    {
        bool any;
        lock (Gate)
        {
            any = _pending.Count > 0;
        }

        if (any)
        {
            _data.Save(FilePath, _writePending);
        }
    }

    /// <summary>Keeps a record and saves the file (now when the lock is free, else soon off the frame path).</summary>
    protected void AddRecord(TRecord record)
    {
        lock (Gate)
        {
            _pending.Add(record);
        }

        _data.Save(FilePath, _writePending);
    }

    /// <summary>The file's content; false when it is there but cannot be read now (a missing file reads as empty).</summary>
    protected bool TryRead(out TContent content)
    {
        string path = FilePath;
        if (!_data.IsUsable || !_data.Exists(path))
        {
            content = Empty();
            return true;
        }

        try
        {
            content = ReadFile(_data, path);
            return true;
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            ReportOnce($"{_kind} file {path} could not be read: {DataStore.Describe(e)}");
            content = Empty();
            return e is FileNotFoundException;
        }
    }

    /// <summary>Says <paramref name="line"/> in the log, the first time the file is found damaged or unreadable.</summary>
    protected void ReportOnce(string line)
    {
        if (!_reported)
        {
            _reported = true;
            _log.Write(line);
        }
    }

    /// <summary>A file with nothing in it yet.</summary>
    protected abstract TContent Empty();

    /// <summary>Reads the file at <paramref name="path"/> as far as it is good, reporting damage; file errors are thrown.</summary>
    protected abstract TContent ReadFile(DataStore data, string path);

    /// <summary>The file's content with <paramref name="records"/> added in.</summary>
    protected abstract TContent Merge(TContent content, IReadOnlyList<TRecord> records);

    protected abstract byte[] Encode(TContent content);

    /// <summary>Just after <paramref name="content"/> is written, off the gate: what of it to keep (a time stamp taken now, say).</summary>
    protected virtual TContent Written(TContent content) => content;

    /// <summary>Keeps <paramref name="content"/> as what is on disk; called holding <see cref="Gate"/>, with the records it holds gone from <see cref="Pending"/>.</summary>
    protected abstract void Keep(TContent content);

    /// <summary>The read-modify-write, run holding the folder's lock: the file as it is now, with this process's new records.</summary>
    private bool WritePending()
    {
        TRecord[] mine;
        lock (Gate)
        {
            if (_pending.Count == 0)
            {
                return true;
            }

            mine = [.. _pending];
        }

        // A file that is there but cannot be read now would lose its records if written over: they wait.
        if (!TryRead(out var content))
        {
            return false;
        }

        content = Merge(content, mine);
        if (!_data.WriteLocked(FilePath, Encode(content)))
        {
            return false;
        }

        content = Written(content);
        lock (Gate)
        {
            _pending.RemoveRange(0, Math.Min(mine.Length, _pending.Count));
            Keep(content);
        }

        return true;
    }
}
