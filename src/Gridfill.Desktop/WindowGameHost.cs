using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;

namespace Gridfill.Desktop;

/// <summary>
/// The game in the window: each presented frame runs one engine frame on real time, fed by the mouse
/// (or a script through the same pointer queue), then draws the scene. A replay asked for from the game is
/// watched in the same loop: while it is up each turn runs the replay instead, the game's clock standing still,
/// and input goes to whichever of the two took the press it belongs to (see <see cref="RouteKey"/>). It owns the
/// sound device it opens.
/// </summary>
public sealed class WindowGameHost : IGameHost, IWindowClient, IPointerSink, IKeySink, IPadSink, IGamepadDeviceHost, IInputRoutingHost, ITouchDeviceHost, IDisposable
{
    /// <summary>A stall (a dragged window, a breakpoint) must not fast-forward the game's timers.</summary>
    private const double MaxFrameSeconds = FrameClock.MaxFrameSeconds;

    private readonly WindowHost _window;
    private readonly IFrameDrawer _drawer;

    // Which of the game and a replay being watched took each key's, button's and the pointer's last press: its
    // repeats and release go there too, so a key held across the switch is neither lost nor seen twice.
    private readonly bool[] _keyToReplay = new bool[(int)Key.Quit + 1];
    private readonly bool[] _padToReplay = new bool[(int)PadButton.DpadRight + 1];
    private bool _pointerToReplay, _pointerHeld;
    private double _watchedSeconds;
    private WindowReplayViewer? _viewer;
    private float? _nextFrameSeconds;
    private bool _changedLastFrame = true;
    private int _frames;
    private int _fullScreenVersion;
    private SdlSound? _sound;

    public WindowGameHost(WindowHost window, Engine engine, IFrameDrawer drawer, float nominalFrameTime)
    {
        _window = window;
        Engine = engine;
        _drawer = drawer;
        FrameTime = nominalFrameTime;

        window.Gamepads.Log = engine.Log.Note;

        // The window's own tests play a gamepad that exists only in SDL; a player never sets this, and without it a
        // script's pads go straight into the engine as everywhere else.
        HasGamepadDevice = Environment.GetEnvironmentVariable(VirtualGamepadVariable) == "1" && window.Gamepads.AttachVirtual();
        window.TouchLog = engine.Log.Note;
        HasTouchDevice = Environment.GetEnvironmentVariable(VirtualTouchVariable) == "1";
    }

    /// <summary>Set to 1, a script's pointer goes through SDL as finger events on the window (for the window's own tests).</summary>
    public const string VirtualTouchVariable = "GRIDFILL_VIRTUAL_TOUCH";

    public bool HasTouchDevice { get; }

    public void Touch(PointerTransition transition, Vector2 screen) => _window.PushFinger(transition, screen);

    /// <summary>Set to 1, scripted gamepad presses go through a virtual gamepad in SDL (for the window's own tests).</summary>
    public const string VirtualGamepadVariable = "GRIDFILL_VIRTUAL_GAMEPAD";

    public bool HasGamepadDevice { get; }

    public void SetPadButton(PadButton button, bool down) => _window.Gamepads.PressVirtual(button, down);

    public Engine Engine { get; }

    /// <summary>The game's picture, or the replay's while one is watched.</summary>
    public IFrameDrawer Drawer => Watching?.Drawer ?? _drawer;

    // Asked several times a frame; the services only grow and the first of a type stays first, so once found it is kept.
    private WindowReplayViewer? Viewer => _viewer ??= Engine.Services.Find<IReplayViewer>() as WindowReplayViewer;

    /// <summary>The replay being watched, or null.</summary>
    private ReplayViewing? Watching => Viewer?.Viewing;

    public double ShownTime => Engine.Clock.Time + _watchedSeconds;

    public bool InputElsewhere => Watching is not null;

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
        }
    }

    /// <summary>
    /// Nothing to wait for while the last frame changed the picture (it may go on moving) or something needs every
    /// frame; up to the next wait's end when one is pending (a routine, a service's timer, the close of a window
    /// that pointer activity opened), never longer than the longest frame the clock takes, so a timer's time passes
    /// as it would ticking; with nothing pending, until an event.
    /// </summary>
    public TimeSpan? IdleWait
    {
        get
        {
            if (Viewer is { } viewer && (viewer.Viewing is not null || viewer.HasPending))
            {
                return viewer.Viewing?.IdleWait ?? TimeSpan.Zero;
            }

            double now = Engine.Clock.Time;
            if (_changedLastFrame)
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

    /// <summary>
    /// Closes the sound device, if one was opened (the engine's services still name it, but nothing plays after the
    /// window closes), and a replay still being watched.
    /// </summary>
    public void Dispose()
    {
        Viewer?.Stop();
        _sound?.Dispose();
    }

    public void Screenshot(string path) => _window.SaveScreenshot(Drawer, path);

    public void Frame(double deltaSeconds, int pixelWidth, int pixelHeight)
    {
        // The first frame makes no sound, and opening the device costs it several milliseconds with a sound
        // server running: it opens once that frame is on screen. Cues are looked up as they play.
        if (_frames++ == 1)
        {
            _sound = SdlSound.AddTo(Engine);
        }

        if (Watch(deltaSeconds, pixelWidth, pixelHeight))
        {
            return;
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

    /// <summary>
    /// A turn of a replay being watched (one the game asked for starts here, after the frame that asked was drawn);
    /// true when the replay had this turn. Its end brings the game's picture back whole.
    /// </summary>
    private bool Watch(double deltaSeconds, int pixelWidth, int pixelHeight)
    {
        if (Viewer is not { } viewer || (viewer.Viewing is null && !viewer.StartPending()))
        {
            return false;
        }

        if (viewer.Viewing is { Done: false } viewing)
        {
            _watchedSeconds += _nextFrameSeconds ?? Math.Clamp(deltaSeconds, 0, MaxFrameSeconds);
            viewing.Frame(deltaSeconds, pixelWidth, pixelHeight);
        }

        if (viewer.EndIfDone())
        {
            _window.Exposed();
            _changedLastFrame = true;
        }

        return true;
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

    public void KeyEvent(KeyEvent e)
    {
        RouteKey(e.Transition, e.Key);
    }

    public void PadEvent(PadEvent e)
    {
        RoutePad(e.Transition, e.Button);
    }

    public void QueueKey(KeyTransition transition, Key key) => RouteKey(transition, key);

    public void QueuePad(KeyTransition transition, PadButton button) => RoutePad(transition, button);

    /// <summary>
    /// A key goes where its press went: the game's Enter that asked for a replay comes up in the game (taken when the
    /// game goes on), the viewer's Escape that ended one comes up nowhere. The game, standing still, gets no repeats.
    /// </summary>
    private void RouteKey(KeyTransition transition, Key key)
    {
        var watching = Watching;
        switch (RouteOf(ref _keyToReplay[(int)key], watching is not null, transition))
        {
            case Route.Replay:
                watching?.KeyEvent(new KeyEvent(key, transition));
                break;
            case Route.Game:
                Engine.Keyboard.Queue(transition, key);
                break;
        }
    }

    private void RoutePad(KeyTransition transition, PadButton button)
    {
        var watching = Watching;
        switch (RouteOf(ref _padToReplay[(int)button], watching is not null, transition))
        {
            case Route.Replay:
                watching?.PadEvent(new PadEvent(button, transition));
                break;
            case Route.Game:
                Engine.Gamepad.Queue(transition, button);
                break;
        }
    }

    private enum Route { Nowhere, Replay, Game }

    /// <summary>A key stays where its press went; any other Up still reaches the game, so nothing sticks down there.</summary>
    private static Route RouteOf(ref bool toReplay, bool watching, KeyTransition transition)
    {
        if (transition == KeyTransition.Down)
        {
            toReplay = watching;
        }

        return toReplay ? Route.Replay : !watching || transition == KeyTransition.Up ? Route.Game : Route.Nowhere;
    }

    public void Down(float x, float y)
    {
        var watching = Watching;
        (_pointerToReplay, _pointerHeld) = (watching is not null, true);
        if (watching is not null)
        {
            watching.Down(x, y);
        }
        else
        {
            Engine.Pointer.QueueDown(new Vector2(x, y));
        }
    }

    public void Move(float x, float y)
    {
        var watching = Watching;
        if (_pointerHeld ? _pointerToReplay : watching is not null)
        {
            watching?.Move(x, y);
        }
        else if (watching is null)
        {
            Engine.Pointer.QueueMove(new Vector2(x, y));
        }
    }

    public void Up(float x, float y)
    {
        _pointerHeld = false;
        if (_pointerToReplay)
        {
            Watching?.Up(x, y);
        }
        else
        {
            Engine.Pointer.QueueUp(new Vector2(x, y));
        }
    }
}
