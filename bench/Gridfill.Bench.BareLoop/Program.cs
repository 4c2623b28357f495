/*
 * Parses the options, opens the window, runs the scene for the requested number of frames and, on
 * request, prints one summary line. Errors go to standard error, with exit code 2 for a malformed
 * command line and 1 when the window cannot be opened; a finished run returns 0, even if closing
 * the window cut it short.
 */
using System.Globalization;
using Gridfill.Bench.BareLoop;
using Gridfill.Desktop;

// The bare window loop the game's window is measured against: a plain SDL window drawn by plain Skia calls, with
// the game's frame statistics and its --stats line.
const string Usage = "usage: gridfill-bare [--frames N] [--startup] [--render gl|surface] [--vsync on|off] [--size WxH] [--stats]";

int frames = 600;
bool stats = false;
// Null means --render was not given, which leaves the choice to the probe below.
bool? gl = null;
bool vsync = true;
int width = 540, height = 960;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop's own i++ then steps past it: for "--frames 10" at
        // index 0, i becomes 1 and the next option is read at 2. When nothing follows, i is
        // unmoved and the message names the option.
        string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--frames":
                frames = int.Parse(Value(), CultureInfo.InvariantCulture);
                if (frames < 1)
                {
                    throw new FormatException("--frames needs at least 1");
                }

                break;
            case "--startup":
                // Shares the variable with --frames, so whichever of the two comes last wins.
                frames = 1;
                break;
            case "--stats":
                stats = true;
                break;
            case "--render":
                gl = Value() switch
                {
                    "gl" => true,
                    "surface" => false,
                    var other => throw new FormatException($"--render takes gl or surface, not {other}"),
                };
                break;
            case "--vsync":
                vsync = Value() switch
                {
                    "on" => true,
                    "off" => false,
                    var other => throw new FormatException($"--vsync takes on or off, not {other}"),
                };
                break;
            case "--size":
                var parts = Value().Split('x');
                // "540x960" gives two parts; "540" gives one and "1x2x3" three, and both are
                // refused.
                if (parts.Length != 2)
                {
                    throw new FormatException("--size takes WxH");
                }

                width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                break;
            default:
                throw new FormatException($"unknown option {args[i]}");
        }
    }
}
catch (FormatException e)
{
    Console.Error.WriteLine($"gridfill-bare: {e.Message}");
    Console.Error.WriteLine(Usage);
    return 2;
}

BareWindow window;
try
{
    // Without --render, the path the game takes by default where OpenGL can only be a software rasteriser.
    window = BareWindow.Open("Gridfill bare loop", width, height, gl ?? GlProbe.SkipReasonHere() is null, vsync);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"gridfill-bare: {e.Message}");
    return 1;
}

// The scene needs the real pixel size, so the window comes first; disposal runs in reverse, scene
// before window.
using (window)
using (var scene = new BareScene(window.PixelWidth, window.PixelHeight))
{
    window.Stats.EnsureCapacity(frames);
    window.Run(scene, frames);
    if (stats)
    {
        // Reports the path and pixel size actually used, which can differ from the options given.
        Console.WriteLine($"gridfill-bare: {(window.Gl ? "gl" : "surface")} {window.PixelWidth}x{window.PixelHeight} {window.Stats.Summarize()}");
    }
}

return 0;
