using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Skia's raster backend drawing straight into pixels someone else owns (a
/// window surface). The wrapping surface is kept while the buffer stays the same.
/// </summary>
public sealed class RasterFrameTarget : IDisposable
{
    private SKSurface? _surface;
    private SKCanvas? _canvas;
    private nint _pixels;
    private int _width;
    private int _height;
    private int _stride;
    private FramePixelFormat _format;

    /// <summary>
    /// Draws one frame into <paramref name="pixels"/>. The buffer must stay valid
    /// (and locked, where its owner needs that) for the duration of the call.
    /// </summary>
    public void Render(IFrameDrawer drawer, nint pixels, int width, int height, int stride, FramePixelFormat format)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (pixels == 0)
        {
            throw new ArgumentException("Pixel buffer is null.", nameof(pixels));
        }
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (stride < width * 4L)
        {
            throw new ArgumentOutOfRangeException(nameof(stride), stride, "Stride is shorter than a row of pixels.");
        }

        if (_surface is null || pixels != _pixels || width != _width || height != _height
            || stride != _stride || format != _format)
        {
            _surface?.Dispose();
            _surface = null;
            var colorType = format == FramePixelFormat.Bgra8888 ? SKColorType.Bgra8888 : SKColorType.Rgba8888;
            // Window pixels are shown as they are: opaque, no premultiplication to undo.
            var info = new SKImageInfo(width, height, colorType, SKAlphaType.Premul);
            _surface = SKSurface.Create(info, pixels, stride)
                ?? throw new InvalidOperationException($"Skia could not wrap a {width}x{height} pixel buffer.");
            _canvas = _surface.Canvas;
            (_pixels, _width, _height, _stride, _format) = (pixels, width, height, stride, format);
        }

        var canvas = _canvas!;
        canvas.Save();
        drawer.Draw(canvas, width, height);
        canvas.Restore();
        canvas.Flush();
    }

    public void Dispose()
    {
        _canvas = null;
        _surface?.Dispose();
        _surface = null;
    }
}
