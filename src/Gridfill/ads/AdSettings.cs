namespace Gridfill.Ads;

/// <summary>
/// The game's identifier with the advertising service for this run. Hosts set it from the command line or
/// the environment before the engine starts; it is configuration of the process, not game state, so it is
/// not kept per engine.
/// </summary>
public static class AdSettings
{
    /// <summary>The environment variable that names the identifier when the command line does not.</summary>
    public const string EnvironmentVariable = "GRIDFILL_GAME_ID";

    /// <summary>A test identifier, used when nothing names another.</summary>
    public const string DefaultGameId = "1234567";

    /// <summary>What a new ad manager hands the service at initialisation.</summary>
    public static string GameId { get; set; } = DefaultGameId;
}
