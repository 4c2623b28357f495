using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>What the replay strip shows, asked each time it is drawn.</summary>
public interface IReplayStrip
{
    /// <summary>What the strip says (a string made once, so a frame allocates none).</summary>
    string Caption { get; }

    /// <summary>How far the replay is, 0 to 1; negative draws no bar (a recording with no end).</summary>
    float Progress { get; }

    /// <summary>The time shown and the recording's length ("0:12 / 0:41"), or just the time shown when its length is unknown.</summary>
    string Time { get; }

    /// <summary>Paused or ended: the button shows play; otherwise pause.</summary>
    bool Paused { get; }

    /// <summary>
    /// The band of the recorded picture, in its own pixels, that the strip may use: below the game's top bar and
    /// above the banner, which it must never cover, across the banner's column.
    /// </summary>
    StripRoom Room(int sceneWidth, int sceneHeight);

    /// <summary>Rectangles of the recorded picture (its pixels) veiled in <paramref name="veil"/>: its buttons, which do nothing in a replay.</summary>
    IReadOnlyList<Rect> Dimmed(int sceneWidth, int sceneHeight, out Color veil);
}

/// <summary>The band a replay's strip may use, in the recorded picture's pixels.</summary>
public readonly record struct StripRoom(float Top, float Bottom, float Left, float Right);

/// <summary>Where the strip's parts are in the window, in window pixels.</summary>
public readonly record struct StripLayout(SKRect Strip, SKPoint Button, float ButtonRadius, SKRect Bar, float Font)
{
    public bool InStrip(float x, float y) => Strip.Contains(x, y);

    public bool OnButton(float x, float y)
    {
        float dx = x - Button.X, dy = y - Button.Y;
        return (dx * dx) + (dy * dy) <= ButtonRadius * ButtonRadius * 1.44f;
    }
}

/// <summary>
/// Draws the engine's frame at the engine's own screen size, scaled to fit the target and centred on black,
/// with a strip for a replay: a play/pause button, the caption, the time shown and the recording's length, and a
/// progress bar, all inside the picture's band between the game's top bar and the banner. A replay keeps the
/// recorded screen size, since its pointer positions are in those pixels, whatever size the window it is watched
/// in has; the strip says it is a replay, also full screen, where no title shows. Its caption is drawn in the face
/// <paramref name="faces"/> draws that text in (a CJK caption in a CJK face), made smaller where it would run into the time.
/// </summary>
public sealed class FittedDrawer(Engine engine, IFrameDrawer inner, IReplayStrip? strip = null, SceneRenderer? faces = null) : IFrameDrawer, IDisposable
{
    private readonly SKPaint _track = new() { Color = new SKColor(255, 255, 255, 70), IsAntialias = true };
    private readonly SKPaint _fill = new() { Color = new SKColor(52, 120, 246), IsAntialias = true };
    private readonly SKPaint _knob = new() { Color = SKColors.White, IsAntialias = true };
    private readonly SKPaint _strip = new() { Color = new SKColor(34, 36, 46, 235), IsAntialias = true };
    private readonly SKPaint _text = new() { Color = SKColors.White, IsAntialias = true };
    private readonly SKPaint _subtle = new() { Color = new SKColor(200, 204, 214), IsAntialias = true };
    private readonly SKPaint _veil = new() { IsAntialias = true };
    private readonly SKPath _icon = new();
    private readonly SKTypeface _system = SKFontManager.Default.MatchFamily("sans-serif") ?? SKTypeface.Default;
    private readonly SKFont _font = new();
    private string? _captionSplit;
    private string _captionHead = "", _captionHint = "";

    /// <summary>How the recorded picture of <paramref name="sceneWidth"/> x <paramref name="sceneHeight"/> sits in the window: its scale and top-left corner.</summary>
    public static (float Scale, float X, float Y) Fit(int pixelWidth, int pixelHeight, int sceneWidth, int sceneHeight)
    {
        float scale = Math.Min(pixelWidth / (float)sceneWidth, pixelHeight / (float)sceneHeight);
        return (scale, (pixelWidth - (sceneWidth * scale)) / 2, (pixelHeight - (sceneHeight * scale)) / 2);
    }

    /// <summary>
    /// The strip's parts in a window of <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/> showing a
    /// recorded picture of <paramref name="sceneWidth"/> x <paramref name="sceneHeight"/> whose band
    /// <paramref name="room"/> (its pixels) is free: the strip sits at the bottom of that band, inside the picture.
    /// </summary>
    public static StripLayout Layout(int pixelWidth, int pixelHeight, int sceneWidth, int sceneHeight, StripRoom room)
    {
        var (scale, fx, fy) = Fit(pixelWidth, pixelHeight, sceneWidth, sceneHeight);
        float unit = UiRect.ScaleFor(sceneWidth, sceneHeight) * scale; // window pixels per interface unit
        float font = Math.Max(9f, 16f * unit);
        float margin = Math.Max(4f, 8f * unit);
        float top = fy + (room.Top * scale), bottom = fy + (room.Bottom * scale);
        float height = Math.Min(font * 3.4f, Math.Max(0, bottom - top - margin));
        float left = fx + (Math.Clamp(room.Left, 0, sceneWidth) * scale), right = fx + (Math.Clamp(room.Right, 0, sceneWidth) * scale);
        float width = Math.Max(0, Math.Min(right - left - (2 * margin), font * 40));
        var rect = SKRect.Create(((left + right) / 2) - (width / 2), bottom - margin - height, width, height);
        float radius = height * 0.32f;
        var button = new SKPoint(rect.Left + (font * 0.5f) + radius, rect.MidY);
        float barLeft = button.X + radius + (font * 0.8f);
        var bar = SKRect.Create(barLeft, rect.Top + (height * 0.68f), rect.Right - font - barLeft, Math.Max(4f, font * 0.35f));
        return new StripLayout(rect, button, radius, bar, font);
    }

    /// <summary>
    /// The size the caption is drawn at in <paramref name="font"/>'s face: the strip's, or smaller where it would
    /// run into the time drawn right of it (leaves <paramref name="font"/> at the strip's size).
    /// </summary>
    internal static float CaptionSize(SKFont font, string caption, string time, StripLayout layout)
    {
        font.Size = layout.Font;
        float room = layout.Bar.Width - font.MeasureText(time) - layout.Font;
        float wide = font.MeasureText(caption);
        return wide > room && room > 0 ? layout.Font * room / wide : layout.Font;
    }

    /// <summary>Where a caption's hint begins (" · Space plays ..."), or -1 when it has none.</summary>
    internal static int HintStart(string caption) => caption.IndexOf(" · ", StringComparison.Ordinal);

    /// <summary>
    /// The sizes of a caption's head (up to <see cref="HintStart"/>) and of its hint where the whole caption would
    /// shrink (a wide window's narrow strip): the head keeps the strip's size, so "REPLAY PAUSED" reads as large as
    /// the time, and the hint takes what room is left, or is left out (0) where that would make it too small to
    /// read. Where the whole caption fits, or it has no hint, both are <see cref="CaptionSize"/>.
    /// </summary>
    internal static (float Head, float Hint) CaptionSizes(SKFont font, string caption, string time, StripLayout layout)
    {
        float whole = CaptionSize(font, caption, time, layout);
        int split = HintStart(caption);
        if (whole >= layout.Font || split <= 0)
        {
            return (whole, whole);
        }

        font.Size = layout.Font;
        float room = layout.Bar.Width - font.MeasureText(time) - layout.Font;
        float head = font.MeasureText(caption.AsSpan(0, split));
        if (head >= room)
        {
            return (room > 0 ? layout.Font * room / head : layout.Font, 0);
        }

        float hint = layout.Font * (room - head) / font.MeasureText(caption.AsSpan(split));
        return (layout.Font, hint >= layout.Font * MinHintShare ? Math.Min(hint, layout.Font) : 0);
    }

    /// <summary>A hint drawn smaller than this share of the strip's size is left out: the window's title says it too.</summary>
    private const float MinHintShare = 0.55f;

    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        DrawFitted(canvas, pixelWidth, pixelHeight);
        if (strip is null)
        {
            return;
        }

        int sw = engine.ScreenWidth, sh = engine.ScreenHeight;
        var (scale, fx, fy) = Fit(pixelWidth, pixelHeight, sw, sh);
        var dimmed = strip.Dimmed(sw, sh, out var veil);
        _veil.ColorF = veil.ToSkia();
        foreach (var r in dimmed)
        {
            canvas.DrawRect(SKRect.Create(fx + (r.X * scale), fy + (r.Y * scale), r.Width * scale, r.Height * scale), _veil);
        }

        var layout = Layout(pixelWidth, pixelHeight, sw, sh, strip.Room(sw, sh));
        var box = layout.Strip;
        _font.Size = layout.Font;
        canvas.DrawRoundRect(box, layout.Font * 0.8f, layout.Font * 0.8f, _strip);
        DrawButton(canvas, layout, strip.Paused);

        var bar = layout.Bar;
        float textY = box.Top + (box.Height * 0.38f) + (layout.Font * 0.35f);
        string caption = strip.Caption;
        _font.Typeface = faces?.TypefaceFor(caption, engine.TextLanguage) ?? _system;
        canvas.DrawText(strip.Time, bar.Right, textY, SKTextAlign.Right, _font, _subtle);
        var (headSize, hintSize) = CaptionSizes(_font, caption, strip.Time, layout);
        if (headSize == hintSize)
        {
            _font.Size = headSize;
            canvas.DrawText(caption, bar.Left, textY, SKTextAlign.Left, _font, _text);
        }
        else
        {
            SplitCaption(caption);
            _font.Size = headSize;
            canvas.DrawText(_captionHead, bar.Left, textY, SKTextAlign.Left, _font, _text);
            if (hintSize > 0)
            {
                float x = bar.Left + _font.MeasureText(_captionHead);
                _font.Size = hintSize;
                canvas.DrawText(_captionHint, x, textY, SKTextAlign.Left, _font, _subtle);
            }
        }

        float done = strip.Progress;
        if (done >= 0)
        {
            float r = bar.Height / 2;
            canvas.DrawRoundRect(SKRect.Create(bar.Left, bar.Top - r, bar.Width, bar.Height), r, r, _track);
            float at = bar.Left + (bar.Width * Math.Clamp(done, 0, 1));
            canvas.DrawRoundRect(new SKRect(bar.Left, bar.Top - r, Math.Max(bar.Left + bar.Height, at), bar.Top + r), r, r, _fill);
            canvas.DrawCircle(at, bar.Top, bar.Height * 1.2f, _knob);
        }
    }

    /// <summary>Splits a caption into its head and hint, once per caption (each is a string made once), so a frame allocates none.</summary>
    private void SplitCaption(string caption)
    {
        if (ReferenceEquals(caption, _captionSplit))
        {
            return;
        }

        int split = HintStart(caption);
        (_captionSplit, _captionHead, _captionHint) = (caption, caption[..split], caption[split..]);
    }

    /// <summary>A round button: a play triangle while paused, two pause bars while playing.</summary>
    private void DrawButton(SKCanvas canvas, StripLayout layout, bool paused)
    {
        var c = layout.Button;
        float r = layout.ButtonRadius;
        canvas.DrawCircle(c, r, _fill);
        _icon.Reset();
        if (paused)
        {
            _icon.MoveTo(c.X - (r * 0.3f), c.Y - (r * 0.45f));
            _icon.LineTo(c.X + (r * 0.5f), c.Y);
            _icon.LineTo(c.X - (r * 0.3f), c.Y + (r * 0.45f));
            _icon.Close();
        }
        else
        {
            _icon.AddRect(SKRect.Create(c.X - (r * 0.38f), c.Y - (r * 0.42f), r * 0.26f, r * 0.84f));
            _icon.AddRect(SKRect.Create(c.X + (r * 0.12f), c.Y - (r * 0.42f), r * 0.26f, r * 0.84f));
        }

        canvas.DrawPath(_icon, _text);
    }

    public void Dispose()
    {
        _strip.Dispose();
        _track.Dispose();
        _fill.Dispose();
        _knob.Dispose();
        _text.Dispose();
        _subtle.Dispose();
        _veil.Dispose();
        _icon.Dispose();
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
        var (scale, x, y) = Fit(pixelWidth, pixelHeight, w, h);
        int saved = canvas.Save();
        try
        {
            canvas.Translate(x, y);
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
