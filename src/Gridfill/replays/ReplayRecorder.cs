using System.Globalization;
using System.Numerics;
using System.Text;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>
/// Records what the host gives the engine (queued pointer and key transitions, screen sizes, each frame's
/// length) as script lines, and writes one replay file per game: at the restart that ends it, or when the
/// window closes. While a game is played nothing is written: the lines go to one growing buffer, formatted in
/// place, so a frame costs a few bytes and no allocation. The buffer holds the whole run, since a game after a
/// restart replays only from the run's start (see <see cref="ReplayHeader"/>).
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>A run longer than this (hours of play) stops being recorded rather than grow without end.</summary>
    public const int MaxRunBytes = 32 * 1024 * 1024;

    /// <summary>Frames between the checkpoints a replay is held to (ten seconds at 60 frames a second).</summary>
    public const int CheckEvery = 600;

    private readonly Engine _engine;
    private readonly ReplayHeader _header;
    private readonly Func<DateTime> _utcNow;
    private readonly Action<string> _onError;
    private readonly Action<PointerTransition, Vector2> _onPointer;
    private readonly Action<KeyEvent> _onKey;
    private readonly Action<PadEvent> _onPad;
    private readonly Action<int, int> _onSize;
    private readonly Action<float> _onFrame;
    private byte[] _buffer;
    private int _length;
    private int _lastTickEnd;
    private int _tickBeforeEnd;
    private int _width, _height;
    private int _load;
    private int _gameStartLoad;
    private int _score;
    private bool _over;
    private bool _full;
    private bool _finished;
    private string? _supersedes;
    private Score? _scoreKeeper;
    private double _timeBefore;
    private Task _writes = Task.CompletedTask;

    private ReplayRecorder(Engine engine, ReplayHeader header, byte[]? history, Func<DateTime>? utcNow, Action<string>? onError)
    {
        _engine = engine;
        _header = header;
        _utcNow = utcNow ?? (() => WallClock.UtcNow);
        _onError = onError ?? engine.Log.Write;
        _buffer = new byte[Math.Max(64 * 1024, (history?.Length ?? 0) * 2)];
        if (history is not null)
        {
            history.CopyTo(_buffer, 0);
            _length = _lastTickEnd = _tickBeforeEnd = history.Length;
        }

        (_width, _height) = (engine.ScreenWidth, engine.ScreenHeight);
        _load = engine.LoadCount;
        _gameStartLoad = header.Game;
        _onPointer = OnPointer;
        _onKey = OnKey;
        _onPad = OnPad;
        _onSize = OnSize;
        _onFrame = OnFrame;
        engine.Pointer.Queued += _onPointer;
        engine.Keyboard.Queued += _onKey;
        engine.Gamepad.Queued += _onPad;
        engine.ScreenSizeSet += _onSize;
        engine.FrameStarting += _onFrame;
    }

    /// <summary>Bytes of input recorded in this run so far.</summary>
    public int Length => _length;

    /// <summary>Where the replay files go (the player's data directory).</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>Paths written so far, oldest first (tests and the log read them).</summary>
    public List<string> Written { get; } = [];

    /// <summary>
    /// Starts recording a run whose first scene is loaded but has run no frame yet. The header's saved state
    /// is read from the engine's data directory now, before a frame can change it.
    /// </summary>
    public static ReplayRecorder Start(Engine engine, int seed, float bannerDelay, float interstitialDelay, Func<DateTime>? utcNow = null, Action<string>? onError = null)
    {
        var header = new ReplayHeader
        {
            Seed = seed,
            Width = engine.ScreenWidth,
            Height = engine.ScreenHeight,
            BannerDelay = bannerDelay,
            InterstitialDelay = interstitialDelay,
            Best = engine.Preferences.HasKey(ReplayHeader.BestKey) ? engine.Preferences.GetInt(ReplayHeader.BestKey) : null,
            Theme = ReplayScratch.ReadTheme(engine),
            Preferences = engine.Preferences.Snapshot().Where(kv => kv.Key != ReplayHeader.BestKey).OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList(),
            Game = 1,
            Recorded = (utcNow ?? (() => WallClock.UtcNow))(),
        };
        return new ReplayRecorder(engine, header, null, utcNow, onError) { DataDirectory = engine.Data.Directory };
    }

    /// <summary>Goes on recording a game caught up from <paramref name="from"/>: its file will hold that one's input and what follows.</summary>
    public static ReplayRecorder Resume(Engine engine, ReplayFile from, string fromPath, Func<DateTime>? utcNow = null, Action<string>? onError = null) =>
        new(engine, from.Header, from.InputBytes(), utcNow, onError)
        {
            DataDirectory = engine.Data.Directory,
            _supersedes = fromPath,
        };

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

    private void OnKey(KeyEvent e)
    {
        var span = Reserve(64);
        int n = Copy(RecordedInput.KeyCommand(e.Transition), span);
        n += Encoding.UTF8.GetBytes(KeyNames.NameOf(e.Key), span[n..]);
        span[n++] = (byte)'\n';
        _length += n;
    }

    private void OnPad(PadEvent e)
    {
        var span = Reserve(64);
        int n = Copy(RecordedInput.PadCommand(e.Transition), span);
        n += Encoding.UTF8.GetBytes(PadNames.NameOf(e.Button), span[n..]);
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
        // The state after the frame before this one; a reload at that frame's end began a new game, and the
        // game it ended is kept up to the frame before its restart, so its replay ends on its own board.
        if (_load != 0 && _engine.LoadCount != _load)
        {
            // The new game's flags are still the old one's until this frame starts it.
            EndGame(_tickBeforeEnd, _over ? ReplayEnding.Over : ReplayEnding.Restarted);
            _gameStartLoad = _engine.LoadCount;
            _over = false;
            _score = 0;
        }
        else
        {
            Sample();
            if (_engine.Clock.FrameCount % CheckEvery == 0 && _engine.Clock.FrameCount > 0)
            {
                WriteCheck();
            }
        }

        _load = _engine.LoadCount;
        _timeBefore = _engine.Clock.Time;
        var span = Reserve(32);
        int n = Copy("tick "u8, span);
        n += Float(seconds, span[n..]);
        span[n++] = (byte)'\n';
        _length += n;
        _tickBeforeEnd = _lastTickEnd;
        _lastTickEnd = _length;
    }

    /// <summary>"check FRAME SCORE TIME": where the game stood, so a replay that goes another way stops within seconds.</summary>
    private void WriteCheck()
    {
        var span = Reserve(96);
        int n = Copy("check "u8, span);
        _engine.Clock.FrameCount.TryFormat(span[n..], out int f, default, CultureInfo.InvariantCulture);
        n += f;
        span[n++] = (byte)' ';
        _score.TryFormat(span[n..], out int sc, default, CultureInfo.InvariantCulture);
        n += sc;
        span[n++] = (byte)' ';
        _engine.Clock.Time.TryFormat(span[n..], out int t, "R", CultureInfo.InvariantCulture);
        n += t;
        span[n++] = (byte)'\n';
        _length += n;
    }

    private void Sample()
    {
        _over |= DetectPossibleMoves.IsGameOver;
        if (_scoreKeeper is null || _scoreKeeper.Owner.IsDestroyed)
        {
            _scoreKeeper = ReplayPlayback.ScoreKeeper(_engine);
        }

        _score = _scoreKeeper?.TotalScore ?? 0;
    }

    private void EndGame(int cut, ReplayEnding ending)
    {
        if (_full)
        {
            return;
        }

        bool all = cut == _lastTickEnd;
        var end = new ReplayEnd(_engine.Clock.FrameCount - (all ? 0 : 1), _score, ending, all ? _engine.Clock.Time : _timeBefore);
        var header = _header with { Game = _gameStartLoad };
        var buffer = _buffer;
        DateTime ended = _utcNow();
        string? supersedes = _supersedes;
        _supersedes = null;

        // The buffer only ever grows at its end, and a grown one is a copy: the bytes before the cut stay as
        // they are while the file is compressed and written off the frame loop.
        _writes = _writes.ContinueWith(_ =>
        {
            try
            {
                string path = ReplayLibrary.Save(DataDirectory, header, buffer.AsSpan(0, cut), end, ended, supersedes);
                lock (Written)
                {
                    Written.Add(path);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A replay is worth less than the game: whatever stops its file from being written is a log
                // line, never a failure at exit.
                _onError($"Replay could not be saved: {e.Message}");
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Writes the game in progress (the window is closing) and waits for every file to be written.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        Detach();
        _engine.MakeCurrent();
        if (_load != 0 && _engine.LoadCount != _load)
        {
            EndGame(_tickBeforeEnd, _over ? ReplayEnding.Over : ReplayEnding.Restarted);
        }
        else if (_engine.Clock.FrameCount > 0)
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

            EndGame(_lastTickEnd, _over ? ReplayEnding.Over : ReplayEnding.Closed);
        }

        _writes.Wait();
    }

    public void Dispose() => Finish();

    private void Detach()
    {
        _engine.Pointer.Queued -= _onPointer;
        _engine.Keyboard.Queued -= _onKey;
        _engine.Gamepad.Queued -= _onPad;
        _engine.ScreenSizeSet -= _onSize;
        _engine.FrameStarting -= _onFrame;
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
