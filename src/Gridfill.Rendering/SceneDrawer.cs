using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>Draws an engine's scene as the frames of a window (and its screenshots).</summary>
public sealed class SceneDrawer(Engine engine, SceneRenderer renderer) : IFrameDrawer
{
    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight) => renderer.Render(engine, canvas, pixelWidth, pixelHeight);
}
