using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Gridfill.Desktop;

public sealed record DesktopOptions
{
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public RenderPath? Render { get; init; }
    public bool Vsync { get; init; } = true;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Stats { get; init; }
    public bool Help { get; init; }
}

/// <summary>
/// The window build's command line. The only outside input the program takes,
/// so every value is checked before anything opens.
/// </summary>
public static class CommandLine
{
    public const int MaxFrames = 100_000_000;

    public const string Usage =
        "usage: gridfill [--frames N] [--screenshot FILE] [--render gl|surface] [--vsync on|off] [--size WxH] [--stats]";

    public static bool TryParse(
        IReadOnlyList<string> args,
        [NotNullWhen(true)] out DesktopOptions? options,
        [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        options = null;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Accept both "--frames 30" and "--frames=30".
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (!seen.Add(name))
            {
                error = $"{name} given more than once";
                return false;
            }

            switch (name)
            {
                case "-h" or "--help":
                    if (inline is not null)
                    {
                        error = $"{name} takes no value";
                        return false;
                    }
                    result = result with { Help = true };
                    continue;
                case "--stats":
                    if (inline is not null)
                    {
                        error = $"{name} takes no value";
                        return false;
                    }
                    result = result with { Stats = true };
                    continue;
                case "--frames" or "--screenshot" or "--render" or "--vsync" or "--size":
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }

            string? value = inline;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"{name} needs a value";
                    return false;
                }
                value = args[++i];
            }

            switch (name)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames)
                        || frames < 1 || frames > MaxFrames)
                    {
                        error = $"--frames wants a whole number from 1 to {MaxFrames}, not '{value}'";
                        return false;
                    }
                    result = result with { Frames = frames };
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith('-') || value.Contains('\0', StringComparison.Ordinal))
                    {
                        error = $"--screenshot wants a file name, not '{value}'";
                        return false;
                    }
                    result = result with { ScreenshotPath = value };
                    break;
                case "--render":
                    RenderPath? render = value switch
                    {
                        "gl" => RenderPath.Gl,
                        "surface" => RenderPath.Surface,
                        _ => null,
                    };
                    if (render is null)
                    {
                        error = $"--render wants gl or surface, not '{value}'";
                        return false;
                    }
                    result = result with { Render = render };
                    break;
                case "--vsync":
                    bool? vsync = value switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => null,
                    };
                    if (vsync is null)
                    {
                        error = $"--vsync wants on or off, not '{value}'";
                        return false;
                    }
                    result = result with { Vsync = vsync.Value };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h))
                    {
                        error = $"--size wants WxH from {WindowOptions.MinWidth}x{WindowOptions.MinHeight} "
                            + $"to {WindowOptions.MaxSide}x{WindowOptions.MaxSide}, not '{value}'";
                        return false;
                    }
                    result = result with { Width = w, Height = h };
                    break;
            }
        }

        options = result;
        error = null;
        return true;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1)
        {
            return false;
        }
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= WindowOptions.MinWidth && height >= WindowOptions.MinHeight
            && width <= WindowOptions.MaxSide && height <= WindowOptions.MaxSide;
    }
}
