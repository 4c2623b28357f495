using Gridfill.Ads;

namespace Gridfill.Desktop;

/// <summary>What every host does for advertising before its engine starts: the game identifier and the service.</summary>
public static class AdvertisingSetup
{
    /// <summary>
    /// Sets the run's game identifier (the command line's, else the environment's, else the default test
    /// identifier) and makes the local test-mode service with the readiness delays the command line asks for.
    /// </summary>
    /// <exception cref="UsageException">The environment names an identifier that is not short plain text.</exception>
    public static IAdvertisingService Configure(GameOptions options, Func<string, string?> environment)
    {
        AdSettings.GameId = ResolveGameId(options.GameId, environment(AdSettings.EnvironmentVariable));
        var defaults = new TestModeAdvertisingOptions();
        return new TestModeAdvertisingService(new TestModeAdvertisingOptions
        {
            BannerDelay = options.BannerDelay ?? defaults.BannerDelay,
            InterstitialDelay = options.InterstitialDelay ?? defaults.InterstitialDelay,
        });
    }

    /// <summary>The command line's identifier (already checked when parsed) wins; the environment's is checked the same way.</summary>
    public static string ResolveGameId(string? fromCommandLine, string? fromEnvironment)
    {
        if (fromCommandLine is not null)
        {
            return fromCommandLine;
        }

        return string.IsNullOrEmpty(fromEnvironment)
            ? AdSettings.DefaultGameId
            : CommandLine.ParseGameId(AdSettings.EnvironmentVariable, fromEnvironment);
    }
}
