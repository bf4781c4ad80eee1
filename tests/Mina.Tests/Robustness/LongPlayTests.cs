using Mina.Scenes;
using Xunit.Abstractions;

namespace Mina.Tests.Robustness;

/// <summary>Alone: the managed heap is the whole process's, and other tests would fill it meanwhile.</summary>
[CollectionDefinition(nameof(LongPlayTests), DisableParallelization = true)]
public sealed class LongPlayCollection { }

/// <summary>A long session of walking and looking about: what the game holds stops growing once it
/// has settled. MINA_LONG_FRAMES sets the length (half an hour is 108000 frames).</summary>
[Collection(nameof(LongPlayTests))]
public class LongPlayTests
{
    private readonly ITestOutputHelper _out;
    public LongPlayTests(ITestOutputHelper output) { _out = output; }

    /// <summary>What a world holds at one moment.</summary>
    public sealed record Census(long Frame, long ManagedBytes, int Objects, int Routines, int Voices, int Particles, int LogLines, int Colliders)
    {
        public static Census Take(World w, int logLines)
        {
            int objects = 0;
            void Count(SceneNode n) { objects++; foreach (var c in n.Children) Count(c); }
            foreach (var r in w.AllRoots()) Count(r.Node);
            int particles = 0;
            foreach (var e in w.FindComponents<ParticleEmitter>(includeInactive: true)) particles += e.AliveCount;
            return new Census(w.Time.FrameCount, GC.GetTotalMemory(forceFullCollection: true), objects, w.Routines.Count,
                w.Audio.Voices.Count, particles, logLines, w.Physics.ColliderCount);
        }
    }

    public static int Frames => int.TryParse(Environment.GetEnvironmentVariable("MINA_LONG_FRAMES"), out int f) && f > 0 ? f : 12_000;

    [Theory]
    [InlineData(ThreatsScene.Name)]
    [InlineData(ExampleScene.Name)]
    [InlineData("Kit")]
    public void Half_an_hour_of_walking_grows_nothing(string scene)
    {
        int frames = Frames;
        const int warmUp = 3600;
        using var host = new HeadlessHost(BuildList.All, new WorldOptions { Bindings = DefaultBindings.Create() });
        int logLines = 0;
        host.World.Log.Written += _ => logLines++;
        Assert.True(host.World.Start(scene));
        var monkey = new Monkey(7) { Wild = false };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var samples = new List<Census>();
        for (int i = 1; i <= warmUp + frames; i++)
        {
            monkey.Act(host.Input, host.World);
            host.Step();
            if (i >= warmUp && (i - warmUp) % (frames / 4) == 0) samples.Add(Census.Take(host.World, logLines));
        }
        _out.WriteLine($"{scene}: {warmUp + frames} frames in {sw.Elapsed.TotalSeconds:F1} s");
        foreach (var c in samples) _out.WriteLine("  " + c);

        var first = samples[0];
        var last = samples[^1];
        Assert.Equal(scene, host.World.ActiveScene!.Name);
        // Room for the collector's own noise, far under what a leak of a few bytes a frame adds up to.
        Assert.True(last.ManagedBytes - first.ManagedBytes < 4 * 1024 * 1024,
            $"managed memory grew from {first.ManagedBytes} to {last.ManagedBytes} bytes over {frames} frames");
        Assert.True(last.Objects <= first.Objects, $"scene objects grew from {first.Objects} to {last.Objects}");
        Assert.True(last.Colliders <= first.Colliders, $"colliders grew from {first.Colliders} to {last.Colliders}");
        Assert.True(last.Routines <= first.Routines + 4, $"routines grew from {first.Routines} to {last.Routines}");
        Assert.True(last.Voices <= AudioSystem.MaxVoices, $"{last.Voices} voices sounding");
        Assert.True(samples.Max(s => s.Particles) <= samples.Min(s => s.Particles) + 200, "particles kept piling up");
        Assert.True(last.LogLines - first.LogLines <= 20, $"{last.LogLines - first.LogLines} log lines while just walking");
    }
}
