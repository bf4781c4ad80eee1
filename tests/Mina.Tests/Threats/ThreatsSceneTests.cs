/*
 * Plays the complete Threats scene from several starting places and checks that its parts work
 * together: the miner's hunt, the locker, the drowning pit, the watcher, the tunnel lamps and the
 * corridor of scares. Start registers the scene with a chosen place and loads it, and the Play
 * wrapper then steps time and feeds virtual buttons and axes. Tests mostly wait for a condition
 * within a time limit instead of counting exact frames. Objects not exposed through Parts are
 * looked up by name.
 */
using Mina.Scenes;

namespace Mina.Tests.Threats;

/// <summary>The Threats scene played with scripted input only, from the places it can start at.</summary>
public class ThreatsSceneTests
{
    private const float Frame = 1f / 60f;

    private sealed class Play : IDisposable
    {
        public required HeadlessHost Host;
        /// <summary>
        /// Filled in by the scene's build callback, which runs again on a reload. After the scene
        /// starts over, Parts and Player therefore refer to the new objects.
        /// </summary>
        public ThreatsScene.Parts Parts = null!;
        public World World => Host.World;
        public SceneObject Player => Parts.Player.Player;
        public void Step(int n = 1) => Host.Step(n, Frame);
        public void Seconds(float s) => Step((int)MathF.Round(s / Frame));
        /// <summary>
        /// The limit in seconds is turned into whole frames. The result tells whether the condition
        /// was met, so callers assert on it with a message of their own.
        /// </summary>
        public bool Until(Func<bool> condition, float seconds) => Host.StepUntil(condition, (int)(seconds / Frame));
        public void Dispose() => Host.Dispose();

        /// <summary>Down for one frame, as a press of the action key would be.</summary>
        public void Press(string button)
        {
            // The button is held for one step and released for another, so each press takes two
            // frames and a later press starts from a released button.
            Host.Input.VirtualButton(button, true);
            Step();
            Host.Input.VirtualButton(button, false);
            Step();
        }
    }

    private static Play Start(string place)
    {
        var play = new Play { Host = new HeadlessHost() };
        // The scene must be registered before World.Start, which loads it by name and so fills
        // Parts.
        play.Host.World.Scenes.Add(new SceneDefinition(ThreatsScene.Name, w => play.Parts = ThreatsScene.Build(w, place)));
        play.World.Start(ThreatsScene.Name);
        return play;
    }

    /// <summary>An object by name anywhere in the scene, active or not.</summary>
    private static SceneObject? Named(World w, string name)
    {
        // A depth-first search that returns the first match. It follows the node tree, so it
        // reaches inactive objects, but an object that has been destroyed has to be looked up
        // beforehand.
        SceneObject? Search(SceneObject o)
        {
            if (o.Name == name) return o;
            foreach (var c in o.Node.Children) { var r = Search(c.Object); if (r != null) return r; }
            return null;
        }
        foreach (var root in w.ActiveScene!.Roots) { var r = Search(root); if (r != null) return r; }
        return null;
    }

    [Fact]
    public void TheMinerComesDownTheGalleryHuntsThePlayerAndCatchesThem()
    {
        using var p = Start("miner");
        Assert.DoesNotContain(p.Host.Log.Entries, e => e.Level == LogLevel.Error);
        // The camera object may carry several audio sources, so the heartbeat is picked out by its
        // clip. Single throws if there is not exactly one.
        var heartbeat = p.Parts.Player.Camera.Object.GetComponents<AudioSource>().Single(s => s.Clip == Mina.Scenes.Assets.Sounds.Heartbeat);

        Assert.True(p.Until(() => p.Parts.Enemy.IsChasing, 20f), "the miner never noticed the player");
        p.Seconds(1f);
        Assert.True(p.Parts.StaticOverlay.Color.W > 0.3f, $"static at {p.Parts.StaticOverlay.Color.W}");
        Assert.True(heartbeat.IsPlaying && heartbeat.Volume > 0f, "no heartbeat in the chase");
        // The next state is read first, because while a blend is running the current state still
        // names the old gait.
        Assert.Equal("Running", p.Parts.Enemy.GetComponent<Animator>()!.NextStateName ?? p.Parts.Enemy.GetComponent<Animator>()!.CurrentStateName);

        // No input is given, so the player stands still and the miner has to close the distance.
        Assert.True(p.Until(() => !p.Player.ActiveSelf, 10f), "a player standing still was never caught");
        var caught = Named(p.World, "Caught")!;
        Assert.True(caught.ActiveSelf);
        Assert.True(caught.GetComponent<AudioSource>()!.IsPlaying, "no scream");
        Assert.True(Named(p.World, "Miner Face")!.ActiveSelf);

        // The count is taken after the catch, so only a later load can raise it. The player
        // checked below is the one from the freshly built scene.
        int loads = p.World.Scenes.LoadCount;
        Assert.True(p.Until(() => p.World.Scenes.LoadCount > loads, 5f), "the galleries never came back");
        Assert.True(p.Player.ActiveSelf);
    }

    [Fact]
    public void HidingInTheLockerMidChaseEndsItAndTheMinerWalksOn()
    {
        using var p = Start("locker");
        Assert.True(p.Until(() => p.Parts.Enemy.IsChasing, 6f), "the miner never noticed the player");
        p.Step(3);
        p.Press("Action");
        Assert.False(p.Player.ActiveSelf, "did not hide");
        Assert.True(Named(p.World, "Hiding View")!.ActiveSelf);
        // The chase must be over within the two frames that the press takes, not only after a
        // delay.
        Assert.False(p.Parts.Enemy.IsChasing);

        // It comes to where it lost the player, stands, and goes on; the static dies away and nobody is caught.
        p.Seconds(8f);
        Assert.False(Named(p.World, "Caught")!.ActiveSelf, "caught inside the locker");
        Assert.True(p.Parts.StaticOverlay.Color.W < 0.01f, $"static still at {p.Parts.StaticOverlay.Color.W}");
        var miner = p.Parts.Enemy.Node.Position;
        // South is towards negative z, so a z below 0 shows that the miner has left the locker
        // behind.
        Assert.True(miner.Z < 0f, $"the miner should have walked on south, it is at {miner}");

        // The same button leads out again, bringing the player back and closing the hiding view.
        p.Press("Action");
        Assert.True(p.Player.ActiveSelf, "could not leave the locker");
        Assert.False(Named(p.World, "Hiding View")!.ActiveSelf);
    }

    [Fact]
    public void DrowningInThePitPutsThePlayerBackOnTheRimStandingStillAndTheWaterBackDown()
    {
        using var p = Start("drowning");
        var fade = LevelKit.FadeImage(p.World);
        var overlay = p.Parts.Underwater.underwaterOverlay!;
        var door = Named(p.World, "Pump Door Interaction")!;

        // The waits follow the order of events, each going on from where the last one stopped:
        // view under water, drowning, black screen, clear screen. The door object being switched
        // off is the sign that the player drowned.
        Assert.True(p.Until(() => overlay.Color.W >= 1f, 15f), "the view never went under water");
        Assert.True(p.Until(() => !door.ActiveSelf, 5f), "the water never drowned the player");
        Assert.True(p.Until(() => fade.Color.W >= 1f, 3f), "no black-out");
        Assert.True(p.Until(() => fade.Color.W <= 0f, 6f), "never came back from black");
        p.Step(2); // the surface goes back once the fade has ended

        var body = p.Parts.Player.Body;
        var at = p.Player.Node.Position;
        // Height is left out; only the place on the ground, x = 0 and z = -8, has to match.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(0, -8)) < 0.3f, $"put back at {at}");
        Assert.True(body.Velocity.Length() < 0.5f, $"came back moving at {body.Velocity}");
        Assert.True(p.Parts.Water.Node.Position.Y < -2.5f, $"the water should be back on the pit floor, it is at {p.Parts.Water.Node.Position.Y}");

        // Switching the door back on resets the sign. A second drowning within the next 5 seconds
        // would turn it off again.
        door.SetActive(true);
        p.Seconds(5f);
        Assert.True(door.ActiveSelf, "drowned again on the rim");
        Assert.Equal(0f, fade.Color.W);
        Assert.Equal(0f, overlay.Color.W);
    }

    [Fact]
    public void LookingAtTheWatcherMakesItStrike()
    {
        using var p = Start("watcher");
        // One frame is enough, because the player starts this place already looking at the
        // watcher.
        p.Step();
        Assert.False(p.Player.ActiveSelf);
        Assert.True(Named(p.World, "Watcher Scream")!.ActiveSelf);
        Assert.All(Named(p.World, "Watcher")!.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(new Vector4(1, 0, 0, 1), r.Material!.Color));
        // The strike has already happened here, so a higher count afterwards means the scene was
        // loaded again.
        int loads = p.World.Scenes.LoadCount;
        Assert.True(p.Until(() => p.World.Scenes.LoadCount > loads, 5f), "the scene never started over");
    }

    [Fact]
    public void OnlyTheTunnelLampsNearThePlayerBurnAsTheyWalk()
    {
        using var p = Start("tunnel");
        Assert.True(p.Host.Log.Contains("Sistema de optimización: Se encontraron 40 luces.", LogLevel.Information));
        var lamps = p.World.FindComponents<Light>().Where(l => l.Object.CompareTag(ThreatsScene.LampTag)).ToList();
        Assert.Equal(ThreatsScene.TunnelLamps, lamps.Count);
        // The axis keeps its value until it is set again, so the player goes on walking through
        // all the steps below.
        p.Host.Input.VirtualAxis("Vertical", 1f);
        // The lamps are checked once a second for six seconds, so they have to follow the player
        // along the way and not only be right at the end.
        for (int second = 0; second < 6; second++)
        {
            p.Seconds(1f);
            var eye = p.Player.Node.Position;
            // A lamp burns only when it is strictly closer than 15 units to the player's node.
            foreach (var l in lamps)
                Assert.Equal(Vector3.Distance(l.Node.Position, eye) < 15f, l.Enabled);
        }
        Assert.True(p.Player.Node.Position.Z > 30f, "the player did not walk down the tunnel");
        // The range also catches a tunnel where no lamp burns or where all 40 do.
        Assert.InRange(lamps.Count(l => l.Enabled), 6, 12);
    }

    [Fact]
    public void WalkingTheCorridorSetsOffEveryScareOnce()
    {
        using var p = Start("scares");
        string[] once = ["Steps Trigger", "Scream Trigger", "Cart Trigger", "Shadow Trigger"];
        // The triggers and the shadow are looked up before the walk, because destroyed objects
        // could no longer be found by name afterwards.
        var triggers = once.Select(n => Named(p.World, n)!).ToList();
        var shadow = Named(p.World, "Shadow")!;
        p.Host.Input.VirtualAxis("Vertical", 1f);
        // The 30 second limit also catches a player who gets stuck; the message then tells where
        // the walk stopped.
        Assert.True(p.Until(() => p.Player.Node.Position.X > 70f, 30f), $"the walk stopped at {p.Player.Node.Position}");
        p.Host.Input.VirtualAxis("Vertical", 0f);
        p.Step(5);

        Assert.All(triggers, t => Assert.True(t.IsDestroyed, $"{t.Name} is still there"));
        Assert.True(shadow.IsDestroyed);
        Assert.True(Named(p.World, "Voices")!.ActiveSelf);
        Assert.True(Named(p.World, "Gallery After")!.ActiveSelf && !Named(p.World, "Gallery Before")!.ActiveSelf);
        Assert.True(Named(p.World, "Cart Overturned")!.ActiveSelf && !Named(p.World, "Cart Upright")!.ActiveSelf);
        // Unlike the four above, the trigger for the voices stays in the scene after it has fired.
        Assert.NotNull(Named(p.World, "Voices Trigger"));
        Assert.DoesNotContain(p.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
