using System.Diagnostics;
using Mina.Scenes;

namespace Mina.Bench;

/// <summary>Headless frame cost of the "Example" yard with the modular player walking forward and
/// back, jumping, running out and back with a half turn each way, on keys and the mouse.</summary>
public static class ExampleBench
{
    private const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        const int warmup = 600, frames = 6000;
        using var host = HeadlessHost.Start(BuildList.All, ExampleScene.Name, new WorldOptions { Bindings = DefaultBindings.Create() });
        host.World.Graphics.Recording = false;
        var input = host.Input;
        var player = host.World.FindComponent<Tarn.Player>()!;
        var start = player.Node.Position;

        // One loop every 300 frames, so warm-up has met every branch. Mouse X is 0.1 per pixel at a
        // sensitivity of 2: 30 frames of 30 pixels make a half turn.
        void Drive(int frame)
        {
            int f = frame % 300;
            Hold(Key.W, f is < 60 or >= 170 and < 200 or >= 230 and < 260);
            Hold(Key.S, f is >= 60 and < 120);
            // Landed again well before the run starts, so the run out and the run back are as long.
            Hold(Key.Space, f is 122);
            Hold(Key.LeftShift, f is >= 170 and < 200 or >= 230 and < 260);
            // A locked pointer stays where it is; only its movement counts.
            if (f is >= 200 and < 230 or >= 260 and < 290) input.MovePointer(30, 0).PointerAt(640, 360);
        }

        void Hold(Key k, bool down) { if (down) input.Hold(k); else input.Release(k); }

        for (int i = 0; i < warmup; i++) { Drive(i); host.World.Tick(Dt); }

        var times = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Drive(warmup + i);
            sw.Restart();
            host.World.Tick(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();

        var at = player.Node.Position - start;
        int errors = host.Log.Entries.Count(e => e.Level == LogLevel.Error);
        if (errors > 0 || new Vector2(at.X, at.Z).Length() > 3f)
            Console.Error.WriteLine($"warning: the loop went wrong ({errors} errors logged, player {at.Length():F1} m from where it began)");

        Array.Sort(times);
        Console.WriteLine($"example_frame_ms_median={times[frames / 2]:F4}");
        Console.WriteLine($"example_frame_ms_p99={times[frames * 99 / 100]:F4}");
        Console.WriteLine($"example_alloc_bytes_per_frame={(after - before) / (double)frames:F1}");
    }
}
