/*
 * Runs the game once on SDL's dummy video driver for three frames and checks the start-up line
 * that --stats prints. The line is split into named steps with their milliseconds, and steps
 * marked with an asterisk are set apart, because their times need not fall in order with those of
 * the main thread.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gridfill.Tests.Desktop;

/// <summary>--stats in the window: the time to the first frame, and when each step before it ended.</summary>
[Trait("Tier", "Executable")]
public sealed class StartupFiguresTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Stats_name_every_step_before_the_first_frame_in_the_order_the_main_thread_ran_them()
    {
        var result = GridfillProcess.Run(["--data-dir", _dir, "--frames", "3", "--stats"],
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy" });

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Matches(@"gridfill: surface \d+x\d+ frames=3 .*; first frame after \d+ ms\n", result.Stdout);
        var line = Regex.Match(result.Stdout, @"gridfill: start-up ms from process start: (.*) \(\* on a spare thread\)\n");
        Assert.True(line.Success, result.Stdout);

        // The greedy name group leaves only the last number as the time, so "first scene 41" gives
        // "first scene" and 41, while "skia 30*" also sets Spare.
        var steps = line.Groups[1].Value.Split(", ")
            .Select(s => Regex.Match(s, @"^(.+) (\d+)(\*?)$"))
            .Select(m => (Name: m.Groups[1].Value, Ms: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Spare: m.Groups[3].Length > 0))
            .ToList();
        var main = steps.Where(s => !s.Spare).ToList();
        Assert.Equal(["runtime", "sdl", "window", "content", "first scene", "first update", "first draw", "first present"], main.Select(s => s.Name));
        Assert.Equal(["skia", "fonts"], steps.Where(s => s.Spare).Select(s => s.Name));
        // Equal neighbours pass, so two steps that end in the same millisecond are accepted; a
        // time smaller than the one before it fails.
        Assert.Equal(main.Select(s => s.Ms).Order(), main.Select(s => s.Ms));
    }
}
