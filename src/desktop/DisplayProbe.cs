using System.Runtime.InteropServices;

namespace Mina.Desktop;

/// <summary>Asks the window system whether a display can be reached before raylib tries:
/// raylib does not survive a failed start (it carries on without a GL context).</summary>
internal static unsafe class DisplayProbe
{
    // A display server that resets when its last client leaves (a virtual X server does by default)
    // turns away whoever connects during the reset. A few tries ride out one begun by someone else.
    private const int Attempts = 5;
    private static readonly TimeSpan BetweenAttempts = TimeSpan.FromMilliseconds(100);

    /// <summary>A connection to the display, held open while the window opens: closing our own
    /// probe would leave the server without clients and make it reset just as the window connects.</summary>
    public sealed class Hold : IDisposable
    {
        private IntPtr _lib, _display;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _close;

        internal Hold() { }

        internal Hold(IntPtr lib, IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, int> close)
        {
            _lib = lib; _display = display; _close = close;
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) { _close(_display); _display = IntPtr.Zero; }
            if (_lib != IntPtr.Zero) { NativeLibrary.Free(_lib); _lib = IntPtr.Zero; }
        }
    }

    /// <summary>Connects to the display and keeps the connection until the hold is disposed;
    /// null, with <paramref name="problem"/> saying why, when there is none to connect to.</summary>
    public static Hold? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return new Hold();
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            problem = "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset; try xvfb-run)";
            return null;
        }
        if (!string.IsNullOrEmpty(x)) return Connect("libX11.so.6", "XOpenDisplay", "XCloseDisplay", $"the X display '{x}' cannot be reached", out problem);
        return Connect("libwayland-client.so.0", "wl_display_connect", "wl_display_disconnect", $"the Wayland display '{wayland}' cannot be reached", out problem);
    }

    private static Hold? Connect(string library, string open, string close, string failure, out string? problem)
    {
        problem = null;
        if (!NativeLibrary.TryLoad(library, out var lib))
        {
            problem = $"{failure} ({library} is not installed)";
            return null;
        }
        var openFn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, open);
        var closeFn = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, close);
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            IntPtr d = openFn(IntPtr.Zero);
            if (d != IntPtr.Zero) return new Hold(lib, d, closeFn);
            if (attempt < Attempts) Thread.Sleep(BetweenAttempts);
        }
        NativeLibrary.Free(lib);
        problem = failure;
        return null;
    }
}
