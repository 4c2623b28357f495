using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;
using Gridfill.Saves;

StartupTimeline.MainEntered();
GameOptions options;
DesktopOptions desktop;
try
{
    (options, desktop) = DesktopCommandLine.Parse(args);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"gridfill: {e.Message}");
    Console.Error.WriteLine(DesktopCommandLine.Usage);
    return ExitCodes.BadInput;
}

// Help is tested before version and icons, so a command line asking for several gets the usage
// text alone, on standard output with a success code.
if (options.ShowHelp)
{
    Console.WriteLine(DesktopCommandLine.Usage);
    return ExitCodes.Ok;
}

if (desktop.ShowVersion)
{
    Console.WriteLine($"gridfill {AppVersion.Text}");
    return ExitCodes.Ok;
}

if (desktop.WriteIconsTo is { } iconDirectory)
{
    foreach (string written in AppIcon.WritePngs(iconDirectory, IconContent.Cells, IconContent.Tile))
    {
        Console.WriteLine(written);
    }

    return ExitCodes.Ok;
}

if (desktop.WriteGlyphsTo is { } glyphFile)
{
    Console.WriteLine(ShippedFonts.WriteGlyphs(glyphFile));
    return ExitCodes.Ok;
}

GameHostBuilder builder;
try
{
    builder = GameHostBuilder.Create(options, Console.Error);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"gridfill: {e.Message}");
    return ExitCodes.BadInput;
}

// Headless and replay runs return before the SavePresented call near the end, so the combination
// is refused here. With both given, the message names --headless.
if (desktop.CaptureWindow is not null && (options.Headless || options.Replay is not null))
{
    Console.Error.WriteLine($"gridfill: --capture-window reads back the game's window, so it takes neither {(options.Headless ? "--headless" : "--replay")}");
    return ExitCodes.BadInput;
}

// Needs the data directory, so it can come no earlier than the builder.
CrashLog.Install(builder.DataDirectory, Console.Error);

if (options.Headless)
{
    using var screenshots = new PngScreenshotRenderer(new SceneRendererOptions { FontPath = desktop.FontPath, FontFolder = ShippedFonts.Folder });
    return HeadlessRun.Execute(builder, screenshots, Console.In, Console.Out, Console.Error);
}

// An exact --size is the window's size as given; otherwise the window opens as it was left, scaled to the display.
bool sizeGiven = args.Any(a => a == "--size" || a.StartsWith("--size=", StringComparison.Ordinal));
var windowOptions = new WindowOptions
{
    Width = options.Width,
    Height = options.Height,
    Restore = sizeGiven ? null : WindowGeometry.Read(builder.DataDirectory),
    ScaleToDisplay = !sizeGiven,
    Render = desktop.Render,
    Vsync = desktop.VSync,
    AppId = "gridfill",
    KeepPresented = desktop.CaptureWindow is not null,
    Icon = size => AppIcon.RenderRgba(size, IconContent.Cells, IconContent.Tile),
};

ReplayFile? replay = null;
string replayPath = "";
if (options.Replay is { } which)
{
    replay = ReplayRun.Open(which, builder.DataDirectory, Console.Error, out replayPath);
    if (replay is null)
    {
        return ExitCodes.BadInput;
    }

    windowOptions = windowOptions with { Title = ReplayWindow.Title(replayPath) };
    if (!sizeGiven)
    {
        // The recording's own shape, as --size would open it (made smaller to fit the display), so a landscape
        // game is not shrunk between bands in a window left portrait.
        windowOptions = windowOptions with
        {
            Width = replay.Header.Width,
            Height = replay.Header.Height,
            Restore = WindowGeometry.None,
            ScaleToDisplay = false,
        };
    }
}

// The unfinished game is caught up on a spare thread while the window opens; its log starts once the window
// can say how it draws, and what it says on standard error waits for the window too.
var continueErrors = new SaidBeforeTheLog();
var continueNotes = new List<string>();
var openedWindow = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
Func<(Engine? Engine, ReplayRecorderSeed? Seed)>? catchUp = null;
if (replay is null && options.ContinuesGame)
{
    catchUp = () =>
    {
        var caught = ReplayRun.TryContinue(GridfillGame.Definition, builder.DataDirectory, continueErrors, out var seed, quiet: !options.Continue, notes: continueNotes, describeHost: () => openedWindow.Task.Result);
        if (caught is not null)
        {
            StartupTimeline.Mark("caught up", spareThread: true);
        }

        return (Engine: caught, Seed: seed);
    };
}

// Fonts, the save-file decoder's code, the texts and the unfinished game need neither the window nor each
// other: they run on spare threads while the window opens, which takes its own tens of milliseconds. Only the
// first spare is started from here: starting a pool thread waits, spinning, until it runs (milliseconds on a
// busy machine), so the first spare starts the others and the main thread goes straight on to the window.
var sparesStarted = new TaskCompletionSource<(Task<(Engine? Engine, ReplayRecorderSeed? Seed)>? Continuing, Task Decoder)>();
var rendererReady = Task.Run(() =>
{
    var continuingTask = catchUp is null ? null : Task.Run(catchUp);
    sparesStarted.SetResult((continuingTask, Task.Run(() =>
    {
        RecordStreamReader.WarmUp();
        Gridfill.Strings.Texts.WarmUp();
        Component.WarmUp(typeof(Component).Assembly);
        Component.WarmUp(typeof(GridfillGame).Assembly);
    })));
    SkiaLibrary.Load();
    StartupTimeline.Mark("skia", spareThread: true);
    var renderer = new SceneRenderer(new SceneRendererOptions { FontPath = desktop.FontPath, FontFolder = ShippedFonts.Folder });
    StartupTimeline.Mark("fonts", spareThread: true);
    return renderer;
});

// The window's start-up lines (how it draws) go into the log file once the engine has it open.
var startup = new StringWriter();
if (!WindowHost.TryOpen(windowOptions, startup, out var window, out var failure))
{
    openedWindow.SetResult(null);
    sparesStarted.Task.Result.Continuing?.Wait();
    rendererReady.Result.Dispose();
    Console.Error.Write(startup.ToString());
    Console.Error.WriteLine(failure.Kind switch
    {
        WindowFailureKind.NoDisplay =>
            $"gridfill: no display found ({failure.Detail.TrimEnd('.')}); run with --headless to play without a window",
        WindowFailureKind.NativeLibraryMissing => $"gridfill: could not load SDL ({failure.Detail})",
        _ => $"gridfill: could not open a window ({failure.Detail})",
    });
    return ExitCodes.WindowFailed;
}

openedWindow.SetResult(window.Description);

// From here a hang-up or a polite kill closes the window as its close button does.
using var closeSignals = CloseSignals.Listen();

// Returns before the journal handling below, so watching a replay does not set aside an unfinished
// game.
if (replay is not null)
{
    using (window)
    using (var replayRenderer = rendererReady.Result)
    {
        replayRenderer.QuarterResolutionBackdrops = window.Path == PresentPath.Surface;
        return ReplayWindow.Watch(window, replayRenderer, replay, replayPath, options, builder.DataDirectory);
    }
}

var (continuing, decoderReady) = sparesStarted.Task.Result;
var (caughtUp, continued) = continuing?.Result ?? default;
using (window)
using (var renderer = rendererReady.Result)
using (var said = continueErrors)
using (var engine = caughtUp ?? builder.BuildEngine(window.PixelWidth, window.PixelHeight, window.Description))
using (continued)
{
    engine.MakeCurrent();
    // The window speaks the user's language unless the Language setting says another (a continued game's cards
    // were built while it was followed through, before this was known).
    engine.Services.Add(new Gridfill.Strings.SystemLanguage(SystemLocales.Read()));
    Gridfill.Shell.ShellMenu.SpeakChosen(engine);
    StartupTimeline.Mark("content");
    engine.Log.Console = Console.Error;
    engine.Log.ConsoleWarningsOnly = !options.Verbose; // a continued game's engine was made for a replay
    said.Into(engine.Log);
    foreach (string line in startup.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
    {
        engine.Log.Note(line);
    }

    foreach (string line in continueNotes)
    {
        engine.Log.Note(line);
    }

    // What a bug report about text needs: the face it is drawn in and the language it is in.
    engine.Log.Note($"Text: {renderer.TextTypeface}; language {Gridfill.Strings.Texts.Of(engine).Language.Code}");

    renderer.QuarterResolutionBackdrops = window.Path == PresentPath.Surface;
    decoderReady.Wait();
    using var recorder = ReplayWindow.Record(engine, options, continued);
    if (continued is null)
    {
        GameFaultException.LoadFirstScene(engine);
    }

    StartupTimeline.Mark("first scene");
    engine.Services.Add(new WindowReplayViewer(window, renderer, engine.Log));
    using var host = new WindowGameHost(window, engine, new SceneDrawer(engine, renderer), builder.FrameTime);
    int code;
    try
    {
        code = HeadlessRun.Drive(host, options, Console.In, Console.Out, Console.Error, whenIdle: host.RunUntilClosed);
        engine.Log.Note($"Window {(window.IsClosed ? "closed" : "run done")} at frame {engine.Clock.FrameCount}, score {ReplayPlayback.CurrentScore(engine)}");

        if (window.IsClosed && window.WindowedBounds.Width > 0)
        {
            WindowGeometry.Save(engine.Preferences, window.WindowedBounds); // the player closed it: it opens there next time
        }
        if (code == 0 && desktop.CaptureWindow is { } capture)
        {
            window.SavePresented(capture);
        }

        window.Hide();
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"gridfill: {e.Message}");
        return ExitCodes.WindowFailed;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"gridfill: {e.Message}");
        return ExitCodes.BadInput;
    }

    if (desktop.Stats)
    {
        Console.WriteLine($"gridfill: {window.Path.ToString().ToLowerInvariant()} {window.PixelWidth}x{window.PixelHeight} {window.Stats.Summarize()}");
        Console.WriteLine($"gridfill: {StartupTimeline.Describe()}");
    }

    return code;
}
