using System.Globalization;
using System.Numerics;
using System.Text;
using Gridfill.Automation;
using Gridfill.Flow;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Scoring;
using Gridfill.Storage;

namespace Gridfill.Replays;

/// <summary>
/// Records what the host gives the engine (queued pointer and key transitions, screen sizes, each frame's
/// length) as script lines, one replay file per game: written at its game over, at the restart that gives it
/// up, or when the window closes mid-game. A game after a restart starts its file from what the restart
/// carried across (<see cref="GameSnapshot"/>), so each file holds one game. The lines go to one growing
/// buffer per game, formatted in place, so a frame costs a few bytes and no allocation; after every placed
/// piece, at the first frame at rest (no pointer, key or button held or queued, no piece carried), the spare
/// thread journals them (<see cref="RecordingWriter"/>), so the game in progress is on disk and a continued
/// game never starts with a piece in hand.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>A game longer than this (hours of play) stops being recorded rather than grow without end.</summary>
    public const int MaxRunBytes = 32 * 1024 * 1024;

    /// <summary>Frames between the checkpoints a replay is held to (ten seconds at 60 frames a second).</summary>
    public const int CheckEvery = 600;

    /// <summary>Seconds of game over before a finished game's file is written.</summary>
    public const double SettleSeconds = 2;

    private readonly Engine _engine;
    private readonly DetectPossibleMoves _moves;
    private readonly Func<DateTime> _utcNow;
    private readonly Action<string> _onError;
    private readonly Action<string> _onNote;
    private readonly Action<PointerTransition, Vector2> _onPointer;
    private readonly Action<KeyEvent> _onKey;
    private readonly Action<PadEvent> _onPad;
    private readonly Action<int, int> _onSize;
    private readonly Action<float> _onFrame;
    private readonly Action _onReloading;
    private ReplayHeader _header;
    private byte[] _buffer;
    private int _length;
    private int _lastTickEnd;
    private int _tickBeforeEnd;
    private int _width, _height;
    private int _score;
    private bool _over;
    private bool _full;
    private bool _finished;
    private bool _written;
    private double _overAt = double.NaN;
    private bool _resumed;
    private string? _supersedes;
    private GameJournal? _taken;
    private Score? _scoreKeeper;
    private double _timeBefore;

    // The journal of this game: the score keeper's count of placed pieces now and when it was last written,
    // whether the writer knows this game yet, and whether this launch placed a piece in it.
    private int _placed;
    private int _journaledPlaced;
    private bool _journalBegun;
    private bool _placedThisLaunch;

    // A piece was journaled and its game has not settled since: the first settled frame writes a rest checkpoint.
    private bool _restPending;

    // The game's last settled-frame checkpoint (its line), and how much of the buffer's input comes before it: a
    // game closed mid-play keeps it beside its recording, which holds no checkpoint of its own.
    private string? _rest;
    private int _restInput;
    private long _restFrame;
    private RecordingWriter? _writer;

    private ReplayRecorder(Engine engine, ReplayHeader header, byte[]? history, Func<DateTime>? utcNow, Action<string>? onError)
    {
        _engine = engine;
        _moves = GameSession.Of(engine).Moves;
        _header = header;
        _utcNow = utcNow ?? (() => WallClock.UtcNow);
        _onError = onError ?? engine.Log.Write;
        _onNote = onError is null ? engine.Log.Note : static _ => { };
        _buffer = new byte[Math.Max(64 * 1024, (history?.Length ?? 0) * 2)];
        if (history is not null)
        {
            history.CopyTo(_buffer, 0);
            _length = _lastTickEnd = _tickBeforeEnd = history.Length;
        }

        (_width, _height) = (engine.ScreenWidth, engine.ScreenHeight);
        _onPointer = OnPointer;
        _onKey = OnKey;
        _onPad = OnPad;
        _onSize = OnSize;
        _onFrame = OnFrame;
        _onReloading = OnReloading;
        engine.Pointer.Queued += _onPointer;
        engine.Keyboard.Queued += _onKey;
        engine.Gamepad.Queued += _onPad;
        engine.ScreenSizeSet += _onSize;
        engine.FrameStarting += _onFrame;
        engine.Reloading += _onReloading;
        _score = ReplayPlayback.CurrentScore(engine);
        _placed = _journaledPlaced = ReplayPlayback.ScoreKeeper(engine)?.TempValue ?? 0;
        engine.Services.Add(this); // the coach's "Watch from here" opens the game's file
    }

    /// <summary>Bytes of input recorded in this game so far.</summary>
    public int Length => _length;

    /// <summary>Where the replay files go (the player's data directory).</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>The file of the last game written that reached its game over, with the frames it starts and ends on; null before one.</summary>
    public FinishedFile? LastOver { get; private set; }

    /// <summary>Paths written so far, oldest first (tests and the log read them).</summary>
    public List<string> Written { get; } = [];

    /// <summary>Where the game in progress is journaled, once it is; null before.</summary>
    public string? JournalPath => _writer?.JournalPath;

    /// <summary>A fault injected into every journal write (tests: a full disk); null writes as it is.</summary>
    internal Action? JournalFault
    {
        get => Writer.JournalFault;
        set => Writer.JournalFault = value;
    }

    private RecordingWriter Writer => _writer ??= new RecordingWriter(DataDirectory, _onError, _onNote);

    /// <summary>
    /// Starts recording a run whose first scene is loaded but has run no frame yet. The header's saved state
    /// is read from the engine's data directory now, before a frame can change it.
    /// </summary>
    public static ReplayRecorder Start(Engine engine, int seed, float bannerDelay, float interstitialDelay, Func<DateTime>? utcNow = null, Action<string>? onError = null)
    {
        var header = new ReplayHeader
        {
            Seed = seed,
            BannerDelay = bannerDelay,
            InterstitialDelay = interstitialDelay,
            Daily = Daily.DailyRun.Of(engine).Date,
        };
        return new ReplayRecorder(engine, SavedState(header, engine, (utcNow ?? (() => WallClock.UtcNow))(), null), null, utcNow, onError)
        {
            DataDirectory = engine.Data.Directory,
        };
    }

    /// <summary>
    /// Goes on recording a game caught up from <paramref name="from"/>: its file will hold that one's input and
    /// what follows. <paramref name="fromPath"/> (a finished file, not a journal) goes once the game is kept anew;
    /// <paramref name="journal"/>, a killed run's journal taken up, is this game's journal from now on.
    /// </summary>
    /// <param name="input">The file's input as <see cref="ReplayFile.InputBytes"/> gives it, when it was taken already.</param>
    public static ReplayRecorder Resume(Engine engine, ReplayFile from, string? fromPath, GameJournal? journal = null, Func<DateTime>? utcNow = null, Action<string>? onError = null, byte[]? then = null, byte[]? input = null)
    {
        var recorder = new ReplayRecorder(engine, from.Header, [.. input ?? from.InputBytes(), .. then ?? []], utcNow, onError)
        {
            DataDirectory = engine.Data.Directory,
            _supersedes = fromPath,
            _resumed = true,
            _taken = journal,
        };
        if (journal is not null)
        {
            // Held by the writer from now on, so a launch that places nothing lets it go as it was.
            recorder.BeginJournal(recorder._length - (then?.Length ?? 0));
        }

        return recorder;
    }

    /// <summary>The header of a game starting now: the saves it starts from, the screen, and what it resumes.</summary>
    private static ReplayHeader SavedState(ReplayHeader run, Engine engine, DateTime now, GameSnapshot? resume) => run with
    {
        Width = engine.ScreenWidth,
        Height = engine.ScreenHeight,
        Best = engine.Preferences.HasKey(ReplayHeader.BestKey) ? engine.Preferences.GetInt(ReplayHeader.BestKey) : null,
        Theme = ReplayScratch.ReadTheme(engine),
        Preferences = engine.Preferences.Snapshot().Where(kv => kv.Key != ReplayHeader.BestKey).OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList(),
        History = HistoryAtStart(engine),
        Game = 1,
        Resume = resume,
        Seed = engine.Random.Seed, // a daily chosen from the menu starts from its own
        Daily = resume is null ? run.Daily : Daily.DailyRun.Of(engine).Date,
        Recorded = now,
    };

    /// <summary>The statistics history now: the latest games whole, the ones before them in the totals.</summary>
    private static List<string> HistoryAtStart(Engine engine)
    {
        var history = Saves.GameHistory.Of(engine);
        var games = history.Games;
        var older = history.Older;
        if (games.Count == 0 && older.Games == 0)
        {
            return [];
        }

        int cut = Math.Max(0, games.Count - ReplayHeader.MaxHistoryGames);
        for (int i = 0; i < cut; i++)
        {
            var g = games[i];
            older = new Saves.HistoryTotals(older.Games + 1, older.Lines + g.Lines, older.Seconds + g.Seconds, Math.Max(older.Best, g.Score));
        }

        return [.. Saves.GameHistory.Format(games.Skip(cut).ToList(), older).Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    private void OnPointer(PointerTransition transition, Vector2 screen)
    {
        var span = Reserve(64);
        int n = Copy(RecordedInput.PointerCommand(transition), span);
        n += Float(screen.X, span[n..]);
        span[n++] = (byte)' ';
        n += Float(screen.Y, span[n..]);
        span[n++] = (byte)'\n';
        _length += n;
    }

    private void OnKey(KeyEvent e) => Named(RecordedInput.KeyCommand(e.Transition), KeyNames.NameOf(e.Key));

    private void OnPad(PadEvent e) => Named(RecordedInput.PadCommand(e.Transition), PadNames.NameOf(e.Button));

    /// <summary>One line of a key or button: its command, then the name of what went.</summary>
    private void Named(ReadOnlySpan<byte> command, string name)
    {
        var span = Reserve(64);
        int n = Copy(command, span);
        n += Encoding.UTF8.GetBytes(name, span[n..]);
        span[n++] = (byte)'\n';
        _length += n;
    }

    private void OnSize(int width, int height)
    {
        if (width == _width && height == _height)
        {
            return;
        }

        (_width, _height) = (width, height);
        var span = Reserve(48);
        int n = Copy("resize "u8, span);
        width.TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        span[n++] = (byte)' ';
        height.TryFormat(span[n..], out int h, default, CultureInfo.InvariantCulture);
        n += h;
        span[n++] = (byte)'\n';
        _length += n;
    }

    private void OnFrame(float seconds)
    {
        // The state after the frame before this one.
        Sample();
        if (_engine.Clock.FrameCount % CheckEvery == 0 && _engine.Clock.FrameCount > 0)
        {
            WriteCheck();
        }

        if (!_written && !_full)
        {
            if (_over && _engine.Clock.Time - _overAt >= SettleSeconds)
            {
                // Written at its game over, once the panel's count-up and the last effects have settled, so
                // the replay ends on the panel as the player read it; a restart or a close before then writes
                // it at once. Whatever follows until the restart belongs to no game.
                EndGame(_lastTickEnd, ReplayEnding.Over);
            }
            else if (_over && double.IsNaN(_overAt))
            {
                _overAt = _engine.Clock.Time;
                _onNote($"Game over: score {_score} at frame {_engine.Clock.FrameCount}");
                if (_placed != _journaledPlaced && AtRest())
                {
                    Journal(); // the last piece too: a kill before the file is written continues on the panel
                }
            }
            else if (_placed != _journaledPlaced && AtRest())
            {
                Journal();
            }
            else if (_restPending && !_over && SettledFrame.Holds(_engine))
            {
                JournalRest();
            }
        }

        _timeBefore = _engine.Clock.Time;
        var span = Reserve(32);
        int n = Copy("tick "u8, span);
        n += Float(seconds, span[n..]);
        span[n++] = (byte)'\n';
        _length += n;
        _tickBeforeEnd = _lastTickEnd;
        _lastTickEnd = _length;
    }

    /// <summary>
    /// At the end of the frame that restarts: the game it gives up is kept up to the frame before (its replay
    /// ends on its own board), and the next one starts from what the restart carries across.
    /// </summary>
    private void OnReloading()
    {
        // A daily chosen from the menu starts the generator afresh now, before the next game's seed is noted.
        var daily = Daily.DailyRun.Of(_engine);
        daily.ApplyReload();
        if (!_written)
        {
            EndGame(_tickBeforeEnd, _over ? ReplayEnding.Over : ReplayEnding.Restarted);
        }

        _header = SavedState(_header, _engine, _utcNow(), GameSnapshot.Capture(_engine));
        (_width, _height) = (_engine.ScreenWidth, _engine.ScreenHeight);
        _buffer = new byte[64 * 1024]; // the old one may still be being written from
        _length = _lastTickEnd = _tickBeforeEnd = 0;
        _journalBegun = _restPending = _placedThisLaunch = false;
        _rest = null;
        _taken = null;
        _written = _over = _full = _resumed = false;
        _overAt = double.NaN;
        _score = _placed = _journaledPlaced = 0;
        _scoreKeeper = null;
    }

    /// <summary>Hands the input since the last piece to the spare thread, with a checkpoint of where the game stands.</summary>
    private void Journal()
    {
        if (!_journalBegun)
        {
            BeginJournal();
            _supersedes = null; // the journal holds all of it once written
        }

        Writer.Journal(_buffer, _lastTickEnd, _engine.Clock.FrameCount, _score, _engine.Clock.Time, GameCheckpoint.Capture(_engine).Format());
        _journaledPlaced = _placed;
        _placedThisLaunch = true;
        _restPending = true;
    }

    /// <summary>
    /// Once the piece's clear, count-up and effects are over, the journal gets where the game stands in full
    /// (<see cref="RestCheckpoint"/>), for a continue to start from there; a frame that cannot be written down
    /// (a card is open, say) leaves that piece without one.
    /// </summary>
    private void JournalRest()
    {
        _restPending = false;
        if (RestCheckpoint.Capture(_engine) is { } rest)
        {
            Writer.Journal(_buffer, _lastTickEnd, _engine.Clock.FrameCount, _score, _engine.Clock.Time, KeepRest(rest));
        }
    }

    /// <summary>The checkpoint <paramref name="rest"/> is the game's last, at the input recorded so far; its line.</summary>
    private string KeepRest(RestCheckpoint rest)
    {
        (_rest, _restInput, _restFrame) = (rest.Format(), _lastTickEnd, rest.Frame);
        return _rest;
    }

    /// <param name="onDisk">Of the input so far, how much the journal taken up holds.</param>
    private void BeginJournal(int onDisk = 0)
    {
        Writer.JournalBegin(_header.Format(), _taken, onDisk, _taken is null ? _supersedes : null);
        _taken = null;
        _journalBegun = true;
    }

    /// <summary>
    /// Where the journal may be cut: after the frame before this one nothing is held, queued or carried, so the
    /// game taken up from it starts as the player's hand left it.
    /// </summary>
    private bool AtRest()
    {
        var pieces = GameSession.Of(_engine).Pieces;
        return !_engine.Pointer.IsHeld && _engine.Pointer.PendingEvents == 0
            && !_engine.Keyboard.AnyHeld && _engine.Keyboard.PendingEvents == 0
            && !_engine.Gamepad.AnyHeld && _engine.Gamepad.PendingEvents == 0
            && pieces.hasClickedObjectBeenReleased;
    }

    /// <summary>"check FRAME SCORE TIME": where the game stood, so a replay that goes another way stops within seconds.</summary>
    private void WriteCheck()
    {
        _length += RecordingWriter.FormatCheck(Reserve(96), _engine.Clock.FrameCount, _score, _engine.Clock.Time);
    }

    private void Sample()
    {
        _over |= _moves.IsGameOver;
        if (_scoreKeeper is null || _scoreKeeper.Owner.IsDestroyed)
        {
            _scoreKeeper = ReplayPlayback.ScoreKeeper(_engine);
        }

        _score = _scoreKeeper?.TotalScore ?? 0;
        _placed = _scoreKeeper?.TempValue ?? 0;
    }

    private void EndGame(int cut, ReplayEnding ending)
    {
        _written = true;
        if (_full)
        {
            return;
        }

        bool all = cut == _lastTickEnd;
        var end = new ReplayEnd(_engine.Clock.FrameCount - (all ? 0 : 1), _score, ending, all ? _engine.Clock.Time : _timeBefore);
        var header = _header;
        var buffer = _buffer;
        DateTime ended = _utcNow();
        string? supersedes = _supersedes;
        _supersedes = null;
        (string Line, int Input, long Frame)? rest = ending == ReplayEnding.Closed && _rest is { } line && _restInput <= cut ? (line, _restInput, _restFrame) : null;

        // The buffer only ever grows at its end, and a grown one is a copy: the bytes before the cut stay as
        // they are while the file is compressed and written off the frame loop.
        Writer.SaveAndDiscardJournal(() =>
        {
            try
            {
                byte[]? side = rest is { } r ? RestSideFile.Format(header, buffer.AsSpan(0, r.Input), r.Line, r.Frame) : null;
                string path = ReplayLibrary.Save(DataDirectory, header, buffer.AsSpan(0, cut), end, ended, supersedes, side);
                lock (Written)
                {
                    Written.Add(path);
                    if (ending == ReplayEnding.Over)
                    {
                        LastOver = new FinishedFile(path, header.Resume?.Frame ?? 0, end.Frame);
                    }
                }

                _onNote($"Replay saved: {Path.GetFileName(path)} ({end.Frame - (header.Resume?.Frame ?? 0)} frames, score {end.Score}, {ending.ToString().ToLowerInvariant()})");
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A replay is worth less than the game: whatever stops its file from being written is a log
                // line, never a failure at exit.
                _onError($"Replay could not be saved: {e.Message}");
                return false;
            }
        });
    }

    /// <summary>
    /// The window is closing: the game in progress is written as unfinished, if a piece was placed in it since
    /// the launch (a launch that plays no move leaves the unfinished game as it was); waits for every file.
    /// </summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        Detach();
        _engine.MakeCurrent();
        if (!_written && _engine.Clock.FrameCount > 0)
        {
            try
            {
                Sample();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The game failed inside a frame and its scene is in no state to be read: the recording is
                // kept all the same, with the last score seen, as the replay of that failure is the bug report.
            }

            if (_over)
            {
                EndGame(_lastTickEnd, ReplayEnding.Over);
            }
            else if (_placedThisLaunch || _placed != _journaledPlaced || (!_resumed && !NothingPlaced && !UnfinishedOnDisk()))
            {
                // A game that had no piece placed in this launch is kept only where it replaces nothing: a
                // continued game's file stays as it was, byte for byte, and a fresh one must not push aside
                // the unfinished game a later launch would continue. A game closed before its first piece is
                // no game to watch or continue: kept, it would only be a 0-point row and the newest replay.
                RestAtClose();
                EndGame(_lastTickEnd, ReplayEnding.Closed);
            }
        }

        _writer?.Dispose();
    }

    public void Dispose() => Finish();

    /// <summary>A game closed at rest is kept from where it stands now, so a continue has nothing left to play.</summary>
    private void RestAtClose()
    {
        if (_engine.FrameBroken)
        {
            return;
        }

        try
        {
            if (RestCheckpoint.Capture(_engine) is { } rest)
            {
                KeepRest(rest);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The checkpoint only saves a continue time: the last one kept, or none, does as well.
        }
    }

    /// <summary>
    /// The game has had no piece scored (as of the last sample), and its last frame ran to its end: a game that
    /// failed inside a frame is kept whatever it holds, as its replay is the bug report.
    /// </summary>
    private bool NothingPlaced => _placed == 0 && !_engine.FrameBroken;

    private bool UnfinishedOnDisk()
    {
        try
        {
            return UnfinishedGames.Any(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Waits until every file and journal write handed to the spare thread so far is done.</summary>
    public void WaitForWrites() => _writer?.WaitIdle();

    private void Detach()
    {
        _engine.Pointer.Queued -= _onPointer;
        _engine.Keyboard.Queued -= _onKey;
        _engine.Gamepad.Queued -= _onPad;
        _engine.ScreenSizeSet -= _onSize;
        _engine.FrameStarting -= _onFrame;
        _engine.Reloading -= _onReloading;
    }

    private Span<byte> Reserve(int bytes)
    {
        if (_length + bytes > _buffer.Length)
        {
            if (_buffer.Length >= MaxRunBytes)
            {
                if (!_full)
                {
                    _full = true;
                    _onError($"Replay recording stopped: this run passed {MaxRunBytes / (1024 * 1024)} MB of input.");
                }

                // Lines go on into a scratch buffer so callers need no check; nothing more is saved, and the
                // run's buffer stays as it is for a file still being written from it.
                if (_buffer.Length == MaxRunBytes)
                {
                    _buffer = new byte[4096];
                }

                _length = _lastTickEnd = _tickBeforeEnd = 0;
                return _buffer;
            }

            var grown = new byte[Math.Min(MaxRunBytes, _buffer.Length * 2)];
            _buffer.AsSpan(0, _length).CopyTo(grown);
            _buffer = grown;
        }

        return _buffer.AsSpan(_length);
    }

    private static int Copy(ReadOnlySpan<byte> text, Span<byte> to)
    {
        text.CopyTo(to);
        return text.Length;
    }

    /// <summary>The shortest text that reads back to the same float.</summary>
    private static int Float(float value, Span<byte> to)
    {
        value.TryFormat(to, out int n, "R", CultureInfo.InvariantCulture);
        return n;
    }
}

/// <summary>A recording written whole: its path and the frames its game starts and ends on.</summary>
public sealed record FinishedFile(string Path, long FirstFrame, long EndFrame);
