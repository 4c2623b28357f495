using System.Globalization;

namespace Gridfill.Strings;

/// <summary>A plural category, as a language sorts counts into them.</summary>
public enum PluralCategory
{
    Zero,
    One,
    Two,
    Few,
    Many,
    Other,
}

/// <summary>
/// One language: its texts by key and how it writes counts, numbers, clock times and dates. A new language is
/// one new subclass in a file of its own (its code, line number and name passed to the constructor, its
/// <see cref="Text"/> a switch over the keys it has; a key it leaves out, or answers null, shows in English),
/// listed in <see cref="Texts.Languages"/>. The hooks default to English's ways.
/// </summary>
public abstract class Language
{
    private static readonly PluralCategory[] s_oneOther = [PluralCategory.One, PluralCategory.Other];

    private readonly LanguageWays? _ways;

    /// <summary>A language as <see cref="Code"/>, <see cref="Id"/> and <see cref="NativeName"/> say; with no <paramref name="ways"/>, it writes as English does.</summary>
    protected Language(string code, int id, string nativeName, LanguageWays? ways = null)
    {
        Code = code;
        Id = id;
        NativeName = nativeName;
        _ways = ways;
    }

    /// <summary>The number of the language's line in preferences.txt (0 there: follow the system); never reused. 0: not a choice.</summary>
    public int Id { get; }

    /// <summary>The language's name in itself ("Deutsch", "日本語"), as the Language setting shows it.</summary>
    public string NativeName { get; }

    /// <summary>The language's code ("en", "de", "pt-BR").</summary>
    public string Code { get; }

    /// <summary>The text of <paramref name="key"/>, with {0} where a value goes; null to fall back to English.</summary>
    public abstract string? Text(TextKey key);

    /// <summary>The categories a plural key's forms are written in, in order ('|' between forms).</summary>
    public virtual IReadOnlyList<PluralCategory> PluralForms => _ways?.PluralForms ?? s_oneOther;

    /// <summary>The category of a count of <paramref name="n"/>.</summary>
    public virtual PluralCategory Plural(long n) => _ways?.Plural(n) ?? (n == 1 ? PluralCategory.One : PluralCategory.Other);

    /// <summary>A whole number as this language writes it; English writes bare digits, as the score labels do.</summary>
    public virtual string Number(long n) => _ways?.Number(n) ?? n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A number with at most <paramref name="decimals"/> decimals ("12.5", "12").</summary>
    public virtual string Decimal(double value, int decimals) => _ways?.Decimal(value, decimals) ??
        Math.Round(value, decimals).ToString(decimals <= 0 ? "0" : "0." + new string('#', decimals), CultureInfo.InvariantCulture);

    /// <summary>A game's length: minutes and seconds ("3:07"), past an hour hours and minutes ("1h02").</summary>
    public virtual string Clock(long seconds) => seconds >= 3600
        ? string.Format(CultureInfo.InvariantCulture, "{0}h{1:00}", seconds / 3600, seconds / 60 % 60)
        : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);

    /// <summary>A long time: "45s", "12m 05s", "3h 05m".</summary>
    public virtual string Duration(long seconds) => _ways?.Duration(seconds) ?? (
        seconds < 60 ? string.Format(CultureInfo.InvariantCulture, "{0}s", seconds)
        : seconds < 3600 ? string.Format(CultureInfo.InvariantCulture, "{0}m {1:00}s", seconds / 60, seconds % 60)
        : string.Format(CultureInfo.InvariantCulture, "{0}h {1:00}m", seconds / 3600, seconds / 60 % 60));

    /// <summary>A local date and time of day, as a list shows when a game ended.</summary>
    public virtual string DateTime(DateTime local) => _ways?.DateTime(local) ?? local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A day, as a calendar's heading shows it.</summary>
    public virtual string Date(DateOnly day) => _ways?.Date(day) ?? day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
