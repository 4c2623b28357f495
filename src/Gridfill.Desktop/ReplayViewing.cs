using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;
using Gridfill.Strings;

namespace Gridfill.Desktop;

/// <summary>
/// A recording watched in the window at the speed it was recorded, a turn of the window's own loop at a time:
/// each recorded frame runs when the loop's clock reaches it. Space (or the pad's A, or the strip's button)
/// pauses, the right arrow steps one frame while paused and fast-forwards while held, Escape (or B) ends. A press
/// on the progress bar, or a drag along it, seeks: forward by running the frames between at full speed, back by
/// starting the recording again on a fresh scratch copy and running to that frame. The viewer's mouse, keys and
/// pad never reach the recorded game; the games of the run before the file's own (an older recording's) are
/// caught up first, undrawn. It runs on a scratch copy of the saves, deleted when it is disposed.
/// </summary>
public sealed class ReplayViewing : IWindowClient, IKeySink, IPointerSink, IPadSink, IReplayStrip, IDisposable
{
    private const double FastForward = 8;

    /// <summary>A stalled window must not make the replay rush through the time it lost.</summary>
    private const double MaxStepSeconds = 0.1;

    private readonly WindowHost _window;
    private readonly SceneRenderer _renderer;
    private readonly ReplayFile _replay;
    private readonly GameOptions _options;
    private readonly TextWriter _dumps;
    private readonly long _firstFrame, _lastFrame;
    private readonly Action _advance;

    private ReplayScratch? _scratch;
    private Engine? _engine;
    private ReplayCursor? _cursor;
    private FittedDrawer? _drawer;
    private SdlSound? _sound;

    private double _clock, _due;
    private float _nextSeconds;
    private bool _hasNext;
    private bool _paused, _fast, _step, _ended, _finished;
    private int _frames, _heldFrames;
    private long? _seekTo, _seekBackTo;
    private bool _dragging;
    private readonly ReplayStripTime _time;
    private readonly List<Rect> _dimmed = [];

    /// <param name="dumps">Where the state goes after each line when <paramref name="options"/> asks for dumps.</param>
    /// <param name="startAt">A frame to run to at full speed and wait at, paused (the coach's "Watch from here").</param>
    public ReplayViewing(WindowHost window, SceneRenderer renderer, ReplayFile replay, string path, GameOptions options, TextWriter dumps, long? startAt = null)
    {
        _window = window;
        _renderer = renderer;
        _replay = replay;
        _options = options;
        _dumps = dumps;
        Name = Path.GetFileName(path);
        _firstFrame = replay.Header.Resume?.Frame ?? 0;
        _lastFrame = replay.HasEnd ? replay.End.Frame : 0;
        _advance = Advance;
        _time = new ReplayStripTime(replay.Header, replay.HasEnd ? replay.End : null, path);
        long? seekTo = startAt > _firstFrame ? startAt : null;
        _paused = seekTo is not null;
        Run(() => Start(seekTo));
    }

    /// <summary>The recording's file name.</summary>
    public string Name { get; }

    /// <summary>Over: the viewer ended it, it was held for the frames asked for after its end, or it failed (<see cref="Outcome"/>).</summary>
    public bool Done => _ended || Outcome.Kind != ReplayOutcomeKind.PlayedToEnd || (_finished && _options.Frames is { } hold && _heldFrames >= hold);

    /// <summary>How it went: played (for as long as it was watched), or why it stopped.</summary>
    public ReplayOutcome Outcome { get; private set; } = ReplayOutcome.PlayedToEnd;

    /// <summary>The recording ran to its end and is held on its last frame.</summary>
    public bool Finished => _finished;

    public bool Paused => _paused;

    /// <summary>The recorded game's frame now, and the one the recording ends on (0 for a journal, which has no end).</summary>
    public long RecordedFrame => _engine?.Clock.FrameCount ?? 0;

    public long LastFrame => _lastFrame;

    public IFrameDrawer Drawer => _drawer!;

    public IPointerSink? Pointer => this;

    /// <summary>Paused with nothing to catch up, or held at the end for as long as the viewer likes: nothing moves until an event.</summary>
    public TimeSpan? IdleWait =>
        (_paused || _finished) && _seekTo is null && _seekBackTo is null && !_step && !(_finished && _options.Frames is not null)
            ? null
            : TimeSpan.Zero;

    public void Frame(double deltaSeconds, int pixelWidth, int pixelHeight)
    {
        // A replay sounds as the game did, from its second frame on, as the window's own game does.
        if (_frames++ == 1)
        {
            _sound = SdlSound.AddTo(_engine!);
        }

        if (_finished)
        {
            _heldFrames++;
        }

        if (!_paused)
        {
            _clock += Math.Clamp(deltaSeconds, 0, MaxStepSeconds) * (_fast ? FastForward : 1);
        }

        Run(_advance);
    }

    /// <summary>Runs the frames that are due: all of them at once while catching up or seeking, else as the clock reaches each.</summary>
    private void Advance()
    {
        if (_seekBackTo is { } back)
        {
            Start(back);
        }

        while (!Done && !_finished)
        {
            if (!_hasNext)
            {
                if (!_cursor!.Next(out _nextSeconds))
                {
                    _finished = _paused = true;
                    return;
                }

                _hasNext = true;
            }

            if (_engine!.LoadCount < _replay.Header.Game)
            {
                RunNext();
                continue;
            }

            if (_seekTo is { } target)
            {
                if (_engine.Clock.FrameCount < target)
                {
                    RunNext();
                    continue;
                }

                // Shows where it landed, paused or not.
                _seekTo = null;
                _due = _clock;
                return;
            }

            if (_step)
            {
                _step = false;
                _due += _nextSeconds;
                _clock = _due;
                RunNext();
                return;
            }

            if (_paused || _clock < _due + _nextSeconds)
            {
                return;
            }

            _due += _nextSeconds;
            RunNext();
        }
    }

    private void RunNext()
    {
        _hasNext = false;
        _cursor!.RunFrame();
    }

    /// <summary>
    /// Starts the recording on a fresh engine, to watch from its start or to run to <paramref name="seekTo"/> first;
    /// the one it replaces is let go only once the new one stands, so a failure still leaves a frame to show.
    /// </summary>
    private void Start(long? seekTo)
    {
        var scratch = ReplayScratch.Create(_replay.Header);
        Engine engine;
        try
        {
            engine = ReplayPlayback.StartEngine(GridfillGame.Definition, _replay.Header, scratch.Directory, Console.Error);
        }
        catch
        {
            scratch.Dispose();
            throw;
        }

        Release();
        (_scratch, _engine) = (scratch, engine);
        engine.Log.ConsoleWarningsOnly = !_options.Verbose; // a window prints only what is wrong, as the game's own does
        var host = new Host(engine, this);
        _cursor = new ReplayCursor(_replay, host, new ScriptRunner(host, _dumps, _options.Dump));
        _drawer = new FittedDrawer(engine, new SceneDrawer(engine, _renderer), this, _renderer);
        (_seekBackTo, _seekTo) = (null, seekTo);
        (_hasNext, _finished, _heldFrames) = (false, false, 0);
        _window.Exposed();
        if (_sound is not null)
        {
            _sound.Dispose();
            _sound = SdlSound.AddTo(engine);
        }
    }

    /// <summary>Runs a step of the replay; what stops it (a recording that cannot be followed, the game failing) ends the watching, said in <see cref="Outcome"/>.</summary>
    private void Run(Action step)
    {
        if (Outcome.Kind != ReplayOutcomeKind.PlayedToEnd)
        {
            return;
        }

        Outcome = ReplayRunner.Run(step);
    }

    public float Progress => _lastFrame > _firstFrame ? (float)(RecordedFrame - _firstFrame) / (_lastFrame - _firstFrame) : -1;

    /// <summary>What the strip says, from the texts (looked up once each), so a frame of a replay allocates none.</summary>
    public string Caption =>
        _engine is not { } engine ? "" : Texts.Of(engine)[_finished ? TextKey.ReplayEnded : _paused ? TextKey.ReplayPaused : _fast ? TextKey.ReplayFast : TextKey.ReplayPlaying];

    /// <summary>The time into the recording and its game's length, as the list of replays gives it.</summary>
    public string Time => _time.Text(_engine?.Clock.Time);

    public StripRoom Room(int sceneWidth, int sceneHeight)
    {
        var room = _engine is null ? new Rect(0, 0, sceneWidth, sceneHeight) : ReplayStripRoom.Of(_engine, sceneWidth, sceneHeight);
        return new StripRoom(room.Y, room.Bottom, room.X, room.Right);
    }

    /// <summary>The top bar's buttons, veiled in the bar's own colour: in a replay they do nothing.</summary>
    public IReadOnlyList<Rect> Dimmed(int sceneWidth, int sceneHeight, out Color veil)
    {
        veil = Color.Clear;
        _dimmed.Clear();
        if (_engine is not null)
        {
            ReplayStripRoom.TopBarButtons(_engine, sceneWidth, sceneHeight, _dimmed, out veil);
        }

        return _dimmed;
    }

    /// <summary>Renders the frame shown as PNG.</summary>
    public void Screenshot(string path) => _window.SaveScreenshot(Drawer, path);

    public void KeyEvent(KeyEvent e)
    {
        switch (e.Key, e.Transition)
        {
            case (Key.Space, KeyTransition.Down):
                TogglePause();
                break;
            case (Key.Right, KeyTransition.Down or KeyTransition.Repeat):
                Forward();
                break;
            case (Key.Right, KeyTransition.Up):
                _fast = false;
                break;
            case (Key.Escape, KeyTransition.Down):
                _ended = true;
                break;
            case (Key.F11, KeyTransition.Down):
                _window.ToggleFullscreen();
                break;
        }
    }

    /// <summary>The pad as the keys: A pauses, the d-pad's right steps or fast-forwards, B ends.</summary>
    public void PadEvent(PadEvent e)
    {
        var key = e.Button switch
        {
            PadButton.A => Key.Space,
            PadButton.DpadRight => Key.Right,
            PadButton.B => Key.Escape,
            _ => Key.None,
        };
        if (key != Key.None)
        {
            KeyEvent(new KeyEvent(key, e.Transition));
        }
    }

    private void TogglePause()
    {
        if (!_finished)
        {
            _paused = !_paused;
        }
    }

    private void Forward()
    {
        _step |= _paused;
        _fast = !_paused;
    }

    /// <summary>The strip as drawn in the window now.</summary>
    private StripLayout StripLayout =>
        FittedDrawer.Layout(_window.PixelWidth, _window.PixelHeight, _engine!.ScreenWidth, _engine.ScreenHeight, Room(_engine.ScreenWidth, _engine.ScreenHeight));

    public void Down(float x, float y)
    {
        if (_engine is null)
        {
            return;
        }

        var layout = StripLayout;
        if (layout.OnButton(x, y))
        {
            if (_finished)
            {
                // Play again from the start.
                _seekBackTo = _firstFrame;
                _paused = false;
            }
            else
            {
                TogglePause();
            }
        }
        else if (_lastFrame > _firstFrame && layout.InStrip(x, y))
        {
            _dragging = true;
            SeekTo(x);
        }
    }

    public void Move(float x, float y)
    {
        if (_dragging)
        {
            SeekTo(x);
        }
    }

    public void Up(float x, float y)
    {
        if (_dragging)
        {
            SeekTo(x);
            _dragging = false;
        }
    }

    /// <summary>The frame under <paramref name="x"/> on the bar: ahead is run to, behind starts the recording again.</summary>
    private void SeekTo(float x)
    {
        var bar = StripLayout.Bar;
        double fraction = Math.Clamp((x - bar.Left) / bar.Width, 0, 1);
        long target = _firstFrame + (long)Math.Round(fraction * (_lastFrame - _firstFrame));
        if (target >= RecordedFrame)
        {
            _seekTo = target > RecordedFrame ? target : null;
            _seekBackTo = null;
        }
        else if (!_dragging || target < RecordedFrame - 1)
        {
            _seekBackTo = target;
        }

    }

    private void Release()
    {
        _cursor?.Dispose();
        _cursor = null;
        _drawer?.Dispose();
        _drawer = null;
        _engine?.Dispose();
        _engine = null;
        _scratch?.Dispose();
        _scratch = null;
    }

    public void Dispose()
    {
        _sound?.Dispose();
        Release();
    }

    /// <summary>The recorded game's host: its frames run when the viewing says so, and it stays open.</summary>
    private sealed class Host(Engine engine, ReplayViewing viewing) : IGameHost
    {
        public Engine Engine => engine;

        public float FrameTime => 1f / 60f;

        public bool RunFrames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                GameFaultException.RunFrame(engine, FrameTime);
            }

            return true;
        }

        public bool RunFrame(float seconds)
        {
            GameFaultException.RunFrame(engine, seconds);
            return true;
        }

        /// <summary>A recorded resize sets the game's screen; the window keeps the size its viewer gave it.</summary>
        public void Resize(int width, int height) => engine.SetScreenSize(width, height);

        public void Screenshot(string path) => viewing.Screenshot(path);
    }
}
