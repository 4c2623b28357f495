using System.Diagnostics.CodeAnalysis;

namespace Gridfill.Platform;

/// <summary>The one shared random generator; seeded from the command line so a run can be replayed.</summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one seeded generator that everything random in the game draws from.")]
public sealed class RandomSource(int seed)
{
    private readonly Random _random = new(seed);

    public int Seed { get; } = seed;

    /// <summary>The seed of a run that was given none: the tick count, so that such runs differ.</summary>
    public static int SeedForUnseededRun() => WallClock.TickCount;

    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    /// <summary>A new random identifier in the 36-character form 8-4-4-4-12, drawn from this generator.</summary>
    public string NewIdentifier()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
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
