using System.Diagnostics;
using System.Runtime.InteropServices;
using Mina.Scenes;
using Mina.Tests.Desktop;
using Xunit.Abstractions;

namespace Mina.Tests.Game;

/// <summary>The first minute of the game in the real window, played with real key presses and
/// mouse moves sent through the X server: Jugar, the ad closed, the yard walked, the lantern taken;
/// the pointer free on the title, held by the window in the yard, free again behind the pause.</summary>
public class WholeGameWindowTests
{
    private readonly ITestOutputHelper _out;
    public WholeGameWindowTests(ITestOutputHelper output) { _out = output; }

    private const int Width = 1280, Height = 720;

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return o;
    }

    /// <summary>Where buttons of scene 0 are on a window of the game's size, from the scene itself.</summary>
    private static Dictionary<string, Vector2> ButtonsOnScreen(params string[] names)
    {
        using var host = HeadlessHost.Start(BuildList.All, MinaScene.Name, new WorldOptions { Bindings = DefaultBindings.Create(), Offline = false });
        host.World.Display.HostResized(Width, Height);
        host.Step(2, 1f / 60f);
        var play = new ForestDriver(host);
        return names.ToDictionary(n => n, n => RectTransform.Of(WholeGameFreeModeTests.ButtonNamed(play, n)!).GetScreenRect().Center);
    }

    private static void ClickAt(string window, Vector2 at)
    {
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(200);
        Xdotool("click", "1");
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")]
    private static extern int XGrabPointer(IntPtr display, IntPtr window, bool ownerEvents, uint eventMask, int pointerMode, int keyboardMode, IntPtr confineTo, IntPtr cursor, IntPtr time);
    [DllImport("libX11.so.6")] private static extern int XUngrabPointer(IntPtr display, IntPtr time);

    /// <summary>Whether the game holds the pointer: the X server then refuses anyone else a grab of it.</summary>
    private static bool Captured()
    {
        const int AlreadyGrabbed = 1, GrabModeAsync = 1;
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.True(d != IntPtr.Zero, "the test could not reach the display");
        try
        {
            int r = XGrabPointer(d, XDefaultRootWindow(d), false, 0, GrabModeAsync, GrabModeAsync, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            if (r != AlreadyGrabbed) XUngrabPointer(d, IntPtr.Zero);
            return r == AlreadyGrabbed;
        }
        finally { XCloseDisplay(d); }
    }

    [XdotoolFact]
    public void Jugar_a_walk_across_the_yard_and_the_lantern_taken_with_real_keys_and_mouse()
    {
        var at = ButtonsOnScreen("Jugar", "Salir", "Volver al título");
        foreach (var (n, p) in at) _out.WriteLine($"{n} at {p}");
        var dir = Path.Combine(Path.GetTempPath(), "mina-firstminute-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string logFile = Path.Combine(dir, "mina", "mina.log");
        string Log() { try { using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }
        bool Until(Func<bool> condition, double seconds)
        {
            var t = Stopwatch.StartNew();
            while (t.Elapsed.TotalSeconds < seconds) { if (condition()) return true; Thread.Sleep(100); }
            return condition();
        }
        bool Said(string line) => Log().Contains(line, StringComparison.Ordinal);
        int Count(string line) => Log().Split(line).Length - 1;
        const string Opened = "Interstitial ad full screen content opened.", Closed = "Interstitial ad full screen content closed.";
        // The next interstitial, if one comes, closed with its button once it lets itself be.
        void CloseInterstitial(string window, int openedBefore)
        {
            if (!Until(() => Count(Opened) > openedBefore, 5)) return;
            var close = AdOverlay.CloseButtonRect(Width, Height);
            Assert.True(Until(() =>
            {
                Xdotool("mousemove", "--window", window, ((int)(close.X + close.Width / 2)).ToString(), ((int)(close.Y + close.Height / 2)).ToString(), "click", "1");
                Thread.Sleep(300);
                return Count(Closed) >= Count(Opened);
            }, 30), "an interstitial never closed");
        }

        bool titleFree = false, yardCaptured = false, pauseFree = false, taken = false, offlineNoticed = false, backOnline = false;
        var (code, stdout, stderr) = DesktopProcess.RunDriven(_out, dir, TimeSpan.FromMinutes(3), pid =>
        {
            try { Drive(pid); }
            catch (Exception e) when (e is not TimeoutException)
            {
                // What the game logged up to there tells why.
                string log = Log();
                throw new Xunit.Sdk.XunitException(e.Message + "\nthe game's log:\n" + (log.Length > 8000 ? log[^8000..] : log));
            }
        }, "--online", "--mute", "--log-input", "--prefs", Path.Combine(dir, "prefs.json"));

        void Drive(int pid)
        {
            string? window = null;
            Until(() => (window = Xdotool("search", "--pid", pid.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.All(char.IsDigit))) != null, 60);
            Assert.True(window != null, "the game's window did not appear");
            Assert.True(Until(() => Said("Ready in"), 60), "the title never drew its first frame");
            Thread.Sleep(1000);
            titleFree = !Captured();

            int opened = Count(Opened);
            ClickAt(window!, at["Jugar"]);
            Assert.True(Until(() => Said("Iniciando versión móvil y mostrando anuncio..."), 10), "Jugar did not start the game");

            // The interstitial Jugar asks for, when one has loaded by then.
            CloseInterstitial(window!, opened);

            // The opening line over black, then the yard.
            Thread.Sleep(7500);
            yardCaptured = Until(Captured, 5);

            // Turn toward the lantern's table with the mouse (0.2° a pixel) and walk at it, pressing E on the way.
            Xdotool("mousemove_relative", "--", "-109", "0");
            Thread.Sleep(300);
            opened = Count(Opened);
            Xdotool("keydown", "w");
            try
            {
                taken = Until(() =>
                {
                    Xdotool("key", "--delay", "60", "e");
                    return Said("¡Interacción realizada!");
                }, 20);
            }
            finally { Xdotool("keyup", "w"); }

            // The lantern asks for an interstitial too.
            CloseInterstitial(window!, opened);

            // Escape pauses and lets the pointer go.
            Thread.Sleep(500);
            Xdotool("key", "Escape");
            Thread.Sleep(600);
            pauseFree = Until(() => !Captured(), 3);
            // Out the way a player leaves: back to the title, then Salir.
            int titles = Count("FPS limitados a 60.");
            ClickAt(window!, at["Volver al título"]);
            Assert.True(Until(() => Count("FPS limitados a 60.") > titles, 60), "Volver al título did not bring the title back");
            Thread.Sleep(1500);

            // F9 takes the network away: the banner goes and the notice stops the game; back, the title starts again.
            int banners = Count("Banner Ad Destroyed!");
            Xdotool("key", "F9");
            offlineNoticed = Until(() => Count("Banner Ad Destroyed!") > banners, 10);
            titles = Count("FPS limitados a 60.");
            Xdotool("key", "F9");
            backOnline = Until(() => Count("FPS limitados a 60.") > titles, 60);
            Thread.Sleep(1500);
            ClickAt(window!, at["Salir"]);
        }
        string output = stdout + stderr;
        _out.WriteLine(output.Length > 6000 ? output[^6000..] : output);
        Assert.True(code == 0, $"the game exited with {code}");
        Assert.True(titleFree, "the title holds the pointer");
        Assert.True(yardCaptured, "the yard did not capture the pointer");
        Assert.True(taken, "the lantern was never taken");
        Assert.Contains("pressed W", output);
        Assert.True(pauseFree, "Escape in the yard did not free the pointer");
        Assert.True(offlineNoticed, "F9 did not take the banner away");
        Assert.True(backOnline, "the network back did not start the title again");
        Assert.DoesNotContain("[error]", output);
        Directory.Delete(dir, true);
    }
}
