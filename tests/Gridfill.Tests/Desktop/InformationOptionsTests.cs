/*
 * Runs the game once per case with a single informational option and checks its exit code,
 * standard output and any files written. Each case works under its own temporary path, which
 * starts out missing, so a test that needs the folder makes it or relies on the option to do so.
 * Dispose removes whatever was left there.
 */
using SkiaSharp;

namespace Gridfill.Tests.Desktop;

/// <summary>The options that answer and exit without a game: the version, the usage, the icon files.</summary>
[Trait("Tier", "Executable")]
public sealed class InformationOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-info-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The version and help cases leave no folder behind, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--version", @"^gridfill \d+\.\d+\.\d+( \([0-9a-f]{1,7}\))?\n$")]
    [InlineData("--help", @"^usage: gridfill .*--version")]
    [InlineData("-h", @"^usage: gridfill ")]
    public void Answers_on_standard_output_and_exits_0_without_opening_anything(string option, string pattern)
    {
        var result = GridfillProcess.Run([option, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.Equal(0, result.ExitCode);
        // Singleline lets the dot cross line breaks, so "--version" may stand on a later line of
        // the usage.
        Assert.Matches(new System.Text.RegularExpressions.Regex(pattern, System.Text.RegularExpressions.RegexOptions.Singleline), result.Stdout);
        Assert.Equal("", result.Stderr);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "no data folder is made");
    }

    [Fact]
    public void Write_icons_writes_one_square_png_per_size_and_lists_them()
    {
        var result = GridfillProcess.Run(["--write-icons", _dir]);

        Assert.Equal(0, result.ExitCode);
        int[] sizes = [16, 24, 32, 48, 64, 128, 256, 512];
        // Compares in order too: the paths must be printed from 16 up to 512, one a line.
        Assert.Equal(sizes.Select(n => Path.Combine(_dir, $"gridfill-{n}.png")), result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        foreach (int n in sizes)
        {
            using var png = SKBitmap.Decode(Path.Combine(_dir, $"gridfill-{n}.png"));
            // Decode gives null for data it can't read as an image.
            Assert.NotNull(png);
            Assert.Equal((n, n), (png.Width, png.Height));
        }
    }

    [Fact]
    public void Write_glyphs_lists_every_character_the_texts_use_once_for_cutting_the_fonts()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "glyphs.txt");
        var result = GridfillProcess.Run(["--write-glyphs", file]);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(file + "\n", result.Stdout);
        string glyphs = File.ReadAllText(file, System.Text.Encoding.UTF8);
        // Counted in runes, so a character outside the BMP is one, not two surrogates; equal
        // counts mean no repeats.
        Assert.Equal(glyphs.EnumerateRunes().Count(), glyphs.EnumerateRunes().Distinct().Count());
        foreach (char c in "09AZaz+%:ÄÖÜßéñçãąęłżśğşıİЖжЁё€—…«»")
        {
            Assert.Contains(c, glyphs);
        }

        foreach (string text in Gridfill.Content.TextGlyphs.AllTexts())
        {
            // Control characters, such as line breaks, have no glyph to cut and are left out.
            Assert.All(text.Where(c => !char.IsControl(c)), c => Assert.Contains(c, glyphs));
        }
    }
}
