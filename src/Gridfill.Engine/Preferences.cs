using System.Globalization;
using System.Text;

namespace Gridfill.Platform;

/// <summary>
/// Integers under text keys, kept in a small text file in the data directory (one "key=value" line each).
/// Every change is written at once, atomically, so a best score survives the process being killed.
/// A damaged file is read for what it holds: lines that do not parse are skipped and reported once.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.txt";
    public const int MaxFileBytes = 64 * 1024;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DataStore _data;
    private readonly LogSink _log;

    public PreferenceStore(DataStore data, LogSink log)
    {
        _data = data;
        _log = log;
        Load();
    }

    public string FilePath => Path.Combine(_data.Directory, FileName);

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key and value now (a recording keeps them to replay on).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => [.. _values];

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (key.Length == 0 || key.Contains('=') || key.Contains('\n') || key.Contains('\r'))
        {
            throw new ArgumentException("Preference keys are plain text without '=' or line breaks.", nameof(key));
        }

        if (_values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }

        _values[key] = value;
        Save();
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

    private void Load()
    {
        string path = FilePath;
        if (!_data.IsUsable || !_data.Exists(path))
        {
            return;
        }

        try
        {
            var buffer = _data.ReadPrefix(path, MaxFileBytes + 1);

            // An oversized file is damaged, not worthless: read what its first bytes hold (ignoring it would
            // let the next write replace the best score), up to the last whole line.
            bool cut = buffer.Length > MaxFileBytes;
            var bytes = buffer.AsSpan(0, Math.Min(buffer.Length, MaxFileBytes));
            if (cut)
            {
                bytes = bytes[..(bytes.LastIndexOf((byte)'\n') + 1)];
            }

            // An editor may have saved the file with a byte order mark; it is not part of the first key.
            if (bytes.StartsWith(Utf8Bom))
            {
                bytes = bytes[Utf8Bom.Length..];
            }

            var text = new UTF8Encoding(false, false).GetString(bytes);
            var parsed = Parse(text, out int skipped);
            foreach (var (k, v) in parsed)
            {
                _values[k] = v;
            }

            if (cut)
            {
                _log.Write($"Preferences file {path} is larger than {MaxFileBytes} bytes; read its first {bytes.Length} bytes only.");
            }
            else if (skipped > 0)
            {
                _log.Write($"Preferences file {path}: skipped {skipped} unreadable line(s).");
            }
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            _log.Write($"Preferences file {path} could not be read: {e.Message}");
        }
    }

    private void Save() => _data.TryWriteAtomic(FilePath, Encoding.UTF8.GetBytes(Format(_values)));
}

/// <summary>The preferences store for game code.</summary>
public static class Preferences
{
    public static bool HasKey(string key) => Engine.Current.Preferences.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Engine.Current.Preferences.SetInt(key, value);
}
