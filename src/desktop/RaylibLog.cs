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
        return s;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string msg = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (_capture != null) { _capture.AppendLine(msg.TrimEnd()); return; }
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
