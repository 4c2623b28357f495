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

    /// <summary>Services the game registers for its own code (advertising, say); the engine only holds them.</summary>
    public ServiceList Services { get; init; } = [];
}
