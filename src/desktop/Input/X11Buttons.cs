using System.Runtime.InteropServices;

namespace Mina.Desktop.Input;

/// <summary>Every mouse button event of the X server, read on a connection of our own.
/// The window library only keeps the button state it finds when it polls, so a click that goes
/// down and up between two polls (a touchpad tap sends both at once) never shows there. The X
/// input extension's raw button events are handed to every client that asks for them, whatever
/// window has the pointer or a grab, so the game's own window keeps its events untouched.</summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    // The parts of Xlib's generic event cookie and the raw event that are read here (64-bit layout).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public IntPtr Data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, XEvent* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XEvent* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XEvent* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(X11, CharSet = CharSet.Ansi)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    private IntPtr _display;
    private readonly int _opcode;
    // Physical button -> logical button, as the user has mapped them (left-handed mice swap 1 and 3).
    private readonly byte[] _map = new byte[32];
    private int _mapped;

    // Left, right, middle, as the game numbers them.
    private readonly bool[] _down = new bool[3], _pressedSincePoll = new bool[3], _ignoring = new bool[3];
    private readonly int[] _taps = new int[3];

    /// <summary>Held now, as the last events left it.</summary>
    public bool IsDown(PointerButton b) => _down[(int)b];
    /// <summary>Presses that went down and up again since the last <see cref="Update"/>.</summary>
    public int Taps(PointerButton b) => _taps[(int)b];

    private X11Buttons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        fixed (byte* m = _map) _mapped = XGetPointerMapping(display, m, _map.Length);
    }

    /// <summary>A listener on the X display the window is on, or null (with the reason) where
    /// there is no X server with the input extension 2.1 or later (a Wayland-only session).</summary>
    public static X11Buttons? TryOpen(out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display"; return null; }
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { why = $"the X library is missing ({e.Message})"; return null; }
        if (d == IntPtr.Zero) { why = "the X display could not be opened"; return null; }
        try
        {
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { why = "the X server has no input extension"; XCloseDisplay(d); return null; }
            // Raw events reach every client only from version 2.1 on.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                why = $"the X input extension is {major}.{minor}, older than 2.1";
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11Buttons(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"the X input library is missing ({e.Message})";
            XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>Reads every button event since the last call. A press counts only while
    /// <paramref name="onWindow"/> (the pointer is over the game's window or captured by it);
    /// its release is then followed wherever it happens.</summary>
    public void Update(bool onWindow)
    {
        Array.Clear(_taps);
        Array.Clear(_pressedSincePoll);
        if (_display == IntPtr.Zero) return;
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            if (ev.Type != GenericEvent || ev.Extension != _opcode) continue;
            if (XGetEventData(_display, &ev) == 0) continue;
            try
            {
                if ((ev.EvType == XI_RawButtonPress || ev.EvType == XI_RawButtonRelease) && ev.Data != IntPtr.Zero)
                {
                    int physical = ((XIRawEvent*)ev.Data)->Detail;
                    int logical = physical > 0 && physical <= _mapped ? _map[physical - 1] : physical;
                    Take(logical, ev.EvType == XI_RawButtonPress, onWindow);
                }
            }
            finally { XFreeEventData(_display, &ev); }
        }
    }

    private void Take(int xButton, bool down, bool onWindow)
    {
        // X numbers 1 left, 2 middle, 3 right; 4 to 7 are the wheel.
        int i = xButton switch { 1 => (int)PointerButton.Left, 2 => (int)PointerButton.Middle, 3 => (int)PointerButton.Right, _ => -1 };
        if (i < 0) return;
        if (down)
        {
            if (_down[i]) return;
            if (!onWindow) { _ignoring[i] = true; return; }
            _down[i] = true;
            _pressedSincePoll[i] = true;
        }
        else if (_ignoring[i]) _ignoring[i] = false;
        else if (_down[i])
        {
            _down[i] = false;
            if (_pressedSincePoll[i]) _taps[i]++;
            _pressedSincePoll[i] = false;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
