/*
 * Measures how many bytes the desktop loop's thread allocates per frame, scene by scene and then
 * overall. Called without a scene, Run starts this same program once for each scene, one after
 * another, and the child's Run, given a scene name, hands over to One. One drives the host in its
 * own process and prints its figures as "window_" lines on standard output, which the parent
 * repeats and reads back for the total.
 */
using System.Diagnostics;
using Mina.Desktop;

namespace Mina.Bench;

/// <summary>The desktop host's own loop in a real window (input, world, sound, 3D view, UI, ads,
/// read-out), scene by scene: what its thread allocates per frame once warmed up.</summary>
public static class WindowBench
{
    private static readonly string[] Scenes = ["Gallery", "TestRoom", "Effects", "AdsDemo"];

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 900;
        if (args.Length > 1) { One(args[1], frames); return; }
        // One window per process: raylib opens one window in a process's life cleanly.
        long allFrames = 0; double allBytes = 0;
        foreach (var scene in Scenes)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet launcher the process path is the launcher itself, which needs the
            // assembly as its first argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
            foreach (var a in new[] { "window", frames.ToString(), scene }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Read before waiting: a child that fills the pipe would block on writing and never
            // exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { Console.Error.WriteLine($"window bench: '{scene}' exited with {p.ExitCode}"); Environment.Exit(1); }
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!line.StartsWith("window_", StringComparison.Ordinal)) continue;
                Console.WriteLine(line);
                if (line.Contains("_alloc_bytes_per_frame=", StringComparison.Ordinal))
                {
                    // Average times frames gives the scene's bytes back: 12.0 and 4.0 over 900
                    // frames each make 14400 bytes over 1800 frames, so 8.0.
                    allBytes += double.Parse(line[(line.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture) * frames;
                    allFrames += frames;
                }
            }
        }
        Console.WriteLine($"window_alloc_bytes_per_frame={allBytes / Math.Max(1, allFrames):F1}");
    }

    private static void One(string scene, int frames)
    {
        string data = Path.Combine(Path.GetTempPath(), "mina-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        try
        {
            var report = new DesktopHost.LoopReport();
            // Warm-up frames come on top of those asked for, so they don't eat into the measured
            // ones.
            int code = DesktopHost.Run(["--scene", scene, "--frames", (frames + report.WarmUpFrames).ToString(), "--online", "--mute",
                "--prefs", Path.Combine(data, "prefs.json")], report);
            if (code != 0) Environment.Exit(code);
            string key = scene.ToLowerInvariant();
            Console.WriteLine($"window_{key}_alloc_bytes_per_frame={report.AllocatedBytes / (double)Math.Max(1, report.Frames):F1}");
            Console.WriteLine($"window_{key}_frames_allocating={report.FramesThatAllocated}");
            Console.WriteLine($"window_{key}_most_in_one_frame_bytes={report.MostInOneFrame}");
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
