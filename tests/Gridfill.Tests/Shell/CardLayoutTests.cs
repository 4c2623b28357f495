using System.Text;
using Gridfill.Ads;
using Gridfill.Automation;
using Gridfill.Desktop;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Shell;
using Gridfill.Storage;

namespace Gridfill.Tests.Shell;

/// <summary>
/// Every card's text, filled with long figures, fits its place at every window size, headless and in the window:
/// each line inside its box, its card and the window, no two lines on one height running into each other, and
/// the card inside the room between the top bar and the banner.
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class CardLayoutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-card-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>60 games with large figures, and recordings with five-digit scores and long lengths.</summary>
    private void Data()
    {
        LargeFigures.History(_dir);

        // This month's dailies, every day played, with six-digit scores.
        var today = WallClock.LocalToday;
        var daily = new StringBuilder("gridfill-daily 1\n");
        for (int d = 1; d <= DateTime.DaysInMonth(today.Year, today.Month); d++)
        {
            daily.Append(Gridfill.Daily.DailySeed.Format(new DateOnly(today.Year, today.Month, d))).Append(' ').Append(100000 + d).Append(" 3\n");
        }

        File.WriteAllText(Path.Combine(_dir, Gridfill.Daily.DailyHistory.FileName), daily.ToString());
        LargeFigures.Recordings(_dir);
    }

    /// <summary>
    /// A card about as wide as the board covers it: beside the card the dimmed board shows none of its cells'
    /// rounded corners, which a card a few pixels narrower than the board left as a scalloped edge.
    /// </summary>
    [Theory]
    [InlineData("MenuDaily", 540, 960)]
    [InlineData("MenuSettings", 540, 960)]
    [InlineData("MenuReview", 540, 960)]
    [InlineData("MenuDaily", 400, 900)]
    [InlineData("MenuSettings", 400, 900)]
    public void Beside_a_card_as_wide_as_the_board_no_cell_corner_peeks_out(string button, int width, int height)
    {
        using var host = new HeadlessHost(Gridfill.Content.GridfillGame.Definition, new HeadlessOptions { Width = width, Height = height, DataDirectory = _dir });
        var runner = new ScriptRunner(host, TextWriter.Null);
        int n = 0;
        foreach (string line in new[] { "frames 2", "key t", "frames 2", "key escape", $"click {button}", "frames 2" })
        {
            runner.RunLine(line, ++n);
        }

        var root = host.Engine.Scene.Objects.Single(o => o.ActiveInHierarchy && o.Name.EndsWith("Card", StringComparison.Ordinal) && o.GetComponent<Image>() is not null);
        var panel = root.GetComponent<UiRect>()!.ScreenRect(width, height);
        var camera = host.Engine.Scene.MainCamera!;
        float boardTop = camera.WorldToScreen(new System.Numerics.Vector3(0, 9.5f, 0), width, height).Y;
        float boardBottom = camera.WorldToScreen(new System.Numerics.Vector3(0, -0.5f, 0), width, height).Y;
        using var bitmap = Rendering.RenderFixtures.Shoot(host);
        foreach (int x in new[] { (int)panel.X - 2, (int)panel.Right + 1 })
        {
            var colours = new HashSet<uint>();
            for (int y = (int)Math.Max(boardTop, panel.Y + 30); y < Math.Min(boardBottom, panel.Bottom - 30); y++)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((uint)((c.Red / 4) << 16 | (c.Green / 4) << 8 | (c.Blue / 4)));
            }

            Assert.True(colours.Count == 1, $"beside the card at x {x}: {colours.Count} shades, the board's cells showing");
        }
    }

    /// <summary>
    /// The statistics' figures are drawn at about one size: a figure with spaces and narrow letters ("5 h 01 min",
    /// German's time played) keeps close to its neighbours' size, where counting its letters drew it at half of it.
    /// </summary>
    [Fact]
    public void A_statistics_figure_with_spaces_keeps_close_to_its_neighbours_size()
    {
        var history = new StringBuilder("gridfill-history 1 0 0 0 0\n");
        for (int i = 0; i < 60; i++)
        {
            history.Append("2026-12-24T12:00:00Z ").Append(100 + i).Append(" 3 301\n");
        }

        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, Gridfill.Saves.GameHistory.FileName), history.ToString());
        using var host = new HeadlessHost(Gridfill.Content.GridfillGame.Definition, new HeadlessOptions { DataDirectory = _dir });
        host.RunFrames(1);
        host.Engine.Scene.Find(ShellMenu.ObjectName)!.GetComponent<ShellMenu>()!.SpeakNow(Gridfill.Strings.Texts.Languages.Single(l => l.Code == "de"));
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("key escape", 1);
        runner.RunLine("click MenuStatistics", 2);

        var figures = host.Engine.Scene.Objects.Where(o => o.ActiveInHierarchy && o.Name == "StatValue").Select(o => o.GetComponent<TextLabel>()!).ToList();
        var time = Assert.Single(figures, f => f.Text.Contains(" h ", StringComparison.Ordinal));
        Assert.Equal("5 h 01 min", time.Text);
        Assert.True(time.FontSize >= 0.8f * figures.Max(f => f.FontSize), $"'{time.Text}' at {time.FontSize}, beside figures at {figures.Max(f => f.FontSize)}");
    }

    /// <summary>A viewer that watches nothing: with one the replays card shows what the window's card shows.</summary>
    private sealed class NoViewer : IReplayViewer
    {
        public bool Watch(string path) => false;
    }

    private static TestModeAdvertisingService Banner() =>
        new(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 1000 });

    public static TheoryData<string, int, int, bool> Cases()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var (w, h) in new[] { (540, 960), (1000, 640), (400, 900), (360, 640) })
        {
            // "reviewed": the review card of a whole game with key moments, over its game-over panel.
            foreach (var card in new[] { "menu", "confirm", "replays", "statistics", "settings", "keys", "daily", "review", "reviewed" })
            {
                data.Add(card, w, h, false);
                data.Add(card, w, h, true);
            }
        }

        return data;
    }

    /// <summary>
    /// Each line measured as the renderer sets it (its typeface, its size in pixels at this window size) against
    /// its box; the card between the top bar and the banner; no two lines on one height running into each other.
    /// The window variant has a replay viewer, whose replays card says more than the headless one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_line_of_a_card_fits_its_box_and_its_card_and_the_card_its_room(string card, int width, int height, bool window)
    {
        Data();
        bool reviewed = card == "reviewed";
        IAdvertisingService ads = reviewed ? AdvertisingSetup.Configure(new GameOptions(), _ => null) : Banner(); // the script closes the advertisements it meets
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions
        {
            Seed = reviewed ? 7 : 3,
            DataDirectory = _dir,
            Width = width,
            Height = height,
            Services = window ? [ads, new NoViewer()] : [ads],
        });
        var runner = new ScriptRunner(host, TextWriter.Null);
        int n = 0;
        if (!reviewed)
        {
            host.RunFrames(3); // the banner is up
        }

        if (reviewed)
        {
            foreach (string line in File.ReadLines(Path.Combine(Games.WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt")))
            {
                runner.RunLine(line, ++n);
            }

            runner.RunLine("wait 3", ++n);
            runner.RunLine("key h", ++n);
            Assert.NotEmpty(Gridfill.Coach.CoachState.Of(host.Engine).Review!.Shown);
            runner.RunLine("frames 2", ++n);
            card = "review";
        }
        else if (card == "confirm")
        {
            runner.RunLine("place 1 0 0", ++n);
            runner.RunLine("key r", ++n);
        }
        else if (card == "keys")
        {
            runner.RunLine("key f1", ++n);
        }
        else
        {
            runner.RunLine("key escape", ++n);
            if (card != "menu")
            {
                runner.RunLine("click Menu" + char.ToUpperInvariant(card[0]) + card[1..], ++n);
            }
        }

        Assert.Equal(card, ShellState.Of(host.Engine).Card);
        var root = host.Engine.Scene.Objects.Single(o => o.ActiveInHierarchy && o.Name.EndsWith("Card", StringComparison.Ordinal) && o.GetComponent<Image>() is not null);
        var panel = root.GetComponent<UiRect>()!.ScreenRect(width, height);
        var scene = host.Engine.Scene;
        float topBar = scene.Find("TopBar")!.GetComponent<UiRect>()!.ScreenRect(width, height) is var bar ? bar.Y + bar.Height : 0;
        var banner = scene.Objects.First(o => o.Name == "AdBanner").GetComponent<UiRect>()!.ScreenRect(width, height);
        Assert.True(panel.Y >= topBar, $"the card's top {panel.Y:0.#} is over the top bar, which ends at {topBar:0.#}");
        bool overBanner = panel.X < banner.X + banner.Width && banner.X < panel.X + panel.Width && panel.Y < banner.Y + banner.Height && banner.Y < panel.Y + panel.Height;
        Assert.False(overBanner, $"the card ({panel}) lies over the banner ({banner})");
        Assert.True(panel.X >= 0 && panel.X + panel.Width <= width, "the card leaves the window");

        float scale = UiRect.ScaleFor(width, height);
        using var faces = Gridfill.Rendering.TextFaces.Resolve(null);
        using var texts = new Gridfill.Rendering.TextCache(faces);
        var lines = new List<(string Text, float Left, float Right, float Top, float Bottom)>();
        foreach (var obj in root.SelfAndDescendants())
        {
            if (!obj.ActiveInHierarchy || obj.GetComponent<TextLabel>() is not { Text.Length: > 0 } label)
            {
                continue;
            }

            var box = obj.GetComponent<UiRect>()!.ScreenRect(width, height);
            float px = label.FontSize * scale;
            float textWidth = texts.Get(label, label.Text, label.Bold, px, 0).Width;
            float left = label.Alignment switch
            {
                TextAlignment.Left => box.X,
                TextAlignment.Right => box.X + box.Width - textWidth,
                _ => box.X + ((box.Width - textWidth) / 2),
            };
            float mid = box.Y + (box.Height / 2);
            Assert.True(textWidth <= box.Width + 0.5f, $"'{label.Text}' is {textWidth:0.#} px wide in a box of {box.Width:0.#}");
            Assert.True(left >= panel.X && left + textWidth <= panel.X + panel.Width, $"'{label.Text}' leaves the card");
            Assert.True(left >= 0 && left + textWidth <= width, $"'{label.Text}' leaves the window");
            lines.Add((label.Text, left, left + textWidth, mid - (px * 0.4f), mid + (px * 0.4f)));
        }

        Assert.NotEmpty(lines);
        for (int i = 0; i < lines.Count; i++)
        {
            for (int j = i + 1; j < lines.Count; j++)
            {
                var (a, b) = (lines[i], lines[j]);
                bool sameHeight = a.Top < b.Bottom && b.Top < a.Bottom;
                bool sideBySide = a.Right + 2 <= b.Left || b.Right + 2 <= a.Left;
                Assert.True(!sameHeight || sideBySide, $"'{a.Text}' and '{b.Text}' overlap");
            }
        }
    }
}
