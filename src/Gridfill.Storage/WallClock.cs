using System.Diagnostics.CodeAnalysis;

namespace Gridfill.Storage;

/// <summary>
/// The machine's clock, for what concerns the world outside play: the seed of a run that was given none, the
/// timestamps of the log and of saved files, waiting on another process. The game's rules read the frame clock
/// (the engine's <c>Clock</c>) and nothing else, so headless runs are exact and replayable; the banned-API list keeps
/// every other read of the machine's clock out of the engine and the game, so this is where to find them all.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one place the engine and the game read the machine's clock.")]
public static class WallClock
{
    /// <summary>The machine's time provider, for code that takes a <see cref="TimeProvider"/> so that tests can give it another.</summary>
    public static TimeProvider System => TimeProvider.System;

    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The calendar date where the player is: the day a daily challenge belongs to.</summary>
    public static DateOnly LocalToday => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>Milliseconds since the machine started, wrapping.</summary>
    public static int TickCount => Environment.TickCount;
}
