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
