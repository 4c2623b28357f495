using System.Globalization;
using System.Text.RegularExpressions;

namespace Gridfill.Tests.Desktop;

/// <summary>The window draws only frames whose picture changed, and says so in --stats.</summary>
[Trait("Tier", "Executable")]
public sealed class WindowRedrawTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-redraw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>A game nobody touches draws its first frame and what appears by itself (the banner), no more; a drag draws as it goes.</summary>
    [Theory]
    [InlineData("frames 90\n", 1, 4)]
    [InlineData("frames 10\ndrag 5.0 -2.8 5.0 3.0 20\nframes 10\n", 20, 45)]
    public void Frames_whose_picture_did_not_change_are_neither_drawn_nor_presented(string script, int minDrawn, int maxDrawn)
    {
        var result = GridfillProcess.Run(["--data-dir", _dir, "--script", "-", "--stats", "--vsync", "off"], script,
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy" });

        Assert.True(result.ExitCode == 0, result.Stderr);
        var stats = Regex.Match(result.Stdout, @"gridfill: surface \d+x\d+ frames=(\d+) .*; drawn=(\d+) skipped=(\d+) idle=[\d.]+%;");
        Assert.True(stats.Success, result.Stdout);
        int frames = Int(stats, 1), drawn = Int(stats, 2), skipped = Int(stats, 3);
        Assert.Equal(frames, drawn + skipped);
        Assert.InRange(drawn, minDrawn, maxDrawn);
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
