namespace Mina.Platform.Input;

/// <summary>The virtual input layer: named axes and buttons fed by the bindings table
/// (keyboard, mouse, gamepad; see <see cref="InputState.Bindings"/>) and by on-screen widgets, read by name.</summary>
public sealed class VirtualInput
{
    private sealed class Axis
    {
        public float Value, Widget, Delta;
        public bool WidgetSet;
    }

    private sealed class Button
    {
        public bool Held, Prev, Pressed, Released;
        // The widget's own press, latched so a tap inside one frame is let go on the next.
        public Latch Widget;
        public bool WidgetDown, WidgetWentDown;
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
        if (!b.WidgetDown) b.WidgetWentDown = true;
        b.WidgetDown = true;
    }

    /// <summary>Lets the widget's press go. Down and up before the layer settles still count: the
    /// button reads pressed on that frame and released on the next.</summary>
    public void SetButtonUp(string name)
    {
        if (!_buttons.TryGetValue(name, out var b) || !b.WidgetDown) return;
        b.WidgetDown = false;
        if (b.WidgetWentDown) { b.WidgetWentDown = false; b.Widget.Tap(); }
    }

    // ------------------------------------------------------------ reads

    public float GetAxis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a.Value;
        if (Adopt(name, axis: true)) return _axes[name].Value;
        Unknown("axis", name);
        return 0f;
    }

    public bool GetButton(string name) => FindButton(name)?.Held ?? false;
    public bool GetButtonDown(string name) => FindButton(name)?.Pressed ?? false;
    public bool GetButtonUp(string name) => FindButton(name)?.Released ?? false;

    private Button? FindButton(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b;
        if (Adopt(name, axis: false)) return _buttons[name];
        Unknown("button", name);
        return null;
    }

    // A name the bindings table has but the layer has not met yet: take it on. An axis reads
    // the table at once; a button's presses count from the next frame.
    private bool Adopt(string name, bool axis)
    {
        var input = _world.Input;
        if (!input.Bindings.Has(name)) return false;
        if (axis)
        {
            RegisterAxis(name);
            if (DeviceBindings && !input.HeldBack) _axes[name].Value = input.BoundAxis(name);
        }
        else RegisterButton(name);
        return true;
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
            float bound = dev ? input.BoundAxis(name) : 0f;
            float v = a.WidgetSet && a.Widget != 0f ? a.Widget : bound;
            a.Value = hold ? 0f : v + a.Delta;
            a.Delta = 0f;
        }
        foreach (var (name, b) in _buttons)
        {
            b.Widget.Set(b.WidgetDown);
            bool bound = dev && input.BoundHeld(name);
            b.Prev = b.Held;
            b.Held = !hold && (bound || b.Widget.Held);
            b.Pressed = b.Held && !b.Prev;
            b.Released = !b.Held && b.Prev;
            b.WidgetWentDown = false;
            b.Widget.BeginFrame();
        }
    }
}
