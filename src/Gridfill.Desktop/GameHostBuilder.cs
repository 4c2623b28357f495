using Gridfill.Ads;
using Gridfill.Content;
using Gridfill.Daily;
using Gridfill.Platform;
using Gridfill.Storage;

namespace Gridfill.Desktop;

/// <summary>
/// Sets up the game's engine for a run of the executable, the same way for the window and the headless host:
/// the seed, the data directory, the log's console and the advertising service all come from one options record.
/// </summary>
public sealed class GameHostBuilder
{
    private readonly IAdvertisingService _advertising;
    private readonly TextWriter? _logConsole;
    private readonly int _seed;

    private GameHostBuilder(GameOptions options, IAdvertisingService advertising, TextWriter? logConsole)
    {
        Options = options;
        _advertising = advertising;
        _logConsole = logConsole;
        _seed = options.Daily is { } daily ? DailySeed.For(daily) : options.Seed ?? RandomSource.SeedForUnseededRun();
    }

    public GameOptions Options { get; }

    /// <summary>The data folder of the run: the one asked for, else the per-user one.</summary>
    public string DataDirectory => Options.DataDirectory ?? DataStore.DefaultDirectory();

    /// <summary>Seconds of frame time per frame at the frame rate asked for.</summary>
    public float FrameTime => 1f / Options.Fps;

    /// <summary>Reads what the run needs from the options and the environment (the advertising's game identifier).</summary>
    /// <param name="logConsole">Where log lines are echoed (standard error).</param>
    /// <param name="environment">Environment variables by name; the process's when null.</param>
    /// <exception cref="UsageException">The environment names a game identifier that is not short plain text.</exception>
    public static GameHostBuilder Create(GameOptions options, TextWriter? logConsole, Func<string, string?>? environment = null) =>
        new(options, AdvertisingSetup.Configure(options, environment ?? Environment.GetEnvironmentVariable), logConsole);

    /// <summary>The engine's settings for the screen size asked for.</summary>
    public EngineOptions EngineOptions() => EngineOptions(Options.Width, Options.Height);

    /// <summary>The engine's settings for a screen of this many pixels.</summary>
    /// <param name="hostDescription">The window's part of the log's first line (video driver, drawing path).</param>
    public EngineOptions EngineOptions(int screenWidth, int screenHeight, string? hostDescription = null) => new()
    {
        ScreenWidth = screenWidth,
        ScreenHeight = screenHeight,
        Seed = _seed,
        DataDirectory = DataDirectory,
        LogConsole = _logConsole,
        LogConsoleWarningsOnly = !Options.Verbose,
        LogHostDescription = hostDescription,
        Services = { _advertising },
    };

    /// <summary>The engine at the screen size asked for, its first scene not yet loaded.</summary>
    public Engine BuildEngine() => MarkDaily(new(GridfillGame.Definition, EngineOptions()));

    /// <summary>The engine for a window host, which loads the first scene once it is ready to draw it.</summary>
    public Engine BuildEngine(int screenWidth, int screenHeight, string? hostDescription = null) =>
        MarkDaily(new(GridfillGame.Definition, EngineOptions(screenWidth, screenHeight, hostDescription)));

    /// <summary>The headless host at the size and frame rate asked for, its first scene loaded.</summary>
    public HeadlessHost BuildHeadlessHost(IScreenshotRenderer? screenshots)
    {
        var host = new HeadlessHost(GridfillGame.Definition, EngineOptions(), FrameTime, screenshots);
        MarkDaily(host.Engine);
        return host;
    }

    private Engine MarkDaily(Engine engine)
    {
        DailyRun.Of(engine).Date = Options.Daily;
        return engine;
    }
}
