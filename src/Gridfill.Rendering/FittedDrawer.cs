using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Draws the engine's frame at the engine's own screen size, scaled to fit the target and centred on black,
/// with a caption in a strip at the top. A replay keeps the recorded screen size, since its pointer positions
/// are in those pixels, whatever size the window it is watched in has; the strip says it is a replay, also
/// full screen, where no title shows.
/// </summary>
public sealed class FittedDrawer(Engine engine, IFrameDrawer inner, Func<string>? caption = null) : IFrameDrawer, IDisposable
{
    private readonly SKPaint _strip = new() { Color = new SKColor(0, 0, 0, 170), IsAntialias = true };
    private readonly SKPaint _text = new() { Color = SKColors.White, IsAntialias = true };
    private readonly SKFont _font = new(SKFontManager.Default.MatchFamily("sans-serif") ?? SKTypeface.Default);

    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        DrawFitted(canvas, pixelWidth, pixelHeight);
        if (caption?.Invoke() is { Length: > 0 } text)
        {
            // Sized to the window's height, as the game's own top bar is.
            _font.Size = Math.Max(11f, pixelHeight / 60f);
            float width = _font.MeasureText(text) + (_font.Size * 1.5f);
            float height = _font.Size * 1.8f;
            var rect = SKRect.Create((pixelWidth - width) / 2, height * 0.25f, width, height);
            canvas.DrawRoundRect(rect, height / 2, height / 2, _strip);
            canvas.DrawText(text, rect.MidX, rect.MidY + (_font.Size * 0.35f), SKTextAlign.Center, _font, _text);
        }
    }

    public void Dispose()
    {
        _strip.Dispose();
        _text.Dispose();
        _font.Dispose();
    }

    private void DrawFitted(SKCanvas canvas, int pixelWidth, int pixelHeight)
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
