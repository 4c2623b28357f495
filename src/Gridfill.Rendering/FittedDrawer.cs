using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Draws the engine's frame at the engine's own screen size, scaled to fit the target and centred on black,
/// with a caption and a progress bar in a strip along the bottom, clear of the game's top bar and its buttons
/// and scores. A replay keeps the recorded screen size, since its pointer positions are in those pixels,
/// whatever size the window it is watched in has; the strip says it is a replay, also full screen, where no
/// title shows.
/// </summary>
/// <param name="progress">How far the replay is, 0 to 1; null or negative draws no bar.</param>
public sealed class FittedDrawer(Engine engine, IFrameDrawer inner, Func<string>? caption = null, Func<float>? progress = null) : IFrameDrawer, IDisposable
{
    private readonly SKPaint _track = new() { Color = new SKColor(255, 255, 255, 70), IsAntialias = true };
    private readonly SKPaint _fill = new() { Color = new SKColor(52, 120, 246), IsAntialias = true };
    private readonly SKPaint _knob = new() { Color = SKColors.White, IsAntialias = true };

    /// <summary>The strip along the bottom, in window pixels: a press anywhere in it seeks.</summary>
    public static (float X, float Y, float Width, float Height) Strip(int pixelWidth, int pixelHeight)
    {
        float font = FontSize(pixelHeight);
        float height = font * 3.4f;
        float margin = Math.Max(4f, pixelHeight / 100f);
        float width = Math.Min(pixelWidth - (2 * margin), font * 40);
        return ((pixelWidth - width) / 2, pixelHeight - height - margin, width, height);
    }

    /// <summary>The bar inside <see cref="Strip"/>: its left end is the start of the recording, its right end the end.</summary>
    public static (float X, float Y, float Width, float Height) Bar(int pixelWidth, int pixelHeight)
    {
        var (x, y, w, h) = Strip(pixelWidth, pixelHeight);
        float font = FontSize(pixelHeight);
        return (x + font, y + (h * 0.68f), w - (2 * font), Math.Max(4f, font * 0.35f));
    }

    private static float FontSize(int pixelHeight) => Math.Max(11f, pixelHeight / 60f);

    private readonly SKPaint _strip = new() { Color = new SKColor(34, 36, 46, 225), IsAntialias = true };
    private readonly SKPaint _text = new() { Color = SKColors.White, IsAntialias = true };
    private readonly SKFont _font = new(SKFontManager.Default.MatchFamily("sans-serif") ?? SKTypeface.Default);

    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        DrawFitted(canvas, pixelWidth, pixelHeight);
        string? text = caption?.Invoke();
        float done = progress?.Invoke() ?? -1;
        if (text is not { Length: > 0 } && done < 0)
        {
            return;
        }

        _font.Size = FontSize(pixelHeight);
        var (sx, sy, sw, sh) = Strip(pixelWidth, pixelHeight);
        var strip = SKRect.Create(sx, sy, sw, sh);
        canvas.DrawRoundRect(strip, _font.Size * 0.8f, _font.Size * 0.8f, _strip);
        if (text is { Length: > 0 })
        {
            canvas.DrawText(text, strip.MidX, sy + (sh * 0.38f) + (_font.Size * 0.35f), SKTextAlign.Center, _font, _text);
        }

        if (done >= 0)
        {
            var (bx, by, bw, bh) = Bar(pixelWidth, pixelHeight);
            float r = bh / 2;
            canvas.DrawRoundRect(SKRect.Create(bx, by - r, bw, bh), r, r, _track);
            float at = bx + (bw * Math.Clamp(done, 0, 1));
            canvas.DrawRoundRect(new SKRect(bx, by - r, Math.Max(bx + bh, at), by + r), r, r, _fill);
            canvas.DrawCircle(at, by, bh * 1.2f, _knob);
        }
    }

    public void Dispose()
    {
        _strip.Dispose();
        _track.Dispose();
        _fill.Dispose();
        _knob.Dispose();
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
