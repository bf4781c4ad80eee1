using System.Diagnostics;
using Mina.Scenes;

namespace Mina.Bench;

/// <summary>Headless frame cost of "vegetacion" while it is played: the player gets up and walks the
/// path with W, looking ahead with the mouse, past the watchers to the hut; every frame of the walk
/// is timed, the forest's thousand trunks, its undergrowth, the watchers' gazes, the meter and all.</summary>
public static class ForestBench
{
    private const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        using var host = HeadlessHost.Start(BuildList.All, ForestScene.Name,
            new WorldOptions { Bindings = DefaultBindings.Create(), Offline = false, UrlOpener = _ => { } });
        host.World.Graphics.Recording = false;
        var world = host.World;
        var input = host.Input;

        var sw = Stopwatch.StartNew();
        // The load is done by Start; this is what a reload after a strike costs too.
        var loadMs = MeasureReload(host);

        host.Step(220, Dt);
        var button = world.Find("Levantarse")!;
        var c = RectTransform.Of(button).GetScreenRect().Center;
        input.PointerAt(c.X, c.Y).Hold(PointerButton.Left);
        host.Step(1, Dt);
        input.Release(PointerButton.Left);
        host.Step(1, Dt);
        var player = world.FindWithTag(PlayerRig.PlayerTag)!;
        var controller = player.GetComponent<FirstPersonController>()!;

        var times = new List<double>(8000);
        int next = 1;
        long allocated = 0;
        int counted = 0, allocating = 0;
        int warmup = 600;
        bool listAllocs = args.Contains("--allocs");
        using var trace = PoseTrace.From(args);
        int at = 0;
        var pieces = new List<(int frame, string line)>();
        if (listAllocs)
            AllocationProbe.Report = (what, who, bytes, depth) => pieces.Add((at, $"{new string(' ', 2 * depth)}{bytes} B {what} {AllocationReport.Describe(who)}"));
        var points = ForestScene.PathPoints;
        // Walk until the last point or the time is up; a frame is timed only once the walk is under way.
        for (int frame = 0; frame < 9000 && next < points.Length; frame++)
        {
            var feet = player.Node.Position;
            var d = new Vector2(points[next].X - feet.X, points[next].Y - feet.Z);
            if (d.Length() < 1.8f) { next++; if (next >= points.Length) break; d = new Vector2(points[next].X - feet.X, points[next].Y - feet.Z); }
            float want = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
            float turn = MathUtil.WrapSigned(want - player.Node.LocalEulerAngles.Y);
            float step = Math.Clamp(turn, -4f, 4f);
            input.MovePointer(step / (InputState.MouseAxisPerPixel * controller.mouseSensitivity), 0);
            input.Hold(Key.W);

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Tick(Dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            trace?.Frame(world);
            if (frame >= warmup) { times.Add(ms); allocated += a1 - a0; counted++; if (a1 > a0) allocating++; }
            if (listAllocs && frame >= warmup && a1 > a0)
            {
                Console.WriteLine($"alloc frame {frame}: {a1 - a0} bytes");
                foreach (var (f, line) in pieces) if (f == frame) Console.WriteLine($"    {line}");
            }
            pieces.Clear();
            at = frame + 1;
        }
        input.Release(Key.W);
        if (listAllocs) Console.WriteLine($"log lines: {host.Log.Entries.Count}");

        times.Sort();
        Console.WriteLine($"forest_frame_ms_median={times[times.Count / 2]:F4}");
        Console.WriteLine($"forest_frame_ms_p99={times[times.Count * 99 / 100]:F4}");
        Console.WriteLine($"forest_alloc_bytes_per_frame={allocated / (double)Math.Max(1, counted):F1}");
        Console.WriteLine($"forest_frames_timed={counted}");
        // The typed lines build their text a letter at a time; every other frame should allocate nothing.
        Console.WriteLine($"forest_allocating_frames={allocating}");
        Console.WriteLine($"forest_load_ms={loadMs:F0}");

        // A walk that stopped short, a strike or an error measured the wrong thing.
        int errors = host.Log.Entries.Count(e => e.Level == LogLevel.Error);
        bool struck = world.Find("Watcher Scream")?.ActiveSelf == true;
        if (errors > 0 || struck || next < points.Length)
            Console.Error.WriteLine($"warning: the walk went wrong ({errors} errors, struck {struck}, reached point {next} of {points.Length})");
    }

    private static double MeasureReload(HeadlessHost host)
    {
        var sw = Stopwatch.StartNew();
        host.World.Scenes.LoadScene(ForestScene.Name);
        host.Step(1, Dt);
        return sw.Elapsed.TotalMilliseconds;
    }
}
