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
