using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rendering;

namespace Gridfill.Desktop;

/// <summary>
/// The game in the window: each presented frame runs one engine frame on real time, fed by the mouse
/// (or a script through the same pointer queue), then draws the scene.
/// </summary>
public sealed class WindowGameHost : IGameHost, IWindowClient, IPointerSink, IKeySink
{
    /// <summary>A stall (a dragged window, a breakpoint) must not fast-forward the game's timers.</summary>
    private const double MaxFrameSeconds = 0.1;

    private readonly WindowHost _window;
    private float? _nextFrameSeconds;

    public WindowGameHost(WindowHost window, Engine engine, IFrameDrawer drawer, float nominalFrameTime)
    {
        _window = window;
        Engine = engine;
        Drawer = drawer;
        FrameTime = nominalFrameTime;
        if (engine.Services.Find<ISoundOutput>() is null && SdlSound.Open(engine.Log) is { } sound)
        {
            engine.Services.Add(sound);
        }
    }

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

    /// <summary>Plays until the player closes the window.</summary>
    public void RunUntilClosed()
    {
        while (!_window.IsClosed)
        {
            _window.Step(this);
        }
    }

    public void Resize(int width, int height) => _window.RequestSize(width, height);

    public void Screenshot(string path) => _window.SaveScreenshot(Drawer, path);

    public void Frame(double deltaSeconds, int pixelWidth, int pixelHeight)
    {
        Engine.SetScreenSize(pixelWidth, pixelHeight);
        GameFaultException.RunFrame(Engine, _nextFrameSeconds ?? (float)Math.Clamp(deltaSeconds, 0, MaxFrameSeconds));
        if (Engine.Keyboard.WentDown(Key.F11))
        {
            _window.ToggleFullscreen();
        }
    }

    public void KeyEvent(KeyEvent e)
    {
        switch (e.Transition)
        {
            case KeyTransition.Down: Engine.Keyboard.QueueDown(e.Key); break;
            case KeyTransition.Repeat: Engine.Keyboard.QueueRepeat(e.Key); break;
            case KeyTransition.Up: Engine.Keyboard.QueueUp(e.Key); break;
        }
    }

    public void Down(float x, float y) => Engine.Pointer.QueueDown(new Vector2(x, y));

    public void Move(float x, float y) => Engine.Pointer.QueueMove(new Vector2(x, y));

    public void Up(float x, float y) => Engine.Pointer.QueueUp(new Vector2(x, y));
}
