using System.Runtime.InteropServices;

namespace Mina.Desktop.Rendering;

/// <summary>Hands what has been drawn so far to the driver without waiting for it. A software GL
/// then rasterises the first part of the frame on its worker threads while this thread is still
/// preparing the rest; a GPU driver just starts a little earlier.</summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Resolve()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged<void>)fn;
        // Without it the frame is handed over whole at the end, which is only slower.
        return null;
    }
}
