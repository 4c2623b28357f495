using Gridfill.Desktop;
using Gridfill.Rendering;
using SkiaSharp;

namespace Gridfill.Bench.BareLoop;

/// <summary>
/// What the game's frame draws mid-game, reduced to plain Skia calls: the board's hundred squares in two
/// layers, eighteen blocks, the twenty hairlines of the line grid, the top bar and its rule, two icons of
/// fifteen small shapes, and four labels. No engine and no scene: the floor under the game's frame cost
/// on the same window.
/// </summary>
internal sealed class BareScene : IWindowClient, IFrameDrawer, IDisposable
{
    public const int BoardSquares = 100;
    public const int BoardLayers = 2;
    public const int Blocks = 18;
    public const int Lines = 20;
    public const int IconShapes = 15;

    private static readonly string[] s_labels = ["128", "128", "GRIDFILL", "0"];

    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _line = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0f };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private readonly SKTextBlob[] _blobs;
    private int _frame;

    public BareScene()
    {
        _typeface = SKFontManager.Default.MatchFamily("sans-serif") ?? SKTypeface.Default;
        _font = new SKFont(_typeface, 32f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        _blobs = [.. s_labels.Select(t => SKTextBlob.Create(t, _font)!)];
    }

    public IFrameDrawer Drawer => this;

    public IPointerSink? Pointer => null;

    public void Frame(double deltaSeconds, int pixelWidth, int pixelHeight) => _frame++;

    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        canvas.Clear(SKColors.White);
        float unit = MathF.Min(pixelWidth / 11f, pixelHeight / 17f);
        float left = (pixelWidth - 10 * unit) / 2f;
        float top = pixelHeight * 0.2f;
        float bar = unit * 1.2f;

        // The line grid lies under the top bar, as the game's does.
        _line.Color = new SKColor(220, 220, 220);
        for (int i = 0; i < Lines; i++)
        {
            float x = left + (i % 10) * unit;
            canvas.DrawLine(x, bar * 0.2f, x + unit, bar * (0.2f + 0.02f * i), _line);
        }

        for (int layer = 0; layer < BoardLayers; layer++)
        {
            // A translucent base under an opaque square, as the game's two material slots draw.
            _fill.Color = layer == 0 ? new SKColor(0, 0, 0, 18) : new SKColor(233, 236, 242);
            for (int i = 0; i < BoardSquares; i++)
            {
                DrawCell(canvas, left, top, unit, i % 10, i / 10, 0.9f);
            }
        }

        // Blocks move a little every frame, as a carried piece does.
        _fill.Color = new SKColor(66, 133, 244);
        float dx = (_frame % 60) / 60f;
        for (int i = 0; i < Blocks; i++)
        {
            DrawCell(canvas, left + dx, top, unit, i % 6, 11 + i / 6, 0.92f);
        }

        _fill.Color = SKColors.White;
        canvas.DrawRect(0, 0, pixelWidth, bar, _fill);
        _fill.Color = new SKColor(0, 0, 0, 28);
        canvas.DrawRect(0, bar, pixelWidth, 2f, _fill);

        // Two icons of small shapes: circles, rounded squares and stroked lines.
        float icon = unit * 0.6f;
        for (int i = 0; i < IconShapes; i++)
        {
            float x = (i < 11 ? unit * 0.4f : pixelWidth - unit * 1.2f) + (i % 4) * icon / 4f;
            float y = bar * 0.3f + (i % 3) * icon / 4f;
            var rect = new SKRect(x, y, x + icon / 3f, y + icon / 3f);
            _fill.Color = new SKColor(250, 190, 40);
            switch (i % 3)
            {
                case 0:
                    canvas.DrawOval(rect, _fill);
                    break;
                case 1:
                    canvas.DrawRoundRect(rect, icon / 12f, icon / 12f, _fill);
                    break;
                default:
                    _stroke.Color = _fill.Color;
                    _stroke.StrokeWidth = icon / 10f;
                    canvas.DrawLine(rect.Left, rect.Top, rect.Right, rect.Bottom, _stroke);
                    break;
            }
        }

        _fill.Color = new SKColor(80, 80, 80);
        for (int i = 0; i < _blobs.Length; i++)
        {
            canvas.DrawText(_blobs[i], left + (i % 2) * 4 * unit, unit * (0.9f + 1.5f * (i / 2)), _fill);
        }
    }

    public void Dispose()
    {
        foreach (var blob in _blobs)
        {
            blob.Dispose();
        }

        _font.Dispose();
        _typeface.Dispose();
        _fill.Dispose();
        _line.Dispose();
        _stroke.Dispose();
    }

    private void DrawCell(SKCanvas canvas, float left, float top, float unit, int x, int y, float size)
    {
        float inset = unit * (1f - size) / 2f;
        var rect = new SKRect(left + x * unit + inset, top + y * unit + inset, left + (x + 1) * unit - inset, top + (y + 1) * unit - inset);
        float radius = unit * 0.18f;
        canvas.DrawRoundRect(rect, radius, radius, _fill);
    }
}
