using Gridfill.Platform;
using Gridfill.Rendering;

namespace Gridfill.Desktop;

/// <summary>
/// A recording played in the window at the speed it was recorded: each recorded frame runs when the wall clock
/// reaches it. Space pauses, the right arrow steps one frame while paused and fast-forwards while held,
/// Escape ends. The viewer's mouse and keys never reach the game; the games of the run before the file's own
/// are caught up first, undrawn.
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

    public ReplayWindowHost(WindowHost window, Engine engine, IFrameDrawer drawer, int firstDrawnLoad)
    {
        _window = window;
        Engine = engine;
        _drawer = new FittedDrawer(engine, drawer, Caption);
        _firstDrawnLoad = firstDrawnLoad;
    }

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

        _due += seconds;
        while (!_step && (_paused || _clock < _due))
        {
            _window.Step(this);
            if (IsClosed)
            {
                return false;
            }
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
    }

    public void Move(float x, float y)
    {
    }

    public void Up(float x, float y)
    {
    }
}
