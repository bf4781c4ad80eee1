/*
 * Plays through the trial mine with the real scene and physics, checking that its stairs, shelf,
 * crawlway, drift, floors, ad and pointer handling work with the player's default speeds. Most
 * tests open a Room, put the player at a chosen spot with Place, hold an input for a set time and
 * compare where it ended or what was heard. In the test methods, room.Sounds is the recorder,
 * while plain Sounds holds the scene's clips.
 */
using Mina.Scenes;
using Mina.Scenes.Assets;

namespace Mina.Tests.Player;

/// <summary>The player in the trial mine: every feature of the room does what it is for.</summary>
public class TestRoomTests
{
    private sealed class Room : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PlayerRig.Parts Rig;
        public readonly HeardSounds Sounds;

        public Room()
        {
            PlayerRig.Parts? rig = null;
            // The scene is defined here rather than taken from BuildList so that the callback can
            // hand over the rig, which is null until World.Start has built the scene.
            Host = new HeadlessHost(new[] { new SceneDefinition(TestRoomScene.Name, w => rig = TestRoomScene.Build(w)) }, new WorldOptions { Bindings = DefaultBindings.Create() });
            Host.World.Start(TestRoomScene.Name);
            Rig = rig!;
            Sounds = new HeardSounds(Host.World);
            Host.World.Audio.SetBackend(Sounds);
            Host.Step(2);
        }

        public Vector3 Position => Rig.Player.Node.Position;

        /// <summary>Puts the standing player's feet at (x, 0, z), facing <paramref name="yaw"/>, and lets it settle.</summary>
        public void Place(float x, float z, float yaw, float floor = 0f)
        {
            // The node is 1 m above the feet, and floor is the height of the surface to stand on.
            Rig.Player.Node.Position = new Vector3(x, floor + 1f, z);
            Rig.Player.Node.LocalRotation = MathUtil.Euler(0, yaw, 0);
            // Without this, speed from before the move would carry the player away from the spot.
            Rig.Body.Velocity = Vector3.Zero;
            Host.Step(15);
            // Cleared last, so sounds made while settling do not count towards a test.
            Sounds.Started.Clear();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_room_opens_by_name_with_the_player_lamps_and_ads()
    {
        // Starts from the full build list, so this also fails if the scene is not registered under
        // its name.
        using var host = HeadlessHost.Start(BuildList.All, TestRoomScene.Name);
        Assert.Equal(TestRoomScene.Name, host.World.ActiveScene!.Name);
        host.Step(5);
        var player = host.World.FindWithTag(PlayerRig.PlayerTag);
        // A missing player and a player without the controller both give null here.
        Assert.NotNull(player?.GetComponent<FirstPersonController>());
        Assert.True(host.World.Rendering.Lights.Count >= 8);
        Assert.NotNull(host.World.FindComponent<AdService>());
        Assert.NotNull(host.World.FindComponent<ConnectionCheker>());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_stairs_lead_up_to_the_iron_ledge()
    {
        using var room = new Room();
        // Yaw 0 faces +z, towards the stairs.
        room.Place(6.75f, -4.5f, 0f);
        room.Host.Input.VirtualAxis("Vertical", 0.5f);
        room.Host.Seconds(4);
        // Feet on the ledge top at 1.6 m.
        Assert.InRange(room.Position.Y - 1f, 1.55f, 1.65f);
        Assert.True(room.Position.Z > 2f);
        // Up wooden stairs: the first steps sound of wood, and there are steps to hear.
        Assert.True(room.Sounds.Started.Count >= 6, $"{room.Sounds.Started.Count} steps in 4 s of walking");
        // Limited to the first four because the steps at the top fall on the iron ledge.
        Assert.All(room.Sounds.Started.Take(4), s => Assert.Contains(s.clip, Sounds.WoodSteps));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void The_rock_shelf_takes_a_jump_to_get_onto(bool jump, float feetAt)
    {
        using var room = new Room();
        // Yaw 180 faces -z. At 2.5 m/s the 0.9 s walk brings the player to about z = -3.75 before
        // the jump, whose rise of roughly 1.25 m clears the 1 m shelf.
        room.Place(-6.5f, -1.5f, 180f);
        room.Host.Input.VirtualAxis("Vertical", 0.5f);
        room.Host.Seconds(0.9f);
        if (jump)
        {
            room.Host.Input.VirtualButton("Jump", true);
            room.Host.Step();
            room.Host.Input.VirtualButton("Jump", false);
        }
        room.Host.Seconds(2.5f);
        Assert.Equal(feetAt, room.Position.Y - 1f, 1);
    }

    [Theory]
    [InlineData(false, -7.7f, -7.5f)]
    [InlineData(true, -22f, -14f)]
    public void Only_a_crouching_player_gets_through_the_crawlway(bool crouch, float minX, float maxX)
    {
        using var room = new Room();
        // Yaw 270 faces -x. Crouched, 7 s at 1.25 m/s cover 8.75 m and end near x = -14.75;
        // standing, the player is stopped less than 2 m from its start.
        room.Place(-6f, 3f, 270f);
        if (crouch) { room.Host.Input.VirtualButton("Crouch", true); room.Host.Step(5); }
        room.Host.Input.VirtualAxis("Vertical", 0.5f);
        room.Host.Seconds(7);
        Assert.InRange(room.Position.X, minX, maxX);
        // The crawlway is flooded.
        if (crouch) Assert.Contains(room.Sounds.Started, s => Sounds.WaterSteps.Contains(s.clip));
    }

    [Fact]
    public void The_drift_is_long_enough_to_run_the_stamina_out()
    {
        using var room = new Room();
        room.Place(0f, 6f, 0f);
        room.Host.Input.VirtualAxis("Vertical", 1f);
        // Still within the five seconds of stamina: 31.5 m at 7 m/s, to about z = 37.5.
        room.Host.Seconds(4.5f);
        Assert.Equal(7f, room.Rig.Body.Velocity.Z, 1);
        // Out of breath a little after five seconds, and still walking through the cooldown.
        room.Host.Seconds(0.75f);
        // At 5.25 s the sprint is spent but the half-second cooldown is not over, so a longer wait
        // would find the player sprinting again. Five seconds at 7 m/s and 0.25 s at 5 m/s end
        // near z = 42.25.
        Assert.Equal(5f, room.Rig.Body.Velocity.Z, 1);
        Assert.InRange(room.Position.Z, 40f, 46.5f);
    }

    /// <summary>
    /// Columns are start x, start z and the surface name passed to StepsFor.
    /// </summary>
    public static TheoryData<float, float, string> Floors => new()
    {
        { -5.5f, -3.5f, "gravel" },
        { 1.5f, -3.5f, "wood" },
        { -5.5f, 3.5f, "water" },
        { 1.5f, 3.5f, "metal" },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Each_floor_of_the_chamber_has_its_own_steps(float x, float z, string surface)
    {
        using var room = new Room();
        // Yaw 90 faces +x. Walking 1.5 s at 1.5 m/s covers 2.25 m, short enough to stay on the
        // floor it started on.
        room.Place(x, z, 90f);
        room.Host.Input.VirtualAxis("Vertical", 0.3f);
        room.Host.Seconds(1.5f);
        var expected = Sounds.StepsFor(surface);
        Assert.InRange(room.Sounds.Started.Count, 2, 4);
        Assert.All(room.Sounds.Started, s => Assert.Contains(s.clip, expected));
    }

    [Fact]
    public void An_interstitial_ad_holds_the_walking_player_still_until_it_is_closed()
    {
        using var room = new Room();
        // A fixed seed makes the world's random draws the same on each run.
        room.Host.World.Random.Reseed(2);
        room.Host.Seconds(1.5f);
        room.Place(-3f, -4f, 90f);
        room.Host.Input.VirtualAxis("Vertical", 0.5f);
        room.Host.Seconds(0.5f);
        Assert.Equal(2.5f, room.Rig.Body.Velocity.X, 1);

        room.Host.Input.Tap(Key.I);
        room.Host.Step(3);
        Assert.Equal(AdOverlayKind.Interstitial, room.Host.World.Ads.Overlay?.Kind);
        float x = room.Position.X;
        // The forward axis is still held, so without the ad this second would move the player
        // about 2.5 m.
        room.Host.Seconds(1f);
        Assert.Equal(x, room.Position.X, 2);
    }

    [Fact]
    public void A_click_on_the_view_takes_the_mouse_for_looking_and_escape_gives_it_back()
    {
        using var room = new Room();
        var input = room.Host.Input;
        var state = room.Host.World.Input;
        float yaw = room.Rig.Player.Node.LocalEulerAngles.Y;
        // A free pointer turns nothing.
        input.MovePointer(40, 0);
        room.Host.Step();
        Assert.Equal(yaw, room.Rig.Player.Node.LocalEulerAngles.Y, 3);

        // Press and release fall in separate frames, so the game sees a full click.
        input.Hold(PointerButton.Left);
        room.Host.Step();
        input.Release(PointerButton.Left);
        room.Host.Step();
        Assert.True(state.PointerLocked);
        Assert.False(state.PointerVisible);

        // 40 pixels: 4 axis units at two degrees each.
        input.MovePointer(40, 0);
        room.Host.Step();
        // Wrapped because the turn may pass 360 degrees, where the angle read back starts again
        // from 0.
        Assert.Equal(MathUtil.Wrap360(yaw + 8f), room.Rig.Player.Node.LocalEulerAngles.Y, 2);

        input.Tap(Key.Escape);
        room.Host.Step();
        Assert.False(state.PointerLocked);
        Assert.True(state.PointerVisible);
    }

    [Fact]
    public void On_a_phone_a_tap_on_the_view_takes_nothing()
    {
        PlayerRig.Parts? rig = null;
        // Built directly because Room has no way to ask for a mobile world. The click is the same
        // press and release that locks the pointer on a desktop.
        using var host = HeadlessHost.Build(w => rig = TestRoomScene.Build(w), new WorldOptions { IsMobile = true, Bindings = DefaultBindings.Create() });
        host.Step(2);
        // Left of the look area and above the stick: bare view.
        host.Input.PointerAt(300, 200).Hold(PointerButton.Left);
        host.Step();
        host.Input.Release(PointerButton.Left);
        host.Step();
        Assert.False(host.World.Input.PointerLocked);
    }
}
