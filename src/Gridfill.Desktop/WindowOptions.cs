namespace Gridfill.Desktop;

public enum PresentPath
{
    /// <summary>Skia on the window's OpenGL framebuffer.</summary>
    Gl,

    /// <summary>Skia raster into the window surface SDL gives us.</summary>
    Surface,
}

public sealed record WindowOptions
{
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    public const int MaxSide = 16384;

    /// <summary>The application's name, as its desktop entry and task bar show it; F1 tells the keys.</summary>
    public string Title { get; init; } = "Gridfill";

    /// <summary>The name the desktop matches the window to its menu entry by (Wayland's app id, X11's class).</summary>
    public string? AppId { get; init; }

    /// <summary>
    /// Where the window was left, to open it there again (a size that fits a display, a position on one, full
    /// screen); null to open at <see cref="Width"/> x <see cref="Height"/>.
    /// </summary>
    public WindowGeometry? Restore { get; init; }

    /// <summary>
    /// Multiplies the size (and the minimum) by the display's content scale where the window system does not
    /// scale windows itself (X11), so the game is as large as the desktop's text; off for an exact --size.
    /// </summary>
    public bool ScaleToDisplay { get; init; }

    /// <summary>Logical (unscaled) window size.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Null: OpenGL when a context can be had, else the window surface.</summary>
    public PresentPath? Render { get; init; }

    public bool Vsync { get; init; } = true;

    /// <summary>
    /// The window icon at a size in pixels, as straight RGBA rows; asked for after the first frame is on screen,
    /// since nothing in that frame needs it. Null: the window system's default icon.
    /// </summary>
    public Func<int, byte[]>? Icon { get; init; }

    /// <summary>
    /// Keeps a copy of each frame as it was handed to the window system (read back from the window surface or the
    /// GL framebuffer), so it can be written out afterwards; a read of the whole frame per present, so off in play.
    /// </summary>
    public bool KeepPresented { get; init; }
}
