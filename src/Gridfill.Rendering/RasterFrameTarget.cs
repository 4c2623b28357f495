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

    private SKSurface? _scratch;
    private nint _scratchPixels;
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
            var colorType = ColorTypeOf(format);
            // Window pixels are shown as they are: opaque, no premultiplication to undo.
            var info = new SKImageInfo(width, height, colorType, SKAlphaType.Premul);
            _surface = SKSurface.Create(info, pixels, stride)
                ?? throw new InvalidOperationException($"Skia could not wrap a {width}x{height} pixel buffer.");
            _canvas = _surface.Canvas;
            (_pixels, _width, _height, _stride, _format) = (pixels, width, height, stride, format);
        }

        var canvas = _canvas!;
        if (drawer is IFrameColorType kept)
        {
            kept.FrameColorType = ColorTypeOf(format);
        }

        if (damage is { Kind: DamageKind.Region } d)
        {
            RenderRegion(drawer, width, height, d, ColorTypeOf(format));
            return;
        }

        canvas.Save();
        drawer.Draw(canvas, width, height);
        canvas.Restore();
        canvas.Flush();
    }

    /// <summary>Skia's name for the byte order of a frame's pixels.</summary>
    internal static SKColorType ColorTypeOf(FramePixelFormat format) =>
        format == FramePixelFormat.Bgra8888 ? SKColorType.Bgra8888 : SKColorType.Rgba8888;

    /// <summary>
    /// Skia anti-aliases an edge cut by the clip a level or two differently from the same edge drawn whole, so
    /// the damage's draw area, where nothing that shows in the region is cut, is drawn into a frame of its own
    /// and only the region is copied across: the pixels are exactly those of a full redraw.
    /// </summary>
    private void RenderRegion(IFrameDrawer drawer, int width, int height, FrameDamage damage, SKColorType colorType)
    {
        if (_scratch is null || _scratchWidth != width || _scratchHeight != height || _scratchType != colorType)
        {
            FreeScratch();
            // Pixels of our own, copied out row by row: drawing a Skia surface onto another snapshots it, and the
            // next frame's drawing then copies the whole of it first.
            _scratchPixels = System.Runtime.InteropServices.Marshal.AllocHGlobal(width * 4 * height);
            _scratch = SKSurface.Create(new SKImageInfo(width, height, colorType, SKAlphaType.Premul), _scratchPixels, width * 4)
                ?? throw new InvalidOperationException($"Skia could not make a {width}x{height} frame.");
            (_scratchWidth, _scratchHeight, _scratchType) = (width, height, colorType);
        }

        // Each part on its own, clipped to its own draw area: parts far apart draw nothing in between.
        var scratch = _scratch.Canvas;
        var pixels = drawer as IFramePixels;
        pixels?.DrawingInto(_scratchPixels, width * 4);
        try
        {
            for (int i = 0; i < damage.PartCount; i++)
            {
                drawer.DrawClipped(scratch, damage.PartDrawArea(i), width, height);
                scratch.Flush();
                CopyRows(_scratchPixels, width * 4, _pixels, _stride, damage.PartRegion(i));
            }
        }
        finally
        {
            pixels?.DrawingInto(0, 0);
        }
    }

    /// <summary>Copies <paramref name="r"/> of one 4-byte-pixel buffer into the same place of another.</summary>
    internal static unsafe void CopyRows(nint from, int fromStride, nint to, int toStride, PixelRect r)
    {
        long bytes = r.Width * 4L;
        for (int y = r.Y; y < r.Bottom; y++)
        {
            byte* source = (byte*)from + (long)y * fromStride + r.X * 4L;
            byte* target = (byte*)to + (long)y * toStride + r.X * 4L;
            Buffer.MemoryCopy(source, target, bytes, bytes);
        }
    }

    private void FreeScratch()
    {
        _scratch?.Dispose();
        _scratch = null;
        if (_scratchPixels != 0)
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(_scratchPixels);
            _scratchPixels = 0;
        }
    }

    public void Dispose()
    {
        FreeScratch();
        _canvas = null;
        _surface?.Dispose();
        _surface = null;
    }
}
