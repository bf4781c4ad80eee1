/*
 * Checks that a scene load is only requested by `LoadScene` and carried out at the end of the
 * frame. That is why the tests step the host once after each request before they look at the
 * world. `TwoScenes` supplies a build list of `One` and `Two`, with `One` active at the start, and
 * `Loader` makes a request from within a frame hook. The last test covers name and tag lookups in
 * a single scene.
 */
namespace Mina.Tests.Core;

public class SceneLoadTests
{
    private sealed class Loader : Component
    {
        public string Target = "";
        public bool Go;
        protected override void OnFrame()
        {
            if (!Go) return;
            // Cleared before the request, so one setting of `Go` asks for one load.
            Go = false;
            World.Scenes.LoadScene(Target);
            // The rest of this frame still runs in the old scene.
            Assert.Equal("One", World.ActiveScene!.Name);
        }
    }

    private static readonly List<string> Built = new();

    private static HeadlessHost TwoScenes(out Loader loader)
    {
        // A lambda cannot capture an `out` parameter, so the scene builder fills this local. It is
        // copied to `loader` after `Start` has built scene `One`; a later build of `One` changes
        // the local but not the caller's reference.
        Loader l = null!;
        var defs = new[]
        {
            new SceneDefinition("One", w => { w.Object("OneRoot").With(out l, x => x.Target = "Two"); w.Object("Keeper"); }),
            new SceneDefinition("Two", w => w.Object("TwoRoot")),
        };
        var host = HeadlessHost.Start(defs);
        loader = l;
        return host;
    }

    [Fact]
    public void LoadHappensAtTheEndOfTheFrameAndBuildsAFreshScene()
    {
        using var host = TwoScenes(out var loader);
        host.Step(1);
        loader.Go = true;
        host.Step(1);
        Assert.Equal("Two", host.World.ActiveScene!.Name);
        Assert.Null(host.World.Find("OneRoot"));
        Assert.NotNull(host.World.Find("TwoRoot"));
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void KeptObjectsSurviveLoadsAndEveryLoadIsNew()
    {
        using var host = TwoScenes(out _);
        var keeper = host.World.Find("Keeper")!;
        host.World.KeepAcrossLoads(keeper);
        host.World.Scenes.LoadScene("Two");
        host.Step(1);
        // Index 0 is `One`, its place in the list given to `HeadlessHost.Start`.
        host.World.Scenes.LoadScene(0);
        host.Step(1);
        Assert.False(keeper.IsDestroyed);
        Assert.Contains(keeper, host.World.AllRoots());
        // Scene One was built again: its own Keeper is a new object beside the kept one.
        var fresh = host.World.AllRoots().Single(r => r.Name == "Keeper" && r != keeper);
        Assert.False(fresh.IsDestroyed);
        // The scene built at the start counts too: `One`, `Two`, `One` again.
        Assert.Equal(3, host.World.Scenes.LoadCount);
    }

    [Theory]
    [InlineData("Nowhere", "Scene 'Nowhere' is not in the build list; nothing was loaded")]
    [InlineData("", "Scene '' is not in the build list; nothing was loaded")]
    public void UnknownSceneNameLogsAndChangesNothing(string name, string message)
    {
        using var host = TwoScenes(out _);
        Assert.False(host.World.Scenes.LoadScene(name));
        // Loads wait for the end of a frame, so without this step a request queued by mistake
        // would go unnoticed.
        host.Step(1);
        Assert.Equal("One", host.World.ActiveScene!.Name);
        Assert.True(host.Log.Contains(message, LogLevel.Error));
    }

    /// <summary>
    /// With two scenes the valid indexes are 0 and 1, and these two lie just outside on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void UnknownBuildIndexLogsAndChangesNothing(int index)
    {
        using var host = TwoScenes(out _);
        Assert.False(host.World.Scenes.LoadScene(index));
        host.Step(1);
        Assert.Equal("One", host.World.ActiveScene!.Name);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(index.ToString()));
    }

    [Fact]
    public void FindByNameAndTagSkipInactiveObjects()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Visible").Tagged("Player");
            w.Object("Hidden").Tagged("Enemy").Inactive();
        });
        Assert.NotNull(host.World.Find("Visible"));
        Assert.Null(host.World.Find("Hidden"));
        Assert.Equal("Visible", host.World.FindWithTag("Player")!.Name);
        Assert.Null(host.World.FindWithTag("Enemy"));
    }
}
