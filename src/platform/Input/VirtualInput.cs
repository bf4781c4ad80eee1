namespace Mina.Platform.Input;

/// <summary>The virtual input layer: named axes and buttons fed by the desktop bindings
/// (keyboard, mouse, gamepad) and by on-screen widgets, read by name.</summary>
public sealed class VirtualInput
{
    public const float StickLookPerFrame = 1.5f;

    private sealed class Axis
    {
        public float Value, Widget, Delta;
        public bool WidgetSet;
    }

    private sealed class Button
    {
        public bool Held, Prev, WidgetHeld, WidgetPressed, WidgetReleased, Pressed, Released;
    }

    private readonly World _world;
    private readonly Dictionary<string, Axis> _axes = new();
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly HashSet<string> _warned = new();

    internal VirtualInput(World world)
    {
        _world = world;
        foreach (var a in new[] { "Horizontal", "Vertical", "TouchLookX", "TouchLookY" }) RegisterAxis(a);
        foreach (var b in new[] { "Jump", "Crouch", "Zoom", "Action" }) RegisterButton(b);
    }

    /// <summary>When off, only widgets and scripts feed the layer (no keyboard, mouse or gamepad).</summary>
    public bool DeviceBindings { get; set; } = true;

    public void RegisterAxis(string name) { if (!_axes.ContainsKey(name)) _axes[name] = new Axis(); }
    public void RegisterButton(string name) { if (!_buttons.ContainsKey(name)) _buttons[name] = new Button(); }
    public bool HasAxis(string name) => _axes.ContainsKey(name);
    public bool HasButton(string name) => _buttons.ContainsKey(name);

    // ------------------------------------------------------------ widgets

    /// <summary>A widget holds an axis at a value (a stick) until it sets it again or clears it.</summary>
    public void SetAxis(string name, float value)
    {
        if (!_axes.TryGetValue(name, out var a)) { RegisterAxis(name); a = _axes[name]; }
        a.Widget = float.IsFinite(value) ? value : 0f;
        a.WidgetSet = true;
    }

    public void ClearAxis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) { a.Widget = 0; a.WidgetSet = false; }
    }

    /// <summary>Movement for this frame only (a look area); summed until the layer settles.</summary>
    public void AddAxisDelta(string name, float delta)
    {
        if (!_axes.TryGetValue(name, out var a)) { RegisterAxis(name); a = _axes[name]; }
        if (float.IsFinite(delta)) a.Delta += delta;
    }

    public void SetButtonDown(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) { RegisterButton(name); b = _buttons[name]; }
        if (!b.WidgetHeld) b.WidgetPressed = true;
        b.WidgetHeld = true;
    }

    public void SetButtonUp(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) return;
        if (b.WidgetHeld) b.WidgetReleased = true;
        b.WidgetHeld = false;
    }

    // ------------------------------------------------------------ reads

    public float GetAxis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a.Value;
        Unknown("axis", name);
        return 0f;
    }

    public bool GetButton(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b.Held;
        Unknown("button", name);
        return false;
    }

    public bool GetButtonDown(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b.Pressed;
        Unknown("button", name);
        return false;
    }

    public bool GetButtonUp(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b.Released;
        Unknown("button", name);
        return false;
    }

    private void Unknown(string kind, string name)
    {
        if (_warned.Add(kind + ":" + name)) _world.Log.Warning($"Virtual input {kind} '{name}' is not defined; it reads {(kind == "axis" ? "0" : "false")}");
    }

    // ------------------------------------------------------------ each frame

    internal void Settle()
    {
        var input = _world.Input;
        bool dev = DeviceBindings;
        // Held back (a full-screen ad is up): widgets keep their state, but the game reads rest.
        bool hold = input.HeldBack;
        foreach (var (name, a) in _axes)
        {
            float bound = dev ? Bound(name, input) : 0f;
            float v = a.WidgetSet && a.Widget != 0f ? a.Widget : bound;
            a.Value = hold ? 0f : v + a.Delta;
            a.Delta = 0f;
        }
        foreach (var (name, b) in _buttons)
        {
            bool bound = dev && BoundHeld(name, input);
            b.Prev = b.Held;
            b.Held = !hold && (bound || b.WidgetHeld);
            b.Pressed = !hold && ((b.Held && !b.Prev) || b.WidgetPressed || (dev && BoundPressed(name, input)));
            b.Released = (!b.Held && b.Prev) || (!hold && b.WidgetReleased && !b.Held);
            b.WidgetPressed = b.WidgetReleased = false;
        }
    }

    private static float Bound(string name, InputState i) => name switch
    {
        "Horizontal" => i.GetAxis("Horizontal"),
        "Vertical" => i.GetAxis("Vertical"),
        // Mouse look only while the pointer is locked, so a free pointer can use the UI.
        "TouchLookX" => (i.PointerLocked ? i.GetAxis("Mouse X") : 0f) + Stick(i.GetAxis(GamepadAxis.RightX)),
        "TouchLookY" => (i.PointerLocked ? i.GetAxis("Mouse Y") : 0f) - Stick(i.GetAxis(GamepadAxis.RightY)),
        _ => 0f,
    };

    private static float Stick(float v) => MathF.Abs(v) < 0.15f ? 0f : v * StickLookPerFrame;

    private static bool BoundHeld(string name, InputState i) => name switch
    {
        "Jump" => i.IsHeld(Key.Space) || i.IsHeld(GamepadButton.A),
        "Crouch" => i.IsHeld(Key.C) || i.IsHeld(Key.LeftControl) || i.IsHeld(GamepadButton.B),
        "Zoom" => i.IsHeld(PointerButton.Right) || i.GetAxis(GamepadAxis.LeftTrigger) > 0.5f,
        // The left button acts only on the locked game view, so clicks on widgets stay clicks.
        "Action" => i.IsHeld(Key.E) || (i.PointerLocked && i.IsHeld(PointerButton.Left)) || i.IsHeld(GamepadButton.X),
        _ => false,
    };

    // Key taps shorter than a frame.
    private static bool BoundPressed(string name, InputState i) => name switch
    {
        "Jump" => i.WasPressed(Key.Space),
        "Crouch" => i.WasPressed(Key.C) || i.WasPressed(Key.LeftControl),
        "Zoom" => i.WasPressed(PointerButton.Right),
        "Action" => i.WasPressed(Key.E) || (i.PointerLocked && i.WasPressed(PointerButton.Left)),
        _ => false,
    };
}
