using System.Diagnostics;
using Mina.Desktop;
using Mina.Desktop.Rendering;
using Mina.Scenes;
using Raylib_cs;

namespace Mina.Bench;

/// <summary>Frames per second of scene 0 at 1280×720, unthrottled, in three places: the lamp-lined
/// haulage walked down, the enemy's galleries with the miner coming into view, and the flooded
/// chamber seen from under the water. With a folder after the frame count ("-" for none) it saves a
/// picture of each; a third argument (e.g. <c>ShadowMaps,Water</c>) leaves those pieces of the frame
/// out, to measure what they cost.</summary>
public static class MineRenderBench
{
    private const int Width = 1280, Height = 720;
    private static FramePieces Skip;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 300;
        string? shots = args.Length > 1 && args[1] != "-" ? args[1] : null;
        var skip = FramePieces.None;
        if (args.Length > 2 && !Enum.TryParse(args[2], ignoreCase: true, out skip))
        {
            Console.Error.WriteLine($"mine-render bench: '{args[2]}' is not a list of {string.Join(", ", Enum.GetNames<FramePieces>())}");
            Environment.Exit(2);
        }
        Skip = skip;
        if (!DesktopHost.OpenWindow(Width, Height, false, false, out string? error))
        {
            Console.Error.WriteLine($"mine-render bench: {error}");
            Environment.Exit(2);
        }
        try
        {
            Raylib.SetTargetFPS(0);
            double haulage = View("haulage", frames, shots, (w, p) => { }, (w, p, i) => p.Player.Player.Node.Position += new Vector3(0, 0, 2.2f / 60f));
            double galleries = View("galleries", frames, shots, (w, p) =>
            {
                // Down the round's north side, facing the miner as it comes along it.
                p.Player.Player.Node.Position = new Vector3(MinaScene.LoopMin.X + 2f, MinaScene.LoopFloor + 1f, MinaScene.LoopMax.Y);
                p.Player.Player.Node.Rotation = MathUtil.Euler(0, 90, 0);
                p.Enemy.firstPersonObject = null; // it hunts but never catches, so the view stays
            }, null);
            double flood = View("flood", frames, shots, (w, p) =>
            {
                p.Player.Player.Node.Position = MinaScene.ChamberStart;
                p.Water.Object.SetActive(true);
                p.Water.speed = 0f;
                p.Water.Node.Position = new Vector3(p.Water.Node.Position.X, MinaScene.ChamberFloor + 1.9f, p.Water.Node.Position.Z);
            }, null);
            Console.WriteLine($"haulage_fps_median={haulage:F1}");
            Console.WriteLine($"galleries_fps_median={galleries:F1}");
            Console.WriteLine($"flood_fps_median={flood:F1}");
        }
        finally { ShaderCache.UnloadAll(); Raylib.CloseWindow(); }
    }

    private static double View(string place, int frames, string? shots, Action<World, MinaScene.Parts> set, Action<World, MinaScene.Parts, int>? move)
    {
        using var world = new World(new WorldOptions { Offline = false, Bindings = DefaultBindings.Create() });
        world.Display.HostResized(Width, Height);
        MinaScene.Parts parts = null!;
        world.BuildScene(MinaScene.Name, w => parts = MinaScene.Build(w, place));
        world.Display.TargetFrameRate = 0;
        using var engine = new FrameRenderer(world, DesktopHost.ShaderFolder);
        engine.Scene.Skip = Skip;
        set(world, parts);
        Frames(world, engine, parts, 90, null, move);
        if (shots != null) WindowFrames.Shot(world, engine, Path.Combine(shots, $"mine-{place}.png"));
        var ms = new List<double>(frames);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        double mainBefore = WindowFrames.ThreadCpuMs();
        Frames(world, engine, parts, frames, ms, move);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        // All threads' processor time (the software GL's included): steadier than the clock on a busy machine.
        Console.WriteLine($"{place}_cpu_ms_per_frame={cpu.TotalMilliseconds / frames:F2}");
        WindowFrames.ReportPieces(place);
        Console.WriteLine($"{place}_main_thread_ms_per_frame={(WindowFrames.ThreadCpuMs() - mainBefore) / frames:F2}");
        Console.WriteLine($"{place}_drawn_per_frame={engine.Scene.LastDrawn}");
        Console.WriteLine($"{place}_lights={engine.Scene.LastLights}");
        Console.WriteLine($"{place}_vertices_per_frame={engine.Scene.LastVertices}");
        Console.WriteLine($"{place}_lights_per_draw_mean={engine.Scene.LastLightsShaded / (double)Math.Max(1, engine.Scene.LastDrawn):F2}");
        if (place == "galleries")
        {
            var cam = parts.Player.Camera;
            var v = cam.WorldToViewportPoint(parts.Enemy.Node.Position + new Vector3(0, 1.2f, 0));
            Console.WriteLine($"galleries_enemy_in_view={(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1 ? 1 : 0)}");
        }
        if (place == "flood") Console.WriteLine($"flood_underwater_alpha={parts.Underwater.underwaterOverlay!.Color.W:F2}");
        var a = ms.ToArray();
        Array.Sort(a);
        return 1000.0 / a[a.Length / 2];
    }

    private static void Frames(World world, FrameRenderer engine, MinaScene.Parts parts, int n, List<double>? ms, Action<World, MinaScene.Parts, int>? move)
    {
        for (int i = 0; i < n; i++)
        {
            move?.Invoke(world, parts, i);
            WindowFrames.Step(world, engine, ms);
        }
    }
}
