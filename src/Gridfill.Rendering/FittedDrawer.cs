using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Draws the engine's frame at the engine's own screen size, scaled to fit the target and centred on black.
/// A replay keeps the recorded screen size, since its pointer positions are in those pixels, whatever size
/// the window it is watched in has.
/// </summary>
public sealed class FittedDrawer(Engine engine, IFrameDrawer inner) : IFrameDrawer
{
    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        if (w == pixelWidth && h == pixelHeight)
        {
            inner.Draw(canvas, pixelWidth, pixelHeight);
            return;
        }

        canvas.Clear(SKColors.Black);
        float scale = Math.Min(pixelWidth / (float)w, pixelHeight / (float)h);
        int saved = canvas.Save();
        try
        {
            canvas.Translate((pixelWidth - (w * scale)) / 2, (pixelHeight - (h * scale)) / 2);
            canvas.Scale(scale);
            canvas.ClipRect(new SKRect(0, 0, w, h));
            inner.Draw(canvas, w, h);
        }
        finally
        {
            canvas.RestoreToCount(saved);
        }
    }
}
