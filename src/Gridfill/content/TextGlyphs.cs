using System.Text;
using Gridfill.Strings;

namespace Gridfill.Content;

/// <summary>
/// Every character the game's texts can show, for cutting the shipped fonts down to what is drawn: the
/// printable ASCII and Latin-1 letters, Latin Extended-A (Polish, Turkish and the like), the Cyrillic
/// alphabet and the punctuation the texts use, and every character of every language's string table.
/// </summary>
public static class TextGlyphs
{
    private static readonly (int First, int Last)[] s_ranges =
    [
        (0x20, 0x7E), // ASCII
        (0xA0, 0xFF), // Latin-1 Supplement
        (0x100, 0x17F), // Latin Extended-A
        (0x400, 0x45F), // Cyrillic
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A), // per mille, primes, angle quotes
        (0x20AC, 0x20AC), // euro
        (0x2212, 0x2212), // minus
        (0x00D7, 0x00D7), // multiplication sign
    ];

    /// <summary>The characters, each once, in code point order.</summary>
    public static string Characters(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in s_ranges)
        {
            for (int c = first; c <= last; c++)
            {
                set.Add(c);
            }
        }

        foreach (string text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                {
                    set.Add(rune.Value);
                }
            }
        }

        var result = new StringBuilder(set.Count);
        foreach (int c in set)
        {
            result.Append(char.ConvertFromUtf32(c));
        }

        return result.ToString();
    }

    /// <summary>
    /// Every text of the game's string tables in every language, each language's name, and what its ways of writing
    /// numbers, long times and dates put round the digits (units, marks).
    /// </summary>
    public static IEnumerable<string> AllTexts()
    {
        foreach (var language in Texts.Languages)
        {
            yield return language.NativeName;
            foreach (var key in Enum.GetValues<TextKey>())
            {
                if (language.Text(key) is { } text)
                {
                    yield return text;
                }
            }

            yield return language.Number(1234567) + language.Decimal(-1234.5, 1);
            yield return language.Duration(45) + language.Duration(725) + language.Duration(11_100);
            yield return language.DateTime(new DateTime(2026, 12, 24, 8, 15, 0, DateTimeKind.Local)) + language.Clock(3725);
        }
    }
}
