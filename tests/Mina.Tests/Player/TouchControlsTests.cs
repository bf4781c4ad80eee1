/*
 * Drives the on-screen touch controls in a headless host and checks what game code would read from
 * them. A private helper adds the layout to a fresh world and runs one step. The tests then put
 * fingers on the window through `host.Input`, step the host, and read axes and buttons from
 * `World.VirtualInput`. Touches count only once a step has run, so the order is touch, step,
 * assert. Each test disposes the host it built.
 */
using Mina.Scenes;

namespace Mina.Tests.Player;

public class TouchControlsTests
{
    private static (HeadlessHost host, TouchControlsLayout.Parts parts) Build(bool mobile)
    {
        // The layout callback fills `parts` while the host is being built, so it is set by the
        // time `Build` returns it.
        TouchControlsLayout.Parts? parts = null;
        var host = HeadlessHost.Build(w => parts = TouchControlsLayout.Add(w), new WorldOptions { IsMobile = mobile, Bindings = DefaultBindings.Create() });
        host.Step();
        return (host, parts!);
    }

    /// <summary>
    /// Touches are given in window pixels, so tests aim at a control through its screen rectangle
    /// rather than at fixed positions.
    /// </summary>
    private static Vector2 CenterOf(Component c) => RectTransform.Of(c.Object).GetScreenRect().Center;

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Shown_on_a_phone_hidden_on_a_desktop(bool mobile, bool shown)
    {
        var (host, parts) = Build(mobile);
        using var _ = host;
        host.Step(3);
        Assert.Equal(shown, parts.Controls.IsShown);
    }

    [Fact]
    public void A_first_touch_brings_the_controls_up_on_a_desktop()
    {
        var (host, parts) = Build(mobile: false);
        using var _ = host;
        // A tap that is pressed and released must leave the controls up, so the check comes after
        // the finger has gone.
        host.Input.TouchDown(1, 900, 300);
        host.Step();
        host.Input.TouchUp(1);
        host.Step();
        Assert.True(parts.Controls.IsShown);

        // Once up they work: a press on the jump button reads as a jump.
        var at = CenterOf(parts.Jump);
        host.Input.TouchDown(2, at.X, at.Y);
        host.Step();
        Assert.True(host.World.VirtualInput.GetButtonDown("Jump"));
    }

    /// <summary>
    /// The rows fix a radius of 115 pixels and a round limit. Half of it, -57.5, reads -0.5; 400
    /// down is held at -1; and (300, -300), about 424 long, is cut to length 1, giving 0.7071 on
    /// both axes. Screen y runs down, so an upward drag gives a positive vertical axis.
    /// </summary>
    [Theory]
    // offset from the stick's centre in window pixels (y down) -> axes
    [InlineData(115f, 0f, 1f, 0f)]
    [InlineData(-57.5f, 0f, -0.5f, 0f)]
    [InlineData(0f, -115f, 0f, 1f)]
    [InlineData(0f, 400f, 0f, -1f)]
    [InlineData(300f, -300f, 0.7071f, 0.7071f)]
    public void The_stick_reads_the_finger_offset_within_its_radius(float dx, float dy, float h, float v)
    {
        var (host, parts) = Build(mobile: true);
        using var _ = host;
        var c = CenterOf(parts.Stick);
        // The finger lands on the exact centre, so the later move equals the offset under test.
        host.Input.TouchDown(3, c.X, c.Y);
        host.Step();
        host.Input.TouchMove(3, c.X + dx, c.Y + dy);
        host.Step();
        var vi = host.World.VirtualInput;
        Assert.Equal(h, vi.GetAxis("Horizontal"), 3);
        Assert.Equal(v, vi.GetAxis("Vertical"), 3);

        // Lifting the finger hands the axes back to the keys.
        host.Input.TouchUp(3);
        host.Input.Hold(Key.W);
        host.Step();
        Assert.Equal(0f, vi.GetAxis("Horizontal"));
        Assert.Equal(DefaultBindings.KeyWalk, vi.GetAxis("Vertical"));
    }

    [Fact]
    public void The_look_area_turns_by_the_distance_dragged_in_that_frame_only()
    {
        var (host, parts) = Build(mobile: true);
        using var _ = host;
        var vi = host.World.VirtualInput;
        var c = CenterOf(parts.LookArea);
        host.Input.TouchDown(4, c.X - 200, c.Y);
        host.Step();
        // The finger goes 50 pixels right and 20 up from where it landed, and both axes come out
        // positive. The starting point itself does not count.
        host.Input.TouchMove(4, c.X - 150, c.Y - 20);
        host.Step();
        Assert.Equal(50 * InputState.MouseAxisPerPixel, vi.GetAxis("TouchLookX"), 4);
        Assert.Equal(20 * InputState.MouseAxisPerPixel, vi.GetAxis("TouchLookY"), 4);
        // The finger is still down but has not moved in this step, so both axes must fall back to
        // 0 instead of repeating the last drag.
        host.Step();
        Assert.Equal(0f, vi.GetAxis("TouchLookX"));
        Assert.Equal(0f, vi.GetAxis("TouchLookY"));
    }

    [Theory]
    [InlineData("Jump")]
    [InlineData("Crouch")]
    [InlineData("Zoom")]
    [InlineData("Action")]
    public void Buttons_press_and_release_their_virtual_button(string name)
    {
        var (host, parts) = Build(mobile: true);
        using var _ = host;
        // Any name without an arm falls through to the action button, so a new row needs its own
        // arm or it would press the wrong control.
        var button = name switch { "Jump" => parts.Jump, "Crouch" => parts.Crouch, "Zoom" => parts.Zoom, _ => parts.Action };
        // The action button shows only while a level script wants it.
        if (button == parts.Action) button.Object.SetActive(true);
        var vi = host.World.VirtualInput;
        var at = CenterOf(button);
        host.Input.TouchDown(5, at.X, at.Y);
        host.Step();
        Assert.True(vi.GetButtonDown(name));
        // With no new touch event the button stays held, but its down edge lasts for one step
        // only.
        host.Step();
        Assert.True(vi.GetButton(name));
        Assert.False(vi.GetButtonDown(name));
        host.Input.TouchUp(5);
        host.Step();
        Assert.True(vi.GetButtonUp(name));
        Assert.False(vi.GetButton(name));
    }

    [Fact]
    public void The_action_button_starts_hidden_where_the_others_show()
    {
        var (host, parts) = Build(mobile: true);
        using var _ = host;
        Assert.True(parts.Jump.Object.ActiveInHierarchy);
        Assert.False(parts.Action.Object.ActiveInHierarchy);
        // The hidden button still has a rectangle to aim at, so the touch lands where it would be
        // and must press nothing.
        var at = CenterOf(parts.Action);
        host.Input.TouchDown(5, at.X, at.Y);
        host.Step();
        Assert.False(host.World.VirtualInput.GetButtonDown("Action"));
    }

    [Fact]
    public void Two_fingers_stick_and_look_at_once()
    {
        var (host, parts) = Build(mobile: true);
        using var _ = host;
        var vi = host.World.VirtualInput;
        var s = CenterOf(parts.Stick);
        var l = CenterOf(parts.LookArea);
        // Both fingers go down before the step and so arrive in the same frame; their ids, 1 and
        // 2, keep the stick and the look drag apart.
        host.Input.TouchDown(1, s.X, s.Y).TouchDown(2, l.X, l.Y);
        host.Step();
        host.Input.TouchMove(1, s.X, s.Y - 115).TouchMove(2, l.X + 30, l.Y);
        host.Step();
        Assert.Equal(1f, vi.GetAxis("Vertical"), 3);
        Assert.Equal(30 * InputState.MouseAxisPerPixel, vi.GetAxis("TouchLookX"), 4);
    }

    [Fact]
    public void Hiding_the_controls_under_a_held_finger_lets_go()
    {
        var (host, parts) = Build(mobile: true);
        using var _ = host;
        var vi = host.World.VirtualInput;
        var s = CenterOf(parts.Stick);
        var j = CenterOf(parts.Jump);
        host.Input.TouchDown(1, s.X, s.Y).TouchDown(2, j.X, j.Y);
        host.Step();
        // Pushes the stick to full right, so that there is an axis value to lose when the panel
        // goes.
        host.Input.TouchMove(1, s.X + 115, s.Y);
        host.Step();
        Assert.True(vi.GetButton("Jump"));
        // Neither finger is lifted. Switching the panel off must by itself release the button and
        // zero the axis, or the player would keep running with no control on screen.
        parts.Controls.panel!.SetActive(false);
        host.Step();
        Assert.False(vi.GetButton("Jump"));
        Assert.Equal(0f, vi.GetAxis("Horizontal"));
    }
}
