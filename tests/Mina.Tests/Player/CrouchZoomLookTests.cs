/*
 * Plays button, movement and look input into a player standing on a floor and checks crouching,
 * zooming, looking, the crosshair and the sprint bar. PlayerFixture builds the player with a
 * changed setting or two, then Button, Tap and Move give input while Step and Seconds let frames
 * pass. Input has to be followed by frames before its effect can be read. Half forward input walks
 * and full input sprints, a difference many tests depend on. TapTests cover a press and release
 * that both fall between two frames.
 */
namespace Mina.Tests.Player;

public class CrouchZoomLookTests
{
    /// <summary>Plays a little script: "press"/"release" the crouch button, "jump", "sprint" (a second
    /// at full input, then stop), "walk" (a second at half input, then stop).</summary>
    private static void Play(PlayerFixture f, string script)
    {
        // Words run from left to right and the effects add up, so "press release press release" is
        // two complete presses. The frames after each word let the player react before the next
        // one; the 1.2 s after a jump leaves time to land. An unknown word throws, so a misspelt
        // script cannot pass unnoticed.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "press": f.Button("Crouch", true); f.Step(2); break;
                case "release": f.Button("Crouch", false); f.Step(2); break;
                case "jump": f.Tap("Jump"); f.Seconds(1.2f); break;
                case "sprint": f.Move(0, 1); f.Seconds(1); f.Move(0, 0); f.Step(5); break;
                case "walk": f.Move(0, 0.5f); f.Seconds(1); f.Move(0, 0); f.Step(5); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    [Theory]
    // hold to crouch, script, crouched at the end
    [InlineData(true, "press", true)]
    [InlineData(true, "press release", false)]
    [InlineData(true, "press jump", true)]
    [InlineData(true, "press walk", true)]
    [InlineData(true, "press sprint", false)]
    [InlineData(true, "press sprint release", false)]
    [InlineData(true, "release", false)]
    [InlineData(false, "press release", true)]
    [InlineData(false, "press release press release", false)]
    [InlineData(false, "press release jump", false)]
    [InlineData(false, "press release sprint", false)]
    [InlineData(false, "press release walk", true)]
    public void Crouching_follows_the_button_and_jumps_and_sprints_stand_up_as_set(bool hold, string script, bool crouched)
    {
        using var f = PlayerFixture.OnFloor(c => c.holdToCrouch = hold);
        // With toggling, "press release" ends crouched because the release is ignored, and a jump
        // or sprint then stands the player up. With holding, a jump leaves the player crouched
        // while the button is down, but a sprint ends the crouch.
        Play(f, script);
        Assert.Equal(crouched ? 0.75f : 1f, f.BodyScaleY, 4);
        // Walking speed halves while crouched and is whole again standing, whatever the road.
        Assert.Equal(crouched ? 2.5f : 5f, f.Controller.walkSpeed, 4);
    }

    [Theory]
    [InlineData(5f, 0.5f)]
    [InlineData(4.3f, 0.3f)]
    [InlineData(6.1f, 0.77f)]
    public void Crouching_and_standing_many_times_keeps_the_walking_speed(float walk, float reduction)
    {
        // The speed is changed on crouching and restored on standing, so an error would grow with
        // each round. Values such as 4.3 and 0.3 have no exact binary form, which makes them more
        // telling than 5 and 0.5: 4.3 × 0.3 = 1.29 must lead back to 4.3 ten times.
        using var f = PlayerFixture.OnFloor(c => { c.walkSpeed = walk; c.speedReduction = reduction; c.holdToCrouch = false; });
        for (int i = 0; i < 10; i++)
        {
            f.Tap("Crouch");
            Assert.Equal(walk * reduction, f.Controller.walkSpeed, 4);
            f.Tap("Crouch");
        }
        Assert.Equal(walk, f.Controller.walkSpeed, 4);
    }

    [Fact]
    public void A_crouched_player_walks_at_the_reduced_speed()
    {
        using var f = PlayerFixture.OnFloor();
        f.Button("Crouch", true);
        f.Step(10);
        f.Move(0, 0.5f);
        f.Seconds(1);
        // Half input on the crouched speed of 2.5 gives 1.25. This measures the actual movement,
        // where the tests above read the walkSpeed setting.
        Assert.Equal(0.5f * 2.5f, f.GroundSpeed, 2);
    }

    [Theory]
    // hold to zoom, sprinting when the zoom button goes down, field of view a second later
    [InlineData(false, false, 30f)]
    [InlineData(false, true, 80f)]
    [InlineData(true, false, 30f)]
    [InlineData(true, true, 80f)]
    public void Zoom_presses_while_sprinting_are_ignored(bool hold, bool sprinting, float fov)
    {
        using var f = PlayerFixture.OnFloor(c => c.holdToZoom = hold);
        // The sprint must be under way before the button goes down, since it is the press during a
        // sprint that is ignored. The view then heads for the sprint value of 80 and not the zoom
        // value of 30.
        if (sprinting) { f.Move(0, 1); f.Seconds(0.5f); }
        f.Button("Zoom", true);
        f.Seconds(1);
        // The view eases towards its target and comes close without quite arriving, so it is
        // compared in whole degrees. After 60 frames of 1/60 s about 0.5 % of the way from 60 to
        // 30 remains, or 0.16 degrees.
        Assert.Equal(fov, f.Fov, 0);
    }

    [Fact]
    public void Toggle_zoom_stays_on_through_a_sprint_and_wins_over_it()
    {
        using var f = PlayerFixture.OnFloor();
        f.Tap("Zoom");
        f.Seconds(1);
        Assert.Equal(30f, f.Fov, 0);
        f.Move(0, 1);
        f.Seconds(1);
        Assert.Equal(30f, f.Fov, 0);
        // The sprint has to end before the second tap, because a zoom press during a sprint is
        // ignored and the view would stay at 30.
        f.Move(0, 0);
        f.Tap("Zoom");
        f.Seconds(1.5f);
        Assert.Equal(60f, f.Fov, 0);
    }

    [Fact]
    public void Hold_zoom_ends_on_release()
    {
        using var f = PlayerFixture.OnFloor(c => c.holdToZoom = true);
        f.Button("Zoom", true);
        f.Seconds(1);
        Assert.Equal(30f, f.Fov, 0);
        f.Button("Zoom", false);
        f.Seconds(1.5f);
        Assert.Equal(60f, f.Fov, 0);
    }

    [Fact]
    public void The_field_of_view_eases_at_the_step_rate()
    {
        using var f = PlayerFixture.OnFloor();
        // Tap plays the two frames itself, so no Step may be added before the check. With k =
        // 0.9167 the view is at 30 + 30 × 0.8403 = 55.21.
        f.Tap("Zoom");
        // Two frames after the press: 60 → 30 eased twice by 5/60 of the way.
        float k = 1f - 5f / 60f;
        Assert.Equal(30f + 30f * k * k, f.Fov, 3);
    }

    [Theory]
    // look y per frame, frames, inverted, pitch (positive looks down)
    [InlineData(100f, 1, false, -50f)]
    [InlineData(-100f, 1, false, 50f)]
    [InlineData(100f, 1, true, 50f)]
    [InlineData(5f, 1, false, -10f)]
    [InlineData(5f, 1, true, 10f)]
    [InlineData(5f, 20, false, -50f)]
    public void Pitch_stops_at_the_look_limit_and_can_be_inverted(float lookY, int frames, bool invert, float pitch)
    {
        using var f = PlayerFixture.OnFloor(c => c.invertCamera = invert);
        for (int i = 0; i < frames; i++)
        {
            // The movement is given anew before each frame. One unit turns the view by 2 degrees,
            // so 5 gives 10, while 100 in one frame or 5 in each of 20 frames would give 200 and
            // stops at 50.
            f.Input.VirtualAxisDelta("TouchLookY", lookY);
            f.Step();
        }
        Assert.Equal(pitch, f.Pitch, 3);
        // The body only turns about the vertical.
        var e = f.Rig.Player.Node.LocalEulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void Looking_can_be_switched_off()
    {
        using var f = PlayerFixture.OnFloor(c => c.cameraCanMove = false);
        // Both axes get movement, so the pitch and the body's turn must each ignore it.
        f.Input.VirtualAxisDelta("TouchLookX", 20f).VirtualAxisDelta("TouchLookY", 20f);
        f.Step();
        Assert.Equal(0f, f.Pitch, 4);
        Assert.Equal(Quaternion.Identity, f.Rig.Player.Node.LocalRotation);
    }

    [Fact]
    public void The_crosshair_takes_its_picture_and_colour_or_goes_away()
    {
        var colour = new Vector4(1, 0, 0, 0.5f);
        using (var f = PlayerFixture.OnFloor(c => c.crosshairColor = colour))
        {
            Assert.True(f.Rig.Crosshair.Object.ActiveInHierarchy);
            Assert.Same(Mina.Scenes.PlayerRig.CrosshairTexture, f.Rig.Crosshair.Texture);
            Assert.Equal(colour, f.Rig.Crosshair.Color);
        }
        // ActiveSelf shows that the crosshair object itself is switched off; ActiveInHierarchy
        // would also be false if just a parent were off.
        using (var f = PlayerFixture.OnFloor(c => c.crosshair = false))
            Assert.False(f.Rig.Crosshair.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_sprint_bar_is_sized_from_the_screen_and_hidden_while_full(int width, int height)
    {
        Mina.Scenes.PlayerRig.Parts? rig = null;
        using var host = HeadlessHost.Build(w =>
        {
            // The rig is created directly and without the fixture because the screen size must be
            // set before Create works out the bar's size from it.
            w.Display.Width = width;
            w.Display.Height = height;
            rig = Mina.Scenes.PlayerRig.Create(w, Vector3.Zero);
        });
        host.Step();
        Assert.True(rig!.SprintBarBackground.Object.ActiveInHierarchy);
        Assert.Equal(new Vector2(width * 0.3f, height * 0.015f), RectTransform.Of(rig.SprintBarBackground.Object).Size);
        // The fill is 2 smaller than the background in each direction. At 1280 × 720 the
        // background is 384 × 10.8 and the fill 382 × 8.8.
        Assert.Equal(new Vector2(width * 0.3f - 2, height * 0.015f - 2), RectTransform.Of(rig.SprintBarFill.Object).Size);
        // The bar's objects are active although nothing is visible: it is hidden through the
        // group's alpha.
        Assert.Equal(0f, rig.SprintBarGroup.Alpha);
    }

    [Fact]
    public void The_sprint_bar_fades_in_while_sprinting_and_out_once_full_again()
    {
        using var f = PlayerFixture.OnFloor();
        f.Move(0, 1);
        f.Seconds(0.5f);
        Assert.Equal(1f, f.BarAlpha);
        Assert.True(f.BarFill < 0.95f);
        f.Move(0, 0);
        f.Seconds(0.3f);
        // Still refilling: the bar stays up until stamina is whole.
        Assert.Equal(1f, f.BarAlpha);
        // This covers the remaining refill and part of the fade. The alpha is checked against 0.5
        // and not zero, so the fade need not be finished.
        f.Seconds(1.5f);
        Assert.Equal(1f, f.BarFill);
        Assert.True(f.BarAlpha < 0.5f, $"alpha {f.BarAlpha}");
    }
}

public class TapTests
{
    [Theory]
    // how the button is tapped inside one frame: a key, a mouse button, an on-screen widget
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("widget")]
    public void A_tap_shorter_than_a_frame_does_not_latch_hold_to_zoom_or_hold_to_crouch(string how)
    {
        using var f = PlayerFixture.OnFloor(c => c.holdToZoom = true);
        // Each way sends down and up with no frame between them, so the button is already up again
        // when the player first looks. A player that reads just the current state would miss the
        // tap, and one that latches the press would stay crouched or zoomed.
        void TapBoth()
        {
            switch (how)
            {
                case "key": f.Input.Tap(Key.C); break; // C crouches; the zoom has no key
                case "click": f.Input.Tap(PointerButton.Right); break; // the right button zooms
                default:
                    f.World.VirtualInput.SetButtonDown("Crouch"); f.World.VirtualInput.SetButtonUp("Crouch");
                    f.World.VirtualInput.SetButtonDown("Zoom"); f.World.VirtualInput.SetButtonUp("Zoom");
                    break;
            }
        }
        TapBoth();
        f.Step();
        // Both values must be taken straight after the single frame. A frame of zoom moves the
        // view from 60 to 57.5, which the limit of 59 separates from no zoom at all.
        bool crouchedOnTap = f.BodyScaleY < 1f, zoomedOnTap = f.Fov < 59f;
        f.Seconds(1);
        Assert.Equal(1f, f.BodyScaleY, 4);
        Assert.Equal(60f, f.Fov, 0);
        // The tap did reach the player: it crouched (or zoomed) for that one frame.
        if (how != "click") Assert.True(crouchedOnTap);
        // The key reaches just the crouch and the right button just the zoom, so each check skips
        // the way that cannot cause its effect. The widget must cause both.
        if (how != "key") Assert.True(zoomedOnTap);
        Assert.Equal(5f, f.Controller.walkSpeed, 4);
    }
}
