namespace Mina.Tests.Core;

public class InputTests
{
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
        using var host = HeadlessHost.Build(w => w.Object("P").With(out p));
        host.Input.At(2, i => i.Hold(Key.Space).Hold(Key.Tab)).At(5, i => i.Release(Key.Space).Release(Key.Tab));
        host.Step(8);
        Assert.Equal(new[] { "2:jump down", "2:tab down", "5:jump up", "5:tab up" }, p.Seen);
    }

    [Fact]
    public void ATapShorterThanAFrameStillCountsAsPressed()
    {
        Probe p = null!;
        using var host = HeadlessHost.Build(w => w.Object("P").With(out p));
        host.Input.At(3, i => i.Tap(Key.Space));
        host.Step(5);
        Assert.Contains("3:jump down", p.Seen);
    }

    [Theory]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    public void KeysFeedTheMovementAxes(Key key, string axis, float value)
    {
        using var host = HeadlessHost.Build(_ => { });
        host.Input.Hold(key);
        host.Step(1);
        Assert.Equal(value, host.World.VirtualInput.GetAxis(axis));
        Assert.Equal(value, host.World.Input.GetAxis(axis));
    }

    [Fact]
    public void MouseMovementIsATenthPerPixelAndLooksOnlyWhileLocked()
    {
        using var host = HeadlessHost.Build(_ => { });
        host.Input.MovePointer(20, -10);
        host.Step(1);
        Assert.Equal(2f, host.World.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, host.World.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0f, host.World.VirtualInput.GetAxis("TouchLookX"));
        host.World.Input.PointerLocked = true;
        host.Input.MovePointer(20, 0);
        host.Step(1);
        Assert.Equal(2f, host.World.VirtualInput.GetAxis("TouchLookX"), 4);
        host.Step(1);
        Assert.Equal(0f, host.World.VirtualInput.GetAxis("TouchLookX"));
    }

    [Fact]
    public void UnknownNamesReadZeroAndWarnOnce()
    {
        using var host = HeadlessHost.Build(_ => { });
        var vi = host.World.VirtualInput;
        Assert.Equal(0f, vi.GetAxis("Nope"));
        Assert.Equal(0f, vi.GetAxis("Nope"));
        Assert.False(vi.GetButtonDown("Nada"));
        Assert.Equal(0f, host.World.Input.GetAxis("Sideways"));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains("'Nope'")));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains("'Nada'")));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains("'Sideways'")));
    }

    [Fact]
    public void WidgetButtonPressAndReleaseInOneFrameStillReportsThePress()
    {
        using var host = HeadlessHost.Build(_ => { });
        var vi = host.World.VirtualInput;
        vi.SetButtonDown("Action");
        vi.SetButtonUp("Action");
        host.Step(1);
        Assert.True(vi.GetButtonDown("Action"));
        host.Step(1);
        Assert.False(vi.GetButtonDown("Action"));
    }

    [Fact]
    public void TouchesGetPhasesFromFrameToFrame()
    {
        using var host = HeadlessHost.Build(_ => { });
        var inp = host.World.Input;
        host.Input.TouchDown(7, 100, 100);
        host.Step(1);
        Assert.Equal(TouchPhase.Began, inp.GetTouch(0).Phase);
        host.Input.TouchMove(7, 110, 100);
        host.Step(1);
        Assert.Equal(TouchPhase.Moved, inp.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), inp.GetTouch(0).Delta);
        host.Input.TouchUp(7);
        host.Step(1);
        Assert.Equal(TouchPhase.Ended, Assert.Single(inp.Touches).Phase);
        host.Step(1);
        Assert.Empty(inp.Touches);
    }
}

public class PointerTapTests
{
    [Fact]
    public void AClickWithinOneFrameIsPressedAndReleasedAndActsOnTheLockedView()
    {
        using var host = HeadlessHost.Build(_ => { });
        host.World.Input.PointerLocked = true;
        host.World.InputSource = new TapSource();
        host.Step(1);
        Assert.True(host.World.Input.WasPressed(PointerButton.Left));
        Assert.True(host.World.Input.WasReleased(PointerButton.Left));
        Assert.False(host.World.Input.IsHeld(PointerButton.Left));
        Assert.True(host.World.VirtualInput.GetButtonDown("Action"));
    }

    private sealed class TapSource : IInputSource
    {
        public void Poll(World world, InputState input) => input.TapPointerButton(PointerButton.Left);
    }
}
