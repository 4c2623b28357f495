using Gridfill.Platform;

namespace Gridfill.Strings;

/// <summary>The language the host found the system (or the user) using, as a locale name ("de_DE.UTF-8", "pt-BR"); the window adds it.</summary>
public sealed record SystemLanguage(IReadOnlyList<string> Locales);

/// <summary>
/// Which language the game speaks: the Language setting (its own line in preferences.txt, the language's
/// <see cref="Language.Id"/>; 0 or no line: follow the system), else the first of the system's languages the game
/// has, else English. Headless runs and scripts have no system language and speak English unless set.
/// </summary>
public static class LanguageChoice
{
    public const string PreferenceKey = "Language";

    /// <summary>What the setting says now: 0 to follow the system, else a language's number.</summary>
    public static int Setting(Engine engine) => engine.Preferences.GetInt(PreferenceKey);

    public static Language Current(Engine engine) =>
        ById(Setting(engine)) ?? FromSystem(engine.Services.Find<SystemLanguage>()?.Locales ?? []) ?? English.Instance;

    public static Language? ById(int id)
    {
        foreach (var language in Texts.Languages)
        {
            if (language.Id == id)
            {
                return language;
            }
        }

        return null;
    }

    /// <summary>The first of <paramref name="locales"/> the game has a language for; null when none.</summary>
    public static Language? FromSystem(IEnumerable<string> locales)
    {
        foreach (string locale in locales)
        {
            if (Match(locale) is { } language)
            {
                return language;
            }
        }

        return null;
    }

    /// <summary>
    /// A locale name to a language: "de_DE.UTF-8@euro", "de-AT", "pt_PT" (Brazil's Portuguese is the one there is),
    /// "zh_CN" or "zh-Hans" (but not Traditional Chinese: "zh_TW", "zh-Hant"); "C" and "POSIX" are none.
    /// </summary>
    public static Language? Match(string locale)
    {
        string name = locale.Split('.', '@')[0].Replace('_', '-');
        string[] parts = name.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        string code = parts[0].ToLowerInvariant();
        if (code == "zh")
        {
            foreach (string part in parts.Skip(1))
            {
                if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase) || part.ToUpperInvariant() is "TW" or "HK" or "MO")
                {
                    return null;
                }
            }

            return ChineseSimplified.Instance;
        }

        foreach (var language in Texts.Languages)
        {
            if (language.Code.Split('-')[0] == code)
            {
                return language;
            }
        }

        return null;
    }
}
