using Gridfill.Automation;
using static Gridfill.Tests.Rendering.RegionRedrawTests;

namespace Gridfill.Tests.Rendering;

/// <summary>
/// The region redraw of a carried piece, a class of its own so it runs beside <see cref="RegionRedrawTests"/>' whole
/// game rather than after it.
/// </summary>
[Trait("Tier", "Soak")]
public sealed class RegionRedrawCarryingTests
{
    /// <summary>
    /// A piece carried slowly over the board, every frame exact: on the empty board its ghost and rims stand still
    /// for several frames at a time, and those frames copy them and draw the piece alone; later an L-shaped piece
    /// over placed blocks, whose column and foot are damage parts apart that reach the same items, so share one
    /// draw area, each part still held to its own region.
    /// </summary>
    [Fact]
    public void Carrying_frames_copy_the_still_ghost_and_draw_only_the_piece()
    {
        using (var run = new ComparedRun(540, 960))
        {
            int number = 0;
            run.Runner.RunLine("frames 60", ++number);
            int regions = run.Window.Regions;
            Carry(run.Runner, ref number);
            int carried = run.Window.Regions - regions;
            Assert.True(carried > 150, $"{carried} region frames while carrying");
            Assert.True(run.Window.StillOverlay > carried / 2, $"{run.Window.StillOverlay} of {carried} carrying frames copied the still ghost");
        }

        using (var run = new ComparedRun(540, 960))
        {
            int number = 0;
            foreach (string line in RecordedGame().Take(40))
            {
                run.Runner.RunLine(line, ++number);
            }

            run.Runner.RunLine("frames 30", ++number);
            Carry(run.Runner, ref number);
        }
    }

    /// <summary>Takes the tray's middle piece, carries it back and forth over the board a tenth of a cell a frame, and puts it back.</summary>
    private static void Carry(ScriptRunner runner, ref int number)
    {
        runner.RunLine("down 5.0 -2.8", ++number);
        for (int i = 0; i < 200; i++)
        {
            int k = i % 100 < 50 ? i % 100 : 100 - (i % 100);
            runner.RunLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"move {2 + (k / 10f):0.0} {3 + (k / 100f):0.00}"), ++number);
        }

        runner.RunLine("move 5.0 -2.8", ++number);
        runner.RunLine("up", ++number);
        runner.RunLine("frames 30", ++number);
    }
}
