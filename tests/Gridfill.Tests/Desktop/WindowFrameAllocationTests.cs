using System.Globalization;
using System.Text.RegularExpressions;

namespace Gridfill.Tests.Desktop;

/// <summary>The window's own loop around the engine's frame (events, the replay viewer's check, pacing) makes no garbage.</summary>
[Trait("Tier", "Executable")]
public sealed class WindowFrameAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-window-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Idle_window_frames_allocate_nothing()
    {
        const int Frames = 3060;
        // The banner comes up a wall-clock delay after start and builds its picture once; on a loaded machine the
        // frames outlast that delay, so it is shown from the start and its one-off cost falls in the warm-up.
        var result = GridfillProcess.Run(["--data-dir", _dir, "--seed", "7", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--vsync", "off", "--stats",
                "--ad-banner-delay", "0"],
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy" });

        Assert.True(result.ExitCode == 0, result.Stderr);
        var steady = Regex.Match(result.Stdout, @"\((\d+) B and \d+ gen0 after frame (\d+)\)");
        Assert.True(steady.Success, result.Stdout);
        long bytes = long.Parse(steady.Groups[1].Value, CultureInfo.InvariantCulture);
        int warm = int.Parse(steady.Groups[2].Value, CultureInfo.InvariantCulture);

        // What the close writes once is in the figure too; a few bytes a frame would be many times this.
        Assert.True(bytes < Frames - warm, $"{bytes} B over {Frames - warm} idle frames: {result.Stdout}");
    }
}
