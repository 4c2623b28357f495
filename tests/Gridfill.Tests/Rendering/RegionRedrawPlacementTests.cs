using static Gridfill.Tests.Rendering.RegionRedrawTests;

namespace Gridfill.Tests.Rendering;

/// <summary>
/// The region redraw of placements and clears, a class of its own so it runs beside <see cref="RegionRedrawTests"/>'
/// whole game rather than after it.
/// </summary>
[Trait("Tier", "Soak")]
public sealed class RegionRedrawPlacementTests
{
    /// <summary>
    /// The placements and clears of a game are drawn where they change things: a placement's parts (the score at
    /// the top, the board, the tray) apart, the clear's animation over the cached layer, and the layer itself
    /// drawn only where a frame needs it, never whole.
    /// </summary>
    [Fact]
    public void No_frame_of_placements_and_clears_after_the_first_draws_the_whole_window()
    {
        const int Width = 540, Height = 960;
        using var run = new ComparedRun(Width, Height);
        var (host, window, runner) = (run.Host, run.Window, run.Runner);
        int number = 0;
        // The first 34 moves of the recorded game: four of them clear a line.
        foreach (string line in RecordedGame().Take(80))
        {
            runner.RunLine(line, ++number);
        }

        runner.RunLine("frames 60", ++number);
        Assert.True(Gridfill.Replays.ReplayPlayback.CurrentScore(host.Engine) > 40, $"score {Gridfill.Replays.ReplayPlayback.CurrentScore(host.Engine)}: no lines were cleared");

        Assert.True(window.Full == 1, $"drawn whole at frames {string.Join(", ", window.FullAt)}");
        Assert.True(window.LargestLayerDraw < Width * Height / 2, $"the layer was drawn {window.LargestLayerDraw} px at once");
        Assert.True(window.Layered > window.Regions / 3, $"{window.Layered} of {window.Regions} region frames over the layer");
    }
}
