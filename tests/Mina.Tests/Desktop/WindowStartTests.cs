/*
 * Checks how the game reports a window that cannot open, once for real and once on log text alone.
 * The real runs start a private Xvfb through OwnXServer, point the game at it with
 * DesktopProcess.Run, and expect exit code two and one line on stderr. The text tests call
 * RaylibLog directly: IsFailedStart decides whether a message means there is no window, and
 * FailedStartLine builds the line shown to the player. These need neither server nor display.
 */
using System.ComponentModel;
using System.Diagnostics;
using Mina.Desktop;
using Mina.Tests.Window;
using Xunit.Abstractions;

namespace Mina.Tests.Desktop;

/// <summary>A window that cannot come up ends the game with one line and exit code two, never a crash.</summary>
public sealed class WindowStartTests
{
    private readonly ITestOutputHelper _out;
    public WindowStartTests(ITestOutputHelper output) { _out = output; }

    /// <summary>A private virtual X server, so it can lack what the window needs.</summary>
    private sealed class OwnXServer : IDisposable
    {
        private readonly Process _process;
        public string Display { get; }

        private OwnXServer(Process p, string display) { _process = p; Display = display; }

        /// <summary>
        /// Returns null if Xvfb cannot be launched, which lets the caller pass with a note. A
        /// server that launches but names no display within 20 seconds fails the test instead. On
        /// success the caller owns the process and must dispose the result.
        /// </summary>
        public static OwnXServer? Start(string extraArgs)
        {
            // With -displayfd 1 the server picks a free display itself and writes the number to
            // stdout, so parallel runs need not agree on one.
            var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -nolisten tcp -screen 0 640x480x24 {extraArgs}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            Process p;
            try { p = Process.Start(psi)!; }
            catch (Win32Exception) { return null; }
            // Stderr is read and dropped, because a full pipe would block the server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // The server writes its display number once it accepts connections.
            var line = p.StandardOutput.ReadLineAsync();
            // Wait returns false on a timeout; the result is null if the server closes its output
            // without writing a line.
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                p.Kill(true);
                Assert.Fail("Xvfb did not say which display it serves");
            }
            // A printed 99 becomes the display name :99.
            return new OwnXServer(p, ":" + line.Result!.Trim());
        }

        public void Dispose()
        {
            // Kill throws nothing away by itself: the wait makes sure the server is gone before
            // the handle is released.
            if (!_process.HasExited) _process.Kill(true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>
    /// The first row takes GLX away from the server; the second keeps it but has Mesa report
    /// version 3.0, so the failure comes later, at the context.
    /// </summary>
    [WindowTheory]
    [InlineData("-extension GLX", null, "GLX extension not found")]
    [InlineData("", "3.0", "context")]
    public void Without_a_usable_GL_the_game_says_so_in_one_line_and_exits_with_two(string serverArgs, string? glVersion, string said)
    {
        // Disposed at the end of the method, so the server outlives the game's run.
        using var server = OwnXServer.Start(serverArgs);
        if (server == null) { _out.WriteLine("Xvfb is not installed; nothing to run this against"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "mina-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var (code, stdout, stderr) = DesktopProcess.Run(_out, dir, TimeSpan.FromMinutes(2), psi =>
        {
            // The child must see only the private server, so the session's Wayland display and X
            // authority file are taken out of its environment.
            psi.Environment["DISPLAY"] = server.Display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("XAUTHORITY");
            if (glVersion != null) psi.Environment["MESA_GL_VERSION_OVERRIDE"] = glVersion;
        }, "--frames", "3");
        _out.WriteLine(stdout); _out.WriteLine(stderr);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Mina: the window could not be opened (", line);
        Assert.Contains(said, line);
    }

    /// <summary>
    /// The error number alone cannot decide: 65544 appears both with a window that was not created,
    /// which counts, and with a pointer that was not grabbed, which does not. Messages without a
    /// number can count too.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :104", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", true)]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLAD: Cannot load OpenGL extensions", true)]
    // A compositor that will not move windows still gives a window.
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to grab pointer", false)]
    [InlineData("GLFW: Failed to determine Monitor to center Window", false)]
    [InlineData("AUDIO: Failed to initialize playback device", false)]
    [InlineData("GLFW: Error: Description: garbled", false)]
    public void Only_a_start_that_leaves_no_window_counts_as_failed(string message, bool failed) =>
        Assert.Equal(failed, RaylibLog.IsFailedStart(message));

    /// <summary>
    /// Three sources for the reason: an earlier GLFW error in the output beats a general failure
    /// message; a failure that is itself such an error gives its own description; with neither, the
    /// whole failure message is used. The number and the word Description are cut off.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :104\n", "GLFW: Failed to initialize GLFW", "X11: Failed to open display :104")]
    [InlineData("", "GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("DISPLAY: Trying to enable VSYNC\n", "GLFW: Failed to initialize Window", "GLFW: Failed to initialize Window")]
    public void The_failed_start_line_gives_the_window_systems_own_words(string said, string failure, string why) =>
        Assert.Equal($"Mina: the window could not be opened ({why})", RaylibLog.FailedStartLine(said, failure));
}
