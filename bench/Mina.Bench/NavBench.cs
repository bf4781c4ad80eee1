using System.Diagnostics;

namespace Mina.Bench;

/// <summary>Navigation cost: baking a 200 × 200 m level with 100 obstacles, and planning paths across it.</summary>
public static class NavBench
{
    public static void Run(string[] args)
    {
        var rng = new Random(4242);
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Ground", new Vector3(0, -0.5f, 0)).With<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
            for (int i = 0; i < 100; i++)
            {
                var size = new Vector3(2 + (float)rng.NextDouble() * 10, 1 + (float)rng.NextDouble() * 4, 0.5f + (float)rng.NextDouble() * 6);
                var pos = new Vector3(-95 + (float)rng.NextDouble() * 190, size.Y * 0.5f, -95 + (float)rng.NextDouble() * 190);
                w.Object($"Obstacle{i}", pos).Rotated(0, (float)rng.NextDouble() * 180, 0).With<BoxCollider>(c => c.Size = size);
            }
        });
        var nav = host.World.Navigation;

        // The first bake happens on first use; bake again a few times for a steady figure.
        var bakes = new double[5];
        for (int i = 0; i < bakes.Length; i++)
        {
            // The last bake's grid is garbage now; collect it first so each bake is timed on its own.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            nav.Rebake();
            bakes[i] = nav.LastBakeMilliseconds;
        }
        var mesh = nav.Mesh;

        // Paths between random points on the surface.
        int pairs = 300;
        var from = new Vector3[pairs];
        var to = new Vector3[pairs];
        for (int i = 0; i < pairs; i++)
        {
            from[i] = RandomOnSurface(mesh, rng);
            to[i] = RandomOnSurface(mesh, rng);
        }
        var path = new NavPath();
        // The first path also builds the search's index of the surface.
        var first = Stopwatch.StartNew();
        mesh.CalculatePath(from[0], to[0], path);
        double firstPath = first.Elapsed.TotalMilliseconds;
        // Warm up for a second, then give the runtime a moment to finish optimizing the hot code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0)
            for (int i = 0; i < pairs; i++) mesh.CalculatePath(from[i], to[i], path);
        Thread.Sleep(300);
        var times = new double[pairs];
        double length = 0;
        int partial = 0;
        var sw = new Stopwatch();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long effort0 = mesh.SearchEffort;
        for (int i = 0; i < pairs; i++)
        {
            sw.Restart();
            mesh.CalculatePath(from[i], to[i], path);
            times[i] = sw.Elapsed.TotalMilliseconds;
            length += path.Length;
            if (path.Status == NavPathStatus.Partial) partial++;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        Array.Sort(bakes);
        Console.WriteLine($"nav_bake_ms={bakes[bakes.Length / 2]:F1}");
        Console.WriteLine($"nav_first_path_ms={firstPath:F1}");
        Console.WriteLine($"nav_path_ms_median={times[pairs / 2]:F4}");
        Console.WriteLine($"nav_path_ms_p95={times[(int)(pairs * 0.95)]:F4}");
        Console.WriteLine($"nav_path_length_m_mean={length / pairs:F1}");
        Console.WriteLine($"nav_paths_partial={partial}");
        Console.WriteLine($"nav_path_alloc_bytes={alloc / (double)pairs:F1}");
        Console.WriteLine($"nav_expanded_per_path={(mesh.SearchEffort - effort0) / (double)pairs:F0}");
        Console.WriteLine($"nav_nodes={mesh.NodeCount}");
        Console.WriteLine($"nav_regions={mesh.RegionCount}");
    }

    private static Vector3 RandomOnSurface(NavMesh mesh, Random rng)
    {
        while (true)
        {
            var p = new Vector3(-98 + (float)rng.NextDouble() * 196, 0, -98 + (float)rng.NextDouble() * 196);
            if (mesh.SamplePosition(p, out var hit, 0.5f)) return hit.Position;
        }
    }
}
