using System.Diagnostics;
using Gridfill.Rendering;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

public enum WindowFailureKind
{
    /// <summary>No video driver came up: no X11 or Wayland display to talk to.</summary>
    NoDisplay,

    /// <summary>The SDL native library itself could not be loaded.</summary>
    NativeLibraryMissing,

    /// <summary>A display exists but no usable window could be made on it.</summary>
    WindowFailed,
}

public sealed record WindowFailure(WindowFailureKind Kind, string Detail);

/// <summary>
/// One SDL window and its frame loop: it opens the window, is opened (<c>WindowOpening.cs</c>), takes its events (<c>WindowEvents.cs</c>), has a
/// <see cref="FramePresenter"/> draw and present each frame and a <see cref="FramePacer"/> keep the rate.
/// Everything runs on the thread that opened it.
/// </summary>
public sealed unsafe partial class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly TextWriter _log;
    private readonly FramePacer _pacer;
    private bool _sdlUp;
    private SDL_Window* _window;
    private FramePresenter? _presenter;
    private bool _quit;
    private bool _loopStarted;
    private bool _iconSet;
    private bool _firstPresentMarked;
    private long _previous;
    private long _frameStart;
    private float _scaleX = 1, _scaleY = 1;

    private WindowHost(WindowOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
        _pacer = new FramePacer(options.Vsync, PumpEvents);
    }

    public PresentPath Path => _presenter?.Path ?? PresentPath.Surface;

    /// <summary>The OpenGL renderer's name when a context was made (also when it was then passed over), else null.</summary>
    public string? GlRenderer { get; private set; }

    /// <summary>Whether the driver accepted the vsync request (with vsync off: false).</summary>
    public bool VsyncActive => _presenter?.VsyncActive ?? false;

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>Pointer transitions not yet handed to a client.</summary>
    public PointerQueue Pointers { get; } = new();

    /// <summary>Key transitions not yet handed to a client.</summary>
    public KeyQueue Keys { get; } = new();

    /// <summary>The gamepads plugged in, whose buttons wait here for a client; started after the first frame.</summary>
    public Gamepads Gamepads { get; } = new();

    public FrameStats Stats { get; } = new();

    /// <summary>Times the pixel size really changed after opening (each one rebuilt the frame target).</summary>
    public int SizeChanges { get; private set; }

    /// <summary>Re-reads window and pixel size; true when the pixel size really changed.</summary>
    private bool ReadSize()
    {
        int w = 0, h = 0, lw = 0, lh = 0;
        SDL_GetWindowSizeInPixels(_window, &w, &h);
        SDL_GetWindowSize(_window, &lw, &lh);
        // Mouse positions arrive in window coordinates; the game works in pixels.
        _scaleX = lw > 0 ? (float)w / lw : 1f;
        _scaleY = lh > 0 ? (float)h / lh : 1f;
        bool changed = w != PixelWidth || h != PixelHeight;
        (PixelWidth, PixelHeight) = (w, h);
        return changed;
    }

    private void OnSizeEvent()
    {
        // X11 reports a size change at start with the size we already have; only a
        // real change is worth rebuilding surfaces for.
        if (!ReadSize() || PixelWidth <= 0 || PixelHeight <= 0)
        {
            return;
        }
        SizeChanges++;
        _presenter?.Resized(PixelWidth, PixelHeight);
    }

    /// <summary>True once the window has been asked to close.</summary>
    public bool IsClosed => _quit;

    /// <summary>
    /// Runs frames until the window closes or <paramref name="maxFrames"/> frames
    /// have been presented. Returns the number presented.
    /// </summary>
    public int Run(IWindowClient client, int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (maxFrames is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "At least one frame.");
        }

        int frames = 0;
        while (!_quit && (maxFrames is null || frames < maxFrames))
        {
            if (Step(client))
            {
                frames++;
            }
        }

        return frames;
    }

    /// <summary>
    /// One turn of the loop: events, then (unless minimised) update, and draw and present what changed.
    /// True when a frame ran; false when the window closed or is minimised.
    /// </summary>
    public bool Step(IWindowClient client) => Step(client, mayWait: false);

    /// <param name="mayWait">
    /// When the client says nothing can change for a while, sleep until the next event or until the client is
    /// due; an interactive loop does, a run that counts frames does not.
    /// </param>
    public bool Step(IWindowClient client, bool mayWait)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!_loopStarted)
        {
            _loopStarted = true;
            Stats.BeginLoop();
            _previous = Stopwatch.GetTimestamp();
        }

        if (mayWait && client.IdleWait is var wait && wait != TimeSpan.Zero)
        {
            WaitForEvent(wait);
        }

        PumpEvents();
        if (_quit)
        {
            Stats.EndLoop();
            return false;
        }

        if (PixelWidth <= 0 || PixelHeight <= 0
            || (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0)
        {
            SDL_Delay(16);
            return false;
        }

        long start = Stopwatch.GetTimestamp();
        double delta = Stopwatch.GetElapsedTime(_previous, start).TotalSeconds;
        _previous = start;
        _frameStart = start;

        if (client.Pointer is { } sink)
        {
            Pointers.DrainTo(sink);
        }
        if (client is IKeySink keys)
        {
            Keys.DrainTo(keys);
        }
        if (client is IPadSink pads)
        {
            Gamepads.DrainTo(pads);
        }
        client.Frame(delta, PixelWidth, PixelHeight);
        bool drawing = DrawAndPresent(client.Drawer, out long drawn);
        long presented = Stopwatch.GetTimestamp();
        InputShown(drawing);

        Stats.Record(Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds,
            Stopwatch.GetElapsedTime(drawn, presented).TotalMilliseconds, drawing, start);
        Stats.EndLoop();
        if (!_iconSet)
        {
            _iconSet = true;
            Gamepads.Start(); // the pads already plugged in arrive as events from here on
            if (_options.Icon is { } icon)
            {
                WindowIcon.Set(_window, icon, _log);
            }
        }

        _pacer.AfterFrame(start, drawing, Stats);
        return true;
    }

    /// <summary>The frame now running took a release of the pointer: <c>--stats</c> counts it and the next 400 ms apart.</summary>
    public void FrameTookRelease() => Stats.MarkRelease(_frameStart);

    /// <summary>Sleeps until an event comes or the wait is over; the event is left for the pump.</summary>
    private void WaitForEvent(TimeSpan? wait)
    {
        long slept = Stopwatch.GetTimestamp();
        if (wait is { } timeout)
        {
            SDL_WaitEventTimeout(null, (int)Math.Ceiling(Math.Min(timeout.TotalMilliseconds, int.MaxValue)));
        }
        else
        {
            SDL_WaitEvent(null);
        }

        Stats.RecordIdle(Stopwatch.GetElapsedTime(slept).TotalMilliseconds);
    }

    /// <summary>Draws and presents what changed; true when anything was. <paramref name="drawn"/>: when drawing ended.</summary>
    private bool DrawAndPresent(IFrameDrawer drawer, out long drawn)
    {
        var presenter = _presenter!;
        // The start-up marks belong to the first frame on screen; later frames skip the timeline's lock.
        bool marking = !_firstPresentMarked;
        if (marking)
        {
            StartupTimeline.Mark("first update");
        }

        var damage = presenter.Damage(drawer, PixelWidth, PixelHeight);
        bool drawing = damage.Kind != DamageKind.None;
        if (drawing)
        {
            presenter.Draw(drawer, damage);
            if (marking)
            {
                StartupTimeline.Mark("first draw");
            }
        }

        drawn = Stopwatch.GetTimestamp();
        if (drawing)
        {
            presenter.Present(damage);
            if (marking)
            {
                StartupTimeline.Mark("first present");
                _firstPresentMarked = true;
            }
        }

        (drawer as IIncrementalFrameDrawer)?.Commit();
        return drawing;
    }

    public void ToggleFullscreen() => SetFullscreen(!IsFullscreen);

    public bool IsFullscreen => (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    public void SetFullscreen(bool on) => SDL_SetWindowFullscreen(_window, on);

    /// <summary>Closes the window as its close button would, at the end of this turn of the loop.</summary>
    public void Close() => _quit = true;

    /// <summary>Asks the window for a new logical size (scripts' "resize"); the size event follows.</summary>
    public void RequestSize(int width, int height)
    {
        SDL_SetWindowSize(_window, Math.Max(WindowOptions.MinWidth, width), Math.Max(WindowOptions.MinHeight, height));
        SDL_SyncWindow(_window);
        OnSizeEvent();
    }

    /// <summary>
    /// Writes the last frame presented, as read back from the window (<see cref="WindowOptions.KeepPresented"/>), as PNG:
    /// unlike <see cref="SaveScreenshot"/>, which draws the frame again, it shows what the window was given.
    /// </summary>
    public void SavePresented(string path)
    {
        if (_presenter is null)
        {
            throw new InvalidOperationException("the window presented no frame to capture");
        }
        _presenter.SavePresented(path);
    }

    /// <summary>Renders the current frame offscreen at the window's pixel size and writes it as PNG.</summary>
    public void SaveScreenshot(IFrameDrawer drawer, string path)
    {
        int w = PixelWidth > 0 ? PixelWidth : _options.Width;
        int h = PixelHeight > 0 ? PixelHeight : _options.Height;
        Screenshot.Save(drawer, w, h, path);
    }

    /// <summary>The window's pixels show something else now (a replay watched in it): the next frame draws whole.</summary>
    public void Exposed() => _presenter?.Exposed();

    /// <summary>
    /// Takes the closed window off the screen at once; what is left to do before the process ends (the last
    /// recording written, SDL shut down) then happens with nothing on the screen waiting for it.
    /// </summary>
    public void Hide()
    {
        if (_window != null)
        {
            SDL_HideWindow(_window);
            SDL_SyncWindow(_window);
        }
    }

    /// <summary>Drops the GL or surface path and its window, leaving SDL up.</summary>
    private void ReleasePresentation()
    {
        _presenter?.Dispose();
        _presenter = null;
        if (_window != null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
        }
        (PixelWidth, PixelHeight) = (0, 0);
    }

    /// <summary>How this window draws, for the log's first line: the video driver and the drawing path.</summary>
    public string Description =>
        $"video {SDL_GetCurrentVideoDriver() ?? "unknown"}, drawing "
        + (Path == PresentPath.Gl ? $"with OpenGL ({GlRenderer})" : "into the window surface")
        + (!_options.Vsync ? ", vsync off" : VsyncActive ? ", vsync on" : PacedInPlaceOfVsync ? ", vsync by pacing" : ", vsync refused");

    internal static string LastError() => SDL_GetError() is { Length: > 0 } e ? e : "no reason given";

    public void Dispose()
    {
        Gamepads.Dispose();
        ReleasePresentation();
        if (_sdlUp)
        {
            SDL_Quit();
            _sdlUp = false;
        }
    }
}
