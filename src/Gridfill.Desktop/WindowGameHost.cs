using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;

namespace Gridfill.Desktop;

/// <summary>
/// The game in the window: each presented frame runs one engine frame on real time, fed by the mouse
/// (or a script through the same pointer queue), then draws the scene. It owns the sound device it opens.
/// </summary>
public sealed class WindowGameHost : IGameHost, IWindowClient, IPointerSink, IKeySink, IPadSink, IGamepadDeviceHost, IDisposable
{
    /// <summary>A stall (a dragged window, a breakpoint) must not fast-forward the game's timers.</summary>
    private const double MaxFrameSeconds = FrameClock.MaxFrameSeconds;

    /// <summary>
    /// The game's components keep working for a second of frame time after the last press or release (the score
    /// keeper's, the theme's and the screen watcher's windows), polling rather than waiting; the window keeps
    /// ticking through that, with room to spare.
    /// </summary>
    private const double InputSettleSeconds = 1.5;

    private readonly WindowHost _window;
    private float? _nextFrameSeconds;
    private double _lastInputTime = double.NegativeInfinity;
    private bool _changedLastFrame = true;
    private int _frames;
    private int _fullScreenVersion;
    private SdlSound? _sound;

    public WindowGameHost(WindowHost window, Engine engine, IFrameDrawer drawer, float nominalFrameTime)
    {
        _window = window;
        Engine = engine;
        Drawer = drawer;
        FrameTime = nominalFrameTime;

        window.Gamepads.Log = engine.Log.Note;

        // The window's own tests play a gamepad that exists only in SDL; a player never sets this, and without it a
        // script's pads go straight into the engine as everywhere else.
        HasGamepadDevice = Environment.GetEnvironmentVariable(VirtualGamepadVariable) == "1" && window.Gamepads.AttachVirtual();
    }

    /// <summary>Set to 1, scripted gamepad presses go through a virtual gamepad in SDL (for the window's own tests).</summary>
    public const string VirtualGamepadVariable = "GRIDFILL_VIRTUAL_GAMEPAD";

    public bool HasGamepadDevice { get; }

    public void SetPadButton(PadButton button, bool down) => _window.Gamepads.PressVirtual(button, down);

    public Engine Engine { get; }

    public IFrameDrawer Drawer { get; }

    public IPointerSink? Pointer => this;

    public float FrameTime { get; }

    public bool RunFrames(int count)
    {
        int presented = 0;
        while (presented < count)
        {
            if (_window.IsClosed)
            {
                return false;
            }

            if (_window.Step(this))
            {
                presented++;
            }

            WatchAsked();
        }

        return !_window.IsClosed;
    }

    public bool RunFrame(float seconds)
    {
        _nextFrameSeconds = seconds;
        bool open = RunFrames(1);
        _nextFrameSeconds = null;
        return open;
    }

    /// <summary>Plays until the player closes the window, asleep whenever nothing can change.</summary>
    public void RunUntilClosed()
    {
        while (!_window.IsClosed)
        {
            _window.Step(this, mayWait: true);
            WatchAsked();
        }
    }

    /// <summary>Watches between frames a replay the game asked for; the game's picture is then drawn whole again.</summary>
    private void WatchAsked()
    {
        if (Engine.Services.Find<IReplayViewer>() is WindowReplayViewer viewer && viewer.RunPending())
        {
            _window.Exposed();
            _changedLastFrame = true;
        }
    }

    /// <summary>
    /// Nothing to wait for while the last frame changed the picture (it may go on moving), input is settling, or
    /// something needs every frame; up to the next wait's end when one is pending, never longer than the longest
    /// frame the clock takes, so a timer's time passes as it would ticking; with nothing pending, until an event.
    /// </summary>
    public TimeSpan? IdleWait
    {
        get
        {
            double now = Engine.Clock.Time;
            if (_changedLastFrame || now - _lastInputTime < InputSettleSeconds)
            {
                return TimeSpan.Zero;
            }

            if (Engine.NextDueTime() is not { } due)
            {
                return null;
            }

            double wait = Math.Min(due - now, MaxFrameSeconds);
            return wait > 0 ? TimeSpan.FromSeconds(wait) : TimeSpan.Zero;
        }
    }

    public void Resize(int width, int height) => _window.RequestSize(width, height);

    /// <summary>Closes the sound device, if one was opened; the engine's services still name it, but nothing plays after the window closes.</summary>
    public void Dispose() => _sound?.Dispose();

    public void Screenshot(string path) => _window.SaveScreenshot(Drawer, path);

    public void Frame(double deltaSeconds, int pixelWidth, int pixelHeight)
    {
        // The first frame makes no sound, and opening the device costs it several milliseconds with a sound
        // server running: it opens once that frame is on screen. Cues are looked up as they play.
        if (_frames++ == 1)
        {
            _sound = SdlSound.AddTo(Engine);
        }

        long before = DrawState;
        Engine.SetScreenSize(pixelWidth, pixelHeight);
        GameFaultException.RunFrame(Engine, _nextFrameSeconds ?? (float)Math.Clamp(deltaSeconds, 0, MaxFrameSeconds));
        _changedLastFrame = DrawState != before;
        if (Engine.Pointer.CameUp)
        {
            _window.FrameTookRelease();
        }
        ApplyRequests();
    }

    /// <summary>Does what the game asked of the window this frame: full screen (F11 or its setting), closing (its quit key or menu item).</summary>
    private void ApplyRequests()
    {
        var requests = WindowRequests.Of(Engine);
        if (requests.FullScreenVersion != _fullScreenVersion)
        {
            _fullScreenVersion = requests.FullScreenVersion;
            if (requests.FullScreen is { } on && on != _window.IsFullscreen)
            {
                _window.SetFullscreen(on);
            }
        }

        if (requests.QuitRequested)
        {
            _window.Close();
        }
    }

    private long DrawState => Engine.PictureVersion;

    private void Input() => _lastInputTime = Engine.Clock.Time;

    public void KeyEvent(KeyEvent e)
    {
        Input();
        switch (e.Transition)
        {
            case KeyTransition.Down: Engine.Keyboard.QueueDown(e.Key); break;
            case KeyTransition.Repeat: Engine.Keyboard.QueueRepeat(e.Key); break;
            case KeyTransition.Up: Engine.Keyboard.QueueUp(e.Key); break;
        }
    }

    public void PadEvent(PadEvent e)
    {
        Input();
        Engine.Gamepad.Queue(e.Transition, e.Button);
    }

    public void Down(float x, float y)
    {
        Input();
        Engine.Pointer.QueueDown(new Vector2(x, y));
    }

    public void Move(float x, float y)
    {
        Input();
        Engine.Pointer.QueueMove(new Vector2(x, y));
    }

    public void Up(float x, float y)
    {
        Input();
        Engine.Pointer.QueueUp(new Vector2(x, y));
    }
}
