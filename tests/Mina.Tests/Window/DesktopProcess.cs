using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Mina.Tests.Window;

/// <summary>A test that needs the real window: skipped, with the reason, when there is no display,
/// unless MINA_REQUIRE_DISPLAY=1, when it runs and fails for want of one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { Skip = DesktopProcess.SkipReason; }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { Skip = DesktopProcess.SkipReason; }
}

/// <summary>Runs the real desktop executable for the window tests, one at a time.</summary>
public static class DesktopProcess
{
    // Each window renders on every core through the software driver; running them side by side
    // only slows them down and has crashed the X connection under load.
    // Internal so a test that drives its own run of the game can take its turn too.
    internal static readonly SemaphoreSlim OneAtATime = new(1, 1);

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool Required => Environment.GetEnvironmentVariable("MINA_REQUIRE_DISPLAY") == "1";

    public const string NoDisplayMessage = "MINA_REQUIRE_DISPLAY=1 but there is no display (DISPLAY and WAYLAND_DISPLAY are unset)";

    /// <summary>Why a window test skips here, or null when it runs.</summary>
    public static string? SkipReason => HasDisplay || Required
        ? null
        : "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run, or set MINA_REQUIRE_DISPLAY=1 to fail instead";

    public static void EnsureDisplay() => Assert.True(HasDisplay, NoDisplayMessage);

    public static string Assembly()
    {
        var path = typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "MinaDesktopAssembly")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the build did not record where the desktop executable is");
        Assert.True(File.Exists(path), $"desktop executable missing at {path}");
        return path!;
    }

    public static (int Code, string Stdout, string Stderr) Run(string dataFolder, TimeSpan limit, Action<ProcessStartInfo>? env, params string[] args) =>
        Run(null, dataFolder, limit, env, args);

    /// <summary>Runs the game with <paramref name="args"/>, its data folder (logs, preferences) in
    /// <paramref name="dataFolder"/>. A run killed by a signal is tried once more, which the test's
    /// output says; a second death fails the test with both runs' output.</summary>
    public static (int Code, string Stdout, string Stderr) Run(ITestOutputHelper? output, string dataFolder, TimeSpan limit, Action<ProcessStartInfo>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(Assembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataFolder;
        env?.Invoke(psi);
        OneAtATime.Wait();
        try { return RunRetryingOnce(psi, limit, output); }
        finally { OneAtATime.Release(); }
    }

    /// <summary>As <see cref="Run(ITestOutputHelper?, string, TimeSpan, Action{ProcessStartInfo}?, string[])"/>, with
    /// <paramref name="drive"/> run once the game has started (given its process id), while it runs.</summary>
    public static (int Code, string Stdout, string Stderr) RunDriven(ITestOutputHelper? output, string dataFolder, TimeSpan limit, Action<int> drive, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(Assembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataFolder;
        OneAtATime.Wait();
        try { return RunRetryingOnce(psi, limit, output, (pid, _) => drive(pid)); }
        finally { OneAtATime.Release(); }
    }

    /// <summary>As <see cref="RunDriven"/>, with <paramref name="drive"/> also given what the game has
    /// printed so far, so it can wait on what the game says rather than on guessed pauses.</summary>
    public static (int Code, string Stdout, string Stderr) RunWatched(ITestOutputHelper? output, string dataFolder, TimeSpan limit, Action<int, Func<string>> drive, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(Assembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataFolder;
        OneAtATime.Wait();
        try { return RunRetryingOnce(psi, limit, output, drive); }
        finally { OneAtATime.Release(); }
    }

    // Exit codes from 128 up are deaths by a signal (128 + its number).
    internal static (int Code, string Stdout, string Stderr) RunRetryingOnce(ProcessStartInfo psi, TimeSpan limit, ITestOutputHelper? output, Action<int, Func<string>>? drive = null)
    {
        var first = RunOnce(psi, limit, drive);
        if (first.Code < 128) return first;
        string note = $"the run died by signal {first.Code - 128} (exit code {first.Code}) and was run again";
        output?.WriteLine(note + "; the first run's output:\n" + first.Stdout + first.Stderr);
        var second = RunOnce(psi, limit, drive);
        if (second.Code >= 128)
            Assert.Fail($"{note}, and died again (exit code {second.Code}).\nfirst run:\n{first.Stdout}{first.Stderr}\nsecond run:\n{second.Stdout}{second.Stderr}");
        return (second.Code, $"({note}; its output:)\n{first.Stdout}{first.Stderr}\n(second run:)\n{second.Stdout}", second.Stderr);
    }

    internal static (int Code, string Stdout, string Stderr) RunOnce(ProcessStartInfo psi, TimeSpan limit, Action<int, Func<string>>? drive = null)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var outSoFar = new System.Text.StringBuilder();
        var errSoFar = new System.Text.StringBuilder();
        var stdout = Pump(p.StandardOutput, outSoFar);
        var stderr = Pump(p.StandardError, errSoFar);
        if (drive != null)
        {
            string SoFar() { lock (outSoFar) lock (errSoFar) return outSoFar.ToString() + errSoFar; }
            try { drive(p.Id, SoFar); }
            catch { if (!p.HasExited) p.Kill(true); throw; }
        }
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            p.WaitForExit();
            // What it printed before it hung is what tells why.
            string said = (Task.WaitAll(new Task[] { stdout, stderr }, TimeSpan.FromSeconds(10)) ? "" : "(its output could not all be read)\n")
                + (stdout.IsCompletedSuccessfully ? stdout.Result : "") + (stderr.IsCompletedSuccessfully ? stderr.Result : "");
            Assert.Fail($"the run did not finish within {limit.TotalSeconds:F0} s; its output:\n{said}");
        }
        p.WaitForExit(); // lets the output reads finish
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    // Reads the stream to its end, keeping what has come so far readable while it runs.
    private static async Task<string> Pump(StreamReader reader, System.Text.StringBuilder soFar)
    {
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer, 0, buffer.Length)) > 0)
            lock (soFar) soFar.Append(buffer, 0, n);
        lock (soFar) return soFar.ToString();
    }
}
