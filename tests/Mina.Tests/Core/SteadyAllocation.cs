namespace Mina.Tests;

/// <summary>Bytes a steady loop allocates. The runtime may recompile a hot method in any one round
/// and allocate for that, so the answer is the best of a few rounds.</summary>
public static class SteadyAllocation
{
    public static long Bytes(Action round, int rounds = 4)
    {
        long best = long.MaxValue;
        for (int r = 0; r < rounds && best > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
