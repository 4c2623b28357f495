namespace Gridfill.Desktop;

public static class VideoDrivers
{
    /// <summary>
    /// Which SDL video drivers to try, from the display variables; null leaves SDL's
    /// own order. SDL tries Wayland first, and libwayland prints its complaint about a
    /// missing XDG_RUNTIME_DIR straight to stderr, so a plain X11 session (or no
    /// display at all) would get stray lines before our own message.
    /// A user's SDL_VIDEO_DRIVER still wins: SDL prefers the environment over this hint.
    /// </summary>
    public static string? ChooseHint(string? display, string? waylandDisplay)
    {
        bool x11 = !string.IsNullOrEmpty(display);
        bool wayland = !string.IsNullOrEmpty(waylandDisplay);
        return (x11, wayland) switch
        {
            (true, true) => null,
            (false, true) => "wayland",
            // With neither, X11 fails quietly with "x11 not available".
            _ => "x11",
        };
    }
}
