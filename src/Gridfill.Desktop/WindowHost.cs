using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Gridfill.Platform;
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
/// One SDL window, its presentation path (OpenGL or window surface), its input
/// and its frame loop. Everything runs on the thread that opened it.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    private const double PacedFrameSeconds = 1.0 / 60.0;

    private readonly WindowOptions _options;
    private readonly TextWriter _log;
    private bool _sdlUp;
    private SDL_Window* _window;
    private SDL_GLContextState* _glContext;
    private GlFrameTarget? _gl;
    private RasterFrameTarget? _raster;
    private SDL_Surface* _surface;
    private FramePixelFormat _surfaceFormat;
    private bool _surfaceStale;
    private bool _drawWhole = true;
    private bool _paced;
    private bool _quit;
    private bool _loopStarted;
    private bool _iconSet;
    private bool _firstPresentMarked;
    private long _previous;
    private int _logicalWidth, _logicalHeight;
    private float _scaleX = 1, _scaleY = 1;
    private bool _mouseDown;
    private float _mouseX, _mouseY;
    private bool _fingerDown;
    private SDL_FingerID _finger;
    private byte[]? _presented;
    private int _presentedWidth, _presentedHeight;
    private FramePixelFormat _presentedFormat;
    private GlReadBack _glRead;

    private WindowHost(WindowOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
    }

    public PresentPath Path { get; private set; }

    /// <summary>The OpenGL renderer's name when a context was made (also when it was then passed over), else null.</summary>
    public string? GlRenderer { get; private set; }

    /// <summary>Whether the driver accepted the vsync request (with vsync off: false).</summary>
    public bool VsyncActive { get; private set; }

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>Pointer transitions not yet handed to a client.</summary>
    public PointerQueue Pointers { get; } = new();

    /// <summary>Key transitions not yet handed to a client.</summary>
    public KeyQueue Keys { get; } = new();

    public FrameStats Stats { get; } = new();

    /// <summary>Times the pixel size really changed after opening (each one rebuilt the frame target).</summary>
    public int SizeChanges { get; private set; }

    public static bool TryOpen(
        WindowOptions options,
        TextWriter log,
        [NotNullWhen(true)] out WindowHost? host,
        [NotNullWhen(false)] out WindowFailure? failure)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        host = null;

        bool up;
        try
        {
            if (VideoDrivers.ChooseHint(Environment.GetEnvironmentVariable("DISPLAY"),
                    Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) is { } drivers)
            {
                SDL_SetHint(SDL_HINT_VIDEO_DRIVER, drivers);
            }
            if (options.AppId is { } appId)
            {
                SDL_SetHint(SDL_HINT_APP_ID, appId);
            }
            up = SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO);
            StartupTimeline.Mark("sdl");
        }
        catch (DllNotFoundException e)
        {
            failure = new WindowFailure(WindowFailureKind.NativeLibraryMissing, e.Message);
            return false;
        }
        if (!up)
        {
            failure = new WindowFailure(WindowFailureKind.NoDisplay, LastError());
            SDL_Quit();
            return false;
        }

        var opened = new WindowHost(options, log) { _sdlUp = true };
        if (!opened.Start(out string? reason))
        {
            opened.Dispose();
            failure = new WindowFailure(WindowFailureKind.WindowFailed, reason);
            return false;
        }
        host = opened;
        failure = null;
        return true;
    }

    private bool Start([NotNullWhen(false)] out string? reason)
    {
        string? skip = _options.Render is null ? GlProbe.SkipReasonHere() : null;
        if (skip is not null)
        {
            _log.WriteLine($"gridfill: {skip}; drawing into the window surface, which is faster there");
        }
        else if (_options.Render != PresentPath.Surface)
        {
            if (TryStartGl(out string? glReason))
            {
                reason = null;
                return Show(out reason);
            }
            ReleasePresentation();
            _log.WriteLine(GlRenderers.IsSoftware(GlRenderer) && _options.Render is null
                ? $"gridfill: {glReason}; drawing into the window surface, which is faster there"
                : $"gridfill: no OpenGL ({glReason}); drawing into the window surface instead");
        }

        if (!TryStartSurface(out reason))
        {
            return false;
        }
        return Show(out reason);
    }

    private bool Show([NotNullWhen(false)] out string? reason)
    {
        if (!SDL_ShowWindow(_window))
        {
            reason = "could not show the window: " + LastError();
            return false;
        }
        StartupTimeline.Mark("window");
        reason = null;
        return true;
    }

    private bool TryStartGl([NotNullWhen(false)] out string? reason)
    {
        // Attributes are read when the window is created, so they go first.
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

        if (!CreateWindow(SDL_WindowFlags.SDL_WINDOW_OPENGL, out reason))
        {
            return false;
        }
        _glContext = SDL_GL_CreateContext(_window);
        if (_glContext == null)
        {
            reason = "context: " + LastError();
            return false;
        }
        if (!SDL_GL_MakeCurrent(_window, _glContext))
        {
            reason = "make current: " + LastError();
            return false;
        }

        GlRenderer = ReadGlRenderer();
        if (_options.Render is null && GlRenderers.IsSoftware(GlRenderer))
        {
            // Skia's raster path fills the window surface faster than a software OpenGL can; with a
            // hardware renderer the GPU wins, above all at HiDPI and fullscreen sizes.
            reason = GlRenderers.SoftwareReason(GlRenderer);
            return false;
        }

        int stencil = 0, samples = 0;
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);

        try
        {
            _gl = new GlFrameTarget(PixelWidth, PixelHeight, samples, stencil, static name => (nint)SDL_GL_GetProcAddress(name));
        }
        catch (InvalidOperationException e)
        {
            reason = e.Message;
            return false;
        }

        if (_options.KeepPresented && !GlReadBack.TryLoad(out _glRead))
        {
            reason = "no glReadPixels to read the presented frame back with";
            return false;
        }

        // Swap interval is a request; Xvfb and some drivers refuse it.
        VsyncActive = SDL_GL_SetSwapInterval(_options.Vsync ? 1 : 0) && _options.Vsync;
        Path = PresentPath.Gl;
        _log.WriteLine($"gridfill: drawing with OpenGL ({GlRenderer}), {PixelWidth}x{PixelHeight} px, stencil {stencil}, samples {samples}{VsyncNote()}");
        reason = null;
        return true;
    }

    private bool TryStartSurface([NotNullWhen(false)] out string? reason)
    {
        // Without this SDL may back the window surface with its own GPU renderer;
        // we want the plain shared-memory framebuffer.
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        if (!CreateWindow(0, out reason) || !AcquireSurface(out reason))
        {
            return false;
        }
        _raster = new RasterFrameTarget();
        VsyncActive = SDL_SetWindowSurfaceVSync(_window, _options.Vsync ? 1 : 0) && _options.Vsync;
        Path = PresentPath.Surface;
        _log.WriteLine($"gridfill: drawing into the window surface ({SDL_GetPixelFormatName(_surface->format)}), "
            + $"{PixelWidth}x{PixelHeight} px{VsyncNote()}");
        return true;
    }

    private string VsyncNote()
    {
        // When vsync was wanted but refused, pace in software so the loop doesn't spin a core.
        _paced = _options.Vsync && !VsyncActive;
        return _options.Vsync ? (VsyncActive ? ", vsync on" : ", vsync refused, pacing to 60 Hz") : ", vsync off";
    }

    private static string? ReadGlRenderer()
    {
        const uint GL_RENDERER = 0x1F01;
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        if (getString == null)
        {
            return null;
        }

        byte* name = getString(GL_RENDERER);
        return name == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)name);
    }

    private bool CreateWindow(SDL_WindowFlags extra, [NotNullWhen(false)] out string? reason)
    {
        // Hidden until the presentation path is settled, so a GL fallback doesn't flash a window.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY
            | SDL_WindowFlags.SDL_WINDOW_HIDDEN | extra;
        _window = SDL_CreateWindow(_options.Title, _options.Width, _options.Height, flags);
        if (_window == null)
        {
            reason = "window: " + LastError();
            return false;
        }
        SDL_SetWindowMinimumSize(_window, WindowOptions.MinWidth, WindowOptions.MinHeight);
        ReadSize();
        reason = null;
        return true;
    }

    private bool AcquireSurface([NotNullWhen(false)] out string? reason)
    {
        _surface = SDL_GetWindowSurface(_window);
        if (_surface == null)
        {
            reason = "window surface: " + LastError();
            return false;
        }
        if (!SdlPixelFormats.TryMap(_surface->format, BitConverter.IsLittleEndian, out _surfaceFormat))
        {
            reason = "window surface has pixel format " + SDL_GetPixelFormatName(_surface->format) + ", which we can't draw into";
            return false;
        }
        _surfaceStale = false;
        reason = null;
        return true;
    }

    /// <summary>Re-reads window and pixel size; true when the pixel size really changed.</summary>
    private bool ReadSize()
    {
        int w = 0, h = 0, lw = 0, lh = 0;
        SDL_GetWindowSizeInPixels(_window, &w, &h);
        SDL_GetWindowSize(_window, &lw, &lh);
        (_logicalWidth, _logicalHeight) = (lw, lh);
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
        _gl?.Resize(PixelWidth, PixelHeight);
        _surfaceStale = Path == PresentPath.Surface;
        _drawWhole = true;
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
            long slept = Stopwatch.GetTimestamp();
            // No event is taken here: pumping below sees whatever woke us.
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

        if (client.Pointer is { } sink)
        {
            Pointers.DrainTo(sink);
        }
        if (client is IKeySink keys)
        {
            Keys.DrainTo(keys);
        }
        client.Frame(delta, PixelWidth, PixelHeight);
        // The start-up marks belong to the first frame on screen; later frames skip the timeline's lock.
        bool marking = !_firstPresentMarked;
        if (marking)
        {
            StartupTimeline.Mark("first update");
        }

        var damage = Damage(client.Drawer);
        bool drawing = damage.Kind != DamageKind.None;
        if (drawing)
        {
            Draw(client.Drawer, damage);
            if (marking)
            {
                StartupTimeline.Mark("first draw");
            }
        }

        long drawn = Stopwatch.GetTimestamp();
        if (drawing)
        {
            Present(damage);
            if (marking)
            {
                StartupTimeline.Mark("first present");
                _firstPresentMarked = true;
            }
        }

        (client.Drawer as IIncrementalFrameDrawer)?.Commit();
        long presented = Stopwatch.GetTimestamp();

        Stats.Record(Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds,
            Stopwatch.GetElapsedTime(drawn, presented).TotalMilliseconds, drawing);
        Stats.EndLoop();
        if (!_iconSet)
        {
            _iconSet = true;
            SetIcon();
        }

        // A swap or surface update with vsync waits for the display; a frame that presented nothing, or a
        // driver that refused vsync, waits here instead, asleep: a spinning wait costs a core's worth of polls.
        if (_paced || (_options.Vsync && !drawing))
        {
            double left = PacedFrameSeconds - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left > 0)
            {
                long paced = Stopwatch.GetTimestamp();
                SDL_DelayNS((ulong)(left * 1e9));
                Stats.RecordIdle(Stopwatch.GetElapsedTime(paced).TotalMilliseconds);
                Stats.EndLoop();
            }
        }

        return true;
    }

    /// <summary>
    /// What this frame must draw: only what changed, when the drawer can tell and the last frame's pixels are
    /// still there (the window surface keeps them; OpenGL's back buffers do not), else all of it.
    /// </summary>
    private FrameDamage Damage(IFrameDrawer drawer)
    {
        var whole = FrameDamage.Full(PixelWidth, PixelHeight);
        if (drawer is not IIncrementalFrameDrawer incremental)
        {
            return whole;
        }

        var damage = incremental.Changes(PixelWidth, PixelHeight);
        if (_drawWhole || _surfaceStale)
        {
            return whole;
        }

        return damage.Kind == DamageKind.Region && Path == PresentPath.Gl ? whole : damage;
    }

    /// <summary>A 64 px icon with 32 and 128 px alternatives, so a window system can pick what fits its scale.</summary>
    private void SetIcon()
    {
        if (_options.Icon is not { } icon)
        {
            return;
        }

        var sizes = new[] { 64, 32, 128 };
        var pixels = new byte[sizes.Length][];
        var handles = new System.Runtime.InteropServices.GCHandle[sizes.Length];
        var surfaces = new SDL_Surface*[sizes.Length];
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                pixels[i] = icon(sizes[i]);
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                surfaces[i] = SDL_CreateSurfaceFrom(sizes[i], sizes[i], SDL_PIXELFORMAT_RGBA32,
                    handles[i].AddrOfPinnedObject(), sizes[i] * 4);
                if (surfaces[i] == null)
                {
                    _log.WriteLine($"gridfill: no window icon ({LastError()})");
                    return;
                }
                if (i > 0)
                {
                    SDL_AddSurfaceAlternateImage(surfaces[0], surfaces[i]);
                }
            }

            // The window system copies the pixels; a refusal (some Wayland compositors) leaves its default icon.
            SDL_SetWindowIcon(_window, surfaces[0]);
        }
        finally
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                if (surfaces[i] != null)
                {
                    SDL_DestroySurface(surfaces[i]);
                }
                if (handles[i].IsAllocated)
                {
                    handles[i].Free();
                }
            }
        }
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
        if (!_options.KeepPresented)
        {
            throw new InvalidOperationException("the window was not asked to keep its presented frames");
        }
        if (_presented is null)
        {
            throw new InvalidOperationException("the window presented no frame to capture");
        }

        Screenshot.SavePixels(_presented, _presentedWidth, _presentedHeight, _presentedFormat, path);
    }

    /// <summary>Renders the current frame offscreen at the window's pixel size and writes it as PNG.</summary>
    public void SaveScreenshot(IFrameDrawer drawer, string path)
    {
        int w = PixelWidth > 0 ? PixelWidth : _options.Width;
        int h = PixelHeight > 0 ? PixelHeight : _options.Height;
        Screenshot.Save(drawer, w, h, path);
    }

    private void Draw(IFrameDrawer drawer, FrameDamage damage)
    {
        _drawWhole = false;
        if (_gl is not null)
        {
            _gl.Render(drawer);
            return;
        }

        if (_surfaceStale && !AcquireSurface(out string? reason))
        {
            throw new InvalidOperationException(reason);
        }
        bool mustLock = SDL_MUSTLOCK(_surface);
        if (mustLock && !SDL_LockSurface(_surface))
        {
            throw new InvalidOperationException("could not lock the window surface: " + LastError());
        }
        try
        {
            _raster!.Render(drawer, _surface->pixels, _surface->w, _surface->h, _surface->pitch, _surfaceFormat, damage);
        }
        finally
        {
            if (mustLock)
            {
                SDL_UnlockSurface(_surface);
            }
        }
    }

    private void Present(FrameDamage damage)
    {
        if (Path == PresentPath.Gl)
        {
            if (_options.KeepPresented)
            {
                KeepGlFrame();
            }
            SDL_GL_SwapWindow(_window);
            return;
        }

        bool shown;
        if (damage.Kind == DamageKind.Region)
        {
            var r = damage.Region;
            var rect = new SDL_Rect { x = r.X, y = r.Y, w = r.Width, h = r.Height };
            shown = SDL_UpdateWindowSurfaceRects(_window, &rect, 1);
        }
        else
        {
            shown = SDL_UpdateWindowSurface(_window);
        }

        if (!shown)
        {
            // Usually a resize raced us; take a fresh surface next frame, and draw all of it.
            _surfaceStale = true;
            _drawWhole = true;
        }
        else if (_options.KeepPresented)
        {
            KeepSurfaceFrame();
        }
    }

    /// <summary>The window surface's pixels after the update: all of them, since a region update keeps the rest.</summary>
    private void KeepSurfaceFrame()
    {
        int w = _surface->w, h = _surface->h, row = w * 4;
        var kept = KeepBuffer(w, h, _surfaceFormat);
        bool mustLock = SDL_MUSTLOCK(_surface);
        if (mustLock && !SDL_LockSurface(_surface))
        {
            throw new InvalidOperationException("could not lock the window surface to read it: " + LastError());
        }
        try
        {
            var source = (byte*)_surface->pixels;
            for (int y = 0; y < h; y++)
            {
                new ReadOnlySpan<byte>(source + (long)y * _surface->pitch, row).CopyTo(kept.AsSpan(y * row, row));
            }
        }
        finally
        {
            if (mustLock)
            {
                SDL_UnlockSurface(_surface);
            }
        }
    }

    /// <summary>The back buffer just before the swap, read by GL itself and turned top row first.</summary>
    private void KeepGlFrame()
    {
        int w = PixelWidth, h = PixelHeight, row = w * 4;
        var kept = KeepBuffer(w, h, FramePixelFormat.Rgba8888);
        _glRead.Read(w, h, kept);
        _gl!.ForgetGlState();
        var swap = new byte[row];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = kept.AsSpan(top * row, row);
            var b = kept.AsSpan(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
    }

    private byte[] KeepBuffer(int width, int height, FramePixelFormat format)
    {
        if (_presented is null || _presented.Length != width * height * 4)
        {
            _presented = new byte[width * height * 4];
        }
        (_presentedWidth, _presentedHeight, _presentedFormat) = (width, height, format);
        return _presented;
    }

    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    _quit = true;
                    break;

                // The window system lost what was shown (uncovered, restored): all of it is drawn again.
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    _drawWhole = true;
                    break;

                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    OnSizeEvent();
                    break;

                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    // A drag must not outlive the focus, or the piece sticks to a pointer that's gone.
                    if (_mouseDown)
                    {
                        _mouseDown = false;
                        Pointers.Up(_mouseX, _mouseY);
                    }
                    break;

                // Keys go to the game, F11 included: the frame that sees it asks for full screen.
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    Keys.Add(KeyQueue.Map(e.key.key, e.key.mod, up: false), e.key.repeat ? KeyTransition.Repeat : KeyTransition.Down);
                    break;

                case SDL_EventType.SDL_EVENT_KEY_UP:
                    Keys.Add(KeyQueue.Map(e.key.key, e.key.mod, up: true), KeyTransition.Up);
                    break;

                // Touch also arrives as synthetic mouse events; those are skipped so the
                // finger events below are the only source for touch.
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    if (e.button.which != SDL_TOUCH_MOUSEID && e.button.button == SDL_BUTTON_LEFT && !_fingerDown)
                    {
                        _mouseDown = true;
                        (_mouseX, _mouseY) = (e.button.x * _scaleX, e.button.y * _scaleY);
                        Pointers.Down(_mouseX, _mouseY);
                    }
                    break;

                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.which != SDL_TOUCH_MOUSEID && e.button.button == SDL_BUTTON_LEFT && _mouseDown)
                    {
                        _mouseDown = false;
                        (_mouseX, _mouseY) = (e.button.x * _scaleX, e.button.y * _scaleY);
                        Pointers.Up(_mouseX, _mouseY);
                    }
                    break;

                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (e.motion.which != SDL_TOUCH_MOUSEID && !_fingerDown)
                    {
                        (_mouseX, _mouseY) = (e.motion.x * _scaleX, e.motion.y * _scaleY);
                        Pointers.Move(_mouseX, _mouseY);
                    }
                    break;

                // Finger positions are normalised to the window; one finger drives the pointer.
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    if (e.tfinger.touchID != SDL_MOUSE_TOUCHID && !_fingerDown && !_mouseDown)
                    {
                        _fingerDown = true;
                        _finger = e.tfinger.fingerID;
                        Pointers.Down(e.tfinger.x * PixelWidth, e.tfinger.y * PixelHeight);
                    }
                    break;

                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    if (_fingerDown && e.tfinger.fingerID == _finger)
                    {
                        Pointers.Move(e.tfinger.x * PixelWidth, e.tfinger.y * PixelHeight);
                    }
                    break;

                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    if (_fingerDown && e.tfinger.fingerID == _finger)
                    {
                        _fingerDown = false;
                        Pointers.Up(e.tfinger.x * PixelWidth, e.tfinger.y * PixelHeight);
                    }
                    break;
            }
        }
    }

    /// <summary>Drops the GL or surface path and its window, leaving SDL up.</summary>
    private void ReleasePresentation()
    {
        _raster?.Dispose();
        _raster = null;
        _surface = null; // owned by the window
        if (_gl is not null)
        {
            // Skia frees GL objects on dispose, so its context has to be current.
            if (_glContext != null)
            {
                SDL_GL_MakeCurrent(_window, _glContext);
            }
            _gl.Dispose();
            _gl = null;
        }
        if (_glContext != null)
        {
            SDL_GL_DestroyContext(_glContext);
            _glContext = null;
        }
        if (_window != null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
        }
        (PixelWidth, PixelHeight, _logicalWidth, _logicalHeight) = (0, 0, 0, 0);
    }

    /// <summary>How this window draws, for the log's first line: the video driver and the drawing path.</summary>
    public string Description =>
        $"video {SDL_GetCurrentVideoDriver() ?? "unknown"}, drawing "
        + (Path == PresentPath.Gl ? $"with OpenGL ({GlRenderer})" : "into the window surface")
        + (!_options.Vsync ? ", vsync off" : VsyncActive ? ", vsync on" : ", vsync refused");

    private static string LastError() => SDL_GetError() is { Length: > 0 } e ? e : "no reason given";

    public void Dispose()
    {
        ReleasePresentation();
        if (_sdlUp)
        {
            SDL_Quit();
            _sdlUp = false;
        }
    }
}
