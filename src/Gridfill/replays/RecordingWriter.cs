using System.Globalization;
using System.Text;
using Gridfill.Platform;
using Microsoft.Win32.SafeHandles;

namespace Gridfill.Replays;

/// <summary>
/// The recorder's spare thread: writes each finished game's file, and keeps the journal of the game in
/// progress (its header and input so far, uncompressed) on disk as it is played. The journal is written whole
/// the first time a game is journaled in a launch, and then only appended to, each piece's input followed by a
/// checkpoint and flushed to the disk, so a kill or a power cut loses at most the move being made. Handing it
/// work allocates nothing: the frame loop queues a value and goes on.
/// </summary>
internal sealed class RecordingWriter : IDisposable
{
    public const string JournalName = "in-progress.journal";

    private enum Kind
    {
        JournalWhole,
        JournalAppend,
        JournalDiscard,
        Save,
    }

    private readonly struct Op(Kind kind, byte[]? buffer = null, int from = 0, int to = 0, long frame = 0, int score = 0, double time = 0, string? header = null, string? deleteAfter = null, Func<bool>? save = null)
    {
        public readonly Kind Kind = kind;
        public readonly byte[]? Buffer = buffer;
        public readonly int From = from, To = to;
        public readonly long Frame = frame;
        public readonly int Score = score;
        public readonly double Time = time;
        public readonly string? Header = header;
        public readonly string? DeleteAfter = deleteAfter;
        public readonly Func<bool>? Save = save;
    }

    private readonly Queue<Op> _ops = new(16);
    private readonly Action<string> _onError;
    private readonly string _journalPath;
    private readonly byte[] _check = new byte[96];
    private Thread? _thread;
    private int _pending;
    private bool _stopping;
    private bool _lastSaveFailed;
    private SafeFileHandle? _journal;
    private FileStream? _journalFlush;
    private bool _journalBroken;

    public RecordingWriter(string dataDirectory, Action<string> onError)
    {
        _journalPath = JournalPathIn(dataDirectory);
        _onError = onError;
    }

    public static string JournalPathIn(string dataDirectory) => Path.Combine(ReplayLibrary.FolderIn(dataDirectory), JournalName);

    /// <summary>The journal starts again from this game's header and all its input so far; <paramref name="deleteAfter"/> goes once it is on disk.</summary>
    public void JournalWhole(string header, byte[] buffer, int to, long frame, int score, double time, string? deleteAfter) =>
        Enqueue(new Op(Kind.JournalWhole, buffer, 0, to, frame, score, time, header, deleteAfter));

    /// <summary>Appends the input from <paramref name="from"/> to <paramref name="to"/> and a checkpoint of where the game stands.</summary>
    public void JournalAppend(byte[] buffer, int from, int to, long frame, int score, double time) =>
        Enqueue(new Op(Kind.JournalAppend, buffer, from, to, frame, score, time));

    /// <summary>Saves a game's file; the journal is dropped after it unless the save failed (a later launch then still continues it).</summary>
    public void SaveAndDiscardJournal(Func<bool> save)
    {
        Enqueue(new Op(Kind.Save, save: save));
        Enqueue(new Op(Kind.JournalDiscard));
    }

    /// <summary>Waits until everything queued is on disk.</summary>
    public void WaitIdle()
    {
        lock (_ops)
        {
            while (_pending > 0)
            {
                Monitor.Wait(_ops);
            }
        }
    }

    public void Dispose()
    {
        WaitIdle();
        lock (_ops)
        {
            _stopping = true;
            Monitor.PulseAll(_ops);
        }

        CloseJournal();
    }

    private void Enqueue(Op op)
    {
        lock (_ops)
        {
            _ops.Enqueue(op);
            _pending++;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Gridfill recording writer" };
                _thread.Start();
            }

            Monitor.PulseAll(_ops);
        }
    }

    private void Run()
    {
        while (true)
        {
            Op op;
            lock (_ops)
            {
                while (_ops.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_ops);
                }

                if (_ops.Count == 0)
                {
                    return;
                }

                op = _ops.Peek();
            }

            try
            {
                Do(op);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The journal is worth less than the game: a failure to keep it is a log line and a journal
                // given up until the next game, never a fault of the frame loop.
                _onError($"The game in progress could not be kept on disk: {e.Message}");
                _journalBroken = true;
                CloseJournal();
            }

            lock (_ops)
            {
                _ops.Dequeue();
                _pending--;
                Monitor.PulseAll(_ops);
            }
        }
    }

    private void Do(in Op op)
    {
        switch (op.Kind)
        {
            case Kind.JournalWhole:
            {
                CloseJournal();
                _journalBroken = false;
                Directory.CreateDirectory(Path.GetDirectoryName(_journalPath)!);
                var header = Encoding.UTF8.GetBytes(op.Header!);
                int check = FormatCheck(op.Frame, op.Score, op.Time);
                var content = new byte[header.Length + op.To + check];
                header.CopyTo(content, 0);
                op.Buffer.AsSpan(0, op.To).CopyTo(content.AsSpan(header.Length));
                _check.AsSpan(0, check).CopyTo(content.AsSpan(header.Length + op.To));
                AtomicFile.Write(_journalPath, content);
                _journal = SafeFile.OpenAppend(_journalPath, out _);
                _journalFlush = new FileStream(_journal, FileAccess.Write, 0);
                if (op.DeleteAfter is { } old)
                {
                    AtomicFile.TryDelete(old);
                }

                break;
            }

            case Kind.JournalAppend when _journal is not null && !_journalBroken:
                SafeFile.Append(_journal, op.Buffer.AsSpan(op.From, op.To - op.From));
                SafeFile.Append(_journal, _check.AsSpan(0, FormatCheck(op.Frame, op.Score, op.Time)));
                _journalFlush!.Flush(flushToDisk: true);
                break;
            case Kind.JournalAppend:
                break;
            case Kind.Save:
                _lastSaveFailed = !op.Save!();
                break;
            case Kind.JournalDiscard:
                CloseJournal();
                if (!_lastSaveFailed)
                {
                    AtomicFile.TryDelete(_journalPath);
                }

                break;
        }
    }

    private int FormatCheck(long frame, int score, double time)
    {
        var span = _check.AsSpan();
        "check "u8.CopyTo(span);
        int n = 6;
        frame.TryFormat(span[n..], out int f, default, CultureInfo.InvariantCulture);
        n += f;
        span[n++] = (byte)' ';
        score.TryFormat(span[n..], out int s, default, CultureInfo.InvariantCulture);
        n += s;
        span[n++] = (byte)' ';
        time.TryFormat(span[n..], out int t, "R", CultureInfo.InvariantCulture);
        n += t;
        span[n++] = (byte)'\n';
        return n;
    }

    private void CloseJournal()
    {
        _journalFlush?.Dispose();
        _journalFlush = null;
        _journal?.Dispose();
        _journal = null;
    }
}
