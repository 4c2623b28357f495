namespace Gridfill.Desktop;

/// <summary>What the command line says to the executable itself: how the window presents, the font, the figures at exit.</summary>
public sealed record DesktopOptions
{
    /// <summary>Prints the frame-time figures at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Null: OpenGL unless the driver is a software rasteriser.</summary>
    public PresentPath? Render { get; init; }

    public bool VSync { get; init; } = true;

    public string? FontPath { get; init; }

    /// <summary>Prints the version and exits.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Writes the icon as PNGs into this folder and exits.</summary>
    public string? WriteIconsTo { get; init; }

    /// <summary>Writes every character the game's texts use into this file (UTF-8) and exits: publishing cuts the fonts to them.</summary>
    public string? WriteGlyphsTo { get; init; }

    /// <summary>Writes the last frame the window presented, read back from the window, as PNG at the end of the run.</summary>
    public string? CaptureWindow { get; init; }
}

/// <summary>The executable's command line: the game's options and the desktop's, read in one pass.</summary>
public static class DesktopCommandLine
{
    public const string Usage =
        "usage: gridfill [--headless] [--seed N] [--data-dir DIR] [--size WxH] [--fps N]\n" +
        "                [--script FILE|-] [--dump FILE|-] [--screenshot FILE] [--frames N] [--stats]\n" +
        "                [--render gl|surface] [--vsync on|off] [--font PATH] [--verbose]\n" +
        "                [--game-id ID] [--ad-banner-delay S] [--ad-interstitial-delay S]\n" +
        "                [--replay FILE|last|best] [--continue] [--new-game] [--capture-window FILE]\n" +
        "                [--daily [YYYY-MM-DD]]\n" +
        "       gridfill --verify FILE\n" +
        "       gridfill --version | --help | --write-icons DIR | --write-glyphs FILE";

    /// <exception cref="UsageException">The first option that cannot be run, saying why.</exception>
    public static (GameOptions Game, DesktopOptions Desktop) Parse(IReadOnlyList<string> args)
    {
        var desktop = new DesktopOptions();
        bool Take(string name, Func<string> value)
        {
            DesktopOptions? taken = name switch
            {
                "--stats" => desktop with { Stats = true },
                "--render" => desktop with { Render = ParseRender(name, value()) },
                "--vsync" => desktop with { VSync = ParseOnOff(name, value()) },
                "--font" => desktop with { FontPath = CommandLine.NonEmpty(name, value()) },
                "--version" => desktop with { ShowVersion = true },
                "--write-icons" => desktop with { WriteIconsTo = CommandLine.NonEmpty(name, value()) },
                "--write-glyphs" => desktop with { WriteGlyphsTo = CommandLine.NonEmpty(name, value()) },
                "--capture-window" => desktop with { CaptureWindow = CommandLine.NonEmpty(name, value()) },
                _ => null,
            };
            desktop = taken ?? desktop;
            return taken is not null;
        }

        var game = CommandLine.Parse(args, Take);
        return (game, desktop);
    }

    private static PresentPath ParseRender(string what, string text) => text switch
    {
        "gl" => PresentPath.Gl,
        "surface" => PresentPath.Surface,
        _ => throw new UsageException($"{what} takes gl or surface, not '{text}'"),
    };

    private static bool ParseOnOff(string what, string text) => text switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException($"{what} takes on or off, not '{text}'"),
    };
}
