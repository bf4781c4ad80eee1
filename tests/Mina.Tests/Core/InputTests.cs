/*
 * Checks the path from scripted devices through InputState (World.Input) and the binding table to
 * the virtual layer (World.VirtualInput). Tests queue keys, sticks, pointer moves or touches on
 * host.Input, and a Step polls them and sets that frame's pressed, released and axis values.
 * Direct reads and the virtual layer are often compared, because they share bindings but differ in
 * walking speed and in when they update. PointerTapTests swaps the input source itself to try a
 * click that begins and ends within one poll.
 */
namespace Mina.Tests.Core;

public class InputTests
{
    /// <summary>
    /// Makes a fresh binding table on each call, so a change to one test's table cannot reach
    /// another.
    /// </summary>
    private static WorldOptions Game() => new() { Bindings = DefaultBindings.Create() };

    /// <summary>
    /// Writes down each press and release with its frame number, for Jump through the virtual layer
    /// and for Tab read directly. Within a frame the order of entries is the order of the checks in
    /// OnFrame, which the expected lists rely on.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Seen = new();
        protected override void OnFrame()
        {
            var vi = World.VirtualInput;
            if (vi.GetButtonDown("Jump")) Seen.Add($"{Time.FrameCount}:jump down");
            if (vi.GetButtonUp("Jump")) Seen.Add($"{Time.FrameCount}:jump up");
            if (World.Input.WasPressed(Key.Tab)) Seen.Add($"{Time.FrameCount}:tab down");
            if (World.Input.WasReleased(Key.Tab)) Seen.Add($"{Time.FrameCount}:tab up");
        }
    }

    [Fact]
    public void PressedAndReleasedAreTrueForExactlyOneFrame()
    {
        Probe p = null!;
        using var host = HeadlessHost.Build(w => w.Object("P").With(out p), Game());
        host.Input.At(2, i => i.Hold(Key.Space).Hold(Key.Tab)).At(5, i => i.Release(Key.Space).Release(Key.Tab));
        // Steps past the release at frame 5, so an edge that lasted longer than one frame would
        // add entries.
        host.Step(8);
        Assert.Equal(new[] { "2:jump down", "2:tab down", "5:jump up", "5:tab up" }, p.Seen);
    }

    [Fact]
    public void ATapShorterThanAFrameIsPressedOnOneFrameAndReleasedOnTheNext()
    {
        Probe p = null!;
        using var host = HeadlessHost.Build(w => w.Object("P").With(out p), Game());
        // Tap presses and lets go within one poll. The release is reported a frame later, so code
        // that looks once per frame sees both edges.
        host.Input.At(3, i => i.Tap(Key.Space).Tap(Key.Tab));
        host.Step(6);
        Assert.Equal(new[] { "3:jump down", "3:tab down", "4:jump up", "4:tab up" }, p.Seen);
    }

    [Fact]
    public void TapsOnBackToBackFramesEachGetTheirOwnPressAndRelease()
    {
        Probe p = null!;
        using var host = HeadlessHost.Build(w => w.Object("P").With(out p), Game());
        // A tap takes two frames to report, so the taps made at 2, 3 and 4 queue up and fill
        // frames 2 to 7. None is merged or lost.
        host.Input.At(2, i => i.Tap(Key.Tab)).At(3, i => i.Tap(Key.Tab)).At(4, i => i.Tap(Key.Tab));
        host.Step(9);
        Assert.Equal(new[] { "2:tab down", "3:tab up", "4:tab down", "5:tab up", "6:tab down", "7:tab up" }, p.Seen);
    }

    [Fact]
    public void AKeyLetGoAndTappedAgainInOneFrameIsReleasedThenPressed()
    {
        Probe p = null!;
        using var host = HeadlessHost.Build(w => w.Object("P").With(out p), Game());
        // The key is already down, so its release must show first, at 4. The tap then follows with
        // its press at 5 and its release at 6.
        host.Input.At(2, i => i.Hold(Key.Tab)).At(4, i => i.Release(Key.Tab).Tap(Key.Tab));
        host.Step(7);
        Assert.Equal(new[] { "2:tab down", "4:tab up", "5:tab down", "6:tab up" }, p.Seen);
    }

    /// <summary>
    /// A walk is 0.75 long, so on a diagonal each axis gets 0.75 / √2 = 0.5303. With Left Shift
    /// each axis is full by itself, giving (1, 1) on a diagonal. Opposite keys cancel, and two keys
    /// for the same direction count once.
    /// </summary>
    [Theory]
    // keys held -> the virtual layer's (Horizontal, Vertical): a walk without Left Shift, also on a diagonal
    [InlineData("W", 0f, 0.75f)]
    [InlineData("S", 0f, -0.75f)]
    [InlineData("Right", 0.75f, 0f)]
    [InlineData("A", -0.75f, 0f)]
    [InlineData("W D", 0.5303f, 0.5303f)]
    [InlineData("Up Left", -0.5303f, 0.5303f)]
    [InlineData("W S", 0f, 0f)]
    [InlineData("W LeftShift", 0f, 1f)]
    [InlineData("W D LeftShift", 1f, 1f)]
    [InlineData("Down LeftShift", 0f, -1f)]
    [InlineData("W Up", 0f, 0.75f)]
    [InlineData("W Up LeftShift", 0f, 1f)]
    public void KeysWalkTheMovementAxesAndLeftShiftPushesThemFull(string keys, float h, float v)
    {
        using var host = HeadlessHost.Build(_ => { }, Game());
        foreach (var k in keys.Split(' ')) host.Input.Hold(Enum.Parse<Key>(k));
        host.Step(1);
        Assert.Equal(h, host.World.VirtualInput.GetAxis("Horizontal"), 3);
        Assert.Equal(v, host.World.VirtualInput.GetAxis("Vertical"), 3);
        // Read directly, the keys are full: who reads them so has a run key of its own.
        Assert.Equal(MathF.Sign(h), host.World.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(MathF.Sign(v), host.World.Input.GetAxis("Vertical"), 3);
    }

    /// <summary>
    /// The device's y points down, so -1 reads as Vertical 1. A push of 0.1 falls in the dead zone,
    /// while 0.9 stays 0.9 without rescaling. Half a stick with D, which alone walks at 0.75,
    /// reaches 1 and stops there.
    /// </summary>
    [Theory]
    // stick (x, y down) and keys -> axes: sticks keep their analog magnitude, up to 1
    [InlineData(0.9f, 0f, "", 0.9f, 0f)]
    [InlineData(0f, -1f, "", 0f, 1f)]
    [InlineData(0.1f, -0.1f, "", 0f, 0f)]
    [InlineData(0.5f, 0f, "D", 1f, 0f)]
    public void SticksKeepTheirAnalogReading(float x, float y, string keys, float h, float v)
    {
        using var host = HeadlessHost.Build(_ => { }, Game());
        host.Input.SetAxis(GamepadAxis.LeftX, x).SetAxis(GamepadAxis.LeftY, y);
        // Splitting an empty string gives one empty entry, on which Enum.Parse would throw, so
        // empty entries are removed.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) host.Input.Hold(Enum.Parse<Key>(k));
        host.Step(1);
        Assert.Equal(h, host.World.VirtualInput.GetAxis("Horizontal"), 3);
        Assert.Equal(v, host.World.VirtualInput.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void MouseMovementIsATenthPerPixelAndLooksOnlyWhileLocked()
    {
        using var host = HeadlessHost.Build(_ => { }, Game());
        // Screen y also points down: -10 pixels become +1 on Mouse Y, and 20 pixels become 2 on
        // Mouse X.
        host.Input.MovePointer(20, -10);
        host.Step(1);
        Assert.Equal(2f, host.World.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, host.World.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0f, host.World.VirtualInput.GetAxis("TouchLookX"));
        host.World.Input.PointerLocked = true;
        host.Input.MovePointer(20, 0);
        host.Step(1);
        Assert.Equal(2f, host.World.VirtualInput.GetAxis("TouchLookX"), 4);
        // No movement is queued for this frame, so the look axis must fall back to 0: it holds one
        // frame's movement, not a position.
        host.Step(1);
        Assert.Equal(0f, host.World.VirtualInput.GetAxis("TouchLookX"));
    }

    [Fact]
    public void UnknownNamesReadZeroAndWarnOnce()
    {
        using var host = HeadlessHost.Build(_ => { });
        var vi = host.World.VirtualInput;
        // Each unknown name is remembered after its first warning. 'Nope' is read twice for that
        // reason, while the button and the direct axis read have to warn for their own names.
        Assert.Equal(0f, vi.GetAxis("Nope"));
        Assert.Equal(0f, vi.GetAxis("Nope"));
        Assert.False(vi.GetButtonDown("Nada"));
        Assert.Equal(0f, host.World.Input.GetAxis("Sideways"));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains("'Nope'")));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains("'Nada'")));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains("'Sideways'")));
    }

    [Fact]
    public void WidgetButtonPressAndReleaseInOneFrameReportThePressThenTheRelease()
    {
        using var host = HeadlessHost.Build(_ => { });
        var vi = host.World.VirtualInput;
        // Both calls come before a frame has run. The press is reported in the next frame and the
        // release held over to the one after, so a quick touch on a widget is not lost.
        vi.SetButtonDown("Action");
        vi.SetButtonUp("Action");
        host.Step(1);
        Assert.True(vi.GetButtonDown("Action"));
        Assert.False(vi.GetButtonUp("Action"));
        host.Step(1);
        Assert.False(vi.GetButtonDown("Action"));
        Assert.True(vi.GetButtonUp("Action"));
        host.Step(1);
        Assert.False(vi.GetButton("Action") || vi.GetButtonUp("Action"));
    }

    [Fact]
    public void ATableOfBindingsFeedsDirectReadsAndTheVirtualLayerAlike()
    {
        // A binding takes a scale and, for a gamepad axis, a threshold below which it reads as
        // rest. Q pulls Lean to -1, and the right trigger adds twice its reading once past 0.2.
        var table = new InputBindings()
            .Set("Lean", Binding.Of(Key.Q, -1f), Binding.Of(Key.E), Binding.Of(GamepadAxis.RightTrigger, 2f, 0.2f))
            .Set("Jump", Binding.Of(Key.J), Binding.Of(GamepadAxis.LeftTrigger, 1f, 0.5f));
        using var host = HeadlessHost.Build(_ => { }, new WorldOptions { Bindings = table });
        var vi = host.World.VirtualInput;
        var input = host.World.Input;

        host.Input.Hold(Key.Q).SetAxis(GamepadAxis.RightTrigger, 0.1f); // inside the dead zone
        host.Step(1);
        Assert.Equal(-1f, input.GetAxis("Lean"));
        host.Input.SetAxis(GamepadAxis.RightTrigger, 0.8f);
        host.Step(1);
        // Bindings add up: -1 from Q, still held, plus 2 × 0.8 from the trigger is 0.6.
        Assert.Equal(0.6f, input.GetAxis("Lean"), 4);
        Assert.Equal(0.6f, vi.GetAxis("Lean"), 4); // a name the layer never registered

        // Space is no longer Jump: the table says J, or the trigger past half way.
        host.Input.Hold(Key.Space);
        host.Step(1);
        Assert.False(vi.GetButton("Jump") || input.GetButton("Jump"));
        host.Input.SetAxis(GamepadAxis.LeftTrigger, 0.6f);
        host.Step(1);
        Assert.True(vi.GetButtonDown("Jump") && input.GetButtonDown("Jump"));
        // J goes down in the same frame as the trigger lets go, so Jump stays held without a new
        // press. J's own release in the next frame then ends it.
        host.Input.SetAxis(GamepadAxis.LeftTrigger, 0f).Tap(Key.J);
        host.Step(1);
        Assert.True(input.GetButton("Jump") && !input.GetButtonDown("Jump"));
        host.Step(1);
        Assert.True(vi.GetButtonUp("Jump") && input.GetButtonUp("Jump"));

        // Rebinding at run time takes effect on the next read: Space, held all along, now jumps.
        table.Set("Jump", Binding.Of(Key.Space));
        // The direct read looks the table up at once, before a step. The virtual layer works out
        // its buttons during a frame, so it reports the press only after the next Step.
        Assert.True(input.GetButton("Jump"));
        host.Step(1);
        Assert.True(vi.GetButtonDown("Jump"));
    }

    [Fact]
    public void AHeldBackInputReadsRestThroughTheTableToo()
    {
        using var host = HeadlessHost.Build(_ => { }, Game());
        var input = host.World.Input;
        host.Input.Hold(Key.W).Hold(Key.Space).MovePointer(30, 0);
        // Keys held while input is held back stay known to the input state. They read as rest
        // until it is let through again.
        input.HeldBack = true;
        host.Step(1);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.False(input.GetButton("Jump") || host.World.VirtualInput.GetButton("Jump"));
        input.HeldBack = false;
        host.Step(1);
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(DefaultBindings.KeyWalk, host.World.VirtualInput.GetAxis("Vertical"));
        // Space has been down since the start, but the virtual layer saw it at rest, so letting
        // input through counts as a new press.
        Assert.True(host.World.VirtualInput.GetButtonDown("Jump"));
    }

    [Fact]
    public void TouchesGetPhasesFromFrameToFrame()
    {
        using var host = HeadlessHost.Build(_ => { });
        var inp = host.World.Input;
        // The id 7 belongs to the finger, while GetTouch takes an index into the current touches,
        // here 0.
        host.Input.TouchDown(7, 100, 100);
        host.Step(1);
        Assert.Equal(TouchPhase.Began, inp.GetTouch(0).Phase);
        host.Input.TouchMove(7, 110, 100);
        host.Step(1);
        Assert.Equal(TouchPhase.Moved, inp.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), inp.GetTouch(0).Delta);
        host.Input.TouchUp(7);
        host.Step(1);
        // A lifted touch stays in the list for one frame as Ended, so that readers can see it go,
        // and is removed in the next.
        Assert.Equal(TouchPhase.Ended, Assert.Single(inp.Touches).Phase);
        host.Step(1);
        Assert.Empty(inp.Touches);
    }
}

public class PointerTapTests
{
    [Fact]
    public void AClickWithinOneFrameIsPressedThenReleasedAndActsOnTheLockedView()
    {
        using var host = HeadlessHost.Build(_ => { }, new WorldOptions { Bindings = DefaultBindings.Create() });
        host.World.Input.PointerLocked = true;
        // From here TapSource is polled in place of the host's script, and it taps on each poll.
        host.World.InputSource = new TapSource();
        host.Step(1);
        Assert.True(host.World.Input.WasPressed(PointerButton.Left));
        Assert.True(host.World.VirtualInput.GetButtonDown("Action"));
        // An empty script takes over before the second frame. Otherwise TapSource would tap again,
        // and the frame would not show the first tap's release alone.
        host.World.InputSource = new ScriptedInput();
        host.Step(1);
        Assert.True(host.World.Input.WasReleased(PointerButton.Left));
        Assert.False(host.World.Input.IsHeld(PointerButton.Left));
        Assert.True(host.World.VirtualInput.GetButtonUp("Action"));
    }

    private sealed class TapSource : IInputSource
    {
        public void Poll(World world, InputState input) => input.TapPointerButton(PointerButton.Left);
    }
}
