using System.Diagnostics;
using System.Runtime.InteropServices;
using Mina.Desktop.Rendering;
using Raylib_cs;

namespace Mina.Bench;

/// <summary>The timed window frame the render benches share: tick, draw, present.</summary>
internal static unsafe class WindowFrames
{
    private struct TimeSpec { public long Sec, Nsec; }
    [DllImport("libc", EntryPoint = "clock_gettime")] private static extern int ClockGetTime(int clock, TimeSpec* t);
    private const int ThreadCpuClock = 3;

    /// <summary>Processor time of this thread alone, in ms: the game, and the software GL's vertex
    /// work and triangle setup, which run here and not on its raster threads.</summary>
    public static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        TimeSpec t;
        return ClockGetTime(ThreadCpuClock, &t) == 0 ? t.Sec * 1e3 + t.Nsec / 1e6 : 0;
    }

    // Made once: a stopwatch per call would count in the bytes the frames are said to allocate.
    private static readonly Stopwatch Clock = new();

    static WindowFrames() { FrameTimes.On = Environment.GetEnvironmentVariable("MINA_FRAME_TIMES") == "1"; }

    public static void Step(World world, FrameRenderer engine, List<double>? ms)
    {
        Clock.Restart();
        if (ms != null) FrameTimes.BeginFrame();
        world.Tick(1f / 60f);
        FrameTimes.Mark("tick");
        Raylib.BeginDrawing();
        engine.DrawWorld();
        Raylib.EndDrawing();
        FrameTimes.EndFrame("present");
        ms?.Add(Clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>With MINA_FRAME_TIMES=1 the measured frames are timed piece by piece (and run slower);
    /// prints each piece's mean time.</summary>
    public static void ReportPieces(string name)
    {
        if (FrameTimes.On) Console.WriteLine($"{name}_piece_ms {FrameTimes.Report()}");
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
