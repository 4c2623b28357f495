namespace Gridfill.Platform;

/// <summary>Settings of one run of the engine.</summary>
public sealed class EngineOptions
{
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public int Seed { get; init; } = 1;

    /// <summary>The data directory; null picks the per-user default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where log lines are echoed; null keeps them off the console.</summary>
    public TextWriter? LogConsole { get; init; }

    /// <summary>Only lines saying something is wrong reach <see cref="LogConsole"/> (a launch without --verbose).</summary>
    public bool LogConsoleWarningsOnly { get; init; }

    /// <summary>The host's part of the log file's first line (video driver, drawing path); null for the headless host's.</summary>
    public string? LogHostDescription { get; init; }

    /// <summary>Services the game registers for its own code (advertising, say); the engine only holds them.</summary>
    public ServiceList Services { get; init; } = [];
}
