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

    private readonly SKPaint _copy = new() { BlendMode = SKBlendMode.Src };
    private SKSurface? _scratch;
    private int _scratchWidth, _scratchHeight;
    private SKColorType _scratchType;

    /// <summary>
    /// Draws one frame into <paramref name="pixels"/>. The buffer must stay valid
    /// (and locked, where its owner needs that) for the duration of the call.
    /// </summary>
    public void Render(IFrameDrawer drawer, nint pixels, int width, int height, int stride, FramePixelFormat format) =>
        Render(drawer, pixels, width, height, stride, format, damage: null);

    /// <summary>
    /// Draws one frame into <paramref name="pixels"/>, changing only the pixels of the damage's region when it
    /// is a region (all of them otherwise): the rest keep what the last frame left there.
    /// </summary>
    public void Render(IFrameDrawer drawer, nint pixels, int width, int height, int stride, FramePixelFormat format, FrameDamage? damage)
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
        if (damage is { Kind: DamageKind.Region } d)
        {
            RenderRegion(drawer, canvas, width, height, d, format == FramePixelFormat.Bgra8888 ? SKColorType.Bgra8888 : SKColorType.Rgba8888);
            return;
        }

        canvas.Save();
        drawer.Draw(canvas, width, height);
        canvas.Restore();
        canvas.Flush();
    }

    /// <summary>
    /// Skia anti-aliases an edge cut by the clip a level or two differently from the same edge drawn whole, so
    /// the damage's draw area, where nothing that shows in the region is cut, is drawn into a frame of its own
    /// and only the region is copied across: the pixels are exactly those of a full redraw.
    /// </summary>
    private void RenderRegion(IFrameDrawer drawer, SKCanvas canvas, int width, int height, FrameDamage damage, SKColorType colorType)
    {
        var r = damage.Region;
        var area = damage.DrawArea;
        if (_scratch is null || _scratchWidth != width || _scratchHeight != height || _scratchType != colorType)
        {
            _scratch?.Dispose();
            _scratch = SKSurface.Create(new SKImageInfo(width, height, colorType, SKAlphaType.Premul))
                ?? throw new InvalidOperationException($"Skia could not make a {width}x{height} frame.");
            (_scratchWidth, _scratchHeight, _scratchType) = (width, height, colorType);
        }

        var scratch = _scratch.Canvas;
        scratch.Save();
        scratch.ClipRect(new SKRect(area.X, area.Y, area.Right, area.Bottom));
        drawer.Draw(scratch, width, height);
        scratch.Restore();
        scratch.Flush();

        canvas.Save();
        canvas.ClipRect(new SKRect(r.X, r.Y, r.Right, r.Bottom));
        canvas.DrawSurface(_scratch, 0, 0, _copy);
        canvas.Restore();
        canvas.Flush();
    }

    public void Dispose()
    {
        _scratch?.Dispose();
        _scratch = null;
        _copy.Dispose();
        _canvas = null;
        _surface?.Dispose();
        _surface = null;
    }
}
