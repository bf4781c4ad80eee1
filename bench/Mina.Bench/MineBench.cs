using System.Diagnostics;
using Mina.Scenes;

namespace Mina.Bench;

/// <summary>Headless frame cost of scene 0 while its scripted playthrough runs.</summary>
public static class MineBench
{
    private const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        MinaScene.Parts parts = null!;
        var sw = Stopwatch.StartNew();
        using var host = new HeadlessHost(options: new WorldOptions { Bindings = DefaultBindings.Create(), Offline = false });
        host.World.Scenes.Add(new SceneDefinition(MinaScene.Name, w => parts = MinaScene.Build(w, args.Length > 0 ? args[0] : "haulage")));
        host.World.Start(MinaScene.Name);
        double load = sw.Elapsed.TotalMilliseconds;
        host.World.Graphics.Recording = false;
        var times = new double[3000];
        for (int i = 0; i < 300; i++) { host.Input.VirtualAxis("Vertical", 0.5f); host.World.Tick(Dt); }
        for (int i = 0; i < times.Length; i++)
        {
            host.Input.VirtualAxis("Vertical", (i / 300) % 2 == 0 ? 0.5f : -0.5f);
            sw.Restart();
            host.World.Tick(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"mine_load_ms={load:F1}");
        Console.WriteLine($"mine_frame_ms_median={times[times.Length / 2]:F4}");
        Console.WriteLine($"mine_frame_ms_p99={times[times.Length * 99 / 100]:F4}");
        Console.WriteLine(parts.Player.Player.Node.Position);
    }
}
