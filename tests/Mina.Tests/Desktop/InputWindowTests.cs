/*
 * Runs the real desktop game and sends it key presses and clicks through the X server, each
 * shorter than one frame. `DesktopProcess.RunDriven` starts the game and hands its process id to a
 * callback, which finds the window and drives it with `xdotool`. The game runs with `--log-input`,
 * and once it has ended the test reads from its output on which frames each press and release
 * arrived. `XdotoolFact` skips the test where it cannot run.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Mina.Tests.Window;
using Xunit.Abstractions;

namespace Mina.Tests.Desktop;

/// <summary>A window test that sends real X events with xdotool (installed by .ci/run).</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        // A null `Skip` lets the test run. A reason from `DesktopProcess` comes first, and
        // `xdotool` is looked for only when there is none.
        Skip = DesktopProcess.SkipReason ?? (InputWindowTests.HasXdotool ? null
            : "xdotool is not installed (apt-get install xdotool; .ci/run installs it)");
    }
}

/// <summary>Presses and clicks shorter than a frame, sent through the X server to the real window.</summary>
public class InputWindowTests
{
    private readonly ITestOutputHelper _out;
    public InputWindowTests(ITestOutputHelper output) { _out = output; }

    public static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read before waiting, since a child that fills its pipe would otherwise
        // block and never exit. The exit code is not examined, so callers judge by the text.
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return o;
    }

    [XdotoolFact]
    public void Every_press_and_click_let_go_within_one_frame_reaches_the_game_then_its_release()
    {
        const int Taps = 6;
        var dir = Path.Combine(Path.GetTempPath(), "mina-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var sent = new List<string>();
        var (code, stdout, stderr) = DesktopProcess.RunDriven(_out, dir, TimeSpan.FromMinutes(3), pid =>
        {
            string? window = null;
            var wait = Stopwatch.StartNew();
            while (window == null && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                // Error text is mixed into the result, so only a line made of digits counts as a
                // window id. Empty entries must be removed, because `All` is true for an empty
                // string.
                window = Xdotool("search", "--pid", pid.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.All(char.IsDigit));
                if (window == null) Thread.Sleep(100);
            }
            Assert.True(window != null, "the game's window did not appear");
            // Let the scene load, then put the pointer over the view.
            Thread.Sleep(1500);
            // The position is relative to the window, so it holds wherever the window was placed.
            Xdotool("mousemove", "--window", window!, "640", "360");
            Thread.Sleep(300);
            // Down and up back to back: well inside one frame of the window's loop.
            for (int i = 0; i < Taps; i++) { Xdotool("keydown", "--delay", "0", "Escape", "keyup", "--delay", "0", "Escape"); sent.Add("Escape"); Thread.Sleep(250); }
            // X numbers the right mouse button 3 and the left one 1.
            for (int i = 0; i < Taps; i++) { Xdotool("click", "--delay", "0", "3"); sent.Add("Right button"); Thread.Sleep(250); }
            for (int i = 0; i < Taps; i++) { Xdotool("click", "--delay", "0", "1"); sent.Add("Left button"); Thread.Sleep(250); }
        }, "--scene", "TestRoom", "--online", "--mute", "--log-input", "--frames", "600", "--prefs", Path.Combine(dir, "prefs.json"));
        string output = stdout + stderr;
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        // 3 * 6 = 18 entries show that the driver got through all three loops, so a count that is
        // short below is not due to unsent input.
        Assert.Equal(3 * Taps, sent.Count);

        foreach (var what in new[] { "Escape", "Right button", "Left button" })
        {
            var pressed = Frames(output, "pressed " + what);
            var released = Frames(output, "released " + what);
            _out.WriteLine($"{what}: pressed on {string.Join(",", pressed)}; released on {string.Join(",", released)}");
            Assert.True(pressed.Count == Taps, $"{what}: {pressed.Count} of {Taps} presses reached the game\n{output}");
            // Each on its own frame, let go on the next.
            Assert.Equal(pressed.Select(f => f + 1), released);
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns the frame numbers in log order. The optional `\r` is needed because `$` in multiline
    /// mode matches only before `\n`, so lines ending in `\r\n` would not match without it.
    /// </summary>
    private static List<long> Frames(string log, string what) =>
        Regex.Matches(log, @"input: frame (\d+) " + Regex.Escape(what) + @"\r?$", RegexOptions.Multiline)
            .Select(m => long.Parse(m.Groups[1].Value)).ToList();
}
