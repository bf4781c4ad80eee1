/*
 * Small shell scripts run through DesktopProcess.RunRetryingOnce check how it handles a hang, one
 * death by signal, two deaths and an ordinary failure. xUnit builds a new instance for each test,
 * so the temp folder and the captured lines are never shared between them. Scripts leave files in
 * that folder to carry state from one run to the next or to count runs.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mina.Tests.Window;

/// <summary>The runner of the window tests, tried on small shell scripts in place of the game.</summary>
public sealed class DesktopProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mina-runner-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _said = new();
    private readonly Output _output;

    private sealed class Output(List<string> lines) : ITestOutputHelper
    {
        public void WriteLine(string message) => lines.Add(message);
        public void WriteLine(string format, params object[] args) => lines.Add(string.Format(format, args));
    }

    public DesktopProcessTests() { Directory.CreateDirectory(_dir); _output = new Output(_said); }
    /// <summary>
    /// An IOException while deleting is swallowed, so a leftover folder doesn't fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static ProcessStartInfo Shell(string script) => new("sh", new[] { "-c", script });

    [Fact]
    public void A_run_that_hangs_fails_with_what_it_printed()
    {
        // The 30 s sleep outlasts the 1 s limit, so RunOnce kills the process tree and puts both
        // output streams in the failure message.
        var e = Assert.Throws<FailException>(() =>
            DesktopProcess.RunRetryingOnce(Shell("echo window opened; echo shader warning >&2; sleep 30"), TimeSpan.FromSeconds(1), _output));
        Assert.Contains("did not finish within 1 s", e.Message);
        Assert.Contains("window opened", e.Message);
        Assert.Contains("shader warning", e.Message);
    }

    [Fact]
    public void A_run_killed_by_a_signal_once_is_run_again_and_the_test_output_says_so()
    {
        string mark = Path.Combine(_dir, "ran");
        // The first run finds no mark, creates it and kills its own shell ($$) with SEGV, giving
        // 128 + 11 = 139; the second finds the mark and exits 0.
        var (code, stdout, _) = DesktopProcess.RunRetryingOnce(
            Shell($"if [ -e '{mark}' ]; then echo second; else touch '{mark}'; echo first; kill -SEGV $$; fi"), TimeSpan.FromSeconds(20), _output);
        Assert.Equal(0, code);
        Assert.Contains("second", stdout);
        Assert.Contains("first", stdout);
        var note = Assert.Single(_said);
        Assert.Contains("died by signal 11", note);
        Assert.Contains("first", note);
    }

    [Fact]
    public void A_run_killed_by_a_signal_twice_fails()
    {
        // With no mark file, both runs die by ABRT (128 + 6 = 134), so the retry ends in
        // Assert.Fail.
        var e = Assert.Throws<FailException>(() =>
            DesktopProcess.RunRetryingOnce(Shell("echo going; kill -ABRT $$"), TimeSpan.FromSeconds(20), _output));
        Assert.Contains("died again", e.Message);
        Assert.Contains("going", e.Message);
    }

    [Fact]
    public void A_plain_failure_is_not_run_again()
    {
        string count = Path.Combine(_dir, "count");
        // Code 3 is below 128, so it is returned at once; >> adds a line per run, so one line
        // proves one run.
        var (code, _, _) = DesktopProcess.RunRetryingOnce(Shell($"echo x >> '{count}'; exit 3"), TimeSpan.FromSeconds(20), _output);
        Assert.Equal(3, code);
        Assert.Single(File.ReadAllLines(count));
        Assert.Empty(_said);
    }
}
