using System.Diagnostics;
using Mina.Scenes;

namespace Mina.Bench;

/// <summary>Headless frame cost of the trial mine with the player walking a scripted loop:
/// walking and running back and forth across two floors, jumping, turning on the spot,
/// crouch-walking and zooming, with footsteps playing. A second run walks on one floor only
/// (no jumps, no crouching), to tell the steady cost from that of new contacts and shapes.</summary>
public static class TestRoomBench
{
    private const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        var (median, p99, alloc) = Measure(new Vector3(-1.5f, 0f, -4.2f), everything: true);
        Console.WriteLine($"testroom_frame_ms_median={median:F4}");
        Console.WriteLine($"testroom_frame_ms_p99={p99:F4}");
        Console.WriteLine($"testroom_alloc_bytes_per_frame={alloc:F1}");

        var (walkMedian, _, walkAlloc) = Measure(new Vector3(-6.5f, 0f, -3f), everything: false);
        Console.WriteLine($"testroom_one_floor_walk_frame_ms_median={walkMedian:F4}");
        Console.WriteLine($"testroom_one_floor_walk_alloc_bytes_per_frame={walkAlloc:F1}");
        // Figures of a walk that went wrong measure something else: say so in the exit code.
        if (_wentWrong) Environment.ExitCode = 1;
    }

    private static bool _wentWrong;

    /// <summary>Counts the sounds started, without keeping anything.</summary>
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

    private static (double median, double p99, double alloc) Measure(Vector3 feet, bool everything)
    {
        const int warmup = 600, frames = 6000;
        using var host = HeadlessHost.Start(BuildList.All, TestRoomScene.Name);
        host.World.Graphics.Recording = false;
        var input = host.Input;
        var heard = new CountingAudio();
        host.World.Audio.SetBackend(heard);

        // Facing +x with clear floor ahead and behind, so the loop never brushes a wall or a prop.
        var player = host.World.FindWithTag(PlayerRig.PlayerTag)!;
        player.Node.Position = feet + new Vector3(0, PlayerRig.BodyHeight * 0.5f, 0);
        player.Node.LocalRotation = MathUtil.Euler(0, 90, 0);

        // The same loop every 600 frames, so warm-up has met every branch once. Each stretch
        // walked forward is walked back, so the player keeps to the same few metres of floor.
        void Drive(int frame)
        {
            int f = frame % 600;
            float v = f switch
            {
                < 60 => 0.6f,
                < 120 => -0.6f,
                >= 200 and < 230 => 1f,
                >= 230 and < 260 => -1f,
                >= 400 and < 460 => 0.6f,
                >= 460 and < 520 => -0.6f,
                _ => 0f,
            };
            input.VirtualAxis("Vertical", v);
            // A full turn on the spot.
            if (f is >= 330 and < 390) input.VirtualAxisDelta("TouchLookX", 3f);
            input.VirtualButton("Zoom", f is >= 530 and < 533 or >= 570 and < 573);
            input.VirtualButton("Jump", everything && f is >= 300 and < 303);
            input.VirtualButton("Crouch", everything && f is >= 395 and < 525);
        }

        for (int i = 0; i < warmup; i++) { Drive(i); host.World.Tick(Dt); }

        var times = new double[frames];
        var sw = new Stopwatch();
        // What the loop did, read between the timed ticks.
        float walked = 0f, highest = float.MinValue, lowestScale = float.MaxValue, standingY = player.Node.Position.Y;
        var last = player.Node.Position;
        int stepsBefore = heard.Started;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Drive(warmup + i);
            sw.Restart();
            host.World.Tick(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
            var p = player.Node.Position;
            walked += new Vector2(p.X - last.X, p.Z - last.Z).Length();
            highest = MathF.Max(highest, p.Y);
            lowestScale = MathF.Min(lowestScale, player.Node.LocalScale.Y);
            last = p;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();

        // A run in which the player fell out of the loop, stood still, never jumped or crouched,
        // made no steps or logged a failure measures nothing useful.
        var problems = new List<string>();
        var at = player.Node.Position - feet;
        int errors = host.Log.Entries.Count(e => e.Level == LogLevel.Error);
        int loops = frames / 600;
        int steps = heard.Started - stepsBefore;
        if (errors > 0) problems.Add($"{errors} errors logged");
        if (new Vector2(at.X, at.Z).Length() > 2f) problems.Add($"the player ended {at.Length():F1} m from where it began");
        // Each loop walks about 9 m there and back (less when crouched); far less is a player stuck on something.
        if (walked < loops * 6f) problems.Add($"the player walked {walked:F0} m in {loops} loops");
        if (steps < loops * 8) problems.Add($"{steps} footsteps in {loops} loops");
        if (everything && highest - standingY < 0.8f) problems.Add($"the jumps rose {highest - standingY:F2} m");
        if (everything && lowestScale > 0.9f) problems.Add("the player never crouched");
        if (problems.Count > 0)
        {
            _wentWrong = true;
            Console.Error.WriteLine($"error: the scripted walk went wrong: {string.Join("; ", problems)}");
        }

        Array.Sort(times);
        return (times[frames / 2], times[frames * 99 / 100], (after - before) / (double)frames);
    }
}
