using Gridfill.Automation;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Shell;
using Gridfill.Strings;

namespace Gridfill.Tests.Strings;

/// <summary>
/// Every text of every card, in every language, fits its box at every window size: measured in the face the
/// renderer draws it in (CJK lines in a CJK face), at the pixel size of that window, against the box's width
/// there. The cards are filled with long figures (five-digit scores, hours of play), and every value a setting
/// can show is measured in its value box, each language's name included.
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class LanguageLayoutTests : IDisposable
{
    private static readonly (int Width, int Height)[] s_sizes = [(540, 960), (1000, 640), (360, 640), (1920, 1080), (1080, 1920)];

    private static readonly TextKey[] s_values =
        [TextKey.ValueOn, TextKey.ValueOff, TextKey.ValueDark, TextKey.ValueLight, TextKey.ValuePaletteSafe, TextKey.ValuePaletteDefault, TextKey.ValueLanguageSystem];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-language-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    public static TheoryData<string> Languages() => [.. Texts.Languages.Select(l => l.Code)];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_every_card_fits_its_box_at_every_window_size(string code)
    {
        Data();
        var language = Texts.Languages.Single(l => l.Code == code);
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = _dir });
        host.RunFrames(1);
        var shell = host.Engine.Scene.Find(ShellMenu.ObjectName)!.GetComponent<ShellMenu>()!;
        shell.SpeakNow(language);
        host.RunFrames(1);
        using var renderer = new SceneRenderer();
        var overflows = new List<string>();
        var runner = new ScriptRunner(host, TextWriter.Null);
        int line = 0;
        int checkedTexts = 0;

        void Check(string card)
        {
            Assert.Equal(card, ShellState.Of(host.Engine).Card);
            foreach (var obj in host.Engine.Scene.Objects)
            {
                // The game-over card's lines too, up or not: the card is built with the scene.
                bool shown = obj.ActiveInHierarchy || OnGameOverCard(obj);
                if (shown && obj.GetComponent<TextLabel>() is { Enabled: true, Text.Length: > 0 } label && obj.GetComponent<UiRect>() is { } rect)
                {
                    var candidates = obj.Name.StartsWith("Setting", StringComparison.Ordinal) && obj.Name.EndsWith("Value", StringComparison.Ordinal) && obj.Name != "SettingSoundVolumeValue"
                        ? [.. s_values.Select(k => Texts.Of(host.Engine)[k]), .. Texts.Languages.Select(l => l.NativeName)]
                        : new[] { label.Text };
                    var arrows = ArrowsBeside(obj);
                    foreach (string text in candidates)
                    {
                        checkedTexts++;
                        foreach (var (w, h) in s_sizes)
                        {
                            float box = rect.ScreenRect(w, h).Width;
                            float width = renderer.MeasureText(text, label.Bold, label.FontSize * UiRect.ScaleFor(w, h));
                            if (width > box + 0.5f)
                            {
                                overflows.Add($"{card}: {obj.Name} '{text}' is {width:0.#} px wide in a box of {box:0.#} at {w}x{h}");
                            }

                            if (arrows is var (previous, next))
                            {
                                // A centred value must also clear the arrows on either side, with a little air.
                                var r = rect.ScreenRect(w, h);
                                float centre = r.X + (r.Width / 2), air = ArrowAir * UiRect.ScaleFor(w, h);
                                float from = previous.ScreenRect(w, h) is var p ? p.X + p.Width + air : 0, to = next.ScreenRect(w, h).X - air;
                                if (centre - (width / 2) < from - 0.5f || centre + (width / 2) > to + 0.5f)
                                {
                                    overflows.Add($"{card}: {obj.Name} '{text}' is {width:0.#} px wide, from {centre - (width / 2):0.#} to {centre + (width / 2):0.#}, between arrows leaving {from:0.#} to {to:0.#} at {w}x{h}");
                                }
                            }
                        }
                    }
                }
            }
        }

        runner.RunLine("key escape", ++line);
        Check("menu");
        foreach (var (item, card) in new[] { ("MenuReplays", "replays"), ("MenuStatistics", "statistics"), ("MenuSettings", "settings"), ("MenuKeys", "keys"), ("MenuDaily", "daily"), ("MenuReview", "review") })
        {
            runner.RunLine("click " + item, ++line);
            Check(card);
            runner.RunLine("key escape", ++line);
            if (ShellState.Of(host.Engine).Card is null)
            {
                runner.RunLine("key escape", ++line);
            }
        }

        runner.RunLine("key escape", ++line);
        runner.RunLine("place 1 0 0", ++line);
        runner.RunLine("key r", ++line);
        Check("confirm");

        Assert.True(checkedTexts > 60, $"only {checkedTexts} texts looked at");
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    /// <summary>The least room, in reference units, between a setting's value and either of its arrows.</summary>
    private const float ArrowAir = 12;

    /// <summary>The arrows either side of a setting's value (its row's Previous and Next), or null for any other text.</summary>
    private static (UiRect Previous, UiRect Next)? ArrowsBeside(SceneObject obj)
    {
        if (!obj.Name.EndsWith("Value", StringComparison.Ordinal) || obj.Parent is not { } row)
        {
            return null;
        }

        string stem = obj.Name[..^"Value".Length];
        var previous = row.Children.FirstOrDefault(c => c.Name == stem + "Previous")?.GetComponent<UiRect>();
        var next = row.Children.FirstOrDefault(c => c.Name == stem + "Next")?.GetComponent<UiRect>();
        return previous is not null && next is not null ? (previous, next) : null;
    }

    private static bool OnGameOverCard(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.Name == "GameOverCanvas")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>60 games with large figures, and recordings with five-digit scores and long lengths.</summary>
    private void Data()
    {
        LargeFigures.History(_dir);
        LargeFigures.Recordings(_dir);
    }
}
