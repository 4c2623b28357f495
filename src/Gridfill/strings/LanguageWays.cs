using System.Globalization;
using System.Text;

namespace Gridfill.Strings;

/// <summary>
/// How a language writes what is not a plain text: its plural rule, digit grouping and decimal mark, a long time
/// and a date. Each is a few fixed rules, so the game needs no locale data of the system (it runs with invariant
/// globalization): the rules are those of the language's common usage, for the whole numbers and the
/// at-most-two-decimal figures the game shows.
/// </summary>
public sealed record LanguageWays
{
    private static readonly PluralCategory[] s_oneOther = [PluralCategory.One, PluralCategory.Other];
    private static readonly PluralCategory[] s_slavic = [PluralCategory.One, PluralCategory.Few, PluralCategory.Many];
    private static readonly PluralCategory[] s_other = [PluralCategory.Other];

    /// <summary>The plural rule: how counts sort into the categories.</summary>
    public PluralRule Rule { get; init; } = PluralRule.OneIsOne;

    /// <summary>Between groups of three digits; '\0' groups none.</summary>
    public char Group { get; init; } = ',';

    /// <summary>Numbers of this many digits or more are grouped (4: "1.234"; 5: "1234" but "12 345").</summary>
    public int GroupFrom { get; init; } = 4;

    public char DecimalMark { get; init; } = '.';

    /// <summary>A time under a minute, the seconds put in.</summary>
    public string Seconds { get; init; } = "{0} s";

    /// <summary>A time under an hour: minutes, then seconds (two digits).</summary>
    public string MinutesSeconds { get; init; } = "{0} min {1:00} s";

    /// <summary>A longer time: hours, then minutes (two digits).</summary>
    public string HoursMinutes { get; init; } = "{0} h {1:00} min";

    /// <summary>A day, as a custom date format ("dd.MM.yyyy").</summary>
    public string DatePattern { get; init; } = "dd/MM/yyyy";

    /// <summary>A time of day after the date.</summary>
    public string TimePattern { get; init; } = "HH:mm";

    public IReadOnlyList<PluralCategory> PluralForms => Rule switch
    {
        PluralRule.Slavic or PluralRule.Polish => s_slavic,
        PluralRule.None => s_other,
        _ => s_oneOther,
    };

    public PluralCategory Plural(long n)
    {
        long m10 = n % 10, m100 = n % 100;
        return Rule switch
        {
            PluralRule.OneIsOne => n == 1 ? PluralCategory.One : PluralCategory.Other,
            PluralRule.ZeroAndOneAreOne => n is 0 or 1 ? PluralCategory.One : PluralCategory.Other,
            PluralRule.Slavic => m10 == 1 && m100 != 11 ? PluralCategory.One
                : m10 is >= 2 and <= 4 && m100 is < 12 or > 14 ? PluralCategory.Few : PluralCategory.Many,
            PluralRule.Polish => n == 1 ? PluralCategory.One
                : m10 is >= 2 and <= 4 && m100 is < 12 or > 14 ? PluralCategory.Few : PluralCategory.Many,
            _ => PluralCategory.Other,
        };
    }

    public string Number(long n)
    {
        string digits = Math.Abs(n).ToString(CultureInfo.InvariantCulture);
        if (Group == '\0' || digits.Length < GroupFrom)
        {
            return n < 0 ? "-" + digits : digits;
        }

        var text = new StringBuilder(digits.Length + 8);
        if (n < 0)
        {
            text.Append('-');
        }

        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0)
            {
                text.Append(Group);
            }

            text.Append(digits[i]);
        }

        return text.ToString();
    }

    public string Decimal(double value, int decimals)
    {
        string text = Math.Round(value, decimals).ToString(decimals <= 0 ? "0" : "0." + new string('#', decimals), CultureInfo.InvariantCulture);
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        string whole = dot < 0 ? text : text[..dot];
        string grouped = long.TryParse(whole, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long w) && !(w == 0 && whole.StartsWith('-'))
            ? Number(w)
            : whole;
        return dot < 0 ? grouped : grouped + DecimalMark + text[(dot + 1)..];
    }

    public string Duration(long seconds) =>
        seconds < 60 ? string.Format(CultureInfo.InvariantCulture, Seconds, seconds)
        : seconds < 3600 ? string.Format(CultureInfo.InvariantCulture, MinutesSeconds, seconds / 60, seconds % 60)
        : string.Format(CultureInfo.InvariantCulture, HoursMinutes, seconds / 3600, seconds / 60 % 60);

    public string DateTime(DateTime local) => local.ToString(DatePattern + " " + TimePattern, CultureInfo.InvariantCulture);

    public string Date(DateOnly day) => day.ToString(DatePattern, CultureInfo.InvariantCulture);
}

/// <summary>The plural rules of the game's languages.</summary>
public enum PluralRule
{
    /// <summary>One for 1, other for the rest (English, German, Spanish, Italian, Turkish).</summary>
    OneIsOne,

    /// <summary>One for 0 and 1 (French, Brazilian Portuguese).</summary>
    ZeroAndOneAreOne,

    /// <summary>One for 1, 21, 31 ...; few for 2-4, 22-24 ...; many for the rest (Russian).</summary>
    Slavic,

    /// <summary>One for 1 only; few for 2-4, 22-24 ...; many for the rest (Polish).</summary>
    Polish,

    /// <summary>No plural forms (Japanese, Korean, Chinese).</summary>
    None,
}
