using Gridfill.Storage;

namespace Gridfill.Platform;

public sealed class HeadlessOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Fixed frame time in seconds.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 1;

    /// <summary>The data directory; null makes a temporary one that is deleted on dispose.</summary>
    public string? DataDirectory { get; init; }

    public TextWriter? LogConsole { get; init; }

    /// <summary>Services the game registers for its own code.</summary>
    public ServiceList Services { get; init; } = [];

    public IScreenshotRenderer? ScreenshotRenderer { get; init; }
}

/// <summary>
/// Runs the game with no window: a fixed frame step, a screen size, a data directory and a seed. Tests, the
/// headless mode and the benchmarks all use it; it can still render screenshots when given a renderer.
/// </summary>
public sealed class HeadlessHost : IGameHost, IDisposable
{
    private readonly string? _ownedDataDirectory;
    private readonly IScreenshotRenderer? _screenshots;

    public HeadlessHost(GameDefinition game, HeadlessOptions? options = null)
        : this(game, options ?? new HeadlessOptions(), options?.DataDirectory is null ? DataStore.NewRunFolder() : null)
    {
    }

    /// <summary>A host on an engine set up in full by the caller (the executable's builder), the first scene loaded.</summary>
    public HeadlessHost(GameDefinition game, EngineOptions engine, float frameTime, IScreenshotRenderer? screenshots = null)
        : this(game, engine, frameTime, screenshots, ownedDataDirectory: null)
    {
    }

    private HeadlessHost(GameDefinition game, HeadlessOptions options, string? ownedDataDirectory)
        : this(game, new EngineOptions
        {
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Seed = options.Seed,
            DataDirectory = options.DataDirectory ?? ownedDataDirectory,
            LogConsole = options.LogConsole,
            Services = options.Services,
        }, options.FrameTime, options.ScreenshotRenderer, ownedDataDirectory)
    {
    }

    /// <summary>A host on an engine whose scene is already running (a game caught up from its recording); it disposes with the host.</summary>
    public HeadlessHost(Engine engine, float frameTime = 1f / 60f, IScreenshotRenderer? screenshots = null)
    {
        Engine = engine;
        FrameTime = frameTime;
        _screenshots = screenshots;
    }

    private HeadlessHost(GameDefinition game, EngineOptions engine, float frameTime, IScreenshotRenderer? screenshots, string? ownedDataDirectory)
        : this(new Engine(game, engine), frameTime, screenshots)
    {
        _ownedDataDirectory = ownedDataDirectory;
        try
        {
            GameFaultException.LoadFirstScene(Engine);
        }
        catch
        {
            // No host to dispose comes back: let go of the log file and the temporary folder here.
            Dispose();
            throw;
        }
    }

    public Engine Engine { get; }

    public float FrameTime { get; }

    public long Frame => Engine.Clock.FrameCount;

    /// <summary>Runs frames; false, with no more frames run, once the game has asked to quit.</summary>
    public bool RunFrames(int count)
    {
        var window = WindowRequests.Of(Engine);
        for (int i = 0; i < count; i++)
        {
            if (window.QuitRequested)
            {
                return false;
            }

            GameFaultException.RunFrame(Engine, FrameTime);
        }

        return !window.QuitRequested;
    }

    public bool RunFrame(float seconds)
    {
        if (WindowRequests.Of(Engine).QuitRequested)
        {
            return false;
        }

        GameFaultException.RunFrame(Engine, seconds);
        return !WindowRequests.Of(Engine).QuitRequested;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails, naming the frame, after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            GameFaultException.RunFrame(Engine, FrameTime);
        }

        if (!condition())
        {
            throw new TimeoutException($"{what ?? "Condition"} did not hold after {maxFrames} frames (at frame {Frame}).");
        }
    }

    public void Resize(int width, int height) => Engine.SetScreenSize(width, height);

    public void Screenshot(string path)
    {
        if (_screenshots is null)
        {
            throw new InvalidOperationException("This host has no screenshot renderer.");
        }

        _screenshots.Save(Engine, path);
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownedDataDirectory is not null)
        {
            DataStore.DeleteRunFolder(_ownedDataDirectory);
        }
    }
}
