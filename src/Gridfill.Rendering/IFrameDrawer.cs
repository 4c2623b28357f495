using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Draws one whole frame. The same drawer feeds the window (GL or raster) and
/// offscreen screenshots, so it must not assume anything about the target.
/// </summary>
public interface IFrameDrawer
{
    void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight);
}

/// <summary>
/// A drawer that keeps pixels of its own to draw frames from (a cached layer). They must be of the frame's own
/// colour type, since Skia blends a level differently in another; the frame's owner says which it is.
/// </summary>
public interface IFrameColorType
{
    SKColorType FrameColorType { set; }
}

/// <summary>
/// A drawer told where the pixels of the raster frame it draws into are (while it draws a region of it), so it can
/// keep some of what it drew there.
/// </summary>
public interface IFramePixels
{
    /// <summary>The frame's pixels (4 bytes each, rows <paramref name="stride"/> bytes apart) until the next call; 0 for none known.</summary>
    void DrawingInto(nint pixels, int stride);
}

internal static class FrameDrawerExtensions
{
    /// <summary>Draws the frame with only <paramref name="clip"/> of the canvas touched.</summary>
    internal static void DrawClipped(this IFrameDrawer drawer, SKCanvas canvas, PixelRect clip, int pixelWidth, int pixelHeight)
    {
        canvas.Save();
        canvas.ClipRect(clip.ToSKRect());
        drawer.Draw(canvas, pixelWidth, pixelHeight);
        canvas.Restore();
    }
}
