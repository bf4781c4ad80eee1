using System.Diagnostics;
using Mina.Desktop;
using Mina.Desktop.Rendering;
using Mina.Scenes;
using Raylib_cs;

namespace Mina.Bench;

/// <summary>Frames per second of the Kit scene's two world views at 1280×720, unthrottled: the forest
/// (its thousand trees, undergrowth, fog and moon) and the mine (the lantern, sixteen lamps, dust).
/// With a folder after the frame count it also saves a picture of each view there; a third argument
/// (e.g. <c>ShadowMaps,Water</c>) leaves those pieces of the frame out, to measure what they cost.</summary>
public static class KitRenderBench
{
    private const int Width = 1280, Height = 720;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        string? shots = args.Length > 1 && args[1] != "-" ? args[1] : null;
        var skip = FramePieces.None;
        if (args.Length > 2 && !Enum.TryParse(args[2], ignoreCase: true, out skip))
        {
            Console.Error.WriteLine($"kit-render bench: '{args[2]}' is not a list of {string.Join(", ", Enum.GetNames<FramePieces>())}");
            Environment.Exit(2);
        }
        if (!DesktopHost.OpenWindow(Width, Height, false, false, out string? error))
        {
            Console.Error.WriteLine($"kit-render bench: {error}");
            Environment.Exit(2);
        }
        try { Measure(frames, shots, skip); }
        finally { ShaderCache.UnloadAll(); Raylib.CloseWindow(); }
    }

    private static void Measure(int frames, string? shots, FramePieces skip)
    {
        Raylib.SetTargetFPS(0);
        using var world = new World(new WorldOptions { Offline = false });
        world.Display.HostResized(Width, Height);
        world.Display.TargetFrameRate = 0;
        world.BuildScene(KitScene.Name, KitScene.Build);
        using var engine = new FrameRenderer(world, DesktopHost.ShaderFolder);
        engine.Scene.Skip = skip;

        var cam = Camera.Main(world)!;
        var tour = cam.Object.GetComponent<KitTour>();
        if (tour != null) tour.Enabled = false;
        // The player's lantern, carried at the camera, with its shadow.
        var lanternLight = cam.Object.GetComponentInChildren<LightShadow>()!.Light!;

        long allocated = 0;
        int counted = 0;
        double View(string name, KitStation view, bool lanternOn, bool walk = false)
        {
            lanternLight.Enabled = lanternOn;
            Place(cam, view);
            // A walk is gone over once first, so the shader variants its places need are made before it counts.
            Frames(world, engine, walk ? frames : 60, null, walk ? view : null);
            if (shots != null && !walk) Shot(world, engine, Path.Combine(shots, $"kit-{name}.png"));
            var ms = new List<double>(frames);
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        double mainBefore = WindowFrames.ThreadCpuMs();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(world, engine, frames, ms, walk ? view : null);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            // All threads' processor time (the software GL's included): steadier than the clock on a busy machine.
            Console.WriteLine($"{name}_cpu_ms_per_frame={cpu.TotalMilliseconds / frames:F2}");
        WindowFrames.ReportPieces(name);
        Console.WriteLine($"{name}_main_thread_ms_per_frame={(WindowFrames.ThreadCpuMs() - mainBefore) / frames:F2}");
            allocated += spent;
            counted += frames;
            Console.WriteLine($"{name}_alloc_bytes_per_frame={spent / (double)frames:F1}");
            Console.WriteLine($"{name}_drawn_per_frame={engine.Scene.LastDrawn}");
            Console.WriteLine($"{name}_lights={engine.Scene.LastLights}");
        Console.WriteLine($"{name}_shadow_maps={engine.Scene.LastShadowMaps} redrawn={engine.Scene.LastShadowMapsRedrawn}");
        Console.WriteLine($"{name}_vertices_per_frame={engine.Scene.LastVertices}");
            Console.WriteLine($"{name}_lights_per_draw_mean={engine.Scene.LastLightsShaded / (double)Math.Max(1, engine.Scene.LastDrawn):F2}");
            return 1000.0 / WindowFrames.Median(ms);
        }

        var forest = world.FindComponent<Mina.Platform.Landscape.Terrain>()!;
        var fv = KitScene.ForestView;
        var forestView = new KitStation(new Vector3(fv.Position.X, forest.SampleHeight(fv.Position) + 1.7f, fv.Position.Z), new Vector3(fv.LookAt.X, forest.SampleHeight(fv.LookAt) + 2.5f, fv.LookAt.Z));
        // Both views once before any is measured, so neither pays for the first use of the other's code.
        foreach (var (v, lit) in new[] { (forestView, false), (KitScene.TunnelView, true) })
        {
            lanternLight.Enabled = lit;
            Place(cam, v);
            Frames(world, engine, 120, null);
        }
        double forestFps = View("forest", forestView, false);
        double tunnelFps = View("tunnel", KitScene.TunnelView, true);
        // The same view while walking: the lantern moves, so its shadow is drawn anew every frame.
        double walkFps = View("tunnel_walk", KitScene.TunnelView, true, walk: true);
        if (shots != null)
        {
            // Pictures of the water, not measured.
            var pond = world.FindComponents<Mina.Platform.Landscape.WaterSurface>().First(s => s.Object.Name == "Pond");
            var pp = pond.Node.Position;
            Place(cam, new KitStation(pp + new Vector3(-13f, 1.9f, -9f), pp + new Vector3(2f, 0.2f, 3f)));
            Frames(world, engine, 30, null);
            Shot(world, engine, Path.Combine(shots, "kit-pond.png"));
            var postLamp = world.Find("Post Lamp")!.Node.Position;
            lanternLight.Enabled = false;
            Place(cam, new KitStation(postLamp + new Vector3(-1.5f, -0.6f, -1.2f), postLamp + new Vector3(0.6f, -1.4f, 4f)));
            Frames(world, engine, 30, null);
            var shadowed = Shot(world, engine, Path.Combine(shots, "kit-post.png"));
            var caster = world.Find("Post Lamp")!.GetComponent<LightShadow>()!;
            caster.Enabled = false;
            Frames(world, engine, 2, null);
            var open = Shot(world, engine, Path.Combine(shots, "kit-post-noshadow.png"));
            caster.Enabled = true;
            int darker = 0;
            for (int i = 0; i < open.Length; i++) if (open[i] - shadowed[i] > 8) darker++;
            Console.WriteLine($"post_lamp_shadowed_pixels={darker}");
            var drift = world.FindComponents<Mina.Platform.Landscape.WaterSurface>().First(s => s.Object.Name == "Drift Water");
            var dp = drift.Node.Position;
            Place(cam, new KitStation(KitScene.MineOrigin + new Vector3(11f, 1.6f, 45.5f), dp + new Vector3(2f, -0.3f, 0f)));
            Frames(world, engine, 30, null);
            Shot(world, engine, Path.Combine(shots, "kit-drift.png"));
        }
        var trees = world.FindComponent<Mina.Platform.Landscape.Forest>()!;
        int treeCount = trees.Plants.Count(p => trees.kinds[p.kind].trunkRadius > 0);
        Console.WriteLine($"forest_trees={treeCount}");
        Console.WriteLine($"forest_undergrowth={trees.Plants.Count - treeCount}");
        Console.WriteLine($"forest_fps_median={forestFps:F1}");
        Console.WriteLine($"tunnel_fps_median={tunnelFps:F1}");
        Console.WriteLine($"tunnel_walk_fps_median={walkFps:F1}");
        Console.WriteLine($"render_alloc_bytes_per_frame={allocated / (double)Math.Max(1, counted):F1}");
    }

    private static void Place(Camera cam, KitStation view)
    {
        cam.Node.Position = view.Position;
        cam.Node.Rotation = MathUtil.LookRotation(view.LookAt - view.Position, Vector3.UnitY);
    }

    /// <summary>Saves the next frame and gives its pixels' brightness.</summary>
    private static unsafe byte[] Shot(World world, FrameRenderer engine, string path)
    {
        world.Tick(1f / 60f);
        Raylib.BeginDrawing();
        engine.DrawWorld();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        var px = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
        var lum = new byte[img.Width * img.Height];
        for (int i = 0; i < lum.Length; i++) lum[i] = (byte)((px[i * 4] * 3 + px[i * 4 + 1] * 6 + px[i * 4 + 2]) / 10);
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
        return lum;
    }

    /// <summary>Draws frames; with a walk, the camera steps along it at walking pace, to and fro.</summary>
    private static void Frames(World world, FrameRenderer engine, int n, List<double>? ms, KitStation? walk = null)
    {
        var cam = Camera.Main(world)!;
        for (int i = 0; i < n; i++)
        {
            if (walk is { } w)
            {
                var ahead = Vector3.Normalize(w.LookAt - w.Position);
                float along = 1.5f - MathF.Abs(((i * 1.4f / 60f) % 6f) - 3f);
                cam.Node.Position = w.Position + ahead * along;
            }
            WindowFrames.Step(world, engine, ms);
        }
    }
}
