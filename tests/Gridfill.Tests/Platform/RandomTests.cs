/*
 * Checks the random source that a headless host sets up from its seed. Draw opens a host with a
 * given seed, takes numbers and then identifiers from GameRandom, and disposes the host before
 * returning, so runs with equal and different seeds can be compared. The other tests open a host
 * without naming a seed and sample many draws to check the range bounds and the identifier format.
 */
using System.Text.RegularExpressions;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed partial class RandomTests
{
    private static (int[] Numbers, string[] Identifiers) Draw(int seed)
    {
        using var host = TestGame.Host(_ => { }, new HeadlessOptions { Seed = seed });
        // ToArray forces the draws while the host is still alive; a lazy sequence would draw only
        // after the using had ended.
        var numbers = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        var identifiers = Enumerable.Range(0, 5).Select(_ => GameRandom.NewIdentifier()).ToArray();
        return (numbers, identifiers);
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers_and_identifiers()
    {
        var a = Draw(7);
        var b = Draw(7);
        var c = Draw(8);

        Assert.Equal(a.Numbers, b.Numbers);
        Assert.Equal(a.Identifiers, b.Identifiers);
        Assert.NotEqual(a.Numbers, c.Numbers);
        Assert.NotEqual(a.Identifiers, c.Identifiers);
    }

    [Fact]
    public void Ranges_stay_within_their_bounds()
    {
        using var host = TestGame.Host(_ => { });
        var seen = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(3, 7)).ToHashSet();
        // The upper bound is exclusive, so 7 must not turn up. With 2000 draws over four values, a
        // value missing by chance is practically impossible.
        Assert.Equal([3, 4, 5, 6], seen.Order());
    }

    [Fact]
    public void Identifiers_are_36_characters_in_8_4_4_4_12_form_and_distinct()
    {
        using var host = TestGame.Host(_ => { });
        var ids = Enumerable.Range(0, 200).Select(_ => GameRandom.NewIdentifier()).ToArray();

        Assert.All(ids, id =>
        {
            Assert.Equal(36, id.Length);
            Assert.Matches(IdentifierForm(), id);
        });
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex IdentifierForm();
}
