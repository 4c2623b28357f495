using Gridfill.Storage;
using SkiaSharp;

namespace Gridfill.Rendering;

public static class Screenshot
{
    /// <summary>Renders one frame offscreen with the raster backend and writes it as PNG.</summary>
    public static void Save(IFrameDrawer drawer, int width, int height, string path)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException($"Skia could not create a {width}x{height} offscreen surface.");
        drawer.Draw(surface.Canvas, width, height);
        surface.Canvas.Flush();

        using var image = surface.Snapshot();
        Write(image, path);
    }

    /// <summary>
    /// Writes pixels someone else drew (a window's, read back) as PNG, top row first, as they are: drawn by Skia,
    /// so premultiplied, and any alpha short of opaque shows in the file rather than being hidden.
    /// </summary>
    public static void SavePixels(byte[] pixels, int width, int height, FramePixelFormat format, string path)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels.Length, width * height * 4, nameof(pixels));
        ArgumentException.ThrowIfNullOrWhiteSpace(path);

        var colorType = RasterFrameTarget.ColorTypeOf(format);
        var info = new SKImageInfo(width, height, colorType, SKAlphaType.Premul);
        using var image = SKImage.FromPixelCopy(info, pixels, width * 4)
            ?? throw new InvalidOperationException($"Skia could not wrap {width}x{height} pixels.");
        Write(image, path);
    }

    /// <summary>
    /// Writes an image as PNG at <paramref name="path"/>, creating its folder. The file is written beside its
    /// final name and moved into place, so a failure never leaves half a PNG under that name.
    /// </summary>
    internal static void Write(SKImage image, string path)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("Skia could not encode the frame as PNG.");

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        AtomicFile.Write(full, data.AsSpan());
    }
}
