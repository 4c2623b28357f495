using System.Globalization;
using Gridfill.Automation;

namespace Gridfill.Desktop;

/// <summary>What the command line says to the game, whichever host runs it. Validated on parse; nothing here is trusted later.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }

    public int? Seed { get; init; }

    public string? DataDirectory { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public int Fps { get; init; } = 60;

    public string? Script { get; init; }

    public string? Dump { get; init; }

    public string? Screenshot { get; init; }

    public int? Frames { get; init; }

    /// <summary>The advertising service's game identifier; the environment variable GRIDFILL_GAME_ID also sets it.</summary>
    public string? GameId { get; init; }

    /// <summary>Seconds after initialisation until the test banner is ready.</summary>
    public float? BannerDelay { get; init; }

    /// <summary>Seconds after initialisation, and after each one shown, until a test full-screen advertisement is ready.</summary>
    public float? InterstitialDelay { get; init; }

    /// <summary>A replay file to play, or "last" or "best" from the data directory's replays.</summary>
    public string? Replay { get; init; }

    /// <summary>Take up the game the window closed on, from its recording.</summary>
    public bool Continue { get; init; }

    /// <summary>The window starts a fresh game instead of taking up the unfinished one.</summary>
    public bool NewGame { get; init; }

    /// <summary>
    /// The window takes up the unfinished game unless told otherwise; headless runs and scripts start fresh
    /// unless given --continue, so every script plays as it always has.
    /// </summary>
    public bool ContinuesGame => Continue || (!Headless && !NewGame && Script is null && Replay is null && Daily is null && Verify is null);

    /// <summary>The date of the daily challenge to play: its seed is the date's, and the game is kept as that day's.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>A recording to replay headless and check against the score it says it ends on.</summary>
    public string? Verify { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Echo every log line on standard error; without it only what is wrong is shown there.</summary>
    public bool Verbose { get; init; }
}

/// <summary>A command line that cannot be run: the message is shown with the usage, and the process exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message)
{
    public UsageException() : this("bad command line")
    {
    }

    public UsageException(string message, Exception inner) : this(message + ": " + inner.Message)
    {
    }
}

/// <summary>An option the game does not know, offered to the host: true when the host took it (reading its value with <paramref name="value"/>).</summary>
public delegate bool HostOption(string name, Func<string> value);

/// <summary>The game's options; a host parses its own through <see cref="HostOption"/> in the same pass.</summary>
public static class CommandLine
{
    public const int MaxFrames = 100_000_000;
    public const int MaxDimension = ScreenLimits.MaxDimension;
    public const int MinWidth = ScreenLimits.MinWidth;
    public const int MinHeight = ScreenLimits.MinHeight;

    /// <summary>Throws <see cref="UsageException"/> at the first option that is neither the game's nor taken by <paramref name="hostOption"/>.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args, HostOption? hostOption = null)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-"))
                {
                    throw new UsageException($"{arg} needs a value");
                }

                return args[++i];
            }

            o = arg switch
            {
                "--headless" => o with { Headless = true },
                "--help" or "-h" => o with { ShowHelp = true },
                "--verbose" => o with { Verbose = true },
                "--seed" => o with { Seed = ParseInt(arg, Value(), int.MinValue, int.MaxValue) },
                "--data-dir" => o with { DataDirectory = NonEmpty(arg, Value()) },
                "--size" => ParseSize(o, arg, Value()),
                "--fps" => o with { Fps = ParseInt(arg, Value(), 1, 1000) },
                "--script" => o with { Script = NonEmpty(arg, Value()) },
                "--dump" => o with { Dump = NonEmpty(arg, Value()) },
                "--screenshot" => o with { Screenshot = NonEmpty(arg, Value()) },
                "--frames" => o with { Frames = ParseInt(arg, Value(), 0, MaxFrames) },
                "--game-id" => o with { GameId = ParseGameId(arg, Value()) },
                "--ad-banner-delay" => o with { BannerDelay = ParseSeconds(arg, Value()) },
                "--ad-interstitial-delay" => o with { InterstitialDelay = ParseSeconds(arg, Value()) },
                "--replay" => o with { Replay = NonEmpty(arg, Value()) },
                "--continue" => o with { Continue = true },
                "--new-game" => o with { NewGame = true },
                "--daily" => o with { Daily = ParseDaily(args, ref i) },
                "--verify" => o with { Verify = NonEmpty(arg, Value()), Headless = true },
                _ when hostOption?.Invoke(arg, Value) == true => o,
                _ => throw new UsageException($"unknown option {arg}"),
            };
        }

        if (o.Replay is not null && (o.Script is not null || o.Continue))
        {
            throw new UsageException("--replay plays a recording on its own: not with --script or --continue");
        }

        if (o.NewGame && (o.Continue || o.Replay is not null))
        {
            throw new UsageException("--new-game starts a fresh game: not with --continue or --replay");
        }

        if (o.Daily is not null && (o.Seed is not null || o.Replay is not null || o.Continue || o.Verify is not null))
        {
            throw new UsageException("--daily plays the date's own game: not with --seed, --replay, --continue or --verify");
        }

        if (o.Verify is not null && (o.Script is not null || o.Replay is not null || o.Continue || o.Seed is not null))
        {
            throw new UsageException("--verify replays a recording on its own: not with --script, --replay, --continue or --seed");
        }

        return o;
    }

    /// <summary>The date after --daily (YYYY-MM-DD), else today's local date; <paramref name="i"/> moves past a date it takes.</summary>
    private static DateOnly ParseDaily(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            return Storage.WallClock.LocalToday;
        }

        if (!Daily.DailySeed.TryParse(args[i + 1], out var date))
        {
            throw new UsageException($"--daily takes a date YYYY-MM-DD, not '{args[i + 1]}'");
        }

        i++;
        return date;
    }

    public static int ParseInt(string what, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            throw new UsageException($"{what} takes a whole number, not '{text}'");
        }

        if (v < min || v > max)
        {
            throw new UsageException($"{what} must be from {min} to {max}, not {v}");
        }

        return v;
    }

    public static float ParseSeconds(string what, string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0 || v > 86400)
        {
            throw new UsageException($"{what} takes a number of seconds from 0 to 86400, not '{text}'");
        }

        return v;
    }

    private static GameOptions ParseSize(GameOptions o, string what, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2)
        {
            throw new UsageException($"{what} takes WIDTHxHEIGHT, not '{text}'");
        }

        return o with
        {
            Width = ParseInt(what, parts[0], MinWidth, MaxDimension),
            Height = ParseInt(what, parts[1], MinHeight, MaxDimension),
        };
    }

    /// <summary>Identifiers are short plain text: they end up in the log and in the service's requests.</summary>
    public static string ParseGameId(string what, string text)
    {
        if (text.Length is 0 or > 64 || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            throw new UsageException($"{what} takes up to 64 letters, digits, '-', '_' or '.', not '{text}'");
        }

        return text;
    }

    public static string NonEmpty(string what, string text) =>
        text.Length == 0 ? throw new UsageException($"{what} needs a value") : text;
}
