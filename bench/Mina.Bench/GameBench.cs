/*
 * Plays the scripted game once and reports on it. The wall clock starts before the playthrough is
 * constructed, so building counts in game_wall_s, while the frame figures cover only ticks passed
 * through FrameTimer during PlayAll. Errors or a wrong final scene end the process with code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Mina.Scenes;
using Mina.Tests.Game;

namespace Mina.Bench;

/// <summary>The whole game headless, title to title, as the tests' scripted playthrough plays it:
/// its wall time from the first build, its frames, and the median frame.</summary>
public static class GameBench
{
    public static void Run(string[] args)
    {
        var times = new List<double>(40000);
        var frame = new Stopwatch();
        var wall = Stopwatch.StartNew();
        using var game = new WholeGamePlaythrough();
        // The hook has to call tick itself, since it is handed the frame's work to run.
        game.FrameTimer = tick =>
        {
            frame.Restart();
            tick();
            times.Add(frame.Elapsed.TotalMilliseconds);
        };
        game.PlayAll();
        double seconds = wall.Elapsed.TotalSeconds;
        times.Sort();

        // Keeps a point as the decimal separator on any machine's locale.
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"game_frames={game.World.Time.FrameCount}");
        Console.WriteLine(string.Create(c, $"game_wall_s={seconds:F2}"));
        Console.WriteLine(string.Create(c, $"game_frame_ms_median={times[times.Count / 2]:F4}"));
        // With 20,000 timed frames this reads index 19,800.
        Console.WriteLine(string.Create(c, $"game_frame_ms_p99={times[times.Count * 99 / 100]:F4}"));
        Console.WriteLine($"game_scene_loads={game.World.Scenes.LoadCount}");
        int errors = game.Errors.Count();
        if (errors > 0 || game.SceneName != MinaScene.Name)
        {
            Console.Error.WriteLine($"game bench: the playthrough went wrong ({errors} errors, ended in {game.SceneName})");
            Environment.Exit(1);
        }
    }
}
