using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mina.Desktop.Rendering;

/// <summary>What each piece of a frame costs on its own, for the render benches: when on, the GL is
/// made to finish at the end of every piece (which a real frame never does, so frames are slower)
/// and the time since the last piece is added to this one's. Off, a mark costs a test of a flag.</summary>
public static unsafe class FrameTimes
{
    private static readonly delegate* unmanaged<void> FinishFn;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly Dictionary<string, double> Sums = new();
    private static double _last;
    private static int _frames;
    private static bool _inFrame;

    static FrameTimes()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glFinish", out var f))
            FinishFn = (delegate* unmanaged<void>)f;
    }

    /// <summary>Whether frames are timed piece by piece.</summary>
    public static bool On { get; set; }

    /// <summary>A timed frame starts: what was drawn before it is finished first.</summary>
    public static void BeginFrame()
    {
        if (!On) return;
        Finish();
        _last = Clock.Elapsed.TotalMilliseconds;
        _frames++;
        _inFrame = true;
    }

    /// <summary>The piece <paramref name="name"/> ends here (outside a timed frame, nothing).</summary>
    public static void Mark(string name)
    {
        if (!On || !_inFrame) return;
        Finish();
        double now = Clock.Elapsed.TotalMilliseconds;
        Sums[name] = Sums.GetValueOrDefault(name) + now - _last;
        _last = now;
    }

    public static void EndFrame(string lastPiece)
    {
        Mark(lastPiece);
        _inFrame = false;
    }

    /// <summary>Each piece's mean ms per timed frame, in the order first seen; then starts again.</summary>
    public static string Report()
    {
        string s = string.Join(" ", Sums.Select(kv => $"{kv.Key}={kv.Value / Math.Max(1, _frames):F2}"));
        Sums.Clear();
        _frames = 0;
        return s;
    }

    // Only the GL is finished: flushing raylib's batch here would unbind the program a piece is drawing with.
    private static void Finish()
    {
        if (FinishFn != null) FinishFn();
    }
}
