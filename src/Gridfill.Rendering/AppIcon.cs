using Gridfill.Platform;
using Gridfill.Storage;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// The application's icon: a rounded tile holding a 3 x 3 of blocks, drawn like the board's blocks (rounded squares
/// a little smaller than their cell). Drawn in code at every size, so small sizes stay crisp rather than scaled down.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a desktop looks for, in pixels.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Draws the icon into a <paramref name="size"/> square at the canvas origin.</summary>
    /// <param name="cells">Nine block colours, row by row from the top left.</param>
    /// <param name="tile">The tile behind the blocks.</param>
    public static void Draw(SKCanvas canvas, int size, IReadOnlyList<Color> cells, Color tile)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (cells.Count != 9)
        {
            throw new ArgumentException("The icon has nine blocks.", nameof(cells));
        }

        float margin, tileSize, padding, cell, block;
        if (size < 32)
        {
            // Small icons fill the square and keep whole pixels: at 16 px, four-pixel blocks with one-pixel seams.
            margin = 0;
            tileSize = size;
            block = (size - 4) / 3;
            cell = block + 1;
            padding = MathF.Floor((size - 3 * block - 2) / 2f);
        }
        else
        {
            margin = size * 0.04f;
            tileSize = size - 2 * margin;
            padding = tileSize * 0.1f;
            cell = (tileSize - 2 * padding) / 3;
            block = cell * 0.92f;
        }

        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        paint.ColorF = tile.ToSkia();
        float tileRadius = tileSize * 0.18f;
        canvas.DrawRoundRect(new SKRect(margin, margin, margin + tileSize, margin + tileSize), tileRadius, tileRadius, paint);

        // Large icons centre a block in its cell; small ones put the whole seam after it, on a pixel edge.
        float inset = size < 32 ? 0 : (cell - block) / 2;
        float radius = block * 0.2f;
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                float x = margin + padding + column * cell + inset;
                float y = margin + padding + row * cell + inset;
                paint.ColorF = cells[row * 3 + column].ToSkia();
                canvas.DrawRoundRect(new SKRect(x, y, x + block, y + block), radius, radius, paint);
            }
        }
    }


    /// <summary>The icon as straight (not premultiplied) RGBA bytes, row by row, as window systems take it.</summary>
    public static byte[] RenderRgba(int size, IReadOnlyList<Color> cells, Color tile)
    {
        // Skia draws premultiplied; reading the pixels back converts them.
        using var bitmap = Render(size, cells, tile);
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = bytes)
            {
                if (!bitmap.PeekPixels().ReadPixels(info, (nint)p, info.RowBytes))
                {
                    throw new InvalidOperationException("Skia could not convert the icon's pixels.");
                }
            }
        }

        return bytes;
    }

    /// <summary>Writes gridfill-N.png for every size in <see cref="Sizes"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WritePngs(string directory, IReadOnlyList<Color> cells, Color tile)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (int size in Sizes)
        {
            using var bitmap = Render(size, cells, tile);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("Skia could not encode the icon as PNG.");
            string path = Path.Combine(Path.GetFullPath(directory), $"gridfill-{size}.png");
            AtomicFile.Write(path, data.AsSpan());
            written.Add(path);
        }

        return written;
    }

    private static SKBitmap Render(int size, IReadOnlyList<Color> cells, Color tile)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas, size, cells, tile);
        canvas.Flush();
        return bitmap;
    }
}
