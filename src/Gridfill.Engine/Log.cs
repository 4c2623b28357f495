namespace Gridfill.Platform;

/// <summary>
/// Plain log lines, no levels: to the console (standard error, so dumps on standard output stay clean), to
/// a log file in the data directory, and into a bounded in-memory tail for the state dump.
/// </summary>
public sealed class LogSink : IDisposable
{
    public const int TailLength = 200;
    public const string FileName = "gridfill.log";

    private readonly Queue<string> _tail = new();
    private readonly List<string> _all = [];
    private StreamWriter? _file;
    private bool _fileFailed;

    /// <summary>Where lines are echoed; null keeps the console quiet (tests).</summary>
    public TextWriter? Console { get; set; }

    /// <summary>Every line of this run (tests read it), in order.</summary>
    public IReadOnlyList<string> Lines => _all;

    /// <summary>The last <see cref="TailLength"/> lines.</summary>
    public IReadOnlyCollection<string> Tail => _tail;

    public void OpenFile(string? directory)
    {
        if (directory is null || _file is not null || _fileFailed)
        {
            return;
        }

        try
        {
            var stream = new FileStream(Path.Combine(directory, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _fileFailed = true; // the data directory is already reported once by its owner
        }
    }

    /// <summary>Closes the log file and goes on in <paramref name="directory"/>'s (none when null).</summary>
    public void MoveFile(string? directory)
    {
        _file?.Dispose();
        _file = null;
        _fileFailed = false;
        OpenFile(directory);
    }

    public void Write(string line)
    {
        _all.Add(line);
        _tail.Enqueue(line);
        while (_tail.Count > TailLength)
        {
            _tail.Dequeue();
        }

        Console?.WriteLine(line);
        if (_file is not null)
        {
            try
            {
                _file.WriteLine(line);
            }
            catch (IOException)
            {
                _file.Dispose();
                _file = null;
                _fileFailed = true;
            }
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>The platform log for game code.</summary>
public static class Log
{
    public static void Write(string line) => Engine.Current.Log.Write(line);
}
