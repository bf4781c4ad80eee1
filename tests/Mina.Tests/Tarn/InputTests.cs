/*
 * Checks how look, move, lean, sprint, jump and sit input travels from a handler through the proxy
 * to its listeners. InputTests first drives a bare proxy with FakeHandler, whose values are set by
 * hand, then a full TarnFixture in which the tuner picks the proxy's target from the current input
 * type. KeyboardHandlerTests feeds simulated keys, axes and pointer movement to
 * OldPlayerInputHandler and reads the result after a step. Lock state and listener counts matter
 * throughout, since a relay left behind or attached twice would lose or double a press.
 */
namespace Mina.Tests.Modular;

using Tarn;
using Tarn.Input;
using Tarn.Input.PlayerInput;

public class InputTests
{
    /// <summary>A handler whose values a test sets directly.</summary>
    public sealed class FakeHandler : PlayerInputHandler
    {
        /// <summary>
        /// Stands in for the frame factor, so a test can pick the multiplier without running
        /// frames; at the default of 1 it leaves look values unscaled.
        /// </summary>
        public float Dt = 1f;
        protected override float DeltaTimeMultiplier => Dt;
        public void Look(Vector2 v) => SetLookInput(v);
        public void Move(Vector2 v) => SetMoveInput(v);
        public void Sprint(bool s) => SetSprintInput(s);
        public void Lean(float l) => SetLeanDirection(l);
        public void Jump() => SetJumpInput();
        public void Sit() => SetSitInput();
    }

    /// <summary>
    /// Both handlers live in the returned host's world, so the caller has to keep the host until
    /// the test ends and dispose of it.
    /// </summary>
    private static (HeadlessHost host, FakeHandler a, FakeHandler b) Handlers()
    {
        FakeHandler? a = null, b = null;
        // The lambda fills both locals while Build runs, which is why they can be returned as
        // non-null.
        var host = HeadlessHost.Build(w =>
        {
            w.Object("A").With(out a);
            w.Object("B").With(out b);
        });
        return (host, a!, b!);
    }

    /// <summary>
    /// The second row works out as 3 × 2 × 0.02 = 0.12 across and -2 × 2 × 0.02 = -0.08 up and
    /// down; a sensitivity of 0 silences the look altogether.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, -2f, 2f, 6f, -4f)]
    [InlineData(0.02f, 3f, -2f, 2f, 0.12f, -0.08f)]
    [InlineData(0.02f, 3f, -2f, 0f, 0f, 0f)]
    public void LookIsRawTimesSensitivityTimesTheHandlersFrameFactor(float dt, float x, float y, float sensitivity, float h, float v)
    {
        var (host, a, _) = Handlers();
        using var _h = host;
        var data = new SensitiveData();
        data.SetSensitivity(sensitivity);
        var proxy = new ProxyPlayerInputHandler(data);
        a.Dt = dt;
        proxy.SetPlayerInputHandler(a);
        a.Look(new Vector2(x, y));
        Assert.Equal(h, proxy.CalculatedHorizontalLookDirection, 5);
        Assert.Equal(v, proxy.CalculatedVerticalLookDirection, 5);
    }

    /// <summary>
    /// Held values and presses behave differently under a lock: values read as zero and return
    /// afterwards, while a press made meanwhile is dropped, not queued.
    /// </summary>
    [Fact]
    public void ALockedProxyReportsNothingAndLosesPressesForGood()
    {
        var (host, a, _) = Handlers();
        using var _h = host;
        var proxy = new ProxyPlayerInputHandler(new SensitiveData());
        proxy.SetPlayerInputHandler(a);
        int jumps = 0;
        proxy.OnJumpAction += () => jumps++;
        // These are set before the lock, so the zeros read below come from the proxy and not from
        // an idle handler.
        a.Look(new Vector2(3, 4)); a.Move(new Vector2(1, 0)); a.Sprint(true); a.Lean(1);
        proxy.SetLockInput(true);
        Assert.Equal((0f, 0f, 0f, false, Vector2.Zero), (proxy.CalculatedHorizontalLookDirection, proxy.CalculatedVerticalLookDirection, proxy.LeanDirection, proxy.IsSprint, proxy.MoveDirection));
        a.Jump();
        proxy.SetLockInput(false);
        Assert.Equal(0, jumps);
        a.Jump();
        Assert.Equal(1, jumps);
        // No second Move call was made: the handler kept its value through the lock, and the proxy
        // shows it again.
        Assert.Equal(new Vector2(1, 0), proxy.MoveDirection);
    }

    /// <summary>
    /// The target changes at once, but neither handler has a listener while the lock holds.
    /// Attaching on the switch would let presses through a locked proxy.
    /// </summary>
    [Fact]
    public void SwitchingWhileLockedAttachesTheRelaysToTheNewHandlerOnlyOnUnlock()
    {
        var (host, a, b) = Handlers();
        using var _h = host;
        var data = new SensitiveData();
        var proxy = new ProxyPlayerInputHandler(data);
        proxy.SetPlayerInputHandler(a);
        proxy.SetLockInput(true);
        proxy.SetPlayerInputHandler(b);
        Assert.Same(b, proxy.Target);
        Assert.Equal((0, 0), (a.JumpListenerCount, b.JumpListenerCount));
        proxy.SetLockInput(false);
        // The old handler must stay at zero here, or its presses would still reach the game after
        // the switch.
        Assert.Equal((0, 1, 1), (a.JumpListenerCount, b.JumpListenerCount, b.SitListenerCount));
        // The new target reads the proxy's record, so a settings change reaches it.
        data.SetSensitivity(4f);
        b.Look(new Vector2(1, 0));
        // The frame factor is 1 by default, so a raw 1 at sensitivity 4 gives exactly 4.
        Assert.Equal(4f, proxy.CalculatedHorizontalLookDirection);
    }

    /// <summary>
    /// Passing null is a no-op and not a way to detach: target, jump relay and move value stay as
    /// they were.
    /// </summary>
    [Fact]
    public void NoHandlerKeepsTheTargetItsRelaysAndItsValues()
    {
        var (host, a, _) = Handlers();
        using var _h = host;
        var proxy = new ProxyPlayerInputHandler(new SensitiveData());
        proxy.SetPlayerInputHandler(a);
        a.Move(new Vector2(0, 1));
        proxy.SetPlayerInputHandler(null);
        Assert.Same(a, proxy.Target);
        Assert.Equal(1, a.JumpListenerCount);
        Assert.Equal(new Vector2(0, 1), proxy.MoveDirection);
    }

    /// <summary>
    /// The proxy is not locked when these unlocks arrive, so an unlock has to leave relays that are
    /// already attached alone; otherwise one press would count up to three times.
    /// </summary>
    [Fact]
    public void UnlockingTwiceStillRelaysEachPressOnce()
    {
        var (host, a, _) = Handlers();
        using var _h = host;
        var proxy = new ProxyPlayerInputHandler(new SensitiveData());
        proxy.SetPlayerInputHandler(a);
        int jumps = 0;
        proxy.OnJumpAction += () => jumps++;
        proxy.SetLockInput(false);
        proxy.SetLockInput(false);
        a.Jump();
        Assert.Equal(1, jumps);
    }

    /// <summary>
    /// Values beyond the range are cut to -1 or 1 and keep their sign, while 0.25 passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(0.25f, 0.25f)]
    public void LeanIsKeptWithinOne(float given, float stored)
    {
        var (host, a, _) = Handlers();
        using var _h = host;
        a.Lean(given);
        Assert.Equal(stored, a.LeanDirection);
    }

    [Theory]
    [InlineData(InputType.KeyboardMouse, true, false)]
    [InlineData(InputType.Mobile, false, true)]
    public void TheTunerPointsTheProxyShowsTheTouchControlsAndSetsThePointerLock(InputType type, bool locked, bool touchShown)
    {
        using var f = TarnFixture.Create(type: type);
        Assert.Equal(locked, f.World.Input.PointerLocked);
        Assert.Equal(touchShown, f.Rig.MobileHandler.Object.ActiveSelf);
        // The keyboard handler is looked up on the tuner's own object, whereas the touch handler
        // is a separate object that is shown or hidden.
        Assert.Equal(type == InputType.Mobile ? f.Rig.MobileHandler : f.Rig.InputTuner.GetComponent<OldPlayerInputHandler>(), f.Rig.InputTuner.Proxy!.Target);
    }

    [Fact]
    public void GoingBackAndForthKeepsOneKeyboardHandlerAndOneRelayOfEachKind()
    {
        using var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        var type = f.Rig.Bootstrap.CurrentInputType!;
        type.Value = InputType.Mobile;
        Assert.False(f.World.Input.PointerLocked);
        type.Value = InputType.KeyboardMouse;
        // Setting the same value again is deliberate: it must add neither a second keyboard
        // handler nor a second set of relays.
        type.Value = InputType.KeyboardMouse;
        var handlers = f.Rig.InputTuner.Object.GetComponents<OldPlayerInputHandler>();
        var km = Assert.Single(handlers);
        Assert.True(f.World.Input.PointerLocked);
        Assert.Equal((1, 1), (km.JumpListenerCount, km.SitListenerCount));
        // The touch handler was the target for a while, so this shows that its relay was taken off
        // on the way back.
        Assert.Equal(0, f.Rig.MobileHandler.JumpListenerCount);
    }

    [Fact]
    public void TheTunerStopsFollowingTheTypeOnceDestroyed()
    {
        using var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        var type = f.Rig.Bootstrap.CurrentInputType!;
        f.World.Destroy(f.Rig.InputTuner);
        // A frame passes so that the destruction has taken effect before the type changes.
        f.Step();
        type.Value = InputType.Mobile;
        // A tuner still listening would have freed the pointer, as the switch to Mobile does in
        // the test above.
        Assert.True(f.World.Input.PointerLocked);
    }
}

public class KeyboardHandlerTests
{
    /// <summary>
    /// The keyboard type is what puts an OldPlayerInputHandler on the tuner's object, so the lookup
    /// relies on it. The caller disposes of the fixture.
    /// </summary>
    private static (TarnFixture f, OldPlayerInputHandler h) Fixture()
    {
        var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        return (f, f.Rig.InputTuner.GetComponent<OldPlayerInputHandler>()!);
    }

    /// <summary>
    /// The keys do not cancel out: with both held the result is -1, the same as Q alone, and not 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, -1f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(false, false, 0f)]
    public void QLeansLeftEvenWithEHeld(bool q, bool e, float lean)
    {
        var (f, h) = Fixture();
        using var _ = f;
        if (q) f.Input.Hold(Key.Q);
        if (e) f.Input.Hold(Key.E);
        f.Step();
        Assert.Equal(lean, h.LeanDirection);
    }

    /// <summary>
    /// Sprint is a held state, so it has to last over frames without a new press and end in the
    /// very frame that sees the release.
    /// </summary>
    [Fact]
    public void SprintHoldsFromThePressUntilTheFrameOfTheRelease()
    {
        var (f, h) = Fixture();
        using var _ = f;
        f.Input.Hold(Key.LeftShift);
        f.Step();
        Assert.True(h.IsSprint);
        f.Step(3);
        Assert.True(h.IsSprint);
        f.Input.Release(Key.LeftShift);
        f.Step();
        Assert.False(h.IsSprint);
        // A tap is let go by the next frame, and so is the sprint.
        f.Input.Tap(Key.LeftShift);
        // Two frames are needed: one takes in the press and the next the release.
        f.Step(2);
        Assert.False(h.IsSprint);
    }

    /// <summary>
    /// The axis value arrives unscaled, 0.5 in and 0.5 out. The return to zero must be passed on
    /// too, or the player would keep walking on the last value.
    /// </summary>
    [Fact]
    public void MoveFollowsTheAxesAndDropsToZeroOnTheFirstZeroFrame()
    {
        var (f, h) = Fixture();
        using var _ = f;
        f.Input.SetAxis(GamepadAxis.LeftX, 0.5f);
        f.Step();
        Assert.Equal(new Vector2(0.5f, 0), h.MoveDirection);
        f.Input.SetAxis(GamepadAxis.LeftX, 0f);
        f.Step();
        Assert.Equal(Vector2.Zero, h.MoveDirection);
    }

    /// <summary>
    /// Pointer movement is already a distance per frame, so multiplying by frame time would make
    /// the look depend on frame rate. Both steps must give 2 and 1, though one lasts six times as
    /// long.
    /// </summary>
    [Fact]
    public void PointerMovementLooksTheSameWhateverTheFrameTime()
    {
        var (f, h) = Fixture();
        using var _ = f;
        f.Rig.InputTuner.SensitiveData.SetSensitivity(1f);
        foreach (var dt in new[] { 1f / 60f, 0.1f })
        {
            f.Input.MovePointer(20, 10); // Mouse X 2, Mouse Y -1
            f.Host.Step(1, dt);
            Assert.Equal(2f, h.CalculatedHorizontalLookDirection, 4);
            // The sign flips on the way: Mouse Y is -1 for a downward move, and the look value
            // comes out as +1.
            Assert.Equal(1f, h.CalculatedVerticalLookDirection, 4);
        }
    }

    /// <summary>
    /// The state is checked again after the unlock because a remembered press would start the jump
    /// only then.
    /// </summary>
    [Fact]
    public void SpaceWithTheProxyLockedReachesNobody()
    {
        var (f, h) = Fixture();
        using var _ = f;
        f.Rig.InputTuner.IsLockInput = true;
        f.Tap(Key.Space);
        Assert.IsType<TarnMovement>(f.Player.StateMachine.CurrentState);
        f.Rig.InputTuner.IsLockInput = false;
        f.Step(2);
        Assert.IsType<TarnMovement>(f.Player.StateMachine.CurrentState);
    }
}
