using System.Globalization;
using System.Text;

namespace Gridfill.Storage;

/// <summary>
/// Integers under text keys, kept in a small text file in the data directory (one "key=value" line each).
/// Every change is written at once, atomically, so a best score survives the process being killed.
/// A damaged file is read for what it holds: lines that do not parse are skipped and reported once.
/// </summary>
/// <remarks>
/// Several processes may share the file. Each write is a read-modify-write under the folder's lock of the
/// keys this process changed, so one process never writes back another's keys from a stale copy; a key
/// marked with <see cref="KeepHighest"/> never goes down on disk, whoever saves last. Reads look at the
/// file's length and modification time (at most once a frame) and read it again when another process
/// changed it. A write that cannot happen now (the lock is busy, the disk is full) keeps its keys for the
/// next one.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.txt";
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>An oversized file is read whole up to this size; a larger one is left alone, and not written over.</summary>
    public const long MaxWholeBytes = 1024L * 1024 * 1024;

    /// <summary>A line longer than this in an oversized file is not a setting: it is skipped.</summary>
    private const int MaxLineBytes = 4096;

    /// <summary>An oversized file's keys past this many are skipped, so reading it costs bounded memory.</summary>
    private const int MaxKeys = 200_000;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _highest = new(StringComparer.Ordinal);
    private readonly DataStore _data;
    private readonly LogSink _log;
    private readonly IFrameCount? _clock;
    private readonly Func<bool> _writePending;
    private long _checkedFrame = -1;
    private (long Length, DateTime Modified) _stamp;
    private bool _tooLargeReported;

    public PreferenceStore(DataStore data, LogSink log, IFrameCount? clock = null)
    {
        _data = data;
        _log = log;
        _clock = clock;
        _writePending = WritePending;
        data.Resumed += Flush;
        if (Read(report: true) is { } values)
        {
            foreach (var (k, v) in values)
            {
                _values[k] = v;
            }
        }
    }

    public string FilePath => Path.Combine(_data.Directory, FileName);

    /// <summary>Keys that have changed here and are not on disk yet.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Writes the keys changed here that are not on disk yet (a write failed or waits for the lock).</summary>
    public void Flush()
    {
        if (PendingCount > 0)
        {
            _data.Save(FilePath, _writePending);
        }
    }

    /// <summary>Values under <paramref name="key"/> only ever rise on disk: a higher one another process saved wins.</summary>
    public void KeepHighest(string key)
    {
        lock (_gate)
        {
            _highest.Add(key);
        }
    }

    public bool HasKey(string key)
    {
        RefreshIfChanged();
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>Every key and value now (a recording keeps them to replay on).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot()
    {
        RefreshIfChanged();
        lock (_gate)
        {
            return [.. _values];
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        RefreshIfChanged();
        lock (_gate)
        {
            return _values.TryGetValue(key, out int v) ? v : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        if (key.Length == 0 || key.Contains('=') || key.Contains('\n') || key.Contains('\r'))
        {
            throw new ArgumentException("Preference keys are plain text without '=' or line breaks.", nameof(key));
        }

        lock (_gate)
        {
            if (_values.TryGetValue(key, out int old) && old == value)
            {
                return;
            }

            _values[key] = value;
            _pending[key] = value;
        }

        _data.Save(FilePath, _writePending);
    }

    /// <summary>Parses the file format; unknown or damaged lines are counted, not fatal.</summary>
    public static Dictionary<string, int> Parse(string text, out int skippedLines)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        skippedLines = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');

            // No comment syntax: the file is only ever written by Format, and a key may start with '#'.
            if (line.Length == 0)
            {
                continue;
            }

            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                skippedLines++;
                continue;
            }

            values[line[..eq]] = value;
        }

        return values;
    }

    public static string Format(IReadOnlyDictionary<string, int> values)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            sb.Append(key).Append('=').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>The file's values, or null when there is none (or it cannot be read, which is reported when <paramref name="report"/>).</summary>
    private Dictionary<string, int>? Read(bool report) => Read(report, out _);

    /// <param name="unreadable">True when the file is there but could not be read (as against there being none).</param>
    private Dictionary<string, int>? Read(bool report, out bool unreadable)
    {
        unreadable = false;
        string path = FilePath;
        if (!_data.IsUsable || !_data.Exists(path))
        {
            return null;
        }

        try
        {
            var buffer = _data.ReadPrefix(path, MaxFileBytes + 1, out var stamp);
            bool cut = buffer.Length > MaxFileBytes;
            Dictionary<string, int> parsed;
            int skipped;
            if (cut)
            {
                // An oversized file is damaged, not worthless: it is read whole, a line at a time, so that the
                // next write (which rewrites what was read) keeps every setting it holds, a best score after a
                // huge line included. One too large even for that is never written over.
                if (ReadWhole(path, out stamp, out skipped) is not { } whole)
                {
                    if (report || !_tooLargeReported)
                    {
                        _tooLargeReported = true;
                        _log.Warn($"Preferences file {path} is too large to read ({stamp.Length} bytes); it is left as it is, and settings are not saved until it is smaller or gone.");
                    }

                    unreadable = true;
                    return null;
                }

                parsed = whole;
            }
            else
            {
                var bytes = buffer.AsSpan();

                // An editor may have saved the file with a byte order mark; it is not part of the first key.
                if (bytes.StartsWith(Utf8Bom))
                {
                    bytes = bytes[Utf8Bom.Length..];
                }

                parsed = Parse(new UTF8Encoding(false, false).GetString(bytes), out skipped);
            }

            lock (_gate)
            {
                _stamp = stamp;
            }

            if (report && cut)
            {
                _log.Write($"Preferences file {path} is larger than {MaxFileBytes} bytes ({stamp.Length}); read it whole, skipping {skipped} unreadable line(s).");
            }
            else if (report && skipped > 0)
            {
                _log.Write($"Preferences file {path}: skipped {skipped} unreadable line(s).");
            }

            return parsed;
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            if (report)
            {
                _log.Write($"Preferences file {path} could not be read: {e.Message}");
            }

            unreadable = e is not FileNotFoundException;
            return null;
        }
    }

    /// <summary>
    /// Reads an oversized file line by line: lines longer than <see cref="MaxLineBytes"/> are skipped, not
    /// gathered. Null when the file holds more than <see cref="MaxWholeBytes"/>.
    /// </summary>
    private static Dictionary<string, int>? ReadWhole(string path, out (long Length, DateTime Modified) stamp, out int skipped)
    {
        using var handle = SafeFile.OpenRead(path);
        long length = RandomAccess.GetLength(handle);
        stamp = (length, File.GetLastWriteTimeUtc(handle));
        skipped = 0;
        if (length > MaxWholeBytes)
        {
            return null;
        }

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var buffer = new byte[64 * 1024];
        var line = new byte[MaxLineBytes];
        int lineLength = 0;
        bool overlong = false, first = true;
        long offset = 0;
        int n;
        while ((n = RandomAccess.Read(handle, buffer, offset)) > 0)
        {
            offset += n;
            for (int i = 0; i < n; i++)
            {
                byte b = buffer[i];
                if (b != (byte)'\n')
                {
                    if (lineLength < line.Length)
                    {
                        line[lineLength++] = b;
                    }
                    else
                    {
                        overlong = true;
                    }

                    continue;
                }

                if (!TakeLine(line.AsSpan(0, lineLength), overlong, ref first, values, ref skipped))
                {
                    return null;
                }

                lineLength = 0;
                overlong = false;
            }
        }

        return TakeLine(line.AsSpan(0, lineLength), overlong, ref first, values, ref skipped) ? values : null;
    }

    private static bool TakeLine(ReadOnlySpan<byte> bytes, bool overlong, ref bool first, Dictionary<string, int> values, ref int skipped)
    {
        if (first && bytes.StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }

        first = false;
        if (overlong)
        {
            skipped++;
            return true;
        }

        var parsed = Parse(new UTF8Encoding(false, false).GetString(bytes), out int bad);
        foreach (var (k, v) in parsed)
        {
            // Past the bound, keys already read are still updated; new ones are not settings of this game.
            if (values.Count < MaxKeys || values.ContainsKey(k))
            {
                values[k] = v;
            }
            else
            {
                bad++;
            }
        }

        skipped += bad;
        return true;
    }

    /// <summary>
    /// The data folder moved (a game caught up on a scratch copy of its saves goes on on the player's own): reads
    /// the file there, saying what is wrong with it as the first read of a launch does. Keys changed here and not
    /// yet written stay; a kept-highest value higher here than there (the caught-up game reached it, and the kill
    /// took the write) is saved.
    /// </summary>
    public void Reread()
    {
        lock (_gate)
        {
            _stamp = default;
            _checkedFrame = -1;
            _tooLargeReported = false;
        }

        if (!_data.IsUsable || Read(report: true) is not { } values)
        {
            return;
        }

        bool higherHere = false;
        lock (_gate)
        {
            foreach (string k in _highest)
            {
                if (_values.TryGetValue(k, out int mine) && (!values.TryGetValue(k, out int there) || mine > there) && !_pending.ContainsKey(k))
                {
                    _pending[k] = mine;
                    higherHere = true;
                }
            }
        }

        TakeIn(values);
        if (higherHere)
        {
            Flush();
        }
    }

    /// <summary>Takes in what another process saved since the last look (at most one look a frame); keys changed here and not yet written stay.</summary>
    private void RefreshIfChanged()
    {
        if (_clock is not null)
        {
            if (_clock.FrameCount == _checkedFrame)
            {
                return;
            }

            _checkedFrame = _clock.FrameCount;
        }

        if (!_data.IsUsable)
        {
            return;
        }

        (long, DateTime) now, known;
        try
        {
            now = DataStore.Stamp(FilePath);
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            return;
        }

        lock (_gate)
        {
            known = _stamp;
        }

        if (now == known || now.Item1 < 0 || Read(report: false) is not { } values)
        {
            return;
        }

        TakeIn(values);
    }

    /// <summary>The file's values, but for keys changed here and not yet written; a kept-highest key keeps the higher.</summary>
    private void TakeIn(Dictionary<string, int> values)
    {
        lock (_gate)
        {
            foreach (var (k, v) in values)
            {
                if (!_pending.ContainsKey(k))
                {
                    _values[k] = _highest.Contains(k) && _values.TryGetValue(k, out int mine) ? Math.Max(mine, v) : v;
                }
            }
        }
    }

    /// <summary>The read-modify-write, run holding the folder's lock: the file as it is now, with this process's changed keys.</summary>
    private bool WritePending()
    {
        KeyValuePair<string, int>[] changes;
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return true;
            }

            changes = [.. _pending];
        }

        var merged = Read(report: false, out bool unreadable) ?? new Dictionary<string, int>(StringComparer.Ordinal);
        if (unreadable)
        {
            return false; // writing now would drop the keys it holds; the changes wait for the next write
        }

        foreach (var (k, v) in changes)
        {
            bool keepTheirs;
            lock (_gate)
            {
                keepTheirs = _highest.Contains(k) && merged.TryGetValue(k, out int theirs) && theirs > v;
            }

            if (!keepTheirs)
            {
                merged[k] = v;
            }
        }

        if (!_data.WriteLocked(FilePath, Encoding.UTF8.GetBytes(Format(merged))))
        {
            return false;
        }

        (long, DateTime) stamp;
        try
        {
            stamp = DataStore.Stamp(FilePath);
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            stamp = default;
        }

        lock (_gate)
        {
            foreach (var (k, v) in changes)
            {
                if (_pending.TryGetValue(k, out int now) && now == v)
                {
                    _pending.Remove(k);
                }
            }

            foreach (var (k, v) in merged)
            {
                if (!_pending.ContainsKey(k))
                {
                    _values[k] = v;
                }
            }

            _stamp = stamp;
        }

        return true;
    }

}
