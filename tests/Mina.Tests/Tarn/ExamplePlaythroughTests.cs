/*
 * Plays the yard in a headless host at a fixed step, acting through keys and pointer and using
 * world objects to aim and to check. Play wraps one session: WalkTo steers by calling Face and
 * then holding W, and Click presses widgets at their centre. The long test is one continuous run,
 * each stage starting where the last left the player. It then disposes that session and opens a
 * second on the same preferences path to see what was kept.
 */
namespace Mina.Tests.Modular;

using Mina.Scenes;
using Tarn;
using Tarn.Input;
using Tarn.Utils;

/// <summary>The "Example" yard played with keys and the mouse only, then started again.</summary>
public class ExamplePlaythroughTests
{
    private const float Dt = 1f / 60f;

    private sealed class Play : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Player Player;
        public readonly TarnBootstrap Bootstrap;
        public readonly Settings Settings;

        public Play(string prefs)
        {
            Host = HeadlessHost.Start(BuildList.All, ExampleScene.Name, new WorldOptions { PrefsPath = prefs, Bindings = DefaultBindings.Create() });
            Player = Host.World.FindComponent<Player>()!;
            Bootstrap = Host.World.FindComponent<TarnBootstrap>()!;
            Settings = Host.World.FindComponent<Settings>()!;
            // A few frames run before a test takes its first reading.
            Step(10);
        }

        public World World => Host.World;
        public ScriptedInput Input => Host.Input;
        public Vector3 Position => Player.Node.Position;
        /// <summary>
        /// Read afresh on each use, so Face aims correctly even after the slider has changed it.
        /// </summary>
        public float Sensitivity => Player.InputTuner.SensitiveData.Sensitivity;

        public void Step(int n = 1) => Host.Step(n, Dt);

        /// <summary>
        /// Down and up each get a frame of their own, so the game sees both a press and a release.
        /// </summary>
        public void Tap(Key k) { Input.Hold(k); Step(); Input.Release(k); Step(); }

        /// <summary>Turns with the mouse to face <paramref name="target"/>, as a player aiming would.</summary>
        public void Face(Vector3 target)
        {
            var d = target - Position;
            // The heading is measured from +Z towards +X: a target straight along +Z gives 0, one
            // along +X gives 90.
            float want = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float have = Player.playerRotation.LookDirection;
            // Takes the short way round: wanting 170 while facing -170 differs by 340, which wraps
            // to -20.
            float turn = MathUtil.WrapSigned(want - have);
            // Mouse X is 0.1 per pixel, times the sensitivity, in degrees.
            Input.MovePointer(turn / (0.1f * Sensitivity), 0);
            // Gives the view half a second to finish turning. Keys already held stay held, so
            // release W first if the player must turn on the spot.
            Step(30);
        }

        /// <summary>Walks (or runs) toward a point, steering each half second, until close or out of time.</summary>
        public bool WalkTo(Vector3 target, float within, bool run = false, int maxFrames = 900)
        {
            // Only walking frames are counted. Each round also spends 30 in Face, so a limit of
            // 900 means up to 90 rounds and 3600 stepped frames.
            for (int i = 0; i < maxFrames; i += 10)
            {
                // Height is left out, so a point above or below the player counts as reached.
                var flat = new Vector3(target.X - Position.X, 0, target.Z - Position.Z);
                if (flat.Length() < within) { Input.Release(Key.W).Release(Key.LeftShift); Step(10); return true; }
                // Run while far, walk the last metres.
                if (run && flat.Length() > 3f) Input.Hold(Key.LeftShift); else Input.Release(Key.LeftShift);
                // Otherwise the player would keep walking on the old heading during the turn.
                Input.Release(Key.W);
                Face(target);
                Input.Hold(Key.W);
                Step(10);
            }
            // Running out of time also lets go of the keys, so the next stage does not begin with
            // the player moving.
            Input.Release(Key.W).Release(Key.LeftShift);
            return false;
        }

        public void Click(Component widget)
        {
            var c = TarnFixture.CentreOf(widget);
            Input.PointerAt(c.X, c.Y).Hold(PointerButton.Left);
            Step();
            Input.Release(PointerButton.Left);
            Step();
        }

        public string SurfaceText => World.Find(ExampleScene.SurfaceLabelName)!.GetComponent<TextLabel>()!.Text;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void WalkRunJumpPushTeleportTuneAndRestart()
    {
        // A new path for each run, so the first session has no saved settings and the second can
        // find those of the first.
        var prefs = Path.Combine(Path.GetTempPath(), "mina-example-" + Guid.NewGuid().ToString("N"), "prefs.json");
        float chosenSensitivity;
        using (var p = new Play(prefs))
        {
            Assert.Equal(InputType.KeyboardMouse, p.Bootstrap.CurrentInputType!.Value);
            Assert.True(p.World.Input.PointerLocked);
            Assert.Equal("Suelo: losas", p.SurfaceText);

            // Walk, then run: running covers more ground in the same time.
            var z0 = p.Position.Z;
            p.Input.Hold(Key.W);
            // Sixty frames are one second, so the distance reads directly as metres per second.
            p.Step(60);
            float walked = p.Position.Z - z0;
            p.Input.Hold(Key.LeftShift);
            // Running has to be under way before the second measurement starts.
            p.Step(10);
            Assert.Equal(MoveConditions.Run, p.Player.CurrentMoveCondition);
            var z1 = p.Position.Z;
            p.Step(60);
            float ran = p.Position.Z - z1;
            p.Input.Release(Key.W).Release(Key.LeftShift);
            p.Step(10);
            Assert.InRange(walked, 2.5f, 3.5f);
            Assert.InRange(ran, 5.5f, 6.5f);

            // Jump: up and back down onto the ground.
            float ground = p.Position.Y, top = ground;
            p.Tap(Key.Space);
            for (int i = 0; i < 60; i++) { p.Step(); top = MathF.Max(top, p.Position.Y); }
            Assert.True(top - ground > 0.8f, $"rose {top - ground}");
            Assert.Equal(ground, p.Position.Y, 2);
            Assert.IsType<TarnMovement>(p.Player.StateMachine.CurrentState);

            // Push the first crate: walk into it and keep going.
            var crate = p.World.Find("Crate 1")!.Node;
            var c0 = crate.Position;
            p.Face(c0);
            p.Input.Hold(Key.W);
            p.Step(150);
            p.Input.Release(Key.W);
            p.Step(10);
            Assert.True(Vector3.Distance(c0, crate.Position) > 0.5f, $"the crate moved {Vector3.Distance(c0, crate.Position)}");
            // Kept for an exact comparison after the teleport, so any movement of this crate in
            // between fails.
            var bolted = p.World.Find("Bolted Crate")!.Node.Position;

            // The terrain patch: the readout names its surface.
            var patch = p.World.Find("Terrain Patch")!.Node.Position;
            Assert.True(p.WalkTo(patch + new Vector3(2, 0, 2), 0.8f, run: true), $"stopped at {p.Position}");
            Assert.Contains(p.SurfaceText, new[] { "Suelo: hierba", "Suelo: barro", "Suelo: roca" });

            // The first pad puts the player up on the platform beside the second.
            var pad = p.World.Find("Teleport Pad A")!.Node.Position;
            var arrival = p.World.Find("Arrival B")!.Node.Position;
            bool teleported = false;
            p.Input.Hold(Key.LeftShift);
            // Each try aims again and walks for up to 30 frames. Both loops stop on the frame the
            // player appears near the arrival point, before another turn could change its heading.
            for (int i = 0; i < 40 && !teleported; i++)
            {
                p.Face(pad);
                p.Input.Hold(Key.W);
                for (int k = 0; k < 30 && !teleported; k++) { p.Step(); teleported = Vector3.Distance(p.Position, arrival) < 1.5f; }
                p.Input.Release(Key.W);
            }
            p.Input.Release(Key.LeftShift);
            Assert.True(teleported, $"not teleported; at {p.Position}");
            p.Step(60);
            // Wrapped first, so a heading of -180 also reads as 180.
            Assert.Equal(180f, MathUtil.Wrap360(p.Player.Node.EulerAngles.Y), 0);
            Assert.Equal(p.World.Find("Bolted Crate")!.Node.Position, bolted);

            // Settings: Tab opens, the pointer is free, the player stands still.
            p.Tap(Key.Tab);
            Assert.True(p.Settings.settingsField!.ActiveSelf);
            Assert.False(p.World.Input.PointerLocked);
            var slider = p.Settings.sensivitySetup.sensivitySlider!;
            var r = RectTransform.Of(slider.Object).GetScreenRect();
            // A press at 70% of the slider's width sets the value, which must then land between 12
            // and 16.
            p.Input.PointerAt(r.X + r.Width * 0.7f, r.Y + r.Height * 0.5f).Hold(PointerButton.Left);
            p.Step();
            p.Input.Release(PointerButton.Left);
            p.Step();
            chosenSensitivity = p.Sensitivity;
            Assert.InRange(chosenSensitivity, 12f, 16f);

            // Touch and back, through the dropdown.
            var dropdown = p.Settings.inputTypeSetup.inputTypeDropdown!;
            Choose(p, dropdown, 0);
            Assert.Equal(InputType.Mobile, p.Bootstrap.CurrentInputType!.Value);
            Assert.True(p.World.Find("Mobile Input")!.ActiveSelf);
            Assert.StartsWith("Stick", p.World.Find("Hint")!.GetComponent<TextLabel>()!.Text);
            Assert.False(p.World.Input.PointerLocked);
            Choose(p, dropdown, 1);
            Assert.Equal(InputType.KeyboardMouse, p.Bootstrap.CurrentInputType!.Value);
            // The settings are still open, so the pointer stays free even with keyboard and mouse
            // chosen; it locks again once Tab closes them.
            Assert.False(p.World.Input.PointerLocked);
            Assert.StartsWith("WASD", p.World.Find("Hint")!.GetComponent<TextLabel>()!.Text);
            p.Tap(Key.Tab);
            Assert.False(p.Settings.settingsField.ActiveSelf);
            Assert.True(p.World.Input.PointerLocked);
        }

        using (var again = new Play(prefs))
        {
            // Compared exactly: the value must survive saving and loading without rounding.
            Assert.Equal(chosenSensitivity, again.Sensitivity);
            Assert.Equal(chosenSensitivity, again.Settings.sensivitySetup.sensivitySlider!.Value);
            Assert.Equal(InputType.KeyboardMouse, again.Bootstrap.CurrentInputType!.Value);
            // The player's place is not carried over; the new session begins at the scene's start.
            Assert.Equal(ExampleScene.Start.Z, again.Position.Z, 1);
        }
    }

    [Fact]
    public void TheStairsAndTheRampClimbAndTheSteepSlopeDoesNot()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "mina-example-" + Guid.NewGuid().ToString("N"), "prefs.json");
        using var p = new Play(prefs);
        // The node sits at the middle of the capsule, so half its height is taken off.
        float feet() => p.Position.Y - ExampleScene.CapsuleHeight * 0.5f;

        var stairs = p.World.Find("Stairs")!.Node.Position;
        Assert.True(p.WalkTo(stairs + new Vector3(0, 0, -1.5f), 0.5f), $"stopped at {p.Position}");
        // The way is 7 m, some 140 frames at about 3 m/s, so using up 400 means the player is
        // stuck.
        Assert.True(p.WalkTo(stairs + new Vector3(0, 0, 5.5f), 0.5f, maxFrames: 400), $"stuck on the stairs at {p.Position}");
        Assert.Equal(1.6f, feet(), 1);

        // Down again, over to the steep slopes, and straight at one.
        Assert.True(p.WalkTo(stairs + new Vector3(0, 0, -2.5f), 0.6f), $"stopped at {p.Position}");
        var steep = p.World.Find("Steep Slope 1")!.Node.Position;
        Assert.True(p.WalkTo(new Vector3(steep.X, 0, steep.Z - 3.5f), 0.5f), $"stopped at {p.Position}");
        // The result is ignored because the player is not meant to arrive; the checks below look
        // at where it was held.
        p.WalkTo(new Vector3(steep.X, 0, steep.Z + 3f), 0.5f, maxFrames: 240);
        Assert.True(feet() < 0.6f, $"climbed the steep slope to {feet()}");
        // Held at the foot of the slab, not gone round it.
        Assert.True(p.Position.Z < steep.Z && MathF.Abs(p.Position.X - steep.X) < 1.5f, $"went round the slope to {p.Position}");

        var ramp = p.World.Find("Ramp")!.Node.Position;
        Assert.True(p.WalkTo(ramp + new Vector3(0, 0, -1.5f), 0.6f), $"stopped at {p.Position}");
        Assert.True(p.WalkTo(ramp + new Vector3(0, 0, 6.8f), 0.6f, maxFrames: 400), $"stuck on the ramp at {p.Position}");
        Assert.True(feet() > 1.7f, $"only {feet()} up the ramp");
    }

    [Fact]
    public void TheBackButtonLoadsTheFirstScene()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "mina-example-" + Guid.NewGuid().ToString("N"), "prefs.json");
        using var p = new Play(prefs);
        // Opening the settings frees the pointer, which the click on the button needs.
        p.Tap(Key.Tab);
        var back = p.World.Find("Back")!.GetComponent<Button>()!;
        p.Click(back);
        p.Step(2);
        Assert.Equal(0, p.World.ActiveScene!.BuildIndex);
    }

    /// <summary>
    /// Picks a dropdown entry by index, counted from 0. The list opens 3 pixels under the box, so
    /// with rows 20 high the middle of entry 1 is 3 + 20 + 10 = 33 pixels below it. The list must
    /// be closed beforehand, since the first click toggles it open.
    /// </summary>
    private static void Choose(Play p, Dropdown d, int index)
    {
        p.Click(d);
        Assert.True(d.IsExpanded);
        var r = RectTransform.Of(d.Object).GetScreenRect();
        float y = r.Y + r.Height + 3 + index * d.ItemHeight + d.ItemHeight * 0.5f;
        p.Input.PointerAt(r.X + r.Width * 0.5f, y).Hold(PointerButton.Left);
        p.Step();
        p.Input.Release(PointerButton.Left);
        p.Step();
        Assert.False(d.IsExpanded);
    }
}
