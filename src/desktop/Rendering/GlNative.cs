using System.Runtime.InteropServices;

namespace Mina.Desktop.Rendering;

/// <summary>The two GL calls raylib does not wrap: flushing and reading a limit. Both work on the
/// context raylib made current; without the GL library they do nothing and give the fallback.</summary>
internal static unsafe class GlNative
{
    public const int MaxVertexOutputComponents = 0x9122;
    public const int MaxFragmentInputComponents = 0x9125;

    private static readonly delegate* unmanaged<void> FlushFn;
    private static readonly delegate* unmanaged<int, int*, void> GetIntegervFn;

    static GlNative()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) FlushFn = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var g)) GetIntegervFn = (delegate* unmanaged<int, int*, void>)g;
            if (FlushFn != null) return;
        }
    }

    /// <summary>Hands what has been drawn so far to the driver without waiting for it. A software GL
    /// then rasterises that part of the frame on its worker threads while this thread is still
    /// preparing the rest; a GPU driver just starts a little earlier.</summary>
    public static void Flush()
    {
        if (FlushFn != null) FlushFn();
    }

    /// <summary>An integer limit of the current context, or <paramref name="fallback"/> when it cannot be read.</summary>
    public static int GetInteger(int name, int fallback)
    {
        if (GetIntegervFn == null) return fallback;
        int value = int.MinValue;
        GetIntegervFn(name, &value);
        return value == int.MinValue || value <= 0 ? fallback : value;
    }
}
