using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Mina.Bench;

/// <summary>Cold start of the game to its first drawn frame and out (<c>--frames 1</c>, window
/// included), taken in turns with a bare raylib window that opens, draws one frame and closes:
/// the game's start as a multiple of what any window costs on this machine.</summary>
public static class StartupBench
{
    private const int Pairs = 5;
    // A run the window system refuses or kills at birth (an X connection refused under load) is taken again.
    private const int Attempts = 3;

    public static void Run(string[] args)
    {
        int pairs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : Pairs;
        // Scene 0 unless another is named, to compare the start of one scene with another's.
        string? scene = args.Length > 1 ? args[1] : null;
        string game = Program("MinaDesktopAssembly");
        string bare = Program("MinaBareWindowAssembly");
        string data = Path.Combine(Path.GetTempPath(), "mina-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try { Measure(game, bare, data, pairs, scene); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static void Measure(string game, string bare, string data, int pairs, string? scene)
    {
        int retried = 0;
        string[] gameRun = scene == null ? ["--frames", "1"] : ["--frames", "1", "--scene", scene];
        // One of each first, so the disk cache and the driver's shader cache are as warm for both.
        Time(game, gameRun, data, ref retried, out _);
        Time(bare, [], data, ref retried, out _);

        var gameS = new List<double>();
        var bareS = new List<double>();
        var ratios = new List<double>();
        var steps = new Dictionary<string, List<double>>();
        for (int i = 0; i < pairs; i++)
        {
            // Alternating which goes first keeps a drift of the machine's load off one side.
            double g, b;
            string said;
            if (i % 2 == 0) { g = Time(game, gameRun, data, ref retried, out said); b = Time(bare, [], data, ref retried, out _); }
            else { b = Time(bare, [], data, ref retried, out _); g = Time(game, gameRun, data, ref retried, out said); }
            gameS.Add(g);
            bareS.Add(b);
            ratios.Add(g / b);
            foreach (var (step, seconds) in Steps(said))
            {
                if (!steps.TryGetValue(step, out var list)) steps[step] = list = new List<double>();
                list.Add(seconds);
            }
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"startup_s={Median(gameS):F3}"));
        Console.WriteLine(string.Create(c, $"bare_window_s={Median(bareS):F3}"));
        Console.WriteLine(string.Create(c, $"startup_ratio={Median(ratios):F2}"));
        // Where the game's start goes, as it reports it itself (medians over the runs).
        foreach (var (step, list) in steps)
            Console.WriteLine(string.Create(c, $"startup_{step.Replace(' ', '_').Replace("-", "").ToLowerInvariant()}_s={Median(list):F3}"));

        // A first start on a machine: no preferences, no log and nothing the game keeps between runs
        // (the navigation surface) in its data folder yet.
        var fresh = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            string empty = Path.Combine(data, "fresh-" + i);
            Directory.CreateDirectory(empty);
            fresh.Add(Time(game, gameRun, empty, ref retried, out _));
        }
        Console.WriteLine(string.Create(c, $"startup_fresh_data_s={Median(fresh):F3}"));
        Console.WriteLine($"startup_runs_retried={retried}");
    }

    /// <summary>Wall time from starting the process to its exit.</summary>
    private static double Time(string program, string[] args, string data, ref int retried, out string output)
    {
        for (int attempt = 1; ; attempt++)
        {
            var psi = Start(program, args);
            psi.Environment["XDG_DATA_HOME"] = data;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(true);
                Fail($"{Path.GetFileName(program)} did not finish within 60 s");
            }
            p.WaitForExit();
            double seconds = watch.Elapsed.TotalSeconds;
            output = stdout.Result + stderr.Result;
            if (p.ExitCode == 0) return seconds;
            // Exit codes from 128 up are deaths by a signal; a busy display server can refuse the window outright.
            bool refused = p.ExitCode >= 128 || output.Contains("window could not be opened", StringComparison.Ordinal);
            if (!refused || attempt == Attempts)
                Fail($"{Path.GetFileName(program)} exited with {p.ExitCode}:\n{output}");
            retried++;
        }
    }

    private static ProcessStartInfo Start(string assembly, string[] args)
    {
        // The built executable beside the assembly starts the same runtime without the dotnet muxer's own work.
        string exe = Path.ChangeExtension(assembly, OperatingSystem.IsWindows() ? ".exe" : null);
        ProcessStartInfo psi;
        if (File.Exists(exe)) psi = new ProcessStartInfo(exe);
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(assembly);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The steps of the game's "Ready in … s: runtime 0.05, window 0.18, …" log line.</summary>
    internal static IEnumerable<(string Step, double Seconds)> Steps(string output)
    {
        int at = output.IndexOf("Ready in ", StringComparison.Ordinal);
        if (at < 0) yield break;
        int colon = output.IndexOf(": ", at, StringComparison.Ordinal);
        int end = output.IndexOf('\n', at);
        if (colon < 0) yield break;
        string list = output[(colon + 2)..(end < 0 ? output.Length : end)].Trim();
        foreach (var part in list.Split(", "))
        {
            int space = part.LastIndexOf(' ');
            if (space > 0 && double.TryParse(part[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
                yield return (part[..space], s);
        }
    }

    private static string Program(string key)
    {
        string? path = typeof(StartupBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) Fail($"the build did not leave {key} where it said ({path})");
        return path!;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static void Fail(string why)
    {
        Console.Error.WriteLine($"startup bench: {why}");
        Environment.Exit(1);
    }
}
