using System.Globalization;
using System.Text;

namespace Gridfill.Replays;

/// <summary>
/// The recorder's spare thread: writes each finished game's file, and keeps the journal of the game in
/// progress (its header and input so far, uncompressed) on disk as it is played. The journal is this process's
/// own (<see cref="GameJournal"/>): written whole the first time, then appended to, each piece's input followed
/// by a checkpoint and flushed to the disk, so a kill or a power cut loses at most the move being made. A write
/// that fails (a full disk) is said once; the next piece writes all that is missing since the last write that
/// worked, and the log says the journal is whole again. Handing it work allocates nothing: the frame loop
/// queues a value and goes on.
/// </summary>
internal sealed class RecordingWriter : IDisposable
{
    private enum Kind
    {
        JournalBegin,
        Journal,
        JournalDiscard,
        Save,
    }

    private readonly struct Op(Kind kind, byte[]? buffer = null, int to = 0, long frame = 0, int score = 0, double time = 0, string? header = null, string? deleteAfter = null, Func<bool>? save = null, GameJournal? taken = null, string? checkpoint = null)
    {
        public readonly Kind Kind = kind;
        public readonly byte[]? Buffer = buffer;
        public readonly int To = to;
        public readonly long Frame = frame;
        public readonly int Score = score;
        public readonly double Time = time;
        public readonly string? Header = header;
        public readonly string? DeleteAfter = deleteAfter;
        public readonly Func<bool>? Save = save;
        public readonly GameJournal? Taken = taken;
        public readonly string? Checkpoint = checkpoint;
    }

    private readonly Queue<Op> _ops = new(16);
    private readonly Action<string> _onError;
    private readonly Action<string> _onNote;
    private readonly string _folder;
    private readonly byte[] _check = new byte[96];
    private Thread? _thread;
    private int _pending;
    private bool _stopping;
    private bool _lastSaveFailed;

    // The game in progress's journal, on the spare thread only: the file, the header it starts with, how much of
    // the recorder's buffer it holds (-1: not even the header yet), and a finished file it replaces.
    private GameJournal? _journal;
    private byte[] _header = [];
    private int _onDisk = -1;
    private string? _deleteAfter;
    private bool _failing;

    public RecordingWriter(string dataDirectory, Action<string> onError, Action<string>? onNote = null)
    {
        _folder = ReplayLibrary.FolderIn(dataDirectory);
        _onError = onError;
        _onNote = onNote ?? onError;
    }

    /// <summary>A fault for tests to inject into every journal write (a full disk), on the spare thread; null writes as it is.</summary>
    internal Action? JournalFault { get; set; }

    /// <summary>The journal file, once there is one (tests read it).</summary>
    public string? JournalPath { get; private set; }

    /// <summary>
    /// A game starts being journaled: <paramref name="header"/> heads its journal. <paramref name="taken"/> is a
    /// killed run's journal this game goes on from, holding the first <paramref name="takenInput"/> bytes of
    /// input; otherwise the first write makes a journal of its own. <paramref name="deleteAfter"/> (the finished
    /// file of an unfinished game it goes on from) goes once the journal holds the game.
    /// </summary>
    public void JournalBegin(string header, GameJournal? taken, int takenInput, string? deleteAfter)
    {
        if (taken is not null)
        {
            JournalPath = taken.Path;
        }

        Enqueue(new Op(Kind.JournalBegin, to: takenInput, header: header, deleteAfter: deleteAfter, taken: taken));
    }

    /// <summary>
    /// The journal is brought up to <paramref name="to"/> bytes of <paramref name="buffer"/>, then a check of where
    /// the game stands and its <paramref name="checkpoint"/> line (<see cref="GameCheckpoint"/>).
    /// </summary>
    public void Journal(byte[] buffer, int to, long frame, int score, double time, string checkpoint) =>
        Enqueue(new Op(Kind.Journal, buffer, to, frame, score, time, checkpoint: checkpoint));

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

    /// <summary>Waits for every write, then lets go of the journal as it is: a game not kept anew stays for a later launch.</summary>
    public void Dispose()
    {
        WaitIdle();
        lock (_ops)
        {
            _stopping = true;
            Monitor.PulseAll(_ops);
        }

        _journal?.Dispose();
        _journal = null;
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
                // The journal is worth less than the game: a failure to keep it is a log line, never a fault of
                // the frame loop, and the next piece tries again with all that is missing.
                if (!_failing)
                {
                    _failing = true;
                    _onError($"The game in progress could not be kept on disk: {e.Message}; it is tried again at the next piece");
                }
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
            case Kind.JournalBegin:
                _journal?.Dispose();
                _journal = op.Taken;
                _header = Encoding.UTF8.GetBytes(op.Header!);
                _onDisk = op.Taken is null ? -1 : op.To;
                _deleteAfter = op.DeleteAfter;
                _failing = false;
                break;
            case Kind.Journal:
                WriteJournal(op);
                break;
            case Kind.Save:
                _lastSaveFailed = !op.Save!();
                break;
            case Kind.JournalDiscard:
                if (_lastSaveFailed)
                {
                    _journal?.Dispose(); // left for a later launch to take up
                }
                else
                {
                    _journal?.Delete();
                }

                _journal = null;
                _onDisk = -1;
                break;
        }
    }

    private void WriteJournal(in Op op)
    {
        if (_journal is null)
        {
            _journal = GameJournal.CreateNew(_folder);
            JournalPath = _journal.Path;
            _onDisk = -1;
        }

        JournalFault?.Invoke();
        int check = FormatCheck(_check, op.Frame, op.Score, op.Time);
        var state = Encoding.UTF8.GetBytes(op.Checkpoint ?? "");
        var after = new byte[check + state.Length];
        _check.AsSpan(0, check).CopyTo(after);
        state.CopyTo(after, check);
        if (_onDisk < 0)
        {
            var content = new byte[_header.Length + op.To + after.Length];
            _header.CopyTo(content, 0);
            op.Buffer.AsSpan(0, op.To).CopyTo(content.AsSpan(_header.Length));
            after.CopyTo(content.AsSpan(_header.Length + op.To));
            _journal.WriteWhole(content);
        }
        else
        {
            _journal.Append(op.Buffer.AsSpan(_onDisk, op.To - _onDisk), after);
        }

        _onDisk = op.To;
        if (_deleteAfter is { } old)
        {
            ReplayLibrary.Delete(old); // and the checkpoint beside it: the journal holds the game now
            _deleteAfter = null;
        }

        if (_failing)
        {
            _failing = false;
            _onNote($"The game in progress is kept on disk again (frame {op.Frame.ToString(CultureInfo.InvariantCulture)}, score {op.Score.ToString(CultureInfo.InvariantCulture)})");
        }
    }

    /// <summary>"check FRAME SCORE TIME" and its line end into <paramref name="span"/> (96 bytes hold any); its length.</summary>
    internal static int FormatCheck(Span<byte> span, long frame, int score, double time)
    {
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
}
