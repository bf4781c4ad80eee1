using System.Diagnostics;
using System.Reflection;

namespace Mina.Tests.Window;

/// <summary>Runs the real desktop executable for the window tests, one at a time.</summary>
public static class DesktopProcess
{
    // Each window renders on every core through the software driver; running them side by side
    // only slows them down and has crashed the X connection under load.
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool Required => Environment.GetEnvironmentVariable("MINA_REQUIRE_DISPLAY") == "1";

    public const string NoDisplayMessage = "MINA_REQUIRE_DISPLAY=1 but there is no display (DISPLAY and WAYLAND_DISPLAY are unset)";

    public static string Assembly()
    {
        var path = typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "MinaDesktopAssembly")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the build did not record where the desktop executable is");
        Assert.True(File.Exists(path), $"desktop executable missing at {path}");
        return path!;
    }

    /// <summary>Runs the game with <paramref name="args"/>, its data folder (logs, preferences) in
    /// <paramref name="dataFolder"/>. A run killed by a signal before it got going is tried once more,
    /// and the first run's output is kept in front of the second's.</summary>
    public static (int Code, string Stdout, string Stderr) Run(string dataFolder, TimeSpan limit, Action<ProcessStartInfo>? env, params string[] args)
    {
        OneAtATime.Wait();
        try
        {
            var first = RunOnce(dataFolder, limit, env, args);
            if (first.Code < 128) return first;
            var second = RunOnce(dataFolder, limit, env, args);
            string note = $"(the first run died with code {first.Code} and was run again; its output:)\n{first.Stdout}{first.Stderr}\n(second run:)\n";
            return (second.Code, note + second.Stdout, second.Stderr);
        }
        finally { OneAtATime.Release(); }
    }

    private static (int Code, string Stdout, string Stderr) RunOnce(string dataFolder, TimeSpan limit, Action<ProcessStartInfo>? env, string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Assembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataFolder;
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            Assert.Fail($"the desktop executable did not finish within {limit.TotalSeconds:F0} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
