using Mina.Scenes;
using Xunit.Abstractions;

namespace Mina.Tests.Robustness;

/// <summary>Every scene of the build list played by a careless player for a minute of game time:
/// nothing logs an error, nothing goes non-finite, the player stays in the world, and the game is
/// never left frozen without a note or notice.</summary>
public class MonkeyTests
{
    public const int Frames = 3600;

    /// <summary>How many careless players try each scene; MINA_MONKEY_SEEDS asks for more on a long hunt.</summary>
    public static int Seeds => int.TryParse(Environment.GetEnvironmentVariable("MINA_MONKEY_SEEDS"), out int n) && n > 0 ? n : 3;

    private readonly ITestOutputHelper _out;
    public MonkeyTests(ITestOutputHelper output) { _out = output; }

    public static IEnumerable<object[]> Scenes() => BuildList.All.Select(s => new object[] { s.Name });

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_careless_player_breaks_nothing(string scene)
    {
        for (int seed = 1; seed <= Seeds; seed++) Play(scene, seed, Frames / 2);
    }

    // Building the mine takes seconds: every third place, all of them on a long hunt.
    public static IEnumerable<object[]> MinePlaces() =>
        MinaScene.Places.Keys.Where((_, i) => Seeds > 3 || i % 3 == 0).Select(p => new object[] { p });

    /// <summary>The mine is long: a careless player is dropped at its places in turn.</summary>
    [Theory]
    [MemberData(nameof(MinePlaces))]
    public void A_careless_player_breaks_nothing_anywhere_in_the_mine(string place)
    {
        var list = BuildList.All.Select(s => s.Name == MinaScene.Name ? new SceneDefinition(MinaScene.Name, w => MinaScene.Build(w, place)) : s).ToList();
        var watch = Run(list, MinaScene.Name, seed: 1, Frames / 4, wild: true, out var t);
        _out.WriteLine($"at {place}: {Frames / 4} frames in {t.TotalSeconds:F1} s, scenes {string.Join(" > ", watch.ScenesSeen)}");
        foreach (var w in watch.Warnings.Distinct().Take(20)) _out.WriteLine("  " + w);
        Assert.True(watch.Faults.Count == 0, $"the mine at '{place}':\n" + string.Join("\n", watch.Faults));
    }

    private void Play(string scene, int seed, int frames)
    {
        var watch = Run(scene, seed, frames, wild: true, out var t);
        _out.WriteLine($"{scene} seed {seed}: {frames} frames in {t.TotalSeconds:F1} s, scenes {string.Join(" > ", watch.ScenesSeen)}");
        foreach (var w in watch.Warnings.Distinct().Take(20)) _out.WriteLine("  " + w);
        Assert.True(watch.Faults.Count == 0, $"'{scene}' seed {seed}:\n" + string.Join("\n", watch.Faults));
    }

    /// <summary>Every third player is on a phone, so the touch controls are in play.</summary>
    public static Watch Run(string scene, int seed, int frames, bool wild, out TimeSpan took) =>
        Run(BuildList.All, scene, seed, frames, wild, out took);

    public static Watch Run(IEnumerable<SceneDefinition> buildList, string scene, int seed, int frames, bool wild, out TimeSpan took)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var host = new HeadlessHost(buildList, new WorldOptions { Seed = seed, Bindings = DefaultBindings.Create(), IsMobile = seed % 3 == 0 });
        var watch = new Watch(host.World);
        try
        {
            Assert.True(host.World.Start(scene), $"'{scene}' did not start");
            var monkey = new Monkey(seed) { Wild = wild };
            for (int i = 0; i < frames; i++)
            {
                monkey.Act(host.Input, host.World);
                host.Step();
                watch.Check();
            }
        }
        finally
        {
            // Closing the world saves preferences: a fault there counts too.
            host.Dispose();
            watch.Dispose();
        }
        took = sw.Elapsed;
        return watch;
    }
}
