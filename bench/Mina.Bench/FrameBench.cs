using System.Diagnostics;

namespace Mina.Bench;

/// <summary>Headless frame cost of 1,000 objects, each with a component that works in its frame and physics ticks.</summary>
public static class FrameBench
{
    private sealed class Spinner : Component
    {
        public float Speed = 30f;
        private float _acc;
        protected override void OnFrame() => Node.LocalRotation *= MathUtil.Euler(0, Speed * Time.DeltaTime, 0);
        protected override void OnPhysicsStep() => _acc += Node.LocalPosition.Y * Time.DeltaTime;
    }

    public static void Run(string[] args)
    {
        int objects = 1000, warmup = 300, frames = 3000;
        using var host = HeadlessHost.Build(w =>
        {
            var root = w.Object("Root");
            for (int i = 0; i < objects; i++)
                root.Child($"Spinner{i}", new System.Numerics.Vector3(i % 40, 0, i / 40f)).With<Spinner>(s => s.Speed = 10 + i % 7);
        });
        host.World.Graphics.Recording = false;
        host.Step(warmup);
        var times = new double[frames];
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
        Console.WriteLine($"frame_us_median={times[frames / 2]:F1}");
        Console.WriteLine($"alloc_bytes_per_frame={(after - before) / (double)frames:F1}");
    }
}
