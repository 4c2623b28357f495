using Gridfill.Desktop;
using Gridfill.Rendering;

// Temporary front end: opens the window on the test pattern. The full command
// line grows out of CommandLine later.
if (!CommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"gridfill: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var windowOptions = new WindowOptions
{
    Width = options.Width,
    Height = options.Height,
    Render = options.Render,
    Vsync = options.Vsync,
};

if (!WindowHost.TryOpen(windowOptions, Console.Error, out var host, out var failure))
{
    Console.Error.WriteLine(failure.Kind switch
    {
        WindowFailureKind.NoDisplay =>
            $"gridfill: no display found ({failure.Detail.TrimEnd('.')}); run with --headless to play without a window",
        WindowFailureKind.NativeLibraryMissing => $"gridfill: could not load SDL ({failure.Detail})",
        _ => $"gridfill: could not open a window ({failure.Detail})",
    });
    return 1;
}

using (host)
using (var drawer = new TestPatternDrawer())
{
    var client = new TestPatternClient(drawer);
    try
    {
        host.Run(client, options.Frames);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"gridfill: {e.Message}");
        return 1;
    }

    if (options.ScreenshotPath is { } path)
    {
        try
        {
            host.SaveScreenshot(drawer, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"gridfill: could not write the screenshot to {path}: {e.Message}");
            return 1;
        }
    }

    if (options.Stats)
    {
        Console.WriteLine($"gridfill: {host.Path.ToString().ToLowerInvariant()} {host.PixelWidth}x{host.PixelHeight} {host.Stats.Summarize()}; size changes={host.SizeChanges}; pointer events={client.PointerEvents}");
    }
}
return 0;
