namespace Mina.Platform.Core;

/// <summary>Benchmarks: which hook, routine step or service allocated inside a frame, and how much.
/// Off (a null check) unless a benchmark sets <see cref="Report"/>; what the report itself allocates
/// is left out of the spans around it.</summary>
internal static class AllocationProbe
{
    /// <summary>(what ran, whose it was, bytes, how deep it was nested in other probed spans).</summary>
    internal static Action<string, object, long, int>? Report;

    private static long _own;
    private static int _depth;

    public static bool On => Report != null;

    public static long Begin()
    {
        _depth++;
        return GC.GetAllocatedBytesForCurrentThread() - _own;
    }

    public static void End(long begin, string what, object who)
    {
        _depth--;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _own - begin;
        if (bytes <= 0 || Report == null) return;
        long a = GC.GetAllocatedBytesForCurrentThread();
        Report(what, who, bytes, _depth);
        _own += GC.GetAllocatedBytesForCurrentThread() - a;
    }
}
