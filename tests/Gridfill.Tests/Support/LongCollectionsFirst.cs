using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Gridfill.Tests.Support.LongCollectionsFirst", "Gridfill.Tests")]

namespace Gridfill.Tests.Support;

/// <summary>
/// Starts the classes that take seconds (soaks, child processes, windows, whole games drawn frame by frame) before
/// the thousand that take milliseconds: started last, one of them ran on alone for ten seconds after the rest had
/// finished. Within a tier the runner's own order stands.
/// </summary>
public sealed class LongCollectionsFirst : ITestCollectionOrderer
{
    private static readonly string[] LongestFirst = ["Soak", "Executable", "Rendering", "Game"];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.UniqueID);

    private static int Rank(ITestCollection collection)
    {
        // A class's own collection is named after it; a named collection (run alone) keeps its place at the end.
        const string PerClass = "Test collection for ";
        if (!collection.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)
            || typeof(LongCollectionsFirst).Assembly.GetType(collection.DisplayName[PerClass.Length..]) is not { } type)
        {
            return LongestFirst.Length + 1;
        }

        // The class's tier, or a slower one that one of its tests carries.
        return type.GetCustomAttributesData()
            .Concat(type.GetMethods().SelectMany(m => m.GetCustomAttributesData()))
            .Where(a => a.AttributeType == typeof(TraitAttribute) && (string?)a.ConstructorArguments[0].Value == "Tier")
            .Select(a => Array.IndexOf(LongestFirst, (string?)a.ConstructorArguments[1].Value))
            .Select(rank => rank < 0 ? LongestFirst.Length : rank)
            .DefaultIfEmpty(LongestFirst.Length)
            .Min();
    }
}
