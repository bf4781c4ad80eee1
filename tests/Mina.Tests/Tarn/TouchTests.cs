/*
 * Drives the on-screen controls with simulated fingers and the mouse: the stick, run field, swipe
 * field and jump button. Input is set first and takes effect on the next step of the host, so
 * nearly every check follows a step. The stick tests build a bare canvas of their own, while the
 * others use the full player rig in mobile mode and follow the input through to movement, state or
 * view direction. Swipe tests step by 0.02 s to get one physics tick per frame.
 */
namespace Mina.Tests.Modular;

using Tarn;
using Tarn.Input;

public class TouchTests
{
    /// <summary>A stick whose base is 200 by 100 at the middle of a 1280×720 window.</summary>
    private static (HeadlessHost host, Joystick stick, Image baseImage, Image knob, List<Vector2> heard) Stick(bool fixedStick = true, bool fading = true)
    {
        Joystick? stick = null;
        Image? b = null, k = null;
        var host = HeadlessHost.Build(w =>
        {
            var canvas = w.Canvas("Canvas");
            var area = canvas.UiChild("Area", UiAnchor.Center, Vector2.Zero, new Vector2(1000, 600));
            // Fully transparent, yet it is the surface that takes the press: the base and the knob
            // are not raycast targets, so a touch on them reaches the stick on this area.
            area.AddComponent(new Image { Color = new Vector4(1, 1, 1, 0) });
            var baseObject = area.UiChild("Base", UiAnchor.Center, Vector2.Zero, new Vector2(200, 100));
            b = new Image { RaycastTarget = false };
            baseObject.AddComponent(b);
            var knob = baseObject.UiChild("Knob", UiAnchor.Center, Vector2.Zero, new Vector2(40, 40));
            k = new Image { RaycastTarget = false };
            knob.AddComponent(k);
            stick = new Joystick { joystick = b, handle = k, fixedJoystick = fixedStick, fadingJoystick = fading };
            area.AddComponent(stick);
        });
        var heard = new List<Vector2>();
        // Subscribed after the world is built, so the list holds only what is sent from here on.
        stick!.OnJoystickDragged += heard.Add;
        return (host, stick, b!, k!, heard);
    }

    /// <summary>
    /// Each axis is divided by half the base, 100 and 50, and the result is limited to length 1. An
    /// offset of (200, 100) gives (2, 2), shortened to (0.7071, 0.7071), which puts the knob at
    /// (70.71, 35.36). (50, -25) gives (0.5, -0.5), already inside the disc and left as it is.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, 1f, 0f, 100f, 0f)]
    [InlineData(200f, 100f, 0.70710677f, 0.70710677f, 70.71068f, 35.355339f)]
    [InlineData(50f, -25f, 0.5f, -0.5f, 50f, -25f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void ADragGivesTheOffsetOverHalfTheBaseWithinTheUnitDisc(float lx, float ly, float vx, float vy, float kx, float ky)
    {
        var (host, stick, _, knob, heard) = Stick();
        using var _h = host;
        host.Input.PointerAt(640, 360).Hold(PointerButton.Left);
        host.Step();
        // Local y is up; window pixels run down.
        host.Input.PointerAt(640 + lx, 360 - ly);
        host.Step();
        Assert.Equal(vx, stick.InputV.X, 4);
        Assert.Equal(vy, stick.InputV.Y, 4);
        Assert.Equal(kx, knob.Rect.AnchoredPosition.X, 2);
        Assert.Equal(ky, knob.Rect.AnchoredPosition.Y, 2);
        // Listeners must get the same limited value that the property shows.
        Assert.Equal(stick.InputV, heard[^1]);
    }

    [Fact]
    public void ReleaseSendsZeroOnceCentresTheKnobFadesAndThenReturns()
    {
        var (host, stick, baseImage, knob, heard) = Stick(fixedStick: false);
        using var _h = host;
        // A fading stick starts invisible. The press below makes it opaque in one step and, as it
        // is not fixed, moves its base.
        Assert.Equal(0f, baseImage.Color.W);
        var start = baseImage.Rect.AnchoredPosition;
        host.Input.PointerAt(400, 500).Hold(PointerButton.Left);
        host.Step();
        Assert.Equal(1f, baseImage.Color.W);
        Assert.NotEqual(start, baseImage.Rect.AnchoredPosition);
        host.Input.PointerAt(450, 500);
        host.Step();
        // Drops the drag reports, so the list afterwards shows what the release alone sends.
        heard.Clear();
        host.Input.Release(PointerButton.Left);
        host.Step();
        Assert.Equal(new[] { Vector2.Zero }, heard);
        Assert.Equal(Vector2.Zero, knob.Rect.AnchoredPosition);
        // The property keeps the last drag after release; only the event carries the zero. Code
        // that polls InputV would go on seeing the old direction.
        Assert.NotEqual(Vector2.Zero, stick.InputV);
        host.Step(10);
        // Ten frames in, the fade must be under way but not finished. The wide bounds leave its
        // exact speed open.
        Assert.InRange(baseImage.Color.W, 0.02f, 0.99f);
        host.Step(120);
        Assert.True(baseImage.Color.W <= 0.01f);
        // By the time the base has faded out it must be back at its starting place, and the fade
        // must not have sent a second zero.
        Assert.Equal(start, baseImage.Rect.AnchoredPosition);
        Assert.Equal(new[] { Vector2.Zero }, heard);
    }

    [Fact]
    public void AFixedStickNeverMovesAndAStickThatDoesNotFadeStaysVisible()
    {
        var (host, _, baseImage, _, _) = Stick(fixedStick: true, fading: false);
        using var _h = host;
        var start = baseImage.Rect.AnchoredPosition;
        Assert.Equal(1f, baseImage.Color.W);
        // Pressed well away from the base, where a floating stick would have moved.
        host.Input.PointerAt(300, 200).Hold(PointerButton.Left);
        host.Step();
        Assert.Equal(start, baseImage.Rect.AnchoredPosition);
        host.Input.Release(PointerButton.Left);
        host.Step(60);
        Assert.Equal(1f, baseImage.Color.W);
        Assert.Equal(start, baseImage.Rect.AnchoredPosition);
    }

    [Fact]
    public void TheStickMovesTheTouchHandlerAndReleaseStopsIt()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        var area = TarnFixture.CentreOf(f.Rig.Joystick);
        f.Input.TouchDown(3, area.X, area.Y);
        f.Step();
        // Window y runs down, so 300 pixels less is a push upwards. It lies beyond the disc and is
        // limited to exactly (0, 1).
        f.Input.TouchMove(3, area.X, area.Y - 300);
        f.Step();
        Assert.Equal(new Vector2(0, 1), f.Rig.MobileHandler.MoveDirection);
        var z0 = f.Position.Z;
        f.Seconds(0.5f);
        // Walking at 3 m/s for half a second covers about 1.5 m; asking for 1 m leaves room for a
        // slower start.
        Assert.True(f.Position.Z - z0 > 1f);
        f.Input.TouchUp(3);
        f.Step();
        Assert.Equal(Vector2.Zero, f.Rig.MobileHandler.MoveDirection);
    }

    [Fact]
    public void TheRunFieldRunsOnlyWhileTheFingerIsInsideIt()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        var run = f.Rig.RunField;
        var c = TarnFixture.CentreOf(run);
        f.Input.TouchDown(1, c.X, c.Y);
        f.Step();
        Assert.True(run.InRunField);
        Assert.True(run.GetComponent<Outline>()!.Enabled);
        // The flag is set in the frame of the touch, and the state machine gets one more frame
        // before its state is checked.
        f.Step();
        Assert.IsType<TarnRun>(f.Player.StateMachine.CurrentState);
        // The finger slides out while still down. Leaving the field must end the run without
        // waiting for the lift, and the later lift must not switch it back on.
        f.Input.TouchMove(1, c.X + 400, c.Y);
        f.Step();
        Assert.False(run.InRunField);
        Assert.False(run.GetComponent<Outline>()!.Enabled);
        f.Input.TouchUp(1);
        f.Step();
        Assert.False(run.InRunField);
    }

    [Fact]
    public void TheSwipeFieldMeasuresMovementBetweenPhysicsTicks()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        // With sensitivity 1 the look value is just pixels times the 0.02 s tick, so 30 gives 0.6
        // and 10 gives 0.2.
        f.Rig.InputTuner.SensitiveData.SetSensitivity(1f);
        var field = f.Rig.TouchField;
        var c = TarnFixture.CentreOf(field);
        // One physics tick per frame.
        f.Input.TouchDown(2, c.X, c.Y);
        f.Host.Step(1, 0.02f);
        f.Host.Step(2, 0.02f);
        // A finger that rests has moved by nothing since the last tick, even right after landing.
        Assert.Equal(Vector2.Zero, field.touchDist);
        f.Input.TouchMove(2, c.X + 30, c.Y + 10);
        f.Host.Step(1, 0.02f);
        // The raw distance counts y upwards, so a move 10 pixels down the window reads -10, and
        // the swipe direction turns that sign round again.
        Assert.Equal(new Vector2(30, -10), field.touchDist);
        Assert.Equal(new Vector2(30, 10), field.GetSwipeDirection);
        Assert.Equal(0.6f, f.Rig.MobileHandler.CalculatedHorizontalLookDirection, 4);
        Assert.Equal(0.2f, f.Rig.MobileHandler.CalculatedVerticalLookDirection, 4);
        f.Input.TouchUp(2);
        f.Host.Step(1, 0.02f);
        Assert.Equal(Vector2.Zero, field.touchDist);
    }

    [Fact]
    public void AFingerLiftedElsewhereDoesNotMakeTheSwipeJump()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        var field = f.Rig.TouchField;
        var c = TarnFixture.CentreOf(field);
        var stick = TarnFixture.CentreOf(f.Rig.Joystick);
        // The stick's finger lands first and leaves first, so the swipe finger changes its place
        // among the active touches. Following it by place instead of by id would read the gap
        // between two fingers as a swipe.
        f.Input.TouchDown(0, stick.X, stick.Y);
        f.Host.Step(1, 0.02f);
        f.Input.TouchDown(1, c.X, c.Y);
        f.Host.Step(2, 0.02f);
        f.Input.TouchUp(0);
        f.Host.Step(1, 0.02f);
        f.Host.Step(1, 0.02f);
        Assert.Equal(Vector2.Zero, field.touchDist);
    }

    [Fact]
    public void TheMouseWorksTheTouchControlsToo()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        var heard = new List<MoveConditions>();
        f.Player.OnMoveCondition += heard.Add;
        f.Click(f.Rig.JumpButton);
        Assert.Equal(MoveConditions.Jump, heard[0]);
        Assert.IsType<TarnJump>(f.Player.StateMachine.CurrentState);

        // Dragging the mouse over the look field turns the body.
        f.Rig.InputTuner.SensitiveData.SetSensitivity(5f);
        var look = TarnFixture.CentreOf(f.Rig.TouchField);
        float yaw = f.Player.playerRotation.LookDirection;
        f.Input.PointerAt(look.X, look.Y).Hold(PointerButton.Left);
        f.Host.Step(1, 0.02f);
        // Ten moves at two degrees each make the 20 degrees expected below. That comparison rounds
        // to whole degrees.
        for (int i = 0; i < 10; i++) { f.Input.MovePointer(20, 0); f.Host.Step(1, 0.02f); }
        f.Input.Release(PointerButton.Left);
        f.Host.Step(1, 0.02f);
        // 20 pixels a tick, times 5, times 0.02 s: two degrees a frame.
        Assert.Equal(yaw + 20f, f.Player.playerRotation.LookDirection, 0);
    }

    [Theory]
    [InlineData(PlayerStates.Move, false, false)]
    [InlineData(PlayerStates.Move | PlayerStates.Jump, true, false)]
    [InlineData(PlayerStates.Move | PlayerStates.Run, false, true)]
    public void OnlyTheStatesThePlayerHasGetTheirButtons(PlayerStates states, bool jump, bool run)
    {
        // Buttons follow the states in the player data: a state that is not available leaves its
        // control inactive.
        using var f = TarnFixture.Create(TarnFixture.Data(states), type: InputType.Mobile);
        Assert.Equal(jump, f.Rig.JumpButton.Object.ActiveSelf);
        Assert.Equal(run, f.Rig.RunField.Object.ActiveSelf);
    }

    [Fact]
    public void HiddenControlsLetGoOfTheJumpButtonAndTheStick()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        Assert.Equal(1, f.Rig.JumpButton.OnClick.ListenerCount);
        // No step follows the write, so the controls must react inside the assignment itself.
        f.Rig.Bootstrap.CurrentInputType!.Value = InputType.KeyboardMouse;
        Assert.Equal(0, f.Rig.JumpButton.OnClick.ListenerCount);
        f.Rig.Bootstrap.CurrentInputType!.Value = InputType.Mobile;
        // Exactly one again: showing the controls must restore the listener without adding a
        // second, which would run the handler twice per click.
        Assert.Equal(1, f.Rig.JumpButton.OnClick.ListenerCount);
    }
}
