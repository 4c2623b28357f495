/*
 * Draws each frame on the CPU straight into the memory of the window's SDL surface, then has SDL
 * show the damaged rectangles or the whole of it. TryStart takes the first surface and refuses one
 * whose pixel format has no mapping. After that DrawFrame renders and Present shows the result, so
 * Present relies on the surface DrawFrame last used. A resize or a failed update only sets _stale,
 * and the next DrawFrame takes a new surface before touching any pixels.
 */
using System.Diagnostics.CodeAnalysis;
using Gridfill.Rendering;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>Skia's raster backend drawing into the window surface SDL gives, presented by region.</summary>
internal sealed unsafe class SurfacePresenter : FramePresenter
{
    private readonly RasterFrameTarget _raster = new();
    private SDL_Surface* _surface;
    private FramePixelFormat _format;
    /// <summary>
    /// True from a resize or failed update until Acquire succeeds; meanwhile _surface must not be
    /// drawn into.
    /// </summary>
    private bool _stale;

    private SurfacePresenter(SDL_Window* window, bool keepPresented) : base(window, keepPresented)
    {
    }

    public override PresentPath Path => PresentPath.Surface;

    /// <summary>The surface's pixel format, by SDL's name, for the log.</summary>
    public string FormatName => SDL_GetPixelFormatName(_surface->format) ?? "unknown";

    /// <summary>
    /// A stale surface is about to be replaced, so a partial redraw cannot build on what it holds.
    /// </summary>
    protected override bool KeepsPixels => !_stale;

    public static bool TryStart(SDL_Window* window, WindowOptions options, bool vsync,
        [NotNullWhen(true)] out SurfacePresenter? presenter, [NotNullWhen(false)] out string? reason)
    {
        presenter = new SurfacePresenter(window, options.KeepPresented);
        if (!presenter.Acquire(out reason))
        {
            presenter.Dispose();
            presenter = null;
            return false;
        }
        // A refused vsync does not fail the start. VsyncActive is true only when vsync was asked
        // for and SDL accepted it; successfully switching it off still gives false.
        presenter.VsyncActive = SDL_SetWindowSurfaceVSync(window, vsync ? 1 : 0) && vsync;
        return true;
    }

    /// <summary>
    /// Sets the surface and its format together. On failure _stale keeps its value, so a stale
    /// presenter tries again at the next draw.
    /// </summary>
    private bool Acquire([NotNullWhen(false)] out string? reason)
    {
        _surface = SDL_GetWindowSurface(Window);
        if (_surface == null)
        {
            reason = "window surface: " + WindowHost.LastError();
            return false;
        }
        if (!SdlPixelFormats.TryMap(_surface->format, BitConverter.IsLittleEndian, out _format))
        {
            reason = "window surface has pixel format " + SDL_GetPixelFormatName(_surface->format) + ", which we can't draw into";
            return false;
        }
        _stale = false;
        reason = null;
        return true;
    }

    public override void Resized(int pixelWidth, int pixelHeight)
    {
        _stale = true;
        DrawWhole = true;
    }

    protected override void DrawFrame(IFrameDrawer drawer, FrameDamage damage)
    {
        if (_stale && !Acquire(out string? reason))
        {
            throw new InvalidOperationException(reason);
        }
        bool mustLock = SDL_MUSTLOCK(_surface);
        if (mustLock && !SDL_LockSurface(_surface))
        {
            throw new InvalidOperationException("could not lock the window surface: " + WindowHost.LastError());
        }
        // The finally block releases the lock even when the drawer throws.
        try
        {
            _raster.Render(drawer, _surface->pixels, _surface->w, _surface->h, _surface->pitch, _format, damage);
        }
        finally
        {
            if (mustLock)
            {
                SDL_UnlockSurface(_surface);
            }
        }
    }

    public override void Present(FrameDamage damage)
    {
        bool shown;
        if (damage.Kind == DamageKind.Region)
        {
            // Sized for the largest part count, so PartCount must stay within MaxParts.
            var rects = stackalloc SDL_Rect[FrameDamage.MaxParts];
            for (int i = 0; i < damage.PartCount; i++)
            {
                var r = damage.PartRegion(i);
                rects[i] = new SDL_Rect { x = r.X, y = r.Y, w = r.Width, h = r.Height };
            }

            shown = SDL_UpdateWindowSurfaceRects(Window, rects, damage.PartCount);
        }
        else
        {
            shown = SDL_UpdateWindowSurface(Window);
        }

        if (!shown)
        {
            // Usually a resize raced us; take a fresh surface next frame, and draw all of it.
            _stale = true;
            DrawWhole = true;
        }
        else if (KeepPresented)
        {
            KeepFrame();
        }
    }

    /// <summary>The window surface's pixels after the update: all of them, since a region update keeps the rest.</summary>
    private void KeepFrame()
    {
        // A row is counted as four bytes a pixel, without the surface's padding: 100 pixels make
        // 400 bytes.
        int w = _surface->w, h = _surface->h, row = w * 4;
        var kept = KeepBuffer(w, h, _format);
        bool mustLock = SDL_MUSTLOCK(_surface);
        if (mustLock && !SDL_LockSurface(_surface))
        {
            throw new InvalidOperationException("could not lock the window surface to read it: " + WindowHost.LastError());
        }
        try
        {
            var source = (byte*)_surface->pixels;
            for (int y = 0; y < h; y++)
            {
                // Source rows are pitch bytes apart and kept rows are packed. With a row of 400
                // and a pitch of 448, row 2 is read at 896 and written at 800.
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

    public override void Dispose()
    {
        _raster.Dispose();
        _surface = null; // owned by the window
    }
}
