/*
 * Renders the icon in memory at each listed size and inspects the raw bytes. Pixel reads one RGBA
 * value, Distance ranks candidates against a wanted colour and Near asserts the match. Expected
 * colours come from IconContent, which the last test ties to the colours of the pieces.
 */
using Gridfill.Content;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rendering;

namespace Gridfill.Tests.Rendering;

/// <summary>The application icon at every size it is written in: nine blocks in place, in straight RGBA.</summary>
[Trait("Tier", "Rendering")]
public sealed class AppIconTests
{
    public static TheoryData<int> Sizes() => [.. AppIcon.Sizes];

    private static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int size, int x, int y)
    {
        // Rows follow one another from the top, four bytes a pixel: at size 16, pixel (2, 1)
        // starts at byte (16 + 2) * 4 = 72.
        int i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>
    /// Rounds instead of cutting the fraction, so 0.999 becomes 255 and not 254.
    /// </summary>
    private static (byte R, byte G, byte B) Bytes(Color c) =>
        ((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));

    /// <summary>
    /// Missing alpha counts as distance, so a clear pixel of the right colour scores 255 and loses
    /// to an opaque one nearby.
    /// </summary>
    private static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + (255 - b.A);

    /// <summary>
    /// Alpha is not compared here; callers check it themselves.
    /// </summary>
    private static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B, byte A) actual, int tolerance, string where)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"{where}: expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Nine_blocks_sit_a_quarter_of_the_square_apart_in_their_colours_and_the_corners_are_clear(int size)
    {
        var cells = IconContent.Cells;
        byte[] rgba = AppIcon.RenderRgba(size, cells, IconContent.Tile);

        Assert.Equal(size * size * 4, rgba.Length);
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                // Somewhere near each quarter point (blocks are smaller than a third, and rounded) lies a pixel
                // of exactly that block's colour.
                int cx = size / 2 + (column - 1) * size / 4, cy = size / 2 + (row - 1) * size / 4, reach = Math.Max(1, size / 16);
                // At size 64 the centres fall on 16, 32 and 48 and reach is 4, so a 9 by 9 pixel
                // window is searched for the closest match.
                var want = Bytes(cells[row * 3 + column]);
                var best = Pixel(rgba, size, cx, cy);
                for (int y = cy - reach; y <= cy + reach; y++)
                {
                    for (int x = cx - reach; x <= cx + reach; x++)
                    {
                        var p = Pixel(rgba, size, x, y);
                        if (Distance(want, p) < Distance(want, best))
                        {
                            best = p;
                        }
                    }
                }

                Assert.Equal(255, best.A);
                Near(want, best, 1, $"block {row},{column} near {cx},{cy}");
            }
        }

        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
        {
            // A little coverage is allowed, since at small sizes the curve may still touch the
            // corner pixel.
            Assert.True(Pixel(rgba, size, x, y).A < 64, $"corner {x},{y} is rounded off");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Partly_covered_edge_pixels_keep_the_tiles_colour_with_less_alpha(int size)
    {
        // Window systems take straight alpha: premultiplied edges would show as a dark fringe.
        byte[] rgba = AppIcon.RenderRgba(size, IconContent.Cells, IconContent.Tile);
        var tile = Bytes(IconContent.Tile);
        int partial = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The blocks lie inside the opaque tile: every partly covered pixel is on the tile's edge.
                var pixel = Pixel(rgba, size, x, y);
                // Fainter pixels are skipped because their colour is too coarse to judge: the
                // tolerance below is 3 at alpha 128 but already 12 at alpha 25.
                if (pixel.A is > 24 and < 255)
                {
                    partial++;
                    // Eight-bit premultiplied storage rounds; less alpha, coarser colour.
                    Near(tile, pixel, 2 + 255 / pixel.A, $"edge pixel {x},{y} of alpha {pixel.A}");
                }
            }
        }

        // Without this the loop would also pass on an icon with no soft edge.
        Assert.True(partial > 0, "the tile's rounded corners leave partly covered pixels");
    }

    [Fact]
    public void The_icon_shows_the_nine_piece_colours_once_each()
    {
        Assert.Equal(9, IconContent.Cells.Count);
        // Sorting both sides by the same key ignores the order of the cells but still catches a
        // repeated or missing colour.
        Assert.Equal(PieceTemplates.Colors.OrderBy(c => (c.R, c.G, c.B)), IconContent.Cells.OrderBy(c => (c.R, c.G, c.B)));
    }
}
