/*
 * Checks how a language is chosen and what each one writes: locale names and environment
 * variables, plural forms, numbers, times, dates and the table of texts. Those tests call the
 * language classes directly and need no running game. The last two tests use a headless host to
 * see a change of language reach labels already on screen, and the first of these also checks that
 * the choice is saved and kept by a later run. Texts.Languages is taken to begin with English, the
 * baseline the other languages are compared with.
 */
using Gridfill.Ads;
using Gridfill.Automation;
using Gridfill.Desktop;
using Gridfill.Platform;
using Gridfill.Shell;
using Gridfill.Strings;

namespace Gridfill.Tests.Strings;

/// <summary>
/// The twelve languages: which one the system's locale names, the Language setting over it, and each language's
/// plural forms, numbers, long times and dates.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class LanguagesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-languages-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tests that only look things up never create the directory, and deleting a missing
        // one throws.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Encoding and modifier are ignored, so fr_CA.UTF-8@euro gives fr, and a region falls back to
    /// the language the game has: pt_PT gives pt-BR. Chinese is the exception, where the script
    /// decides: zh_CN gives zh-Hans, but zh_TW and zh-Hant give nothing rather than the wrong
    /// script. Unknown and empty names give null.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("de-AT", "de")]
    [InlineData("fr_CA.UTF-8@euro", "fr")]
    [InlineData("pt_PT.UTF-8", "pt-BR")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("zh-Hans-SG", "zh-Hans")]
    [InlineData("zh_TW.UTF-8", null)]
    [InlineData("zh-Hant", null)]
    [InlineData("ja_JP.eucJP", "ja")]
    [InlineData("ko-KR", "ko")]
    [InlineData("sr_RS", null)]
    [InlineData("", null)]
    public void A_locale_name_picks_the_language_the_game_has_for_it(string locale, string? code) =>
        Assert.Equal(code, LanguageChoice.Match(locale)?.Code);

    /// <summary>LC_ALL, LC_MESSAGES, LANG and LANGUAGE, as gettext reads them.</summary>
    [Theory]
    [InlineData(null, null, "ru_RU.UTF-8", null, "ru")]
    [InlineData(null, "fr_FR.UTF-8", "de_DE.UTF-8", null, "fr")]
    [InlineData("it_IT.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", null, "it")]
    [InlineData(null, null, "de_DE.UTF-8", "sr:ja:en", "ja")]
    [InlineData("C", null, "de_DE.UTF-8", "de", null)]
    [InlineData(null, null, "C.UTF-8", "de", null)]
    [InlineData(null, null, null, null, null)]
    public void The_environment_names_the_languages_as_gettext_reads_it(string? all, string? messages, string? lang, string? language, string? code)
    {
        // A dictionary takes the place of the process environment, so the machine's own locale has
        // no say. LC_ALL wins over LC_MESSAGES, and that over LANG. LANGUAGE is a list tried in
        // order: in sr:ja:en the game has no sr, so ja is taken. When the deciding locale is C,
        // LANGUAGE is not consulted and the result is null.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LANGUAGE"] = language };
        Assert.Equal(code, LanguageChoice.FromSystem(SystemLocales.FromEnvironment(name => environment.GetValueOrDefault(name)))?.Code);
    }

    /// <summary>
    /// Counts and categories pair up by position. Russian goes by the last digits except in the
    /// teens: 21 is One and 22 Few, but 11 and 112 are Many. Polish differs in that 21 is Many, and
    /// French counts 0 as One.
    /// </summary>
    [Theory]
    [InlineData("en", "1 2 5 21", "One Other Other Other")]
    [InlineData("fr", "0 1 2 21", "One One Other Other")]
    [InlineData("pt-BR", "0 1 2", "One One Other")]
    [InlineData("ru", "1 2 4 5 11 12 21 22 25 101 111 112", "One Few Few Many Many Many One Few Many One Many Many")]
    [InlineData("pl", "1 2 4 5 12 21 22 25 102 112", "One Few Few Many Many Many Few Many Few Many")]
    [InlineData("tr", "1 2", "One Other")]
    [InlineData("ja", "1 2", "Other Other")]
    public void Counts_sort_into_each_languages_plural_categories(string code, string counts, string categories)
    {
        var language = Texts.Languages.Single(l => l.Code == code);
        Assert.Equal(categories, string.Join(' ', counts.Split(' ').Select(n => language.Plural(long.Parse(n)))));
        // A category missing from PluralForms would have no form to show, since that list also
        // sets how many forms a text must have.
        Assert.All(categories.Split(' '), c => Assert.Contains(Enum.Parse<PluralCategory>(c), language.PluralForms));
    }

    [Fact]
    public void A_plural_text_takes_the_form_of_its_count_in_russian_and_the_one_form_in_japanese()
    {
        var russian = new Texts(Russian.Instance);
        Assert.Equal("замуровал 1 пустую клетку", russian.Count(TextKey.CoachWalledIn, 1));
        Assert.Equal("замуровал 3 пустые клетки", russian.Count(TextKey.CoachWalledIn, 3));
        Assert.Equal("замуровал 11 пустых клеток", russian.Count(TextKey.CoachWalledIn, 11));
        // The form of 1 comes back at 21, while 11 above takes the form for many.
        Assert.Equal("замуровал 21 пустую клетку", russian.Count(TextKey.CoachWalledIn, 21));
        Assert.Equal("3個の空きマスを閉じ込めた", new Texts(Japanese.Instance).Count(TextKey.CoachWalledIn, 3));
    }

    /// <summary>
    /// U+202F is the narrow no-break space and U+00A0 the no-break space, written as escapes
    /// because they look like plain spaces. Four digits stay together in French, Spanish, Polish
    /// and Russian and are grouped in German and Japanese; English groups neither 1234 nor
    /// 1234567.5.
    /// </summary>
    [Theory]
    [InlineData("en", "1234 12345 12.5 1234567.5")]
    [InlineData("de", "1.234 12.345 12,5 1.234.567,5")]
    [InlineData("fr", "1234 12\u202F345 12,5 1\u202F234\u202F567,5")]
    [InlineData("es", "1234 12.345 12,5 1.234.567,5")]
    [InlineData("pl", "1234 12\u00A0345 12,5 1\u00A0234\u00A0567,5")]
    [InlineData("ru", "1234 12\u00A0345 12,5 1\u00A0234\u00A0567,5")]
    [InlineData("ja", "1,234 12,345 12.5 1,234,567.5")]
    public void Numbers_are_grouped_and_marked_as_each_language_writes_them(string code, string expected)
    {
        var l = Texts.Languages.Single(x => x.Code == code);
        Assert.Equal(expected, $"{l.Number(1234)} {l.Number(12345)} {l.Decimal(12.5, 1)} {l.Decimal(1234567.5, 1)}");
    }

    [Theory]
    [InlineData("de", "45 s|12 min 05 s|3 h 05 min|24.12.2026 08:15")]
    [InlineData("ru", "45 с|12 мин 05 с|3 ч 05 мин|24.12.2026 08:15")]
    [InlineData("tr", "45 sn|12 dk 05 sn|3 sa 05 dk|24.12.2026 08:15")]
    [InlineData("ja", "45秒|12分05秒|3時間05分|2026/12/24 08:15")]
    [InlineData("ko", "45초|12분 05초|3시간 05분|2026. 12. 24. 08:15")]
    [InlineData("zh-Hans", "45秒|12分05秒|3小时05分|2026/12/24 08:15")]
    [InlineData("fr", "45 s|12 min 05 s|3 h 05 min|24/12/2026 08:15")]
    public void Long_times_and_dates_are_written_in_each_languages_way(string code, string expected)
    {
        var l = Texts.Languages.Single(x => x.Code == code);
        // 725 seconds are 12 minutes and 5 seconds; 11,100 are 3 hours and 5 minutes. The smaller
        // unit is padded to two digits, and from an hour on the seconds are not shown.
        Assert.Equal(expected, $"{l.Duration(45)}|{l.Duration(725)}|{l.Duration(11_100)}|{l.DateTime(new DateTime(2026, 12, 24, 8, 15, 0))}");
    }

    /// <summary>
    /// The languages translate every key but the ones no language writes differently (key caps, pad buttons, bare
    /// signs), never the fixed ones or the wordmark, and keep English's placeholders and plural forms.
    /// </summary>
    [Fact]
    public void Every_language_translates_the_same_keys_and_keeps_the_placeholders_and_plural_forms()
    {
        // Not marked as fixed, yet treated the same: a language that gives its own text for it
        // fails.
        var unwritten = new[] { TextKey.GameName };
        // Keys a language may leave out, which then show in English. The choice must be the same
        // everywhere: if German has the text, the others need it too.
        var neutral = new[]
        {
            TextKey.KeysTakeKeys, TextKey.KeysHintKey, TextKey.KeysRestartKey, TextKey.KeysThemeKey, TextKey.KeysMuteKey,
            TextKey.KeysFullScreenKey, TextKey.KeysHelpKey, TextKey.KeysQuitKeyMac, TextKey.KeysPadShoulders, TextKey.KeysPadA,
            TextKey.KeysPadB, TextKey.KeysPadX, TextKey.KeysPadY, TextKey.KeysPadStart, TextKey.EffectPoints, TextKey.StatsNone,
            TextKey.ReplayLengthUnknown,
        };
        var keys = Enum.GetValues<TextKey>();
        // German is the yardstick. Each language is compared with its set of keys, so all of them
        // end up translating the same ones.
        var translated = keys.Where(k => German.Instance.Text(k) is not null).ToHashSet();
        Assert.True(translated.Count > 120, $"German translates only {translated.Count} keys");
        foreach (var language in Texts.Languages.Skip(1))
        {
            foreach (var key in keys)
            {
                // English must have a text for each key, because it is what shows when a language
                // has none.
                string english = English.Instance.Text(key)!;
                string? text = language.Text(key);
                if (Texts.IsFixed(key) || unwritten.Contains(key))
                {
                    Assert.Null(text);
                    continue;
                }

                if (text is null)
                {
                    Assert.True(neutral.Contains(key), $"{language.Code} has no {key}: it shows in English");
                    Assert.False(translated.Contains(key), $"{language.Code} has no {key}, which German has");
                    continue;
                }

                Assert.True(translated.Contains(key), $"{language.Code} has {key}, which German has not");

                // A plural key's last form ("other", "many") puts the count in wherever English's does.
                Assert.True(english.Split('|')[^1].Contains("{0}", StringComparison.Ordinal) == text.Split('|')[^1].Contains("{0}", StringComparison.Ordinal),
                    $"{language.Code} {key}: '{text}'");
                // Forms are separated by a bar. A key with a bar in English needs as many forms as
                // the language lists in PluralForms; any other key must have one, so a stray bar
                // fails.
                Assert.True(text.Split('|').Length == (english.Contains('|', StringComparison.Ordinal) ? language.PluralForms.Count : 1), $"{language.Code} {key}: '{text}' has the wrong number of forms");
            }
        }
    }

    [Fact]
    public void The_system_language_is_followed_until_the_setting_picks_one_which_is_its_own_line_and_redoes_the_cards()
    {
        Directory.CreateDirectory(_dir);
        // There is no Language line, so the game begins by following the system.
        File.WriteAllText(Path.Combine(_dir, "preferences.txt"), "HighScore=321\n");
        // The fixed Japanese locale makes the result independent of the machine the test runs on.
        using var host = new HeadlessHost(Content.GridfillGame.Definition,
            new HeadlessOptions { Seed = 3, DataDirectory = _dir, Services = { new SystemLanguage(["ja_JP.UTF-8"]) } });
        host.RunFrames(1);
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("key escape", 1);
        Assert.Equal("メニュー", Label(host, "MenuCardTitle"));
        Assert.Equal("ja", host.Engine.TextLanguage);

        // System, English, Deutsch: two steps on from following the system.
        runner.RunLine("click MenuSettings", 2);
        runner.RunLine("click SettingLanguage", 3);
        runner.RunLine("click SettingLanguage", 4);
        runner.RunLine("frames 1", 5);

        Assert.Equal("Deutsch", Label(host, "SettingLanguageValue"));
        Assert.Equal("Einstellungen", Label(host, "SettingsCardTitle"));
        // Redoing the cards in the new language must leave the same card open with the same row
        // focused.
        Assert.Equal(("settings", "SettingLanguage"), (ShellState.Of(host.Engine).Card, ShellState.Of(host.Engine).Focus));
        runner.RunLine("click CardBack", 6);
        Assert.Equal("Weiter", Label(host, "MenuContinueLabel"));
        // The file is read directly below, so pending preferences are written out first.
        host.Engine.Preferences.Flush();
        // The number is the place in the setting's order, counted from 0: System, English,
        // Deutsch. The line that was there before is kept.
        Assert.Equal(["HighScore=321", "Language=2"], File.ReadAllLines(Path.Combine(_dir, "preferences.txt")));

        // A later run keeps the choice over the system's language.
        host.Dispose();
        // Same directory and same Japanese locale, so a German title can come only from the saved
        // line.
        using var again = new HeadlessHost(Content.GridfillGame.Definition,
            new HeadlessOptions { Seed = 3, DataDirectory = _dir, Services = { new SystemLanguage(["ja_JP.UTF-8"]) } });
        again.RunFrames(1);
        new ScriptRunner(again, TextWriter.Null).RunLine("key escape", 1);
        Assert.Equal("Menü", Label(again, "MenuCardTitle"));
    }

    [Fact]
    public void What_stays_up_from_before_a_change_of_language_speaks_the_new_one()
    {
        // With no delay the banner is already up after the first frames, before the language
        // changes.
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0 });
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Services = { ads } });
        host.RunFrames(2);
        // Finds the label afresh on each call, so it holds whether the text is changed in place or
        // the banner is rebuilt.
        string Marking() => ads.Banner!.SelfAndDescendants().Single(o => o.Name == "AdBannerLabel").GetComponent<TextLabel>()!.Text;
        Assert.Equal("Test advertisement", Marking());

        // The banner is checked straight after this call, with no frame in between; the panel and
        // the hint are read after one frame.
        host.Engine.Scene.Find(ShellMenu.ObjectName)!.GetComponent<ShellMenu>()!.SpeakNow(Polish.Instance);

        Assert.Equal("Reklama testowa", Marking());
        host.RunFrames(1);
        string Shown(string name) => host.Engine.Scene.Objects.Single(o => o.Name == name).GetComponent<TextLabel>()!.Text;
        Assert.Equal("Analiza", Shown("PanelReviewLabel"));
        Assert.Equal("Przeciągnij klocek na planszę", Shown("FirstMoveHint"));
    }

    /// <summary>
    /// Only active objects count, and Single throws unless exactly one matches, so a label on a
    /// closed card fails the test instead of passing unseen.
    /// </summary>
    private static string Label(HeadlessHost host, string name) =>
        host.Engine.Scene.Objects.Single(o => o.ActiveInHierarchy && o.Name == name).GetComponent<TextLabel>()!.Text;
}
