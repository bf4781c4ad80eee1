using System.Diagnostics;
using Mina.Scenes;
using Mina.Tests.Desktop;
using Xunit.Abstractions;

namespace Mina.Tests.Game;

/// <summary>Scene 0 in the real window: the pointer clicks Jugar through the X server, the ad is
/// closed with Escape, and W held walks the player into the yard, where its first objective waits.</summary>
public class MineWindowTests
{
    private readonly ITestOutputHelper _out;
    public MineWindowTests(ITestOutputHelper output) { _out = output; }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return o;
    }

    /// <summary>Where Jugar is in a 1280 × 720 window: the same layout, measured headless.</summary>
    private static Vector2 PlayButtonCentre()
    {
        using var p = new MinePlaythrough();
        return RectTransform.Of(p.Parts.PlayButton.Object).GetScreenRect().Center;
    }

    private static int Count(string output, string what)
    {
        int seen = 0;
        foreach (var l in output.Split('\n'))
            if (l.Contains("input: frame ", StringComparison.Ordinal) && l.TrimEnd().EndsWith(" " + what, StringComparison.Ordinal)) seen++;
        return seen;
    }

    /// <summary>Waits until the game's output so far satisfies <paramref name="done"/>; fails with that
    /// output when the game quits first or the limit passes.</summary>
    private static void WaitFor(Func<string> soFar, int pid, string what, Func<string, bool> done, TimeSpan? limit = null)
    {
        var until = Stopwatch.StartNew();
        var max = limit ?? TimeSpan.FromSeconds(60);
        while (true)
        {
            var o = soFar();
            if (done(o)) return;
            Assert.True(IsRunning(pid), $"the game quit while waiting for {what}:\n{o}");
            Assert.True(until.Elapsed < max, $"waited {max.TotalSeconds:F0} s for {what}:\n{o}");
            Thread.Sleep(50);
        }
    }

    private static bool IsRunning(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    [XdotoolFact]
    public void Jugar_clicked_with_the_pointer_starts_the_game_and_the_player_walks_into_the_yard()
    {
        var jugar = PlayButtonCentre();
        var dir = Path.Combine(Path.GetTempPath(), "mina-mine-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "yard.png");
        var (code, stdout, stderr) = DesktopProcess.RunWatched(_out, dir, TimeSpan.FromMinutes(4), (pid, soFar) =>
        {
            // Each step waits on what the game logs, not on a guessed pause: a loaded machine may
            // take seconds per step, and the game's own clock runs on meanwhile.
            string? window = null;
            var wait = Stopwatch.StartNew();
            while (window == null && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                window = Xdotool("search", "--pid", pid.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.All(char.IsDigit));
                if (window == null) Thread.Sleep(100);
            }
            Assert.True(window != null, "the game's window did not appear");
            WaitFor(soFar, pid, "the title to be ready", o => o.Contains("] Ready in ", StringComparison.Ordinal));
            // Jugar shows the interstitial only once it has loaded (or failed to).
            WaitFor(soFar, pid, "the first interstitial to load", o => o.Contains("Interstital AD Loaded", StringComparison.Ordinal) || o.Contains("Intertstial AD Failed to Load", StringComparison.Ordinal));
            Xdotool("mousemove", "--window", window!, ((int)jugar.X).ToString(), ((int)jugar.Y).ToString());
            Xdotool("click", "1");
            WaitFor(soFar, pid, "the click on Jugar", o => Count(o, "released Left button") >= 1);
            WaitFor(soFar, pid, "Jugar to start the game", o => o.Contains("Iniciando versión móvil y mostrando anuncio...", StringComparison.Ordinal));
            // The interstitial lets itself be closed only after a few seconds, and it takes Escape
            // for itself, so the game logs no key: Escape, held long enough for a slow frame to see
            // it, until the game says the ad closed.
            if (soFar().Contains("Interstitial Ad Showed!!", StringComparison.Ordinal))
            {
                const string closed = "Interstitial ad full screen content closed.";
                var closing = Stopwatch.StartNew();
                while (!soFar().Contains(closed, StringComparison.Ordinal))
                {
                    Assert.True(closing.Elapsed < TimeSpan.FromSeconds(90), "the interstitial did not close on Escape within 90 s:\n" + soFar());
                    Assert.True(IsRunning(pid), "the game quit while its interstitial was up:\n" + soFar());
                    Xdotool("keydown", "Escape");
                    var held = Stopwatch.StartNew();
                    while (held.Elapsed < TimeSpan.FromSeconds(1) && !soFar().Contains(closed, StringComparison.Ordinal)) Thread.Sleep(50);
                    Xdotool("keyup", "Escape");
                    Thread.Sleep(200);
                }
            }
            // Forward until the yard's objective volume says the player walked into it.
            Xdotool("keydown", "w");
            try { WaitFor(soFar, pid, "the player to walk into the yard's trigger", o => o.Contains("El player entró al trigger", StringComparison.Ordinal), TimeSpan.FromSeconds(90)); }
            finally { Xdotool("keyup", "w"); }
        }, "--online", "--mute", "--log-input", "--frames", "1500", "--screenshot", shot, "--prefs", Path.Combine(dir, "prefs.json"));
        string output = stdout + stderr;
        _out.WriteLine(output);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.Contains("released Left button", output);
        Assert.Contains("Iniciando versión móvil y mostrando anuncio...", output);
        // The yard's objective volume says the player walked into it.
        Assert.Contains("El player entró al trigger", output);
        Assert.DoesNotContain("[error]", output);
        Assert.True(File.Exists(shot), "no screenshot");
        _out.WriteLine($"screenshot: {shot}");
    }
}
