using System.Diagnostics.CodeAnalysis;
using Gridfill.Storage;

namespace Gridfill.Platform;

/// <summary>The one shared random generator; seeded from the command line so a run can be replayed.</summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one seeded generator that everything random in the game draws from.")]
public sealed class RandomSource(int seed)
{
    private Random _random = new(seed);

    public int Seed { get; private set; } = seed;

    /// <summary>
    /// Samples drawn from the generator so far. With the seed it is the generator's whole state: a game that
    /// starts mid-run is recorded as the two numbers and picks up exactly where that run stood.
    /// </summary>
    public long Draws { get; private set; }

    /// <summary>Moves a fresh generator on to where one of the same seed stood after <paramref name="draws"/> samples.</summary>
    public void SkipTo(long draws)
    {
        if (Draws != 0)
        {
            throw new InvalidOperationException("Only a fresh generator can be moved on to a recorded state.");
        }

        for (long i = 0; i < draws; i++)
        {
            _random.Next();
        }

        Draws = draws;
    }

    /// <summary>Draws and drops <paramref name="samples"/> samples (none when it is not positive): what another copy of this generator has already drawn for the same purpose.</summary>
    public void Skip(long samples)
    {
        for (long i = 0; i < samples; i++)
        {
            _random.Next();
        }

        Draws += Math.Max(samples, 0);
    }

    /// <summary>
    /// Starts the generator afresh from <paramref name="seed"/>, as a new run of that seed would: a game begun from
    /// it (the daily challenge chosen mid-run) deals as that run's first game does.
    /// </summary>
    public void Restart(int seed)
    {
        _random = new Random(seed);
        Seed = seed;
        Draws = 0;
    }

    /// <summary>The seed of a run that was given none: the tick count, so that such runs differ.</summary>
    public static int SeedForUnseededRun() => WallClock.TickCount;

    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        // A seeded generator takes one sample for a range that fits an int, two for a wider one.
        Draws += (long)maxExclusive - minInclusive <= int.MaxValue ? 1 : 2;
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A new random identifier in the 36-character form 8-4-4-4-12, drawn from this generator.</summary>
    public string NewIdentifier()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        Draws += bytes.Length;
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(bytes).ToString("D");
    }
}

/// <summary>Random numbers and identifiers for game code.</summary>
public static class GameRandom
{
    public static int Range(int minInclusive, int maxExclusive) => Engine.Current.Random.Range(minInclusive, maxExclusive);

    public static string NewIdentifier() => Engine.Current.Random.NewIdentifier();
}
