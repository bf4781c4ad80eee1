/*
 * Plays the interactions scene from its start through scripted input, so each step depends on the
 * state left by those before it. The nested Hall starts the scene and offers the moves of a
 * player: WalkTo steers the stick to a point, Press taps the action button and CloseAd clears an
 * interstitial. The two tests walk different stretches of the hall and check progress by which
 * named objects can be found, where the player stands and how many scenes were loaded. Both end by
 * requiring that no error was logged.
 */
using Mina.Scenes;
using Mina.Scenes.Assets;

namespace Mina.Tests.Level;

/// <summary>Plays the hall with scripted input only: walking, the action button and nothing else.</summary>
public class InteractionsHallTests
{
    private sealed class Hall : IDisposable
    {
        public readonly HeadlessHost Host = HeadlessHost.Start(BuildList.All, InteractionsScene.Name);
        public World World => Host.World;
        /// <summary>
        /// Looked up once in the constructor, so it stands for the player of the first scene load
        /// and not for one created by a later load.
        /// </summary>
        public readonly SceneObject Player;
        public bool ButtonShown => World.FindComponent<MobileButtonManager>()!.actionButton!.ActiveSelf;

        public Hall()
        {
            Player = World.FindWithTag(PlayerRig.PlayerTag)!;
            // A few frames let the scene's scripts start and the player settle before any input.
            Host.Step(10);
        }

        /// <summary>Steers with the stick, whichever way the player faces, until within a step of the point.</summary>
        public void WalkTo(float x, float z)
        {
            var vi = Host.Input;
            // The condition runs once a frame and also does the steering: it recomputes the stick
            // from the current position, so drift and turns are corrected on the way. It gives up
            // after 1200 frames.
            bool there = Host.StepUntil(() =>
            {
                var p = Player.Node.Position;
                var d = new Vector2(x - p.X, z - p.Z);
                if (d.Length() < 0.15f) return true;
                // Full stick until the last metre, then the distance itself becomes the
                // deflection, so the player slows down rather than overshooting. An offset of (3,
                // 4) gives (0.6, 0.8), and one of (0.3, 0) gives a stick of 0.3.
                var dir = d.Length() > 1f ? Vector2.Normalize(d) : d;
                // The stick is relative to the player's facing, so the world direction is turned
                // into local space first. A player facing +x who has to go +x gets pure forward.
                var local = Player.Node.InverseTransformDirection(new Vector3(dir.X, 0, dir.Y));
                vi.VirtualAxis("Horizontal", local.X).VirtualAxis("Vertical", local.Z);
                return false;
            }, 1200);
            // The stick is released whether or not the point was reached, since a virtual axis
            // keeps its value; the extra frames let the player come to rest and triggers react.
            vi.VirtualAxis("Horizontal", 0).VirtualAxis("Vertical", 0);
            Host.Step(20);
            Assert.True(there, $"the player did not get to ({x}, {z}); it is at {Player.Node.Position}");
        }

        /// <summary>
        /// The button needs a frame held down to register as a press and a frame up so that the
        /// next call counts as a new one.
        /// </summary>
        public void Press()
        {
            Host.Input.VirtualButton("Action", true);
            Host.Step();
            Host.Input.VirtualButton("Action", false);
            Host.Step();
        }

        /// <summary>An interstitial holds the game until its close button is clicked, as a player would.</summary>
        public void CloseAd()
        {
            var ads = World.Ads;
            // Does nothing when no ad is up, so it can be called wherever one might have appeared.
            if (ads.Overlay == null) return;
            // The close button works only after a wait, so clicking before CanClose is true would
            // be lost.
            Assert.True(Host.StepUntil(() => ads.Overlay!.CanClose, 900));
            var r = AdOverlay.CloseButtonRect(World.Display.Width, World.Display.Height);
            Host.Input.PointerAt(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f).Hold(PointerButton.Left);
            Host.Step();
            Host.Input.Release(PointerButton.Left);
            Host.Step(2);
            Assert.Null(ads.Overlay);
        }

        /// <summary>
        /// Stands for presence in the scene: the negative checks rely on World.Find returning null
        /// for things that were switched off or removed.
        /// </summary>
        public bool Active(string name) => World.Find(name) != null;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Lantern_letter_and_key_the_door_the_locker_and_the_ladder_work_one_after_another()
    {
        using var h = new Hall();
        // On failure the message lists the warnings and errors logged at start-up, since a missing
        // lantern usually means that the scene failed to build.
        Assert.True(h.Active("Linterna en la mesa"), string.Join("\n", h.Host.Log.Entries.Where(e => e.Level != LogLevel.Information).Select(e => e.Text)));

        h.WalkTo(-3.2f, 6f);
        Assert.True(h.ButtonShown);
        h.Press();
        Assert.True(h.Active("Linterna en la mano") && h.Active("Dialogo") && h.Active("Camino abierto"));
        Assert.False(h.Active("Linterna en la mesa"));
        // The ad must go before the next walk, because the game is held while it is up and the
        // player would not move.
        h.CloseAd();

        // The door only says it is locked until the key is in hand.
        h.WalkTo(-5.3f, 14f);
        Assert.True(h.Active("Prompt: "));
        Assert.Equal("La puerta está cerrada. Busca la llave.", h.World.Find("Prompt: ")!.GetComponent<TextLabel>()!.Text);
        h.WalkTo(3.2f, 6f);
        h.Press();
        Assert.True(h.Active("Carta en la mano") && h.Active("Llave en la mano"));
        h.WalkTo(-5.3f, 14f);
        h.Press();
        Assert.False(h.Active("Llave en la mano"));
        h.Host.Seconds(1.5f);
        // The wide band of angles checks to which side the door swings and that it has moved far,
        // without pinning the exact stop.
        Assert.True(h.World.Find("Puerta cerrada")!.Node.Find("Puerta/" + Props.HingeName)!.LocalEulerAngles.Y is > 200f and < 300f);

        h.WalkTo(3.4f, 14f);
        h.Press();
        // Hiding in the locker deactivates the whole player object, and the second press must
        // still be heard to bring it back.
        Assert.False(h.Player.ActiveSelf);
        h.Host.Step(10);
        h.Press();
        Assert.True(h.Player.ActiveSelf);

        // Walking up to the ladder lets it be taken; it is set at the ledge and climbed.
        h.WalkTo(-3.5f, 22f);
        h.Press();
        Assert.True(h.Active("Escalera en la mano"));
        h.WalkTo(4.2f, 22f);
        h.Press();
        Assert.True(h.Active("Escalera puesta"));
        Assert.False(h.Active("Escalera en la mano"));
        h.Host.Step(3);
        h.Press();
        h.Host.Seconds(1.7f);
        // An ad may come up during the climb and would freeze it, so it is closed between the two
        // waits that together cover 3.5 s.
        h.CloseAd();
        h.Host.Seconds(1.8f);
        Assert.True(h.Player.Node.Position.Y > InteractionsScene.LedgeHeight, $"the player is at {h.Player.Node.Position}");
        Assert.Empty(h.Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    [Fact]
    public void Fuse_box_lever_key_door_next_door_and_the_scene_exit()
    {
        using var h = new Hall();
        // WalkTo moves without turning the player, so a target that has to be looked at needs the
        // separate turn below.
        h.WalkTo(-5.5f, 30f);
        // Turn to face the box on the wall.
        h.Host.Input.VirtualAxisDelta("TouchLookX", -45f);
        h.Host.Step(3);
        Assert.True(h.ButtonShown);
        h.Press();
        Assert.True(h.Active("Piloto encendido"));
        Assert.False(h.Active("Piloto apagado"));
        h.Host.Input.VirtualAxisDelta("TouchLookX", 45f);
        h.Host.Step(3);

        h.WalkTo(3.5f, 30f);
        h.Press();
        Assert.True(h.Active("Palanca abajo") && h.Active("Lampara"));
        Assert.False(h.Active("Palanca arriba"));

        h.WalkTo(-5.7f, 38f);
        h.Press();
        // The wait covers the door's whole sequence, which ends by placing the player at (0, 41).
        h.Host.Seconds(3.3f);
        Assert.Equal(new Vector2(0, 41), new Vector2(h.Player.Node.Position.X, h.Player.Node.Position.Z), new Vec2Near(0.05f));

        h.WalkTo(5.6f, 46f);
        h.Press();
        h.Host.Seconds(2.2f);
        Assert.Equal(new Vector2(0, 43), new Vector2(h.Player.Node.Position.X, h.Player.Node.Position.Z), new Vec2Near(0.05f));
        // The second door also sets the facing, so the yaw is checked along with the position.
        Assert.Equal(90f, h.Player.Node.EulerAngles.Y, 1);
        Assert.False(h.Active("Machete"));

        h.WalkTo(3.5f, 66.5f);
        // Read before the press. The exit leads back to the same scene, so its name alone could
        // not show that a load took place; the count rising by one does.
        int loads = h.World.Scenes.LoadCount;
        h.Press();
        h.Host.Seconds(5.2f);
        Assert.Equal(loads + 1, h.World.Scenes.LoadCount);
        Assert.Equal(InteractionsScene.Name, h.World.ActiveScene!.Name);
        Assert.Empty(h.Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    /// <summary>
    /// Lets Assert.Equal accept positions within a distance of each other.
    /// </summary>
    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant, because two values that count as equal must share a hash code and nearness
        /// offers no better key.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
