using Gridfill.Rendering;
using SkiaSharp;

namespace Gridfill.Tests.Rendering;

/// <summary>
/// A window's read-back pixels come in its own byte order; written as PNG they must be the colours shown,
/// top row first, or the comparison with the headless render would fail (or pass) for the wrong reason.
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class PresentedPixelsPngTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-presented-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    // Two rows of two pixels: red, green / blue, a half-transparent white (premultiplied: 128,128,128,128).
    [Theory]
    [InlineData(FramePixelFormat.Rgba8888, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 128, 128, 128, 128 })]
    [InlineData(FramePixelFormat.Bgra8888, new byte[] { 0, 0, 255, 255, 0, 255, 0, 255, 255, 0, 0, 255, 128, 128, 128, 128 })]
    public void Are_written_in_their_colours_row_by_row_with_their_alpha(FramePixelFormat format, byte[] pixels)
    {
        string path = Path.Combine(_dir, "presented.png");
        Screenshot.SavePixels(pixels, 2, 2, format, path);

        using var png = SKBitmap.Decode(path);
        Assert.Equal((2, 2), (png.Width, png.Height));
        Assert.Equal(new SKColor(255, 0, 0, 255), png.GetPixel(0, 0));
        Assert.Equal(new SKColor(0, 255, 0, 255), png.GetPixel(1, 0));
        Assert.Equal(new SKColor(0, 0, 255, 255), png.GetPixel(0, 1));
        var half = png.GetPixel(1, 1);
        Assert.Equal(128, half.Alpha);
        Assert.InRange(half.Red, 254, 255);
    }

    [Fact]
    public void Too_few_pixels_for_the_size_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            Screenshot.SavePixels(new byte[15], 2, 2, FramePixelFormat.Rgba8888, Path.Combine(_dir, "short.png")));
    }
}
