using System.Diagnostics.CodeAnalysis;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>Opening the window: SDL, the drawing path (OpenGL when it pays, else the window surface), showing it.</summary>
public sealed unsafe partial class WindowHost
{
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
        GlPresenter.SetWindowAttributes();
        if (!CreateWindow(SDL_WindowFlags.SDL_WINDOW_OPENGL, out reason) || !KeepBackBuffer(out reason))
        {
            return false;
        }
        bool started = GlPresenter.TryStart(_window, _options, VsyncRequest, PixelWidth, PixelHeight, out var gl, out string? renderer, out reason);
        GlRenderer = renderer;
        if (!started || gl is null)
        {
            reason ??= "no GL presenter";
            return false;
        }
        _presenter = gl;
        _log.WriteLine($"gridfill: drawing with OpenGL ({GlRenderer}), {PixelWidth}x{PixelHeight} px, {gl.Detail}{_visualNote}{VsyncNote()}");
        return true;
    }

    private string _visualNote = "";

    /// <summary>
    /// Under GLX the window is made again with a visual whose swaps copy, where its own visual's do not and the same
    /// framebuffer is offered that way: then the back buffer keeps the last frame and a frame puts in only what
    /// changed. A visual the user chose through SDL's variable stays.
    /// </summary>
    private bool KeepBackBuffer([NotNullWhen(false)] out string? reason)
    {
        reason = null;
        if (SDL_GetCurrentVideoDriver() != "x11"
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(GlxSwapCopy.VisualHint))
            || GlxSwapCopy.CopyingTwin(_window) is not { } twin)
        {
            return true;
        }

        uint own = GlxSwapCopy.Visual(_window);
        SDL_DestroyWindow(_window);
        _window = null;
        SDL_SetHint(GlxSwapCopy.VisualHint, $"0x{twin:x}");
        bool made = CreateWindow(SDL_WindowFlags.SDL_WINDOW_OPENGL, out reason);
        // Only this window: a window surface made after a GL failure picks its visual as usual.
        SDL_ResetHint(GlxSwapCopy.VisualHint);
        _visualNote = $", the window on visual 0x{twin:x} in place of SDL's 0x{own:x}";
        return made;
    }

    private bool TryStartSurface([NotNullWhen(false)] out string? reason)
    {
        // Without this SDL may back the window surface with its own GPU renderer;
        // we want the plain shared-memory framebuffer.
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        if (!CreateWindow(0, out reason) || !SurfacePresenter.TryStart(_window, _options, VsyncRequest, out var surface, out reason))
        {
            return false;
        }
        _presenter = surface;
        _log.WriteLine($"gridfill: drawing into the window surface ({surface.FormatName}), "
            + $"{PixelWidth}x{PixelHeight} px{VsyncNote()}");
        return true;
    }

    /// <summary>
    /// Under Wayland a present with vsync waits for the compositor's frame callback, and the callback comes only
    /// with the compositor's next repaint after it: a frame that misses one waits most of another, and the window
    /// ran at 42 frames a second where the display shows 60. There the present is not made to wait, and the pacer
    /// keeps the display's rate alone: one wait a frame.
    /// </summary>
    private bool PacedInPlaceOfVsync => _options.Vsync && SDL_GetCurrentVideoDriver() == "wayland";

    private bool VsyncRequest => _options.Vsync && !PacedInPlaceOfVsync;

    private string VsyncNote()
    {
        if (PacedInPlaceOfVsync)
        {
            _pacer.PaceInPlaceOfVsync(DisplayRate());
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $", vsync by pacing to the display's {_pacer.Rate:0.##} Hz");
        }

        // When vsync was wanted but refused, pace in software so the loop doesn't spin a core.
        _pacer.VsyncAnswered(VsyncActive);
        return _options.Vsync ? (VsyncActive ? ", vsync on" : ", vsync refused, pacing to 60 Hz") : ", vsync off";
    }

    /// <summary>The refresh rate of the display the window is on; 0 when the window system does not say.</summary>
    private double DisplayRate()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(_window));
        return mode == null ? 0 : mode->refresh_rate;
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
        X11Clicks.Install(_window);
        Place();
        ReadSize();
        reason = null;
        return true;
    }
}
