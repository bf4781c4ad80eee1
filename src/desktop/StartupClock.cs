using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Mina.Desktop;

/// <summary>Where the time to the first picture goes, told once in the log: the runtime before the
/// game's own code, then each step of the start as the host takes it.</summary>
internal sealed class StartupClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly double _beforeMain;
    private readonly List<(string Step, double Seconds)> _steps = new();
    private double _last;

    public StartupClock()
    {
        // The process's start is kept to the clock tick; near enough for a step of tens of milliseconds.
        try { _beforeMain = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { _beforeMain = 0; }
    }

    /// <summary>Ends the step that ran since the last mark.</summary>
    public void Mark(string step)
    {
        double now = _watch.Elapsed.TotalSeconds;
        _steps.Add((step, now - _last));
        _last = now;
    }

    public double Total => _beforeMain + _last;

    /// <summary>"Ready in 0.62 s: runtime 0.05, window 0.18, …".</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append(c, $"Ready in {Total:F2} s: runtime {_beforeMain:F2}");
        foreach (var (step, seconds) in _steps) s.Append(c, $", {step} {seconds:F2}");
        return s.ToString();
    }
}
