/*
 * Times world ticks for two component types and prints the median time and allocated bytes of each
 * as key=value lines. Run calls Measure once per type; each call builds its own headless world,
 * warms it up, then times ticks one by one. Subtracting the idle figures from the working ones
 * leaves roughly what the hooks' bodies cost.
 */
using System.Diagnostics;

namespace Mina.Bench;

/// <summary>Headless frame cost of 1,000 objects, each with a component that works in its frame and
/// physics ticks; and the same objects with hooks that do nothing, which is the loop's own cost.</summary>
public static class FrameBench
{
    private sealed class Spinner : Component
    {
        public float Speed = 30f;
        private float _acc;
        protected override void OnFrame() => Node.LocalRotation *= MathUtil.Euler(0, Speed * Time.DeltaTime, 0);
        protected override void OnPhysicsStep() => _acc += Node.LocalPosition.Y * Time.DeltaTime;
    }

    private sealed class Idle : Component
    {
        protected override void OnFrame() { }
        protected override void OnPhysicsStep() { }
    }

    public static void Run(string[] args)
    {
        var (work, workAlloc) = Measure<Spinner>();
        var (idle, idleAlloc) = Measure<Idle>();
        Console.WriteLine($"frame_us_median={work:F1}");
        Console.WriteLine($"alloc_bytes_per_frame={workAlloc:F1}");
        Console.WriteLine($"frame_loop_only_us_median={idle:F1}");
        Console.WriteLine($"frame_loop_only_alloc_bytes_per_frame={idleAlloc:F1}");
    }

    private static (double medianUs, double allocPerFrame) Measure<T>() where T : Component, new()
    {
        const int objects = 1000, warmup = 300, frames = 3000;
        using var host = HeadlessHost.Build(w =>
        {
            var root = w.Object("Root");
            for (int i = 0; i < objects; i++)
            {
                // Rows of 40 that drift slightly in Z, because i / 40f keeps its fraction: object
                // 85 stands at (5, 0, 2.125).
                var o = root.Child($"Thing{i}", new System.Numerics.Vector3(i % 40, 0, i / 40f));
                var c = new T();
                // Speeds cycle from 10 to 16, so object 9 gets 12; Idle has nothing to set.
                if (c is Spinner s) s.Speed = 10 + i % 7;
                o.AddComponent(c);
            }
        });
        host.World.Graphics.Recording = false;
        host.Step(warmup);
        var times = new double[frames];
        // Read after the times array exists, so its 24,000 bytes stay out of the per-frame figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.World.Tick(1f / 60f);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        // Sorted, so index 1500 is the upper of the two middle values.
        return (times[frames / 2], (after - before) / (double)frames);
    }
}
