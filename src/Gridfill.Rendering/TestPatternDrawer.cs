using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Stand-in frame until the scene renderer exists: a 10x10 board of rounded
/// cells, a tray strip and a label, so a window or screenshot visibly works.
/// One cell sweeps across the board with <see cref="Time"/> to show frames advance.
/// </summary>
public sealed class TestPatternDrawer : IFrameDrawer, IDisposable
{
    private const int Cells = 10;

    private static readonly SKColor Background = new(0x1E, 0x23, 0x3A);
    private static readonly SKColor BoardColor = new(0x2A, 0x31, 0x52);
    private static readonly SKColor EmptyCell = new(0x38, 0x41, 0x6B);
    private static readonly SKColor SweepCell = new(0xFF, 0xFF, 0xFF);
    private static readonly SKColor[] Palette =
    [
        new(0xF2, 0x5C, 0x54), new(0xF7, 0xB2, 0x67), new(0xF4, 0xE2, 0x85),
        new(0x5B, 0xC0, 0xEB), new(0x9B, 0xC5, 0x3D), new(0xB0, 0x7B, 0xE0),
    ];

    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _text = new() { IsAntialias = true, Color = SKColors.White };
    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private SKTextBlob? _label;
    private float _labelSize = -1;
    private int _labelWidth = -1;
    private int _labelHeight = -1;

    public TestPatternDrawer(string title = "Gridfill")
    {
        Title = title;
        _typeface = SKTypeface.FromFamilyName("sans-serif") ?? SKTypeface.Default;
        _font = new SKFont(_typeface) { Edging = SKFontEdging.Antialias, Subpixel = true };
    }

    public string Title { get; }

    /// <summary>Seconds since start; drives the sweeping cell.</summary>
    public double Time { get; set; }

    /// <summary>Pointer in frame pixels, drawn as a ring so input mapping can be checked by eye.</summary>
    public (float X, float Y)? Pointer { get; set; }

    public bool PointerPressed { get; set; }

    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        canvas.Clear(Background);

        // Portrait layout: the board takes the width, the tray sits below it.
        float unit = Math.Min(pixelWidth, pixelHeight * 0.56f);
        float margin = unit * 0.05f;
        float boardSize = unit - 2 * margin;
        float left = (pixelWidth - boardSize) / 2f;
        float top = pixelHeight * 0.18f;
        float pitch = boardSize / Cells;
        float gap = pitch * 0.08f;
        float radius = pitch * 0.18f;

        _fill.Color = BoardColor;
        canvas.DrawRoundRect(left - gap, top - gap, boardSize + 2 * gap, boardSize + 2 * gap, radius * 1.5f, radius * 1.5f, _fill);

        int sweep = (int)(Time * 12) % (Cells * Cells);
        for (int row = 0; row < Cells; row++)
        {
            for (int col = 0; col < Cells; col++)
            {
                int index = row * Cells + col;
                // A fixed diagonal band of coloured cells, so colour handling (channel order) shows.
                int band = (row + col) % 7;
                _fill.Color = index == sweep ? SweepCell : band < Palette.Length && row >= 5 ? Palette[band] : EmptyCell;
                canvas.DrawRoundRect(left + col * pitch + gap / 2, top + row * pitch + gap / 2,
                    pitch - gap, pitch - gap, radius, radius, _fill);
            }
        }

        // Tray: three piece slots under the board.
        float trayTop = top + boardSize + pitch;
        float slot = boardSize / 3f;
        for (int i = 0; i < 3; i++)
        {
            _fill.Color = BoardColor;
            canvas.DrawRoundRect(left + i * slot + gap, trayTop, slot - 2 * gap, slot - 2 * gap, radius, radius, _fill);
            _fill.Color = Palette[i * 2];
            float c = slot * 0.22f;
            canvas.DrawRoundRect(left + i * slot + slot / 2 - c, trayTop + slot / 2 - gap - c, 2 * c, 2 * c, radius, radius, _fill);
        }

        if (_label is null || pixelWidth != _labelWidth || pixelHeight != _labelHeight)
        {
            // Shaped once per size: shaping every frame would make garbage every frame.
            _font.Size = unit * 0.07f;
            var text = $"{Title}  {pixelWidth}x{pixelHeight}";
            _label?.Dispose();
            _label = SKTextBlob.Create(text, _font);
            _labelSize = _font.MeasureText(text);
            (_labelWidth, _labelHeight) = (pixelWidth, pixelHeight);
        }
        if (_label is not null)
        {
            canvas.DrawText(_label, (pixelWidth - _labelSize) / 2f, top * 0.6f, _text);
        }

        if (Pointer is { } p)
        {
            _fill.Color = PointerPressed ? SKColors.White : SKColors.White.WithAlpha(0x80);
            _fill.Style = SKPaintStyle.Stroke;
            _fill.StrokeWidth = Math.Max(2f, unit * 0.008f);
            canvas.DrawCircle(p.X, p.Y, pitch * 0.4f, _fill);
            _fill.Style = SKPaintStyle.Fill;
            if (PointerPressed)
            {
                canvas.DrawCircle(p.X, p.Y, pitch * 0.12f, _fill);
            }
        }
    }

    public void Dispose()
    {
        _label?.Dispose();
        _font.Dispose();
        _fill.Dispose();
        _text.Dispose();
        // The typeface is left alone: the font manager may hand out shared instances.
    }
}
