using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// A tiny built-in font of stroked polylines: digits, letters (lower case drawn as capitals) and common
/// punctuation. It is used only when the machine has no font at all, where Skia's default typeface has no
/// glyphs and would draw nothing; the score must still be readable.
/// </summary>
/// <remarks>
/// Glyphs are drawn on a grid 4 units wide and 6 tall (the cap height), origin at the baseline's left end,
/// y up. Each string below is one glyph: polylines separated by '|', points "x,y" separated by spaces.
/// </remarks>
internal static class StrokeFont
{
    /// <summary>Grid units per cap height.</summary>
    private const float GridHeight = 6f;

    /// <summary>Advance of every glyph in grid units: 4 of glyph and 2 of space.</summary>
    private const float Advance = 6f;

    private static readonly Dictionary<char, float[][]> s_glyphs = Parse(new Dictionary<char, string>
    {
        ['0'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0|0.5,1 3.5,5",
        ['1'] = "1,5 2,6 2,0|1,0 3,0",
        ['2'] = "0,5 1,6 3,6 4,5 4,4 0,0 4,0",
        ['3'] = "0,6 4,6 2,3.5 3,3.5 4,2.5 4,1 3,0 1,0 0,1",
        ['4'] = "3,0 3,6 0,2 4,2",
        ['5'] = "4,6 0,6 0,3.5 3,3.5 4,2.5 4,1 3,0 1,0 0,1",
        ['6'] = "3.5,6 1,6 0,5 0,1 1,0 3,0 4,1 4,2.5 3,3.5 0,3.5",
        ['7'] = "0,6 4,6 1.5,0",
        ['8'] = "1,3.2 0,4.1 0,5 1,6 3,6 4,5 4,4.1 3,3.2 1,3.2 0,2.2 0,1 1,0 3,0 4,1 4,2.2 3,3.2",
        ['9'] = "0.5,0 3,0 4,1 4,5 3,6 1,6 0,5 0,3.5 1,2.5 4,2.5",
        ['A'] = "0,0 0,4 2,6 4,4 4,0|0,2.5 4,2.5",
        ['B'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3|3,3 4,2 4,1 3,0 0,0",
        ['C'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1",
        ['D'] = "0,0 0,6 2,6 4,4 4,2 2,0 0,0",
        ['E'] = "4,6 0,6 0,0 4,0|0,3 3,3",
        ['F'] = "4,6 0,6 0,0|0,3 3,3",
        ['G'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1 4,3 2,3",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "1,6 3,6|2,6 2,0|1,0 3,0",
        ['J'] = "4,6 4,1 3,0 1,0 0,1",
        ['K'] = "0,0 0,6|4,6 0,2|1.3,3.3 4,0",
        ['L'] = "0,6 0,0 4,0",
        ['M'] = "0,0 0,6 2,3 4,6 4,0",
        ['N'] = "0,0 0,6 4,0 4,6",
        ['O'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0",
        ['P'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3",
        ['Q'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0|2.5,1.5 4,0",
        ['R'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3|2,3 4,0",
        ['S'] = "4,5 3,6 1,6 0,5 0,4 1,3 3,3 4,2 4,1 3,0 1,0 0,1",
        ['T'] = "0,6 4,6|2,6 2,0",
        ['U'] = "0,6 0,1 1,0 3,0 4,1 4,6",
        ['V'] = "0,6 2,0 4,6",
        ['W'] = "0,6 1,0 2,4 3,0 4,6",
        ['X'] = "0,0 4,6|0,6 4,0",
        ['Y'] = "0,6 2,3 4,6|2,3 2,0",
        ['Z'] = "0,6 4,6 0,0 4,0",
        ['.'] = "2,0 2,0.2",
        [','] = "2,0.4 1.4,-1",
        [':'] = "2,1 2,1.2|2,4 2,4.2",
        ['-'] = "1,3 3,3",
        ['+'] = "2,1 2,5|0,3 4,3",
        ['!'] = "2,6 2,2|2,0 2,0.2",
        ['?'] = "0,5 1,6 3,6 4,5 4,4 2,3 2,2|2,0 2,0.2",
        ['\''] = "2,6 2,4.8",
        ['"'] = "1.3,6 1.3,4.8|2.7,6 2.7,4.8",
        ['/'] = "0,0 4,6",
        ['%'] = "0,0 4,6|0.5,5.5 0.6,5.4|3.5,0.5 3.6,0.4",
        ['('] = "3,6 2,5 2,1 3,0",
        [')'] = "1,6 2,5 2,1 1,0",
        ['#'] = "1,0 1.5,6|2.5,0 3,6|0,2 4,2|0,4 4,4",
    });

    /// <summary>Unknown characters show as an empty box, so something is visibly there.</summary>
    private static readonly float[][] s_unknown = [[0, 0, 4, 0, 4, 6, 0, 6, 0, 0]];

    /// <summary>
    /// Appends <paramref name="text"/> to <paramref name="path"/> at cap height <paramref name="capHeight"/>
    /// pixels, baseline at y = 0, starting at x = 0, y growing downward as on the screen. Returns the width.
    /// </summary>
    public static float AddText(SKPath path, ReadOnlySpan<char> text, float capHeight)
    {
        float unit = capHeight / GridHeight;
        float x = 0f;
        foreach (char ch in text)
        {
            if (ch != ' ')
            {
                var glyph = Glyph(ch);
                foreach (var line in glyph)
                {
                    path.MoveTo(x + line[0] * unit, -line[1] * unit);
                    for (int i = 2; i + 1 < line.Length; i += 2)
                    {
                        path.LineTo(x + line[i] * unit, -line[i + 1] * unit);
                    }
                }
            }

            x += Advance * unit;
        }

        return text.Length == 0 ? 0f : x - (Advance - 4f) * unit;
    }

    /// <summary>The stroke width that suits a cap height.</summary>
    public static float StrokeWidth(float capHeight, bool bold) => capHeight * (bold ? 0.17f : 0.12f);

    /// <summary>True when the font has a drawing of its own for <paramref name="ch"/>.</summary>
    public static bool Covers(char ch) => ch == ' ' || s_glyphs.ContainsKey(ch) || s_glyphs.ContainsKey(char.ToUpperInvariant(ch));

    private static float[][] Glyph(char ch)
    {
        if (s_glyphs.TryGetValue(ch, out var glyph) || s_glyphs.TryGetValue(char.ToUpperInvariant(ch), out glyph))
        {
            return glyph;
        }

        return s_unknown;
    }

    private static Dictionary<char, float[][]> Parse(Dictionary<char, string> source)
    {
        var glyphs = new Dictionary<char, float[][]>(source.Count);
        foreach (var (ch, text) in source)
        {
            var lines = text.Split('|');
            var parsed = new float[lines.Length][];
            for (int l = 0; l < lines.Length; l++)
            {
                var points = lines[l].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var coords = new float[points.Length * 2];
                for (int p = 0; p < points.Length; p++)
                {
                    int comma = points[p].IndexOf(',', StringComparison.Ordinal);
                    coords[p * 2] = float.Parse(points[p].AsSpan(0, comma), System.Globalization.CultureInfo.InvariantCulture);
                    coords[p * 2 + 1] = float.Parse(points[p].AsSpan(comma + 1), System.Globalization.CultureInfo.InvariantCulture);
                }

                parsed[l] = coords;
            }

            glyphs[ch] = parsed;
        }

        return glyphs;
    }
}
