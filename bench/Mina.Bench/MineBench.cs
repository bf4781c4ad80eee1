using System.Diagnostics;
using Mina.Scenes;
using Mina.Tests.Game;

namespace Mina.Bench;

/// <summary>Headless cost of scene 0: how long it takes to build (the rock, the terrain and the
/// navigation bake), and the frame while the scripted playthrough plays it from Jugar to the forest.</summary>
public static class MineBench
{
    private static IEnumerable<object> Movers(Jitter2.World jw)
    {
        foreach (var b in jw.RigidBodies)
            if (b.MotionType != Jitter2.Dynamics.MotionType.Static) yield return b;
    }

    public static void Run(string[] args)
    {
        // The load, measured on a first build of its own. The rock the title leaves to a worker and
        // joins at Jugar is part of the load: it joins inside the timing.
        var sw = Stopwatch.StartNew();
        using (var first = new MinePlaythrough()) first.World.Pending.JoinAll();
        double firstLoad = sw.Elapsed.TotalMilliseconds;

        // --load-only: the median of a few more loads, and no playthrough (for working on the load).
        if (args.Contains("--load-only"))
        {
            var loads = new List<(double load, double rock, double bake)>();
            for (int i = 0; i < 5; i++)
            {
                sw.Restart();
                using var q = new MinePlaythrough();
                q.World.Pending.JoinAll();
                loads.Add((sw.Elapsed.TotalMilliseconds, q.Parts.Tunnel.BuildMilliseconds, q.World.Navigation.LastBakeMilliseconds));
            }
            // The second load is the figure the full run prints; the later ones show the fully compiled code.
            double Median(Func<(double load, double rock, double bake), double> f) => loads.Skip(1).Select(f).Order().ElementAt(loads.Count / 2 - 1);
            Console.WriteLine($"mine_load_ms={loads[0].load:F1}");
            Console.WriteLine($"mine_first_load_ms={firstLoad:F1}");
            Console.WriteLine($"mine_rock_build_ms={loads[0].rock:F1}");
            Console.WriteLine($"mine_nav_bake_ms={loads[0].bake:F1}");
            Console.WriteLine($"mine_later_load_ms_median={Median(l => l.load):F1}");
            Console.WriteLine($"mine_later_rock_build_ms_median={Median(l => l.rock):F1}");
            Console.WriteLine($"mine_later_nav_bake_ms_median={Median(l => l.bake):F1}");
            return;
        }

        sw.Restart();
        using var p = new MinePlaythrough();
        p.World.Pending.JoinAll();
        double load = sw.Elapsed.TotalMilliseconds;
        double bake = p.World.Navigation.LastBakeMilliseconds;
        double rock = p.Parts.Tunnel.BuildMilliseconds;
        p.World.Graphics.Recording = false;

        var times = new List<double>(40000);
        long allocated = 0;
        int measured = 0;
        var frame = new Stopwatch();
        bool listAllocs = args.Contains("--allocs");
        using var trace = PoseTrace.From(args);
        string beatName = "";
        var allocating = new List<(string beat, int frame, long bytes)>();
        var pieces = new List<(int frame, string line)>();
        // --frames: each allocating frame's bytes, measured with no probe in the way (the probe's own
        // bookkeeping shows in --allocs' frame totals).
        bool listFrames = args.Contains("--frames") && !listAllocs;
        var rawFrames = new List<(string beat, int frame, long bytes)>(1000);
        using var ticks = args.Contains("--samples") ? new AllocationTicks() : null;
        var frameStarts = new List<DateTime>(40000);
        var frameEnds = new List<DateTime>(40000);
        long mainThread = AllocationTicks.OsThread();
        bool jitterAllocated = false;
        JitterWatch? watch = null;
        if (listAllocs)
        {
            AllocationProbe.Report = (what, who, bytes, depth) =>
            {
                if (what == "jitter step") jitterAllocated = true;
                pieces.Add((measured, $"{new string(' ', 2 * depth)}{bytes} B {what} {AllocationReport.Describe(who)}"));
            };
            if (ticks == null && args.Contains("--jitter"))
            {
                var jw = p.World.Physics.Simulation;
                watch = new JitterWatch(jw, Movers(jw));
                watch.Look();
            }
        }
        // Every frame the playthrough runs is timed from inside the world's tick.
        p.FrameTimer = tick =>
        {
            int gcs = GC.CollectionCount(0);
            var started = DateTime.UtcNow;
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            tick();
            times.Add(frame.Elapsed.TotalMilliseconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            trace?.Frame(p.World);
            if (ticks != null) { frameStarts.Add(started); frameEnds.Add(DateTime.UtcNow); }
            allocated += bytes;
            if (bytes > 0 && listAllocs) allocating.Add((beatName, measured, bytes));
            if (bytes > 0 && listFrames) rawFrames.Add((beatName, measured, bytes));
            if (listAllocs && GC.CollectionCount(0) != gcs) pieces.Add((measured, $"  (a collection ran in this frame; {bytes} B)"));

            if (watch != null)
            {
                if (jitterAllocated) foreach (var c in watch.Changes()) pieces.Add((measured, "      jitter: " + c));
                else watch.Look();
                jitterAllocated = false;
            }
            measured++;
        };
        var beats = new Stopwatch();
        foreach (var (name, beat) in MineBeats.InOrder)
        {
            beats.Restart();
            beatName = name;
            int before = times.Count;
            beat(p);
            if (args.Contains("--beats"))
                Console.WriteLine($"beat {name}: {beats.Elapsed.TotalMilliseconds:F0} ms, {times.Count - before} frames");
            if (name == "changes") p.FrameTimer = null; // the forest's load and first frames are not the mine's
        }
        // Which frames allocated, for finding what did.
        AllocationProbe.Report = null;
        if (ticks != null)
        {
            Thread.Sleep(500); // the samples arrive on the runtime's own thread
            lock (ticks.Seen)
                foreach (var (thread, at, type, size) in ticks.Seen)
                {
                    if (size < 20000 && (thread != mainThread || frameStarts.Count == 0 || at < frameStarts[0])) continue;
                    int f = frameStarts.BinarySearch(at.ToUniversalTime());
                    if (f < 0) f = ~f - 1;
                    if (size < 20000 && (f < 0 || at.ToUniversalTime() > frameEnds[f])) continue;
                    Console.WriteLine($"runtime sample in frame {f}: {type}, {size} B{(thread == mainThread ? "" : $" (thread {thread})")}");
                }
        }
        if (listAllocs) Console.WriteLine($"log lines: {p.Host.Log.Entries.Count}");
        int k = 0;
        foreach (var (beat, at, bytes) in allocating)
        {
            while (k < pieces.Count && pieces[k].frame < at) k++;
            Console.WriteLine($"alloc {beat} frame {at}: {bytes} bytes");
            for (; k < pieces.Count && pieces[k].frame == at; k++) Console.WriteLine($"    {pieces[k].line}");
        }
        foreach (var (beat, at, bytes) in rawFrames) Console.WriteLine($"frame {beat} {at}: {bytes} bytes");
        times.Sort();
        Console.WriteLine($"mine_load_ms={load:F1}");
        Console.WriteLine($"mine_first_load_ms={firstLoad:F1}");
        Console.WriteLine($"mine_rock_build_ms={rock:F1}");
        Console.WriteLine($"mine_nav_bake_ms={bake:F1}");
        Console.WriteLine($"mine_frames={times.Count}");
        Console.WriteLine($"mine_frame_ms_median={times[times.Count / 2]:F4}");
        Console.WriteLine($"mine_frame_ms_p99={times[times.Count * 99 / 100]:F4}");
        Console.WriteLine($"mine_alloc_bytes_per_frame={allocated / (double)Math.Max(1, measured):F1}");
        int errors = p.Errors.Count();
        if (errors > 0 || p.SceneName != MinaScene.ForestScene)
            Console.Error.WriteLine($"warning: the playthrough went wrong ({errors} errors, ended in {p.SceneName})");
    }
}
