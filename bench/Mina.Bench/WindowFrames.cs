using System.Diagnostics;
using Mina.Desktop.Rendering;
using Raylib_cs;

namespace Mina.Bench;

/// <summary>The timed window frame the render benches share: tick, draw, present.</summary>
internal static class WindowFrames
{
    // Made once: a stopwatch per call would count in the bytes the frames are said to allocate.
    private static readonly Stopwatch Clock = new();

    public static void Step(World world, FrameRenderer engine, List<double>? ms)
    {
        Clock.Restart();
        world.Tick(1f / 60f);
        Raylib.BeginDrawing();
        engine.DrawWorld();
        Raylib.EndDrawing();
        ms?.Add(Clock.Elapsed.TotalMilliseconds);
    }

    public static void Run(World world, FrameRenderer engine, int n, List<double>? ms)
    {
        for (int i = 0; i < n; i++) Step(world, engine, ms);
    }

    /// <summary>One more frame, saved to <paramref name="path"/> before it is presented.</summary>
    public static void Shot(World world, FrameRenderer engine, string path)
    {
        world.Tick(1f / 60f);
        Raylib.BeginDrawing();
        engine.DrawWorld();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    public static double Median(List<double> v)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
