using System.IO.Compression;
using System.Text;
using Gridfill.Automation;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Shell;
using SkiaSharp;

namespace Gridfill.Tests.Shell;

/// <summary>
/// Every card's text, filled with long figures, fits its place: each line inside its box and its card, and no
/// two lines on one height running into each other. Measured with the typeface the renderer draws with; the
/// interface scales as a whole, so what fits the reference frame fits every window size.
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
        Directory.CreateDirectory(ReplayLibrary.FolderIn(_dir));
        var history = new StringBuilder("gridfill-history 1 123456 987654 3600000 99999\n");
        for (int i = 0; i < 60; i++)
        {
            history.Append("2026-12-24T12:00:00Z ").Append(10000 + (i * 997 % 89999)).Append(" 999 86399.5\n");
        }

        File.WriteAllText(Path.Combine(_dir, GameHistory.FileName), history.ToString());

        // This month's dailies, every day played, with six-digit scores.
        var today = WallClock.LocalToday;
        var daily = new StringBuilder("gridfill-daily 1\n");
        for (int d = 1; d <= DateTime.DaysInMonth(today.Year, today.Month); d++)
        {
            daily.Append(Gridfill.Daily.DailySeed.Format(new DateOnly(today.Year, today.Month, d))).Append(' ').Append(100000 + d).Append(" 3\n");
        }

        File.WriteAllText(Path.Combine(_dir, Gridfill.Daily.DailyHistory.FileName), daily.ToString());
        for (int i = 0; i < 9; i++)
        {
            var ending = i % 3 == 0 ? ReplayEnding.Closed : i % 3 == 1 ? ReplayEnding.Restarted : ReplayEnding.Over;
            string path = Path.Combine(ReplayLibrary.FolderIn(_dir), ReplayLibrary.FileName(new DateTime(2026, 12, 28, 23, 58, i, DateTimeKind.Utc), 0, 99999 - i, ending));
            using var gz = new GZipStream(File.Create(path), CompressionLevel.Fastest);
            gz.Write(Encoding.UTF8.GetBytes($"end 1000000 {99999 - i} over 35999.9\n"));
        }
    }

    [Theory]
    [InlineData(null, "menu")]
    [InlineData("MenuReplays", "replays")]
    [InlineData("MenuStatistics", "statistics")]
    [InlineData("MenuSettings", "settings")]
    [InlineData("confirm", "confirm")]
    [InlineData("MenuDaily", "daily")]
    [InlineData("MenuReview", "review")]
    [InlineData("reviewed", "review")]
    public void Every_line_of_a_card_fits_its_box_and_its_card_and_none_overlaps_another(string? item, string card)
    {
        Data();
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions
        {
            Seed = item == "reviewed" ? 7 : 3,
            DataDirectory = _dir,
            Services = item == "reviewed" ? [AdvertisingSetup.Configure(new GameOptions(), _ => null)] : [], // the advertisements the script closes
        });
        if (item != "reviewed")
        {
            host.RunFrames(1);
        }

        var runner = new ScriptRunner(host, TextWriter.Null);
        int n = 0;
        if (item == "reviewed")
        {
            // A whole game with key moments, then its review over the game-over panel.
            foreach (string line in File.ReadLines(Path.Combine(Games.WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt")))
            {
                runner.RunLine(line, ++n);
            }

            runner.RunLine("wait 3", ++n);
            runner.RunLine("key h", ++n);
            Assert.NotEmpty(Gridfill.Coach.CoachState.Of(host.Engine).Review!.Shown);
            runner.RunLine("frames 2", ++n);
        }
        else if (item == "confirm")
        {
            runner.RunLine("place 1 0 0", ++n);
            runner.RunLine("key r", ++n);
        }
        else
        {
            runner.RunLine("key escape", ++n);
            if (item is not null)
            {
                runner.RunLine("click " + item, ++n);
            }
        }

        Assert.Equal(card, ShellState.Of(host.Engine).Card);
        var root = host.Engine.Scene.Objects.Single(o => o.ActiveInHierarchy && o.Name.EndsWith("Card", StringComparison.Ordinal) && o.GetComponent<Image>() is not null);
        var panel = root.GetComponent<UiRect>()!.ScreenRect(540, 960);
        using var regular = SKFontManager.Default.MatchFamily("sans-serif") ?? SKTypeface.Default;
        using var bold = SKFontManager.Default.MatchFamily("sans-serif", SKFontStyle.Bold) ?? regular;

        var lines = new List<(string Text, float Left, float Right, float Top, float Bottom)>();
        foreach (var obj in root.SelfAndDescendants())
        {
            if (!obj.ActiveInHierarchy || obj.GetComponent<TextLabel>() is not { Text.Length: > 0 } label)
            {
                continue;
            }

            var box = obj.GetComponent<UiRect>()!.ScreenRect(540, 960);
            using var font = new SKFont(label.Bold ? bold : regular, label.FontSize);
            float width = font.MeasureText(label.Text) * (label.Bold && bold == regular ? 1.04f : 1f);
            float left = label.Alignment switch
            {
                TextAlignment.Left => box.X,
                TextAlignment.Right => box.X + box.Width - width,
                _ => box.X + ((box.Width - width) / 2),
            };
            float mid = box.Y + (box.Height / 2);
            Assert.True(width <= box.Width + 0.5f, $"'{label.Text}' is {width:0.#} wide in a box of {box.Width:0.#}");
            Assert.True(left >= panel.X && left + width <= panel.X + panel.Width, $"'{label.Text}' leaves the card");
            lines.Add((label.Text, left, left + width, mid - (label.FontSize * 0.4f), mid + (label.FontSize * 0.4f)));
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
