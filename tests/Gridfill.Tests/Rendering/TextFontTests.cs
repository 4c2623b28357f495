/*
 * Checks which font label text ends up drawn with: a font file from the options, the system
 * sans-serif, or built-in strokes. Some tests build a one-label scene, run a frame, take a picture
 * and count dark pixels where the label sits; others ask a renderer for its typeface or read its
 * log; two call the stroke font directly and measure the path it fills. What a machine has
 * installed changes the outcome, so several tests branch on it.
 */
using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Storage;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Rendering;

/// <summary>Which typeface text uses, the font-file option, and the stroke font for machines with no fonts.</summary>
[Trait("Tier", "Rendering")]
public sealed class TextFontTests
{
    /// <summary>
    /// The label is 120 high and centred in a view 960 high, so it spans y 420 to 540, the band in
    /// which the ink is counted.
    /// </summary>
    private static HeadlessHost LabelHost(string text = "2048") => Host(scene =>
    {
        var obj = scene.CreateObject("label");
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0.5f);
        rect.Size = new Vector2(540, 120);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 80;
        label.Bold = true;
        label.Color = Color.Black;
    }, 540, 960);

    private static int LabelInk(SKBitmap bitmap) => CountDark(bitmap, 0, 420, 540, 540);

    [Fact]
    public void Missing_font_file_is_logged_once_and_the_system_font_draws_the_text()
    {
        // The random part keeps the file from existing and lets the log lines about it be found by
        // its path alone.
        string missing = Path.Combine(Path.GetTempPath(), "gridfill-no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        using var host = LabelHost();
        host.RunFrames(1);
        using var shots = new PngScreenshotRenderer(new SceneRendererOptions { FontPath = missing });
        // This first picture is thrown away: drawing twice with one renderer shows that the
        // message is not repeated for each picture.
        using (Shoot(host, shots))
        {
        }

        using var bitmap = Shoot(host, shots);
        var lines = host.Engine.Log.Lines.Where(l => l.Contains(missing, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("not found", lines[0], StringComparison.Ordinal);
        Assert.True(LabelInk(bitmap) > 500);
    }

    [Fact]
    public void Font_file_that_is_not_a_font_is_logged_to_the_given_log_and_falls_back()
    {
        string junk = Path.Combine(Path.GetTempPath(), "gridfill-junk-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(junk, "this is not a font");
        try
        {
            using var log = new LogSink();
            using var renderer = new SceneRenderer(new SceneRendererOptions { FontPath = junk, Log = log });
            // Nothing has been drawn yet, so the font file must already have been tried while the
            // renderer was being constructed.
            Assert.Single(log.Lines);
            Assert.Contains("could not be loaded", log.Lines[0], StringComparison.Ordinal);
            // The built-in strokes are accepted here only on a machine whose font manager lists no
            // families.
            Assert.False(renderer.UsesBuiltInFont && SKFontManager.Default.FontFamilyCount > 0);
        }
        finally
        {
            // The renderer is declared inside the try, so it is disposed before the file is
            // deleted.
            File.Delete(junk);
        }
    }

    [Fact]
    public void Usable_font_file_is_used_for_all_text()
    {
        string? file = SystemFontFile();
        if (file is null)
        {
            return; // no font file on this machine to point at
        }

        using var log = new LogSink();
        using var renderer = new SceneRenderer(new SceneRendererOptions { FontPath = file, Log = log });
        Assert.Empty(log.Lines);
        using var expected = SKTypeface.FromFile(file);
        Assert.Equal(expected.FamilyName, renderer.TextTypeface);
    }

    [Fact]
    public void Without_a_font_file_the_system_sans_serif_is_used()
    {
        using var renderer = new SceneRenderer();
        using var system = SKFontManager.Default.MatchFamily("sans-serif");
        if (system is null)
        {
            // With no sans-serif match, either the strokes are in use or the default typeface must
            // have glyphs to draw with.
            Assert.True(renderer.UsesBuiltInFont || SKTypeface.Default.GlyphCount > 0);
            return;
        }

        Assert.Equal(system.FamilyName, renderer.TextTypeface);
        Assert.False(renderer.UsesBuiltInFont);
    }

    [Fact]
    public void Stroke_font_still_shows_the_numbers_when_there_is_no_font()
    {
        using var host = LabelHost("1234567890");
        host.RunFrames(1);
        using var bitmap = Shoot(host, new SceneRendererOptions { ForceStrokeFont = true });
        Assert.True(LabelInk(bitmap) > 1000, $"only {LabelInk(bitmap)} ink pixels");
        // Equal counts over the band and the whole picture mean that no stroke strays outside the
        // label.
        Assert.Equal(LabelInk(bitmap), CountDark(bitmap, 0, 0, 540, 960));
    }

    [Fact]
    public void Stroke_font_draws_every_digit_and_letter_with_its_own_shape()
    {
        const string covered = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var path = new SKPath();
        foreach (char ch in covered)
        {
            Assert.True(StrokeFont.Covers(ch), $"'{ch}' is not covered");
            Assert.True(StrokeFont.Covers(char.ToLowerInvariant(ch)), $"'{char.ToLowerInvariant(ch)}' is not covered");
            // Without the reset, the bounds and path data below would also take in the glyphs
            // before this one.
            path.Reset();
            float width = StrokeFont.AddText(path, [ch], 60);
            Assert.Equal(40f, width, 0.01f);
            Assert.False(path.IsEmpty);
            var b = path.Bounds;
            // Y grows downwards and the baseline is at 0, so a glyph's top may reach at most the
            // text size, 60, above it.
            Assert.InRange(b.Top, -60.01f, 0f);
            // Add returns false for path data already in the set, so lookalikes such as 0 and O
            // must differ in their strokes.
            Assert.True(seen.Add(path.ToSvgPathData()), $"'{ch}' looks like another glyph");
        }
    }

    [Fact]
    public void Stroke_font_lays_out_text_left_to_right()
    {
        using var path = new SKPath();
        float width = StrokeFont.AddText(path, "10 0", 60);
        // Each character but the last advances by the full size, the space included, and the last
        // adds just its 40 width: 180 + 40 = 220.
        Assert.Equal(3 * 60f + 40f, width, 0.01f);
        Assert.Equal(0f, StrokeFont.AddText(path, "", 60));
    }

    [Fact]
    public void Changing_label_text_is_drawn_on_the_next_frame()
    {
        using var host = LabelHost("1");
        host.RunFrames(1);
        // One renderer takes both pictures, so text it kept from the first would show up in the
        // second.
        using var shots = new PngScreenshotRenderer();
        int narrow;
        using (var before = Shoot(host, shots))
        {
            narrow = LabelInk(before);
        }

        host.Engine.Scene.Find("label")!.GetComponent<TextLabel>()!.Text = "8888";
        host.RunFrames(1);
        using var after = Shoot(host, shots);
        Assert.True(LabelInk(after) > narrow * 3, $"{LabelInk(after)} vs {narrow}");
    }

    private static string? SystemFontFile()
    {
        foreach (string folder in new[] { "/usr/share/fonts", "/usr/local/share/fonts", @"C:\Windows\Fonts", "/System/Library/Fonts", "/Library/Fonts" })
        {
            // Enumerating a folder that does not exist throws, and these paths belong to different
            // systems.
            if (!Directory.Exists(folder))
            {
                continue;
            }

            // Files are enumerated lazily, so the search ends at the first match; which font that
            // is depends on the machine.
            foreach (string file in Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories))
            {
                return file;
            }
        }

        return null;
    }
}
