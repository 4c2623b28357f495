using System.Globalization;

namespace Gridfill.Daily;

/// <summary>
/// The daily challenge's seed: the 32-bit FNV-1a hash of the date written "YYYY-MM-DD" (ASCII), read as a signed
/// number. It is the same on every machine and in every build, which a runtime's own string hash (randomised per
/// process) is not, so a date names one game for everybody.
/// </summary>
public static class DailySeed
{
    public const string DateFormat = "yyyy-MM-dd";

    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int For(DateOnly date)
    {
        uint hash = OffsetBasis;
        foreach (char c in Format(date))
        {
            hash = unchecked((hash ^ c) * Prime);
        }

        return unchecked((int)hash);
    }

    public static string Format(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>A date written "YYYY-MM-DD", exactly.</summary>
    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}
