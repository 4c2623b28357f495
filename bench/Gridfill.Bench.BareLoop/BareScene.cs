using SkiaSharp;

namespace Gridfill.Bench.BareLoop;

/// <summary>
/// A board mid-game as plain Skia calls, with everything a frame needs made before the first: a hundred board
/// squares, forty placed blocks, fifteen tray squares, a carried 2x2 piece on the pointer, four labels and a
/// banner. A frame is one clear, one matrix, 159 rounded squares, one rectangle and four text blobs; no engine,
/// no scene, no damage tracking: the floor under the game's frame cost on the same window.
/// </summary>
internal sealed class BareScene : IDisposable
{
    /// <summary>The layout's own size; the matrix fits it to the window.</summary>
    private const float DesignWidth = 540f, DesignHeight = 960f;
    private const float Cell = 48f, BoardLeft = 30f, BoardTop = 220f, TrayTop = 760f, Radius = 7f;

    private static readonly string[] s_labels = ["128", "BEST 4096", "GRIDFILL", "COMBO x3"];

    private readonly SKPaint _board = new() { IsAntialias = true, Color = new SKColor(233, 236, 242) };
    private readonly SKPaint _block = new() { IsAntialias = true, Color = new SKColor(66, 133, 244) };
    private readonly SKPaint _tray = new() { IsAntialias = true, Color = new SKColor(250, 160, 40) };
    private readonly SKPaint _carried = new() { IsAntialias = true, Color = new SKColor(230, 80, 90) };
    private readonly SKPaint _banner = new() { IsAntialias = true, Color = new SKColor(40, 44, 52) };
    private readonly SKPaint _text = new() { IsAntialias = true, Color = SKColors.White };
    private readonly SKRect[] _squares = new SKRect[155];
    private readonly SKPoint[] _labelAt = new SKPoint[4];
    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private readonly SKTextBlob[] _blobs;
    private SKMatrix _matrix;
    private int _frame;

    public BareScene(int pixelWidth, int pixelHeight)
    {
        int n = 0;
        for (int i = 0; i < 100; i++)
        {
            _squares[n++] = Square(BoardLeft + i % 10 * Cell, BoardTop + i / 10 * Cell, Cell);
        }
        for (int i = 0; i < 40; i++)
        {
            // Placed blocks on the lower four rows, drawn over their board squares.
            _squares[n++] = Square(BoardLeft + i % 10 * Cell, BoardTop + (6 + i / 10) * Cell, Cell);
        }
        for (int i = 0; i < 15; i++)
        {
            // Three tray pieces of five squares at a smaller scale.
            _squares[n++] = Square(60f + i / 5 * 160f + i % 5 * 24f, TrayTop + i % 2 * 24f, 24f);
        }

        _typeface = SKFontManager.Default.MatchFamily("sans-serif", SKFontStyle.Bold) ?? SKTypeface.Default;
        _font = new SKFont(_typeface, 28f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        _blobs = [.. s_labels.Select(t => SKTextBlob.Create(t, _font)!)];
        _labelAt[0] = new SKPoint(30f, 70f);
        _labelAt[1] = new SKPoint(330f, 70f);
        _labelAt[2] = new SKPoint(190f, 150f);
        _labelAt[3] = new SKPoint(200f, 890f);

        float scale = MathF.Min(pixelWidth / DesignWidth, pixelHeight / DesignHeight);
        _matrix = SKMatrix.CreateScale(scale, scale);
    }

    public void Update() => _frame++;

    public void Draw(SKCanvas canvas)
    {
        canvas.Clear(SKColors.White);
        canvas.SetMatrix(in _matrix);
        for (int i = 0; i < 100; i++)
        {
            canvas.DrawRoundRect(_squares[i], Radius, Radius, _board);
        }
        for (int i = 100; i < 140; i++)
        {
            canvas.DrawRoundRect(_squares[i], Radius, Radius, _block);
        }
        for (int i = 140; i < 155; i++)
        {
            canvas.DrawRoundRect(_squares[i], Radius / 2, Radius / 2, _tray);
        }

        canvas.DrawRect(0f, 0f, DesignWidth, 100f, _banner);
        for (int i = 0; i < _blobs.Length; i++)
        {
            canvas.DrawText(_blobs[i], _labelAt[i].X, _labelAt[i].Y, _text);
        }

        // The carried piece follows the pointer back and forth across the board, a tenth of a cell a frame.
        int k = _frame % 100;
        k = k >= 50 ? 100 - k : k;
        float x = BoardLeft + (2f + k / 10f) * Cell, y = BoardTop + (3f + k / 100f) * Cell;
        for (int i = 0; i < 4; i++)
        {
            canvas.DrawRoundRect(Square(x + i % 2 * Cell, y + i / 2 * Cell, Cell), Radius, Radius, _carried);
        }
    }

    private static SKRect Square(float x, float y, float size)
    {
        float inset = size * 0.05f;
        return new SKRect(x + inset, y + inset, x + size - inset, y + size - inset);
    }

    public void Dispose()
    {
        foreach (var blob in _blobs)
        {
            blob.Dispose();
        }

        _font.Dispose();
        _typeface.Dispose();
        _board.Dispose();
        _block.Dispose();
        _tray.Dispose();
        _carried.Dispose();
        _banner.Dispose();
        _text.Dispose();
    }
}
