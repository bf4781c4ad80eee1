using System.Diagnostics.Tracing;

namespace Mina.Bench;

/// <summary>The runtime's allocation samples (one about every 100 KB a thread allocates), with the type
/// that crossed the mark: what a frame's big allocation was when no hook owns it.</summary>
internal sealed class AllocationTicks : EventListener
{
    public readonly List<(long osThread, DateTime at, string type, long size)> Seen = new();

    [System.Runtime.InteropServices.DllImport("libc")] private static extern int gettid();
    /// <summary>The calling thread's id as the runtime's events give it.</summary>
    public static long OsThread() { try { return gettid(); } catch { return -1; } }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x1 | 0x80000000000));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !(e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.EventName.StartsWith("AllocationSampled", StringComparison.Ordinal))) return;
        var names = e.PayloadNames!;
        string type = names.IndexOf("TypeName") is int t and >= 0 ? e.Payload![t]?.ToString() ?? "?" : "?";
        long size = names.IndexOf("ObjectSize") is int z and >= 0 ? Convert.ToInt64(e.Payload![z]) : -1;
        lock (Seen) Seen.Add((e.OSThreadId, e.TimeStamp, type, size));
    }
}
