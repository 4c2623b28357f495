/*
 * Turns colours into bytes, has ColourVision compare them under each kind of vision, and asserts
 * limits on the smallest difference found. The distance formula is itself checked against
 * reference pairs, since the palette limits rest on it. MinimumPair serves both the safe and the
 * default palette, so their figures can be compared. Marks are compared as text: QuarterTurn
 * rotates each shape and Normalised writes the set in a form that ignores shape order and line
 * direction.
 */
using Gridfill.Palettes;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Theme;
using Xunit.Abstractions;

namespace Gridfill.Tests.Palette;

/// <summary>
/// The colour-blind-safe palette, measured: in CIEDE2000 under normal vision and the three simulations, every
/// piece colour stands off both themes' backgrounds and empty cells by 20 and every pair of colours by 10; the
/// marks are all different, keep their look when a piece turns, and stand off their colour in lightness.
/// </summary>
[Trait("Tier", "Rules")]
public sealed class SafePaletteTests(ITestOutputHelper output)
{
    /// <summary>
    /// Channels run from 0 to 1 and are rounded, not cut: 0.5 gives 127.5 and so 128. Alpha is
    /// dropped.
    /// </summary>
    private static byte[] Bytes(Color c) => [(byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255)];

    private static byte[] Bytes(Color32 c) => [c.R, c.G, c.B];

    /// <summary>Both themes' backgrounds and empty cells.</summary>
    private static readonly byte[][] s_grounds =
    [
        Bytes(SetColor.LightBG.ToColor()), Bytes(Palettes.Palette.LightCell), Bytes(SetColor.DarkBG.ToColor()), Bytes(Palettes.Palette.DarkCell),
    ];

    /// <summary>Reference pairs of Sharma, Wu and Dalal's CIEDE2000 test data.</summary>
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    public void The_colour_difference_matches_the_published_reference(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, ColourVision.DeltaE2000(new(l1, a1, b1), new(l2, a2, b2)), 4);

    [Fact]
    public void Every_safe_colour_stands_off_the_grounds_and_every_other_colour_in_every_vision()
    {
        var colours = SafePalette.Colors.Select(Bytes).ToArray();
        Assert.Equal(PieceTemplates.Colors.Count, colours.Length);
        foreach (var vision in ColourVision.All)
        {
            var (pair, a, b) = MinimumPair(colours, vision);
            // Each colour is measured against all four grounds and the smallest distance kept, so
            // one colour too near one ground fails the vision.
            double ground = colours.SelectMany(c => s_grounds.Select(g => ColourVision.DeltaE2000(c, g, vision))).Min();
            // Written before the assertions so that the figures are there when one fails.
            output.WriteLine($"{vision}: closest pair {pair:F1} (colours {a} and {b}), closest to a ground {ground:F1}");
            Assert.True(pair >= 10, $"{vision}: colours {a} and {b} are {pair:F1} apart");
            Assert.True(ground >= 20, $"{vision}: a colour is {ground:F1} from a ground");
        }
    }

    [Fact]
    public void The_default_colours_run_together_for_a_protanope_which_is_what_the_safe_palette_is_for()
    {
        var colours = PieceTemplates.Colors.Select(Bytes).ToArray();
        var (pair, a, b) = MinimumPair(colours, Vision.Protanopia);
        output.WriteLine($"default palette, protanopia: {pair:F2} (colours {a} and {b})");
        // MinimumPair gives the lower index first, so the order here is fixed. A change to the
        // default colours can move both this pair and the range below.
        Assert.Equal((0, 8), (a, b)); // amber against lime
        Assert.InRange(pair, 1.5, 3);
    }

    [Fact]
    public void The_marks_are_nine_different_pictures_each_the_same_after_a_quarter_turn()
    {
        var marks = SafePalette.Marks();
        Assert.Equal(SafePalette.Colors.Count, marks.Length);
        var shapes = marks.Select(m => Normalised(m.Shapes)).ToArray();
        for (int i = 0; i < shapes.Length; i++)
        {
            // The turned shapes need only land on one another as a set; a shape may take another's
            // place.
            Assert.Equal(shapes[i], Normalised(marks[i].Shapes.Select(QuarterTurn)));
            for (int j = 0; j < i; j++)
            {
                Assert.NotEqual(shapes[j], shapes[i]);
            }
        }
    }

    [Fact]
    public void Every_mark_stands_off_its_colour_in_lightness_in_every_vision()
    {
        var marks = SafePalette.Marks();
        double least = double.MaxValue;
        for (int i = 0; i < marks.Length; i++)
        {
            var colour = SafePalette.Colors[i].ToColor();
            var ink = marks[i].Shapes[0].Color;
            // Ink can be translucent, so what is measured is its blend over the piece colour: an
            // alpha of 0.6 goes six tenths of the way to the opaque ink.
            var inked = colour.Lerp(ink.WithAlpha(1f), ink.A);
            foreach (var vision in ColourVision.All)
            {
                var c = Bytes(colour);
                var m = Bytes(inked);
                // The absolute value lets a mark be lighter or darker than its colour: 62 against
                // 35 differs by 27 and passes.
                double d = Math.Abs(ColourVision.Lightness(c[0], c[1], c[2], vision) - ColourVision.Lightness(m[0], m[1], m[2], vision));
                least = Math.Min(least, d);
                Assert.True(d >= 25, $"mark {i} in {vision}: {d:F1} L* from its colour");
            }
        }

        output.WriteLine($"least lightness between a mark and its colour: {least:F1}");
    }

    /// <summary>
    /// Finds the closest two colours, with A below B; on a tie the first pair found stays. Fewer
    /// than two colours give double.MaxValue and indexes of -1.
    /// </summary>
    private static (double Distance, int A, int B) MinimumPair(byte[][] colours, Vision vision)
    {
        var best = (double.MaxValue, -1, -1);
        for (int i = 0; i < colours.Length; i++)
        {
            // Starting after i takes each pair once and keeps a colour from being compared with
            // itself, which would give zero.
            for (int j = i + 1; j < colours.Length; j++)
            {
                double d = ColourVision.DeltaE2000(colours[i], colours[j], vision);
                if (d < best.Item1)
                {
                    best = (d, i, j);
                }
            }
        }

        return best;
    }

    /// <summary>A mark's shapes turned a quarter about the middle of its square (y down): (x, y) to (1 - y, x).</summary>
    private static SpriteShape QuarterTurn(SpriteShape s)
    {
        var b = s.Bounds;
        if (s.Kind == SpriteShapeKind.Line)
        {
            // A line's bounds are a start point and a signed step to its end, so both are turned.
            // From (0.2, 0.3) with step (0.6, 0) it becomes (0.7, 0.2) with step (0, 0.6).
            return s with { Bounds = new Rect(1 - b.Y, b.X, -b.Height, b.Width) };
        }

        // A box keeps a positive size, so its new corner comes from the old bottom left one. (0.1,
        // 0.2) sized 0.3 by 0.4 becomes (0.4, 0.1) sized 0.4 by 0.3.
        return s with { Bounds = new Rect(1 - (b.Y + b.Height), b.X, b.Height, b.Width) };
    }

    /// <summary>The shapes as comparable text, lines without direction, in a fixed order.</summary>
    private static string Normalised(IEnumerable<SpriteShape> shapes) => string.Join(" ", shapes.Select(s =>
    {
        var b = s.Bounds;
        (float x0, float y0, float x1, float y1) = (b.X, b.Y, b.X + b.Width, b.Y + b.Height);
        // Lines start at the smaller x, or the smaller y when upright; without this a turned line
        // could match in place but differ in text.
        if (s.Kind == SpriteShapeKind.Line && (x1 < x0 || (x1 == x0 && y1 < y0)))
        {
            (x0, y0, x1, y1) = (x1, y1, x0, y0);
        }

        // Two decimals hide float error from the turn. Colour is left out, so marks that differ in
        // colour alone count as equal.
        return FormattableString.Invariant($"{s.Kind}:{x0:F2},{y0:F2},{x1:F2},{y1:F2},{s.StrokeWidth:F2}");
    }).Order(StringComparer.Ordinal));
}
