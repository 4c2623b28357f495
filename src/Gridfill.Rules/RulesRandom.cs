using System.Runtime.CompilerServices;

namespace Gridfill.Rules;

/// <summary>
/// The game's seeded random generator as a value: the subtractive generator a seeded run has always drawn
/// from, so a state knows its next tray. Its seed and the samples drawn so far are its whole state (the
/// equality and what a saved game records); the table it works from is only those two worked out. States
/// share one generator until a deal draws from it: the rules draw only from a copy of their own
/// (<see cref="Clone"/>), so a generator a state holds never changes.
/// </summary>
public sealed class RulesRandom : IEquatable<RulesRandom>
{
    private const int Big = int.MaxValue;
    private const int SeedMix = 161803398;

    private Table _table;
    private int _next;
    private int _nextP;

    public RulesRandom(int seed)
    {
        Seed = seed;
        Draws = 0;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = SeedMix - subtraction;
        _table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
            {
                ii -= 55;
            }

            _table[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += Big;
            }

            mj = _table[ii];
        }

        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }

                _table[i] -= _table[1 + n];
                if (_table[i] < 0)
                {
                    _table[i] += Big;
                }
            }
        }

        _next = 0;
        _nextP = 21;
    }

    private RulesRandom(RulesRandom other)
    {
        Seed = other.Seed;
        Draws = other.Draws;
        _table = other._table;
        _next = other._next;
        _nextP = other._nextP;
    }

    public int Seed { get; }

    /// <summary>Samples drawn since the seed.</summary>
    public long Draws { get; private set; }

    /// <summary>The generator of <paramref name="seed"/> after <paramref name="draws"/> samples.</summary>
    public static RulesRandom At(int seed, long draws)
    {
        var random = new RulesRandom(seed);
        random.Skip(draws);
        return random;
    }

    /// <summary>A generator that stands where this one does and draws on from there by itself.</summary>
    public RulesRandom Clone() => new(this);

    /// <summary>Draws and drops <paramref name="samples"/> samples (what an identifier or an unused draw takes).</summary>
    internal void Skip(long samples)
    {
        for (long i = 0; i < samples; i++)
        {
            _ = Sample();
        }
    }

    /// <summary>A uniform integer in [0, <paramref name="count"/>), one sample.</summary>
    internal int Below(int count) => (int)(Sample() * (1.0 / Big) * count);

    private int Sample()
    {
        int next = _next + 1 >= 56 ? 1 : _next + 1;
        int nextP = _nextP + 1 >= 56 ? 1 : _nextP + 1;
        int value = _table[next] - _table[nextP];
        if (value == Big)
        {
            value--;
        }

        if (value < 0)
        {
            value += Big;
        }

        _table[next] = value;
        _next = next;
        _nextP = nextP;
        Draws++;
        return value;
    }

    public bool Equals(RulesRandom? other) => other is not null && Seed == other.Seed && Draws == other.Draws;

    public override bool Equals(object? obj) => obj is RulesRandom other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Seed, Draws);

    public static bool operator ==(RulesRandom? left, RulesRandom? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(RulesRandom? left, RulesRandom? right) => !(left == right);

    public override string ToString() => $"seed {Seed}, {Draws} draws";

    [InlineArray(56)]
    private struct Table
    {
        private int _first;
    }
}
