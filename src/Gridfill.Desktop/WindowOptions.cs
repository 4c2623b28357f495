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

    public string Title { get; init; } = "Gridfill";

    /// <summary>Logical (unscaled) window size.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Null: OpenGL when a context can be had, else the window surface.</summary>
    public PresentPath? Render { get; init; }

    public bool Vsync { get; init; } = true;
}
