using Gridfill.Platform;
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
