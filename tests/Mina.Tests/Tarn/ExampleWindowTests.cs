namespace Mina.Tests.Modular;

using System.Diagnostics;
using System.Runtime.InteropServices;
using Mina.Scenes;
using Mina.Tests.Window;
using Tarn;
using Xunit.Abstractions;

/// <summary>The yard's settings survive restarts of the real window: the test presses Tab and clicks
/// the sliders through the X server, as a player's keyboard and mouse would, and kills the game
/// right after each change, as a crash would.</summary>
public class ExampleWindowTests
{
    private readonly ITestOutputHelper _out;
    public ExampleWindowTests(ITestOutputHelper output) { _out = output; }

    [WindowFact]
    public void SettingsChangedInTheWindowSurviveACrashAndARestart()
    {
        DesktopProcess.EnsureDisplay();
        using var x = XInput.Open();
        if (x == null)
        {
            Assert.False(DesktopProcess.Required, "the X test extension (libXtst) is not available to press keys in the window");
            _out.WriteLine("skipped: no X test extension to press keys with");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "mina-example-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string prefs = Path.Combine(dir, "prefs.json");
        var (sensitivity, horizontal, dropdown, button) = Layout();
        // One window at a time: the keys and clicks go to whatever window is under the pointer.
        DesktopProcess.OneAtATime.Wait();
        bool mine = true;
        try
        {
            // First run: Tab, the sensitivity slider at 70 %, then the game dies at once.
            using (var game = Game.Start(dir, prefs, _out))
            {
                var origin = game.WaitForWindow(x);
                x.Key(XInput.Tab);
                game.WaitForInput("released Tab", 1);
                x.Click(origin + At(sensitivity, 0.7f));
                game.WaitForInput("released Left button", 1);
                game.Kill();
            }
            var first = PreferenceStore.Open(prefs, new Log());
            float chosen = first.GetFloat("sensivitySliderSensivitySetup", -1f);
            Assert.InRange(chosen, 12f, 16f);

            // Second run: move another slider. Every change writes all three, so the sensitivity
            // written now is the one the game restored from the first run.
            using (var game = Game.Start(dir, prefs, _out))
            {
                var origin = game.WaitForWindow(x);
                x.Key(XInput.Tab);
                game.WaitForInput("released Tab", 1);
                x.Click(origin + At(horizontal, 0.3f));
                game.WaitForInput("released Left button", 1);
                // Touch, from the dropdown's list (its first row).
                x.Click(origin + new Vector2(dropdown.X + dropdown.Width * 0.5f, dropdown.Y + dropdown.Height * 0.5f));
                game.WaitForInput("released Left button", 2);
                x.Click(origin + new Vector2(dropdown.X + dropdown.Width * 0.5f, dropdown.Y + dropdown.Height + 3 + dropdown.Height * 0.5f));
                game.WaitForInput("released Left button", 3);
                x.Key(XInput.Tab);
                game.WaitForInput("released Tab", 2);
                game.Kill();
            }
            var second = PreferenceStore.Open(prefs, new Log());
            Assert.Equal(chosen, second.GetFloat("sensivitySliderSensivitySetup", -1f));
            Assert.InRange(second.GetFloat("cameraSpeedSmoothHorizontalSliderSensivitySetup", -1f), 7f, 11f);
            Assert.Equal(0, second.GetInt("currentInputTypeInputTypeSetup", -1));

            DesktopProcess.OneAtATime.Release();
            mine = false;

            // Third run, closed by the game itself: the values are still there after it.
            string shot = Path.Combine(dir, "third.png");
            var (code, stdout, stderr) = DesktopProcess.Run(_out, dir, TimeSpan.FromMinutes(2), null,
                "--scene", ExampleScene.Name, "--frames", "30", "--online", "--mute", "--prefs", prefs, "--screenshot", shot);
            Assert.True(code == 0, stdout + stderr);
            Assert.DoesNotContain("[error]", stdout + stderr);
            Assert.Equal(chosen, PreferenceStore.Open(prefs, new Log()).GetFloat("sensivitySliderSensivitySetup", -1f));
            // The saved touch input is back: the dark settings button of touch play covers the sky there.
            var (w, _, rgba) = Mina.Tests.Desktop.Png.Read(shot);
            int px = ((int)(button.Y + button.Height * 0.5f) * w + (int)(button.X + button.Width * 0.12f)) * 4;
            Assert.True(rgba[px + 2] < 90, $"no settings button at its place: {rgba[px]},{rgba[px + 1]},{rgba[px + 2]}");
        }
        finally
        {
            if (mine) DesktopProcess.OneAtATime.Release();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Where the widgets lie in a 1280×720 window with the panel open, from the scene's own layout.</summary>
    private static (UiRect sensitivity, UiRect horizontal, UiRect dropdown, UiRect settingsButton) Layout()
    {
        using var host = HeadlessHost.Start(BuildList.All, ExampleScene.Name, new WorldOptions { Bindings = DefaultBindings.Create(), IsMobile = true });
        var settings = host.World.FindComponent<Settings>()!;
        settings.settingsField!.SetActive(true);
        var button = host.World.Find("Settings Button")!;
        return (RectTransform.Of(settings.sensivitySetup.sensivitySlider!.Object).GetScreenRect(),
            RectTransform.Of(settings.sensivitySetup.cameraSpeedSmoothHorizontalSlider!.Object).GetScreenRect(),
            RectTransform.Of(settings.inputTypeSetup.inputTypeDropdown!.Object).GetScreenRect(),
            RectTransform.Of(button).GetScreenRect());
    }

    // The handle travels inside an area inset by a quarter of the slider's height at each end.
    private static Vector2 At(UiRect r, float fraction)
    {
        float inset = r.Height * 0.25f;
        return new Vector2(r.X + inset + (r.Width - 2 * inset) * fraction, r.Y + r.Height * 0.5f);
    }

    private sealed class Game : IDisposable
    {
        private readonly Process _p;
        private readonly ITestOutputHelper _out;
        private readonly System.Text.StringBuilder _log = new();

        private Game(Process p, ITestOutputHelper output) { _p = p; _out = output; }

        public static Game Start(string dataFolder, string prefs, ITestOutputHelper output)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(DesktopProcess.Assembly());
            // The game logs every press and release it sees, so the test goes on when the game has
            // taken each one in (a loaded machine may take seconds), not after a guessed pause.
            foreach (var a in new[] { "--scene", ExampleScene.Name, "--online", "--mute", "--log-input", "--prefs", prefs }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = dataFolder;
            var p = Process.Start(psi)!;
            var g = new Game(p, output);
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (g._log) g._log.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (g._log) g._log.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return g;
        }

        /// <summary>Waits until the game's window is up and drawing, and gives its top-left corner on the screen.</summary>
        public Vector2 WaitForWindow(XInput x)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < until)
            {
                Assert.False(_p.HasExited, "the game quit before its window opened:\n" + Output);
                // The first scene is built once the audio has been set up; give it a few frames more.
                if (Output.Contains("Audio:", StringComparison.Ordinal) && x.FindWindow(1280, 720) is Vector2 at)
                {
                    Thread.Sleep(1500);
                    x.MoveTo(at + new Vector2(640, 360));
                    Thread.Sleep(300);
                    return at;
                }
                Thread.Sleep(100);
            }
            Assert.Fail("the game's window did not appear:\n" + Output);
            return default;
        }

        public string Output { get { lock (_log) return _log.ToString(); } }

        /// <summary>Waits until the game has logged seeing <paramref name="what"/> (say "released Tab")
        /// at least <paramref name="times"/> times: the frame after a release the change it made is done.</summary>
        public void WaitForInput(string what, int times)
        {
            string line = "input: frame ";
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < until)
            {
                var output = Output;
                int seen = 0;
                foreach (var l in output.Split('\n'))
                    if (l.Contains(line, StringComparison.Ordinal) && l.TrimEnd().EndsWith(" " + what, StringComparison.Ordinal)) seen++;
                if (seen >= times) return;
                Assert.False(_p.HasExited, $"the game quit before it saw '{what}':\n" + output);
                Thread.Sleep(50);
            }
            Assert.Fail($"the game did not see '{what}' {times} times within a minute:\n" + Output);
        }

        public void Kill()
        {
            if (!_p.HasExited) _p.Kill(true);
            _p.WaitForExit(10000);
            _out.WriteLine(Output);
            Assert.DoesNotContain("[error]", Output);
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(true);
            _p.Dispose();
        }
    }

    /// <summary>Key presses and mouse clicks sent through the X test extension.</summary>
    private sealed class XInput : IDisposable
    {
        public const ulong Tab = 0xff09;
        private readonly IntPtr _display;

        private XInput(IntPtr display) { _display = display; }

        public static XInput? Open()
        {
            try
            {
                var d = XOpenDisplay(null);
                if (d == IntPtr.Zero) return null;
                return XTestQueryExtension(d, out _, out _, out _, out _) ? new XInput(d) : null;
            }
            catch (DllNotFoundException) { return null; }
            catch (EntryPointNotFoundException) { return null; }
        }

        /// <summary>The top-left corner of a shown top-level window of that size.</summary>
        public Vector2? FindWindow(int width, int height)
        {
            var root = XDefaultRootWindow(_display);
            if (XQueryTree(_display, root, out _, out _, out var children, out uint n) == 0) return null;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (XGetGeometry(_display, w, out _, out int x, out int y, out uint ww, out uint hh, out _, out _) != 0 && ww == width && hh == height)
                        return new Vector2(x, y);
                }
            }
            finally { if (children != IntPtr.Zero) XFree(children); }
            return null;
        }

        public void MoveTo(Vector2 p)
        {
            XTestFakeMotionEvent(_display, -1, (int)p.X, (int)p.Y, 0);
            XFlush(_display);
        }

        public void Click(Vector2 p)
        {
            MoveTo(p);
            Thread.Sleep(150);
            XTestFakeButtonEvent(_display, 1, true, 0);
            XFlush(_display);
            Thread.Sleep(150);
            XTestFakeButtonEvent(_display, 1, false, 0);
            XFlush(_display);
        }

        public void Key(ulong keysym)
        {
            uint code = XKeysymToKeycode(_display, keysym);
            XTestFakeKeyEvent(_display, code, true, 0);
            XFlush(_display);
            Thread.Sleep(120);
            XTestFakeKeyEvent(_display, code, false, 0);
            XFlush(_display);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")] private static extern int XGetGeometry(IntPtr display, IntPtr d, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport("libXtst.so.6")] private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }
}
