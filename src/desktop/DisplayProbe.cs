using System.Runtime.InteropServices;

namespace Mina.Desktop;

/// <summary>Asks the window system whether a display can be reached before raylib tries:
/// raylib does not survive a failed start (it carries on without a GL context).</summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return true;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            problem = "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset; try xvfb-run)";
            return false;
        }
        if (!string.IsNullOrEmpty(x)) return Probe("libX11.so.6", "XOpenDisplay", "XCloseDisplay", $"the X display '{x}' cannot be reached", out problem);
        return Probe("libwayland-client.so.0", "wl_display_connect", "wl_display_disconnect", $"the Wayland display '{wayland}' cannot be reached", out problem);
    }

    private static bool Probe(string library, string open, string close, string failure, out string? problem)
    {
        problem = null;
        if (!NativeLibrary.TryLoad(library, out var lib))
        {
            problem = $"{failure} ({library} is not installed)";
            return false;
        }
        try
        {
            var openFn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, open);
            var closeFn = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, close);
            IntPtr d = openFn(IntPtr.Zero);
            if (d == IntPtr.Zero) { problem = failure; return false; }
            closeFn(d);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
