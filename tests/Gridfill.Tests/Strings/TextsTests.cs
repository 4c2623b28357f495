/*
 * Checks keyed text lookup against a made-up language whose answers differ visibly from English,
 * so each assertion shows which source supplied the text. Most tests build their own table
 * directly. The last one takes the table from a headless engine and switches its language while
 * holding on to it.
 */
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Tests.Strings;

/// <summary>The keyed texts: every key has English, a language falls back to it, fixed texts stay English, counts take their plural form.</summary>
[Trait("Tier", "Engine")]
public sealed class TextsTests
{
    /// <summary>A small language with three plural forms (one, few, other), its own numbers, and one key left out.</summary>
    private sealed class Testish() : Language("xx", 0, "xx")
    {

        /// <summary>
        /// A null answer makes the table fall back to English. GameOverBest is translated here on
        /// purpose: the fixed-text test can only prove the translation is ignored if one exists.
        /// </summary>
        public override string? Text(TextKey key) => key switch
        {
            TextKey.MenuContinue => "Weiter",
            TextKey.GameOverBest => "BESTE {0}",
            TextKey.StatsPlotBest => "beste {0}",
            TextKey.StatsGames => "{0} Spiel|{0} Spiele|{0} Spielen",
            _ => null,
        };

        /// <summary>
        /// The order matches the bar-separated forms of StatsGames: One is "Spiel", Few "Spiele",
        /// Other "Spielen".
        /// </summary>
        public override IReadOnlyList<PluralCategory> PluralForms { get; } = [PluralCategory.One, PluralCategory.Few, PluralCategory.Other];

        /// <summary>
        /// One compares the whole number, while Few looks at the last digit: 1022 % 10 is 2, so it
        /// is Few, but 11 is Other.
        /// </summary>
        public override PluralCategory Plural(long n) => n == 1 ? PluralCategory.One : n % 10 is >= 2 and <= 4 ? PluralCategory.Few : PluralCategory.Other;

        public override string Number(long n) => n.ToString("#,0", new System.Globalization.NumberFormatInfo { NumberGroupSeparator = "." });
    }

    [Fact]
    public void Every_key_has_an_English_text()
    {
        var texts = new Texts(English.Instance);
        foreach (var key in Enum.GetValues<TextKey>())
        {
            Assert.False(string.IsNullOrWhiteSpace(English.Instance.Text(key)), $"{key} has no English text");
            Assert.Equal(English.Instance.Text(key), texts[key]);
        }
    }

    [Fact]
    public void A_language_shows_its_own_texts_and_English_where_it_has_none()
    {
        var texts = new Texts(new Testish());
        Assert.Equal("Weiter", texts[TextKey.MenuContinue]);
        Assert.Equal("Keep playing", texts[TextKey.ConfirmNo]);
        // Text and number both follow the language: 12345 is grouped with its dot.
        Assert.Equal("beste 12.345", texts.Format(TextKey.StatsPlotBest, 12345));
    }

    [Fact]
    public void The_game_over_lines_stay_as_written_in_any_language_and_write_bare_digits()
    {
        var texts = new Texts(new Testish());
        Assert.True(Texts.IsFixed(TextKey.GameOverBest));
        // Neither "BESTE" nor the dot of 12.345 may appear.
        Assert.Equal("BEST 12345", texts.Format(TextKey.GameOverBest, 12345));
        Assert.Equal("NEW HIGH 81", texts.Format(TextKey.GameOverNewHigh, 81));
        Assert.False(Texts.IsFixed(TextKey.MenuContinue));
    }

    [Theory]
    [InlineData(1, "1 Spiel")]
    [InlineData(3, "3 Spiele")]
    [InlineData(5, "5 Spielen")]
    [InlineData(1022, "1.022 Spiele")]
    public void A_count_takes_the_form_its_language_sorts_it_into(long n, string expected) =>
        Assert.Equal(expected, new Texts(new Testish()).Count(TextKey.StatsGames, n));

    [Fact]
    public void An_engine_keeps_one_table_and_a_switch_changes_it_in_place()
    {
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 1 });
        var texts = Texts.Of(host.Engine);
        Assert.Same(texts, Texts.Of(host.Engine));
        Assert.Equal("Continue", texts[TextKey.MenuContinue]);
        texts.Use(new Testish());
        // Looks the table up again after the switch, so the engine itself must now answer in the
        // new language.
        Assert.Equal("Weiter", Texts.Of(host.Engine)[TextKey.MenuContinue]);
    }
}
