/*
 * Runs the desktop game as a child process in a real X window, sends it input through xdotool, and
 * judges it by whether it stays alive and what it prints. RunningGame.Start takes the shared
 * OneAtATime gate, launches the game and waits for its window; the gate stays taken until Dispose.
 * Stop ends the process and returns its output for the assertions. Output arrives on other
 * threads, so it is kept in a buffer behind a lock.
 */
using System.Diagnostics;
using Mina.Scenes;
using Mina.Tests.Desktop;
using Xunit.Abstractions;

namespace Mina.Tests.Robustness;

/// <inheritdoc cref="XdotoolFactAttribute"/>
public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    public XdotoolTheoryAttribute()
    {
        // A reason from DesktopProcess comes before the xdotool check; null leaves the theory free
        // to run.
        Skip = DesktopProcess.SkipReason ?? (InputWindowTests.HasXdotool ? null
            : "xdotool is not installed (apt-get install xdotool; .ci/run installs it)");
    }
}

/// <summary>The real window of every scene, handled roughly through the X server: keys, clicks,
/// mouse flings, resizes, another window taking the focus, minimising, Escape. It keeps running
/// and logs no error.</summary>
public class WindowEventsTests
{
    private readonly ITestOutputHelper _out;
    public WindowEventsTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// One row for each scene in the build list, so a scene added there is tested with no change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> Scenes() => BuildList.All.Select(s => new object[] { s.Name });

    [XdotoolTheory]
    [MemberData(nameof(Scenes))]
    public void The_window_takes_rough_handling(string scene)
    {
        using var game = RunningGame.Start(scene, _out);
        string w = game.Window;
        X("mousemove", "--window", w, "640", "360");
        foreach (var k in new[] { "w", "a", "s", "d", "space", "e", "c", "Tab", "Tab", "k", "p", "Escape", "Escape", "e" })
        {
            // No window is named, so the key goes to whichever window has the focus.
            X("keydown", k);
            Thread.Sleep(30);
            X("keyup", k);
        }
        X("keydown", "w");
        // The "--" keeps negative distances from being read as options. The eight moves nearly
        // cancel: 4×300 − 4×280 is 80 across, and 3×90 − 5×70 is −80 down.
        for (int i = 0; i < 8; i++) X("mousemove_relative", "--", (i % 2 == 0 ? 300 : -280).ToString(), (i % 3 == 0 ? 90 : -70).ToString());
        X("keyup", "w");
        X("click", "1"); X("click", "3"); X("click", "--repeat", "3", "--delay", "20", "1");
        X("mousemove", "--window", w, "60", "60", "click", "1");
        X("windowsize", w, "700", "400"); Thread.Sleep(150);
        X("windowsize", w, "1500", "860"); Thread.Sleep(150);
        X("windowsize", w, "1280", "720"); Thread.Sleep(100);
        // Another window takes the keyboard for a while.
        if (HasProgram("xmessage"))
        {
            using var other = Process.Start(new ProcessStartInfo("xmessage", "-geometry 200x60+10+10 otra") { UseShellExecute = false, RedirectStandardOutput = true })!;
            try
            {
                // With --sync the search waits for the window to appear. If it never does, X gives
                // up after ten seconds and returns an empty string, and the focus change is
                // skipped.
                string found = X("search", "--sync", "--class", "xmessage").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                if (found.Length > 0) X("windowfocus", found);
                X("key", "w", "Escape");
                Thread.Sleep(150);
            }
            finally { other.Kill(); other.WaitForExit(); }
            // The later Escapes name no window, so the game needs the focus back first.
            X("windowfocus", w);
        }
        // Minimised and back.
        X("windowunmap", w); Thread.Sleep(250);
        X("windowmap", w); Thread.Sleep(150);
        X("mousemove", "--window", w, "640", "360", "click", "1");
        X("key", "Escape"); Thread.Sleep(200);
        X("key", "Escape"); Thread.Sleep(300);

        var (alive, output) = game.Stop();
        _out.WriteLine(output);
        Assert.True(alive, $"'{scene}' did not survive:\n{output}");
        Assert.DoesNotContain("[error]", output);
    }

    [XdotoolFact]
    public void A_tap_on_a_button_presses_it()
    {
        // The title board's note button, then the note's close button, each clicked down and up at once.
        var (read, close) = TextsButtons();
        using var game = RunningGame.Start(TextsScene.Name, _out);
        // The buttons come alive once the opening fade is over.
        var wait = Stopwatch.StartNew();
        // Clicks made during the fade do nothing, so the click is repeated until the log shows the
        // note open or 40 seconds pass.
        while (!game.Log.Contains("cambiado a: True") && wait.Elapsed < TimeSpan.FromSeconds(40))
        {
            X("mousemove", "--window", game.Window, ((int)read.X).ToString(), ((int)read.Y).ToString(), "click", "1");
            Thread.Sleep(400);
        }
        Assert.True(game.Log.Contains("cambiado a: True"), "the note did not open:\n" + game.Log);
        // Such lines may already be in the log, so only a count higher than this one proves the
        // close button worked.
        int before = Count(game.Log, "cambiado a: False");
        X("mousemove", "--window", game.Window, ((int)close.X).ToString(), ((int)close.Y).ToString(), "click", "1");
        wait.Restart();
        while (Count(game.Log, "cambiado a: False") == before && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(100);
        var (alive, output) = game.Stop();
        Assert.True(alive, output);
        Assert.True(Count(output, "cambiado a: False") > before, "the note's close button did not take the tap:\n" + output);
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        // The search resumes one character after each match, so overlapping matches count too:
        // "aa" is found twice in "aaa".
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The middles of the two buttons in a 1280×720 window, from the scene's own layout.</summary>
    private static (Vector2 read, Vector2 close) TextsButtons()
    {
        using var host = HeadlessHost.Start(BuildList.All, TextsScene.Name, new WorldOptions { Bindings = DefaultBindings.Create() });
        host.Step();
        Vector2 Middle(string name)
        {
            // Inactive objects are included so that a button inside a closed note can still be
            // measured.
            var o = host.World.FindComponents<Button>(includeInactive: true).First(b => b.Object.Name == name).Object;
            var r = RectTransform.Of(o).GetScreenRect();
            return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        }
        return (Middle("Read Note"), Middle("Cerrar"));
    }

    private static bool HasProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>One xdotool command; a failure (the window already gone) is the game's to answer for, not the tool's.</summary>
    internal static string X(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; if one pipe filled up unread, xdotool
        // would block and never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); return ""; }
        // Error text follows normal output and the exit code is not looked at, so a caller that
        // wants a window id must pick it out of the lines.
        return o.Result + e.Result;
    }

    /// <summary>The desktop game running in a window of its own data folder, until stopped.</summary>
    internal sealed class RunningGame : IDisposable
    {
        private readonly Process _p;
        private readonly string _dir;
        /// <summary>
        /// Written by the output callbacks and read by the test thread, so lock on it for each
        /// access.
        /// </summary>
        private readonly System.Text.StringBuilder _said = new();
        private bool _released;
        public string Window { get; private set; } = "";

        private RunningGame(Process p, string dir) { _p = p; _dir = dir; }

        public string Log { get { lock (_said) return _said.ToString(); } }

        public static RunningGame Start(string scene, ITestOutputHelper output, params string[] extra)
        {
            DesktopProcess.EnsureDisplay();
            // Taken outside the try, so the catch gives back only a gate that was really obtained.
            // On success the returned game holds it.
            DesktopProcess.OneAtATime.Wait();
            try
            {
                for (int attempt = 0; ; attempt++)
                {
                    var g = Launch(scene, extra);
                    if (g.WaitForWindow()) return g;
                    string said = g.Log;
                    // -1 marks a game still running without a window, which is not retried. A
                    // death by signal reads as 128 plus the signal, so 139 means signal 11.
                    int code = g._p.HasExited ? g._p.ExitCode : -1;
                    g.Kill();
                    Directory.Delete(g._dir, true);
                    // A death by a signal before the window came up is tried once more, and said.
                    if (attempt == 0 && code >= 128) { output.WriteLine($"the start died by signal {code - 128} and was tried again:\n{said}"); continue; }
                    Assert.Fail($"'{scene}' opened no window (exit {code}):\n{said}");
                }
            }
            catch { DesktopProcess.OneAtATime.Release(); throw; }
        }

        private static RunningGame Launch(string scene, string[] extra)
        {
            // Preferences and data go into a fresh folder, so no run sees the settings saved by
            // another.
            var dir = Path.Combine(Path.GetTempPath(), "mina-rough-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add(DesktopProcess.Assembly());
            foreach (var a in new[] { "--scene", scene, "--online", "--mute", "--prefs", Path.Combine(dir, "prefs.json") }.Concat(extra)) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = dir;
            var p = Process.Start(psi)!;
            var g = new RunningGame(p, dir);
            // The handlers are attached before reading begins, so the first lines are not lost.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (g._said) g._said.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (g._said) g._said.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return g;
        }

        private bool WaitForWindow()
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(60) && !_p.HasExited)
            {
                // X may return error text as well, so only a line made wholly of digits is taken
                // as a window id.
                Window = X("search", "--pid", _p.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.All(char.IsDigit)) ?? "";
                if (Window.Length > 0)
                {
                    // The scene is built before the first frame; let a few frames go by.
                    Thread.Sleep(1000);
                    // A game that showed a window and died within that second counts as not
                    // started.
                    return !_p.HasExited;
                }
                Thread.Sleep(100);
            }
            return false;
        }

        public int Pid => _p.Id;

        /// <summary>Whether it was still running, and all it printed.</summary>
        public (bool alive, string output) Stop()
        {
            // Must be read before Kill, after which the process has exited in either case.
            bool alive = !_p.HasExited;
            Kill();
            string said = Log + (alive ? "" : $"(exited by itself with {_p.ExitCode})\n");
            return (alive, said);
        }

        /// <summary>
        /// Ends the child processes as well. WaitForExit without a time limit also waits for the
        /// redirected output to reach its end, so Log is complete afterwards.
        /// </summary>
        private void Kill()
        {
            if (!_p.HasExited) { _p.Kill(true); }
            _p.WaitForExit();
        }

        /// <summary>
        /// The process must be gone before its folder is deleted, and the gate opens last, so the
        /// next game starts only after the clean-up. A folder that cannot be deleted does not keep
        /// the gate shut.
        /// </summary>
        public void Dispose()
        {
            Kill();
            _p.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
            if (!_released) { _released = true; DesktopProcess.OneAtATime.Release(); }
        }
    }
}
