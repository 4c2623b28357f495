using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>The window's size and place on the desktop: scaled to the display, restored as it was left, followed as it moves.</summary>
public sealed unsafe partial class WindowHost
{
    /// <summary>The window's size and position when it was last neither full screen, maximised nor minimised.</summary>
    public ScreenRect WindowedBounds { get; private set; }

    /// <summary>Sizes and places the window before it is first shown, then notes where that left it.</summary>
    private void Place()
    {
        if (_options.Restore is null && !_options.ScaleToDisplay)
        {
            TrackWindowed();
            return;
        }

        float factor = _options.ScaleToDisplay
            ? WindowGeometry.SizeFactor(SDL_GetWindowDisplayScale(_window), SDL_GetWindowPixelDensity(_window))
            : 1f;
        (int, int) Scaled(int w, int h) => ((int)MathF.Round(w * factor), (int)MathF.Round(h * factor));
        var minimum = Scaled(WindowOptions.MinWidth, WindowOptions.MinHeight);

        var displays = new List<ScreenRect>();
        int count = 0;
        var ids = SDL_GetDisplays(&count);
        for (int i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayBounds(ids[i], &r))
            {
                displays.Add(new ScreenRect(r.x, r.y, r.w, r.h));
            }
        }

        SDL_free(ids);

        SDL_Rect u = default;
        SDL_GetDisplayUsableBounds(SDL_GetDisplayForWindow(_window), &u);
        var (width, height, at) = (_options.Restore ?? WindowGeometry.None)
            .Place(Scaled(_options.Width, _options.Height), minimum, displays, new ScreenRect(u.x, u.y, u.w, u.h));

        SDL_SetWindowMinimumSize(_window, Math.Min(minimum.Item1, width), Math.Min(minimum.Item2, height));
        SDL_SetWindowSize(_window, width, height);
        if (at is { } p)
        {
            SDL_SetWindowPosition(_window, p.X, p.Y);
        }

        if (_options.Restore is { FullScreen: true })
        {
            SDL_SetWindowFullscreen(_window, true);
        }

        TrackWindowed();
    }

    /// <summary>Notes the window's size and position unless it is full screen, maximised or minimised: those are not its own.</summary>
    private void TrackWindowed()
    {
        var flags = SDL_GetWindowFlags(_window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) != 0)
        {
            return;
        }

        int x = 0, y = 0, w = 0, h = 0;
        if (SDL_GetWindowPosition(_window, &x, &y) && SDL_GetWindowSize(_window, &w, &h) && w > 0 && h > 0)
        {
            WindowedBounds = new ScreenRect(x, y, w, h);
        }
    }
}
