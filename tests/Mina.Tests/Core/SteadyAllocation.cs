using System.Runtime;

namespace Mina.Tests;

/// <summary>Bytes a steady loop allocates. The runtime may recompile a hot method in any one round
/// and allocate for that, so the answer is the best of a few rounds.</summary>
public static class SteadyAllocation
{
    public static long Bytes(Action round, int rounds = 4)
    {
        RequireExactCounts();
        long best = long.MaxValue;
        for (int r = 0; r < rounds && best > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }

    /// <summary>Bytes one run of something allocates, for what happens only once (a first answer, a first switch-on).</summary>
    public static long Once(Action run)
    {
        RequireExactCounts();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // A background collection starting meanwhile adds the unused rest of the thread's allocation block
    // (up to 8 KB) to its count; the test project turns them off, and a count taken with them on is no answer.
    private static void RequireExactCounts() =>
        Assert.True(GCSettings.LatencyMode == GCLatencyMode.Batch,
            $"allocation counts need blocking collections (System.GC.Concurrent=false); the collector runs in {GCSettings.LatencyMode} mode");
}
