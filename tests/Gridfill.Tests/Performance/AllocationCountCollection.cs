namespace Gridfill.Tests.Performance;

/// <summary>
/// Frame allocations counted with nothing else running: beside the parallel suite, the effect frames' count
/// has now and then come out a few KB above the reduced-motion frames', which no run on its own has shown.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCountCollection
{
    public const string Name = "Allocation counts";
}
