using System.Diagnostics;
using Mina.Desktop;
using Mina.Desktop.Rendering;
using Mina.Scenes;
using Raylib_cs;

namespace Mina.Bench;

/// <summary>Frames per second of the forest at 1280×720, unthrottled, standing on the path short of
/// the first watcher and looking on down the path with the watcher in view. With a file after the
/// frame count it also saves the view there.</summary>
public static class ForestRenderBench
{
    private const int Width = 1280, Height = 720;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        string? shot = args.Length > 1 ? args[1] : null;
        if (!DesktopHost.OpenWindow(Width, Height, false, false, out string? error))
        {
            Console.Error.WriteLine($"forest-render bench: {error}");
            Environment.Exit(2);
        }
        try { Measure(frames, shot); }
        finally { ShaderCache.UnloadAll(); Raylib.CloseWindow(); }
    }

    private static void Measure(int frames, string? shot)
    {
        Raylib.SetTargetFPS(0);
        using var world = new World(new WorldOptions { Offline = false, Bindings = DefaultBindings.Create() });
        world.Display.HostResized(Width, Height);
        world.Display.TargetFrameRate = 0;
        ForestScene.Parts parts = null!;
        world.BuildScene(ForestScene.Name, w => parts = ForestScene.Build(w, "watcher"));
        using var engine = new FrameRenderer(world, DesktopHost.ShaderFolder);

        WindowFrames.Run(world, engine, 90, null);
        var cam = parts.Player.Camera;
        var watcher = parts.Gazes[0].objectToAffect!.Node.Position;
        var eye = cam.Node.Position;
        var toWatcher = watcher + new Vector3(0, 1.8f, 0) - eye;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toWatcher), cam.Node.Forward), -1, 1)) * MathUtil.Rad2Deg;

        var ms = new List<double>(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        WindowFrames.Run(world, engine, frames, ms);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (shot != null) WindowFrames.Shot(world, engine, shot);

        Console.WriteLine($"forest_view_drawn_per_frame={engine.Scene.LastDrawn}");
        Console.WriteLine($"forest_view_lights={engine.Scene.LastLights}");
        Console.WriteLine($"forest_view_watcher_m={toWatcher.Length():F1}");
        Console.WriteLine($"forest_view_watcher_deg={angle:F1}");
        Console.WriteLine($"forest_view_fps_median={1000.0 / WindowFrames.Median(ms):F1}");
        Console.WriteLine($"forest_view_alloc_bytes_per_frame={allocated / (double)Math.Max(1, frames):F1}");
        // A view with the player struck or the watcher out of sight measured the wrong thing.
        if (!parts.Player.Player.ActiveSelf || angle > 40f)
            Console.Error.WriteLine($"warning: the view went wrong (player {(parts.Player.Player.ActiveSelf ? "up" : "struck")}, watcher {angle:F0}° off the view)");
    }
}
