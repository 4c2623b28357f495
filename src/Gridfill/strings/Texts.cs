using System.Reflection;
using Gridfill.Platform;

namespace Gridfill.Strings;

/// <summary>
/// The texts the player sees, in the language chosen for this game (English until a Language setting picks
/// another). Texts are looked up once per key and kept, so a lookup every frame makes no garbage; only the
/// formatting helpers make a new string. A <see cref="FixedEnglishAttribute"/> key is English in every language.
/// </summary>
public sealed class Texts
{
    private static readonly bool[] s_fixed = FixedKeys();

    private readonly string[] _texts = new string[s_fixed.Length];

    private readonly Engine? _engine;

    public Texts(Language language) => Use(language);

    /// <summary>An engine's texts: the renderer is told the language too, for its choice of glyph forms.</summary>
    private Texts(Engine engine, Language language)
    {
        _engine = engine;
        Use(language);
    }

    /// <summary>The languages a player can choose, English first.</summary>
    public static IReadOnlyList<Language> Languages { get; } =
    [
        English.Instance, German.Instance, French.Instance, Spanish.Instance, PortugueseBrazil.Instance, Italian.Instance,
        Polish.Instance, Russian.Instance, Turkish.Instance, Japanese.Instance, Korean.Instance, ChineseSimplified.Instance,
    ];

    public Language Language { get; private set; } = English.Instance;

    /// <summary>This game's texts, in the language <see cref="LanguageChoice"/> picks when they are first asked for.</summary>
    public static Texts Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new Texts(e, LanguageChoice.Current(e)));

    /// <summary>Raised after <see cref="Use"/> switched the language, for what was built before and stays up.</summary>
    public event Action<Texts>? Changed;

    /// <summary>Switches to <paramref name="language"/>; what is built or filled afterwards shows it.</summary>
    public void Use(Language language)
    {
        Language = language;
        _engine?.TextLanguage = language.Code;
        foreach (var key in Enum.GetValues<TextKey>())
        {
            _texts[(int)key] = (s_fixed[(int)key] ? null : language.Text(key)) ?? English.Instance.Text(key)
                ?? throw new InvalidOperationException($"No English text for {key}.");
        }

        if (_engine is { } engine)
        {
            KeyedText.RefreshAll(engine.Scene, this);
        }

        Changed?.Invoke(this);
    }

    public static bool IsFixed(TextKey key) => s_fixed[(int)key];

    /// <summary>The text of <paramref name="key"/> as it stands.</summary>
    public string this[TextKey key] => _texts[(int)key];

    /// <summary>The text with <paramref name="value"/> written in the language's numbers (English's for a fixed key).</summary>
    public string Format(TextKey key, long value) =>
        _texts[(int)key].Replace("{0}", (IsFixed(key) ? English.Instance : Language).Number(value), StringComparison.Ordinal);

    /// <summary>The text with <paramref name="value"/> put in as it is.</summary>
    public string Format(TextKey key, string value) => _texts[(int)key].Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>The form of a plural key for a count of <paramref name="n"/>, the count put in.</summary>
    public string Count(TextKey key, long n)
    {
        var forms = _texts[(int)key].Split('|');
        var language = IsFixed(key) || Language.Text(key) is null ? English.Instance : Language;
        int form = Math.Max(0, IndexOf(language.PluralForms, language.Plural(n)));
        if (form >= forms.Length)
        {
            form = forms.Length - 1;
        }

        return forms[form].Replace("{0}", language.Number(n), StringComparison.Ordinal);
    }

    private static int IndexOf(IReadOnlyList<PluralCategory> forms, PluralCategory category)
    {
        for (int i = 0; i < forms.Count; i++)
        {
            if (forms[i] == category)
            {
                return i;
            }
        }

        // A category the key has no form of takes the last, "other".
        return forms.Count - 1;
    }

    public string Number(long n) => Language.Number(n);

    public string Decimal(double value, int decimals) => Language.Decimal(value, decimals);

    public string Clock(double seconds) => Language.Clock((long)Math.Max(0, Math.Round(seconds)));

    public string Duration(double seconds) => Language.Duration((long)Math.Max(0, Math.Round(seconds)));

    public string DateTime(DateTime local) => Language.DateTime(local);

    public string Date(DateOnly day) => Language.Date(day);

    /// <summary>
    /// Reads the keys' attributes and makes the languages now, so that start-up can do it on a spare thread while
    /// the window opens instead of on the way to the first frame.
    /// </summary>
    public static void WarmUp() => _ = s_fixed.Length + Languages.Count;

    private static bool[] FixedKeys()
    {
        var keys = Enum.GetValues<TextKey>();
        var result = new bool[keys.Length];
        foreach (var key in keys)
        {
            result[(int)key] = typeof(TextKey).GetField(key.ToString())!.GetCustomAttribute<FixedEnglishAttribute>() is not null;
        }

        return result;
    }
}
