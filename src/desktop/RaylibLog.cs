using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Mina.Desktop;

/// <summary>Routes raylib's own messages into the game log (warnings and errors only) and lets
/// the shader loader collect what the driver said about a failed compile.</summary>
internal static unsafe class RaylibLog
{
    private static Log? _log;
    private static StringBuilder? _capture;

    public static void Install(Log? log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static void Attach(Log log) => _log = log;

    /// <summary>Collects every message until <see cref="EndCapture"/>.</summary>
    public static void BeginCapture() => _capture = new StringBuilder();

    public static string EndCapture()
    {
        string s = _capture?.ToString() ?? "";
        _capture = null;
        _openingWindow = false;
        return s;
    }

    private static bool _openingWindow;

    /// <summary>As <see cref="BeginCapture"/>, for the opening of the window: raylib goes on drawing
    /// after its platform failed to start, into GL calls that were never loaded, and the process
    /// dies. So a failure it reports there ends the game at once, with one line saying why.</summary>
    public static void BeginWindowCapture()
    {
        BeginCapture();
        _openingWindow = true;
    }

    /// <summary>Whether raylib's message means the window or its GL context did not come up: its own
    /// report of a failed start, or a window-system error that leaves no window (no display, no GL,
    /// no GL of the version asked for, no pixel format, out of memory, a window or context not created).</summary>
    public static bool IsFailedStart(string message)
    {
        if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
            || message.StartsWith("GLFW: Failed to get primary monitor", StringComparison.Ordinal)
            || message.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal)
            || message.StartsWith("GLAD: Cannot load", StringComparison.Ordinal))
            return true;
        const string prefix = "GLFW: Error: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return false;
        int end = message.IndexOf(' ', prefix.Length);
        if (end < 0 || !int.TryParse(message.AsSpan(prefix.Length, end - prefix.Length), out int code)) return false;
        return code switch
        {
            0x10005 or 0x10006 or 0x10007 or 0x10009 or 0x1000E => true,
            // A platform error is also what a failed window move or cursor grab gives; only creation failures end the start.
            0x10008 => message.Contains("Failed to create", StringComparison.Ordinal),
            _ => false,
        };
    }

    /// <summary>The line printed for a failed start: the window system's own words when it gave any.</summary>
    public static string FailedStartLine(string said, string failure)
    {
        const string marker = " Description: ";
        string? error = failure.StartsWith("GLFW: Error:", StringComparison.Ordinal) ? failure
            : said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .LastOrDefault(l => l.StartsWith("GLFW: Error:", StringComparison.Ordinal));
        int at = error?.IndexOf(marker, StringComparison.Ordinal) ?? -1;
        string why = at >= 0 ? error![(at + marker.Length)..].Trim() : (error ?? failure).Trim();
        return $"Mina: the window could not be opened ({why})";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string msg = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (_capture != null)
            {
                if (_openingWindow && level >= (int)TraceLogLevel.Warning && IsFailedStart(msg))
                {
                    Console.Error.WriteLine(FailedStartLine(_capture.ToString(), msg.TrimEnd()));
                    Console.Error.Flush();
                    Environment.Exit(2);
                }
                _capture.AppendLine(msg.TrimEnd());
                return;
            }
            var lvl = (TraceLogLevel)level;
            if (lvl < TraceLogLevel.Warning) return;
            string line = "raylib: " + msg.TrimEnd();
            if (_log == null) Console.Error.WriteLine(line);
            else if (lvl >= TraceLogLevel.Error) _log.Error(line);
            else _log.Warning(line);
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("raylib message could not be read: " + e.Message);
        }
    }
}
