/*
 * Opens one SDL window and times how long a scene takes to draw and to present on it. Open starts
 * SDL and calls Create, which wraps either the window's pixels or its GL framebuffer in one Skia
 * surface. Run then draws into that surface frame after frame, and Dispose releases what Create
 * made and shuts SDL down. The Gl flag, fixed at construction, decides which native objects exist
 * and how a frame is presented.
 */
using System.Diagnostics;
using Gridfill.Desktop;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Gridfill.Bench.BareLoop;

/// <summary>
/// A window and the cheapest loop that shows a frame on it: events polled, the scene drawn straight into the
/// window surface (surface) or into the window's own framebuffer through Skia's GPU backend, flushed and
/// swapped (OpenGL). No offscreen copy, no damage, no pacing.
/// </summary>
internal sealed unsafe class BareWindow : IDisposable
{
    private const uint GlRgba8 = 0x8058;

    private SDL_Window* _window;
    private SDL_GLContextState* _glContext;
    private GRGlInterface? _glInterface;
    /// <summary>
    /// Set only on the OpenGL path, which is how Run tells a GPU flush from a plain canvas flush.
    /// </summary>
    private GRContext? _gpu;
    private GRBackendRenderTarget? _target;
    private SKSurface? _surface;
    /// <summary>
    /// Stays true once a quit or close event arrives, so a later Run would draw nothing.
    /// </summary>
    private bool _quit;

    private BareWindow(bool gl) => Gl = gl;

    public bool Gl { get; }

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    public FrameStats Stats { get; } = new();

    /// <summary>
    /// Returns a visible window ready for Run, or throws InvalidOperationException with SDL's error
    /// text when an SDL step fails.
    /// </summary>
    public static BareWindow Open(string title, int width, int height, bool gl, bool vsync)
    {
        // SDL picks its video driver during SDL_Init, so the hint has to be set before it.
        if (VideoDrivers.ChooseHint(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) is { } drivers)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, drivers);
        }
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new InvalidOperationException("SDL: " + SDL_GetError());
        }

        var window = new BareWindow(gl);
        try
        {
            window.Create(title, width, height, vsync);
        }
        catch
        {
            // Create may stop halfway; Dispose skips whatever is still null, so the partial window
            // and SDL itself are released before the error goes on.
            window.Dispose();
            throw;
        }
        return window;
    }

    private void Create(string title, int width, int height, bool vsync)
    {
        // Hidden until the surface is ready, so a failure in between never shows an empty window.
        var flags = SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (Gl)
        {
            // These attributes choose the window's pixel format, so they must be set before
            // SDL_CreateWindow. Flat drawing needs no depth buffer, but Skia can use the stencil
            // for paths and clips.
            SDL_GL_ResetAttributes();
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
            flags |= SDL_WindowFlags.SDL_WINDOW_OPENGL;
        }
        else
        {
            // Keeps SDL from presenting the window surface through a GPU texture, so this path
            // measures software presentation.
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        }

        _window = SDL_CreateWindow(title, width, height, flags);
        if (_window == null)
        {
            throw new InvalidOperationException("window: " + SDL_GetError());
        }
        // On a high-density display this can exceed the requested size: 540x960 at density 2 gives
        // 1080x1920.
        int w, h;
        SDL_GetWindowSizeInPixels(_window, &w, &h);
        (PixelWidth, PixelHeight) = (w, h);

        if (Gl)
        {
            _glContext = SDL_GL_CreateContext(_window);
            if (_glContext == null || !SDL_GL_MakeCurrent(_window, _glContext))
            {
                throw new InvalidOperationException("GL context: " + SDL_GetError());
            }
            SDL_GL_SetSwapInterval(vsync ? 1 : 0);
            // The driver may grant other values than were asked for, and Skia must be told what
            // the framebuffer really has.
            int stencil = 0, samples = 0;
            SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
            SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);
            // Skia's own GL lookup works under GLX; under EGL (Wayland) SDL's does.
            _glInterface = GRGlInterface.Create() ?? GRGlInterface.Create(static name => (nint)SDL_GL_GetProcAddress(name))
                ?? throw new InvalidOperationException("no GL interface");
            _gpu = GRContext.CreateGl(_glInterface) ?? throw new InvalidOperationException("no GPU context");
            // Framebuffer 0 is the window's own. GL counts rows from the bottom, hence the
            // BottomLeft origin below; the wrong origin would show the scene upside down.
            _target = new GRBackendRenderTarget(w, h, samples, stencil, new GRGlFramebufferInfo(0, GlRgba8));
            _surface = SKSurface.Create(_gpu, _target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
                ?? throw new InvalidOperationException("could not wrap the window's framebuffer");
        }
        else
        {
            var surface = SDL_GetWindowSurface(_window);
            if (surface == null)
            {
                throw new InvalidOperationException("window surface: " + SDL_GetError());
            }
            SDL_SetWindowSurfaceVSync(_window, vsync ? 1 : 0);
            // Little-endian XRGB8888 / ARGB8888 is B, G, R, A in memory; the rest are RGBA.
            var type = surface->format is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888
                ? SKColorType.Bgra8888
                : SKColorType.Rgba8888;
            // Skia draws straight into memory that SDL owns. The pitch is passed because rows may
            // be padded beyond four bytes a pixel.
            _surface = SKSurface.Create(new SKImageInfo(surface->w, surface->h, type, SKAlphaType.Premul), surface->pixels, surface->pitch)
                ?? throw new InvalidOperationException("could not wrap the window surface");
        }

        if (!SDL_ShowWindow(_window))
        {
            throw new InvalidOperationException("show: " + SDL_GetError());
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames (fewer when the window closes).</summary>
    public void Run(BareScene scene, int frames)
    {
        var canvas = _surface!.Canvas;
        Stats.BeginLoop();
        for (int i = 0; i < frames && !_quit; i++)
        {
            SDL_Event e;
            // Empties the queue each frame. A quit seen here still lets this frame finish, as the
            // loop tests the flag only before the next one.
            while (SDL_PollEvent(&e))
            {
                _quit |= e.Type == SDL_EventType.SDL_EVENT_QUIT || e.Type == SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
            }

            // Taken after the events, so polling is left out of both measured times.
            long start = Stopwatch.GetTimestamp();
            scene.Update();
            scene.Draw(canvas);
            if (_gpu is { } gpu)
            {
                // Skia batches GL work; it has to be submitted before the swap or the frame could
                // be shown incomplete.
                gpu.Flush();
            }
            else
            {
                canvas.Flush();
            }

            long drawn = Stopwatch.GetTimestamp();
            if (Gl)
            {
                SDL_GL_SwapWindow(_window);
            }
            else
            {
                SDL_UpdateWindowSurface(_window);
            }

            // Splits the frame at the flush: start at 0 ms, drawn at 2 ms and presented at 16 ms
            // records 2 and 14. Any vsync wait during presentation falls in the second number.
            Stats.Record(Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds, Stopwatch.GetElapsedTime(drawn).TotalMilliseconds);
            Stats.EndLoop();
        }
    }

    /// <summary>
    /// Skia's objects go first, while the GL context and the window's pixels they refer to still
    /// exist; then the context, the window and SDL.
    /// </summary>
    public void Dispose()
    {
        _surface?.Dispose();
        _target?.Dispose();
        _gpu?.Dispose();
        _glInterface?.Dispose();
        if (_glContext != null)
        {
            SDL_GL_DestroyContext(_glContext);
        }
        if (_window != null)
        {
            SDL_DestroyWindow(_window);
        }
        SDL_Quit();
    }
}
