using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Renders an engine's current frame at its screen size into an offscreen raster surface and saves it as a
/// PNG. Needs no display, so <c>--headless --screenshot FILE</c> and tests use it as they are.
/// </summary>
public sealed class PngScreenshotRenderer : IScreenshotRenderer, IDisposable
{
    private readonly SceneRenderer _renderer;

    public PngScreenshotRenderer(SceneRendererOptions? options = null)
    {
        // Screenshots are drawn on the processor, where a blurred backdrop is much cheaper made small.
        _renderer = new SceneRenderer(options) { QuarterResolutionBackdrops = true };
    }

    /// <summary>The renderer that draws the screenshots (its caches last across them).</summary>
    public SceneRenderer SceneRenderer => _renderer;

    /// <summary>
    /// Writes the frame as <paramref name="path"/>, creating its folder. The file is written beside its
    /// final name and moved into place, so a failure never leaves half a PNG under that name.
    /// </summary>
    public void Save(Engine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        using var image = RenderImage(engine);
        Screenshot.Write(image, path);
    }

    /// <summary>The frame as an image of the engine's screen size.</summary>
    public SKImage RenderImage(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int width = engine.ScreenWidth;
        int height = engine.ScreenHeight;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException($"Skia could not create a {width}x{height} offscreen surface.");
        _renderer.Render(engine, surface.Canvas, width, height);
        surface.Canvas.Flush();
        return surface.Snapshot();
    }

    public void Dispose() => _renderer.Dispose();
}
