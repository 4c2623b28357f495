using Gridfill.Platform;
using Gridfill.Rendering;

namespace Gridfill.Desktop;

/// <summary>
/// A recording played in the window at the speed it was recorded: each recorded frame runs when the wall clock
/// reaches it. Space pauses, the right arrow steps one frame while paused and fast-forwards while held,
/// Escape ends. A press on the progress bar along the bottom, or a drag along it, seeks: forward by running the
/// frames between at full speed, back by starting the recording again (<see cref="SeekBackException"/>) and
/// running to that frame. The viewer's mouse and keys never reach the game; the games of the run before the
/// file's own (an older recording's) are caught up first, undrawn.
/// </summary>
public sealed class ReplayWindowHost : IGameHost, IWindowClient, IPointerSink, IKeySink, IDisposable
{
    private const double FastForward = 8;

    /// <summary>A stalled window must not make the replay rush through the time it lost.</summary>
    private const double MaxStepSeconds = 0.1;

    private readonly WindowHost _window;
    private readonly int _firstDrawnLoad;
    private readonly FittedDrawer _drawer;
    private double _clock, _due;
    private bool _paused, _fast, _step, _ended, _finished;
    private int _frames;
    private SdlSound? _sound;

    private readonly long _firstFrame, _lastFrame;
    private long? _seekTo;
    private long? _seekBackTo;
    private bool _dragging;

    /// <param name="firstFrame">The clock's frame the recording starts at; <paramref name="lastFrame"/> the one it ends on.</param>
    /// <param name="seekTo">A frame to run to at full speed before watching at the recorded speed (a seek back started it again).</param>
    public ReplayWindowHost(WindowHost window, Engine engine, IFrameDrawer drawer, int firstDrawnLoad, long firstFrame = 0, long lastFrame = 0, long? seekTo = null, bool paused = false)
    {
        _window = window;
        Engine = engine;
        _drawer = new FittedDrawer(engine, drawer, Caption, lastFrame > firstFrame ? Progress : null);
        _firstDrawnLoad = firstDrawnLoad;
        (_firstFrame, _lastFrame) = (firstFrame, lastFrame);
        _seekTo = seekTo;
        _paused = paused;
    }

    /// <summary>Paused by the viewer (kept across a seek back).</summary>
    public bool Paused => _paused;

    private float Progress() => (float)(Engine.Clock.FrameCount - _firstFrame) / (_lastFrame - _firstFrame);

    public Engine Engine { get; }

    public IFrameDrawer Drawer => _drawer;

    public IPointerSink? Pointer => this;

    public float FrameTime => 1f / 60f;

    public bool IsClosed => _ended || _window.IsClosed;

    public bool RunFrame(float seconds)
    {
        if (IsClosed)
        {
            return false;
        }

        if (Engine.LoadCount < _firstDrawnLoad)
        {
            GameFaultException.RunFrame(Engine, seconds);
            return true;
        }

        if (_seekBackTo is { } back)
        {
            throw new SeekBackException(back);
        }

        if (_seekTo is { } target)
        {
            // A seek runs the frames between at full speed, drawing none of them.
            GameFaultException.RunFrame(Engine, seconds);
            if (Engine.Clock.FrameCount >= target)
            {
                _seekTo = null;
                _due = _clock;
                _window.Step(this); // shows where it landed, paused or not
            }

            return !IsClosed;
        }

        _due += seconds;
        while (!_step && _seekTo is null && _seekBackTo is null && (_paused || _clock < _due))
        {
            _window.Step(this);
            if (IsClosed)
            {
                return false;
            }
        }

        if (_seekBackTo is { } again)
        {
            throw new SeekBackException(again);
        }

        if (_seekTo is not null)
        {
            return RunFrame(seconds);
        }

        if (_step)
        {
            _step = false;
            _clock = _due;
        }

        GameFaultException.RunFrame(Engine, seconds);
        return true;
    }

    public bool RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (!RunFrame(FrameTime))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Shows the last frame until the viewer closes the window, or for <paramref name="frames"/> frames.</summary>
    public void Hold(int? frames)
    {
        _paused = true;
        _finished = true;
        for (int i = 0; !IsClosed && (frames is null || i < frames); i++)
        {
            _window.Step(this);
            if (_seekBackTo is { } back)
            {
                throw new SeekBackException(back);
            }
        }
    }

    /// <summary>A recorded resize sets the game's screen; the window keeps the size its viewer gave it.</summary>
    public void Resize(int width, int height) => Engine.SetScreenSize(width, height);

    public void Screenshot(string path) => _window.SaveScreenshot(Drawer, path);

    public void Frame(double deltaSeconds, int pixelWidth, int pixelHeight)
    {
        // A replay sounds as the game did, from its second frame on, as the window's own game does.
        if (_frames++ == 1)
        {
            _sound = SdlSound.AddTo(Engine);
        }

        if (!_paused)
        {
            _clock += Math.Clamp(deltaSeconds, 0, MaxStepSeconds) * (_fast ? FastForward : 1);
        }
    }

    public void KeyEvent(KeyEvent e)
    {
        switch (e.Key, e.Transition)
        {
            case (Key.Space, KeyTransition.Down):
                _paused = !_paused;
                break;
            case (Key.Right, KeyTransition.Down or KeyTransition.Repeat):
                _step |= _paused;
                _fast = !_paused;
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

    public void Dispose()
    {
        _drawer.Dispose();
        _sound?.Dispose();
    }

    /// <summary>What the strip says; strings made once, so a frame of a replay allocates none.</summary>
    private string Caption() => _finished ? "REPLAY ENDED · Esc" : _paused ? "REPLAY PAUSED · Space plays, Right steps" : _fast ? "REPLAY ×8" : "REPLAY";

    public void Down(float x, float y)
    {
        var (sx, sy, sw, sh) = FittedDrawer.Strip(_window.PixelWidth, _window.PixelHeight);
        if (_lastFrame > _firstFrame && x >= sx && x <= sx + sw && y >= sy && y <= sy + sh)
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
        var (bx, _, bw, _) = FittedDrawer.Bar(_window.PixelWidth, _window.PixelHeight);
        double fraction = Math.Clamp((x - bx) / bw, 0, 1);
        long target = _firstFrame + (long)Math.Round(fraction * (_lastFrame - _firstFrame));
        if (target >= Engine.Clock.FrameCount)
        {
            _seekTo = target > Engine.Clock.FrameCount ? target : null;
            _seekBackTo = null;
        }
        else if (!_dragging || target < Engine.Clock.FrameCount - 1)
        {
            _seekBackTo = target;
        }

        _finished &= target >= _lastFrame;
    }
}

/// <summary>The viewer sought a frame behind the one shown: the recording starts again and runs to it.</summary>
public sealed class SeekBackException : Exception
{
    public SeekBackException(long frame) : base($"seek back to frame {frame}") => Frame = frame;

    public SeekBackException() : base("seek back")
    {
    }

    public SeekBackException(string message) : base(message)
    {
    }

    public SeekBackException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public long Frame { get; }
}
