using System.Text.RegularExpressions;
using SkiaSharp;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// OpenGL under GLX (Mesa's, as Xvfb has it): the window is made on a visual whose swaps keep the back buffer, so each
/// frame copies into it only what changed, and what it shows is exactly what copying whole frames shows.
/// </summary>
[Trait("Tier", "Executable")]
public sealed partial class GlBackBufferTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-backbuffer-" + Guid.NewGuid().ToString("N"));

    // A piece carried over the board and let go off it, so it flies back to the tray: frames that change in
    // regions all over the window, the last of them undoing what the first drew.
    private const string Carry = """
        frames 30
        down 5.0 -2.8
        move 4.0 0.0
        move 3.0 2.0
        move 2.5 4.0
        move 3.5 5.0
        move 6.0 7.0
        move 7.0 11.5
        up
        frames 40
        """;

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [XSessionFact]
    public void A_back_buffer_kept_over_swaps_is_given_only_the_changes_and_shows_what_whole_copies_show()
    {
        using var x = XSession.Start(windowManager: false);
        var (kept, keptLog) = Run(x, "kept", visual: null);
        var chosen = KeptLine().Match(keptLog);
        Assert.True(chosen.Success, keptLog);

        // SDL's own choice of visual, forced through its own variable, which the game leaves alone.
        var (whole, wholeLog) = Run(x, "whole", visual: chosen.Groups[1].Value);
        Assert.Contains("presenting whole frames", wholeLog);

        using var a = SKBitmap.Decode(kept);
        using var b = SKBitmap.Decode(whole);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int px = 0; px < a.Width; px++)
            {
                differing += a.GetPixel(px, y) == b.GetPixel(px, y) ? 0 : 1;
            }
        }
        Assert.Equal(0, differing);
    }

    private (string Capture, string Log) Run(XSession x, string name, string? visual)
    {
        string data = Path.Combine(_dir, name), capture = Path.Combine(_dir, name + ".png");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" };
        if (visual is not null)
        {
            environment["SDL_VIDEO_X11_WINDOW_VISUALID"] = visual;
        }

        var result = GridfillProcess.Run(
            ["--render", "gl", "--seed", "7", "--vsync", "off", "--data-dir", data, "--script", "-", "--stats", "--capture-window", capture],
            Carry + "\n", environment, seconds: 120);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var drawn = Regex.Match(result.Stdout, @"drawn=(\d+)");
        Assert.True(drawn.Success && int.Parse(drawn.Groups[1].Value) >= 5, result.Stdout);
        string log = File.ReadAllText(Path.Combine(data, "gridfill.log"));
        Assert.Contains("drawing with OpenGL", log);
        return (capture, log);
    }

    [GeneratedRegex(@"presenting what changed \(GLX_SWAP_COPY_OML\), the window on visual 0x[0-9a-f]+ in place of SDL's (0x[0-9a-f]+)")]
    private static partial Regex KeptLine();
}
