namespace Gridfill.Tests.Performance;

/// <summary>What a piece of work allocates on this thread, as the allocation budgets count it.</summary>
internal static class Allocations
{
    /// <summary>
    /// The runtime now and then allocates a few bytes on this thread while it recompiles a hot method; that
    /// happens once, while garbage made by the game comes back every round, so the best of three counts.
    /// </summary>
    public static long BestOfThree(Action run)
    {
        long best = long.MaxValue;
        for (int round = 0; round < 3 && best > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return best;
    }
}
