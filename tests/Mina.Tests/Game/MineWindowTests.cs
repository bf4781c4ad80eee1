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

    [XdotoolFact]
    public void Jugar_clicked_with_the_pointer_starts_the_game_and_the_player_walks_into_the_yard()
    {
        var jugar = PlayButtonCentre();
        var dir = Path.Combine(Path.GetTempPath(), "mina-mine-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "yard.png");
        var (code, stdout, stderr) = DesktopProcess.RunDriven(_out, dir, TimeSpan.FromMinutes(3), pid =>
        {
            string? window = null;
            var wait = Stopwatch.StartNew();
            while (window == null && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                window = Xdotool("search", "--pid", pid.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.All(char.IsDigit));
                if (window == null) Thread.Sleep(100);
            }
            Assert.True(window != null, "the game's window did not appear");
            // The title fades in and the first ad loads meanwhile.
            Thread.Sleep(4000);
            Xdotool("mousemove", "--window", window!, ((int)jugar.X).ToString(), ((int)jugar.Y).ToString());
            Thread.Sleep(400);
            Xdotool("click", "1");
            // The interstitial lets itself be closed after a few seconds: Escape until it goes.
            for (int i = 0; i < 10; i++) { Thread.Sleep(700); Xdotool("key", "Escape"); }
            // Forward into the yard.
            Xdotool("keydown", "w");
            Thread.Sleep(3500);
            Xdotool("keyup", "w");
        }, "--online", "--mute", "--log-input", "--frames", "1500", "--screenshot", shot, "--prefs", Path.Combine(dir, "prefs.json"));
        string output = stdout + stderr;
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
