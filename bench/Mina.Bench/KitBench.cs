using System.Diagnostics;
using Mina.Scenes;

namespace Mina.Bench;

/// <summary>Headless frame cost of the Kit scene as it runs by itself: the figures walking and
/// running their beats, the doors swinging, the sound board playing each clip at a point, the
/// camera touring the stations and the typed line.</summary>
public static class KitBench
{
    private const float Dt = 1f / 60f;

    private sealed class CountingAudio : IAudioBackend
    {
        public int Started;
        public bool IsAudible => false;
        public void Start(AudioVoice voice) => Started++;
        public void Stop(AudioVoice voice) { }
        public void SetPaused(AudioVoice voice, bool paused) { }
        public void Seek(AudioVoice voice) { }
        public void Update(AudioVoice voice) { }
        public void Dispose() { }
    }

    public static void Run(string[] args)
    {
        const int warmup = 1200, frames = 6000;
        using var host = HeadlessHost.Start(BuildList.All, KitScene.Name);
        host.World.Graphics.Recording = false;
        var heard = new CountingAudio();
        host.World.Audio.SetBackend(heard);
        for (int i = 0; i < warmup; i++) host.World.Tick(Dt);

        var miner = host.World.Find("Miner")!.Node;
        var times = new double[frames];
        var sw = new Stopwatch();
        float walked = 0f;
        var last = miner.Position;
        int soundsBefore = heard.Started;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.World.Tick(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
            walked += Vector3.Distance(miner.Position, last);
            last = miner.Position;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();

        Array.Sort(times);
        Console.WriteLine($"kit_frame_ms_median={times[frames / 2]:F4}");
        Console.WriteLine($"kit_frame_ms_p99={times[frames * 99 / 100]:F4}");
        Console.WriteLine($"kit_alloc_bytes_per_frame={(after - before) / (double)frames:F1}");

        // A scene that stood still, fell silent or logged failures measures nothing useful.
        var problems = new List<string>();
        int errors = host.Log.Entries.Count(e => e.Level == LogLevel.Error);
        if (errors > 0) problems.Add($"{errors} errors logged");
        if (walked < frames * Dt) problems.Add($"the miner walked only {walked:F1} m");
        if (heard.Started - soundsBefore < 10) problems.Add($"only {heard.Started - soundsBefore} sounds started");
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"error: the Kit scene did not run as it should: {string.Join("; ", problems)}");
            Environment.ExitCode = 1;
        }
    }
}
