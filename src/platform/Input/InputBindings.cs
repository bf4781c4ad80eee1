namespace Mina.Platform.Input;

/// <summary>What kind of device control a <see cref="Binding"/> reads.</summary>
public enum BindingKind { Key, PointerButton, MouseX, MouseY, GamepadButton, GamepadAxis }

/// <summary>One device control feeding a named axis or button. Keys and buttons read 1 while held;
/// a gamepad axis reads its position, 0 inside the dead zone; mouse motion reads the pixels moved
/// this frame (y down). The reading is multiplied by <see cref="Scale"/>.</summary>
public readonly record struct Binding(BindingKind Kind, int Code, float Scale = 1f, float DeadZone = 0f, bool OnlyWhilePointerLocked = false)
{
    public static Binding Of(Key key, float scale = 1f) => new(BindingKind.Key, (int)key, scale);
    /// <param name="onlyWhilePointerLocked">Counts only on the locked game view, so clicks on widgets stay clicks.</param>
    public static Binding Of(PointerButton button, float scale = 1f, bool onlyWhilePointerLocked = false) =>
        new(BindingKind.PointerButton, (int)button, scale, 0f, onlyWhilePointerLocked);
    public static Binding Of(GamepadButton button, float scale = 1f) => new(BindingKind.GamepadButton, (int)button, scale);
    /// <param name="deadZone">Readings closer to 0 than this count as 0; for a button, the point past which it is held.</param>
    public static Binding Of(GamepadAxis axis, float scale = 1f, float deadZone = 0f) => new(BindingKind.GamepadAxis, (int)axis, scale, deadZone);
    public static Binding MouseX(float perPixel, bool onlyWhilePointerLocked = false) => new(BindingKind.MouseX, 0, perPixel, 0f, onlyWhilePointerLocked);
    public static Binding MouseY(float perPixel, bool onlyWhilePointerLocked = false) => new(BindingKind.MouseY, 0, perPixel, 0f, onlyWhilePointerLocked);

    /// <summary>Keys and buttons: on or off, so they can be held to a walking pace together.</summary>
    public bool IsDigital => Kind is BindingKind.Key or BindingKind.PointerButton or BindingKind.GamepadButton;
}

/// <summary>The table from axis and button names to the device controls that feed them. Both the
/// virtual input layer and direct reads by name (<see cref="InputState.GetAxis(string)"/>,
/// <see cref="InputState.GetButton(string)"/>) go through it, so rebinding a name changes both.
/// The platform knows no names of its own: the game supplies its defaults.</summary>
public sealed class InputBindings
{
    internal sealed class Entry
    {
        public required string Name;
        public readonly List<Binding> Controls = new();
        /// <summary>An axis reading is clamped to ±this.</summary>
        public float Limit = float.PositiveInfinity;
        /// <summary>Set when the keys of this axis and another are held to a walking pace together.</summary>
        public KeyPace? Pace;
    }

    /// <summary>Keys on two axes make one direction no longer than <see cref="Magnitude"/>,
    /// unless <see cref="FullWith"/> is held.</summary>
    internal sealed class KeyPace
    {
        public required string X, Y;
        public float Magnitude;
        public Key FullWith;
    }

    private readonly Dictionary<string, Entry> _entries = new();

    /// <summary>Binds <paramref name="name"/> to these controls, replacing what it had.</summary>
    public InputBindings Set(string name, params Binding[] controls)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_entries.TryGetValue(name, out var e)) _entries[name] = e = new Entry { Name = name };
        e.Controls.Clear();
        e.Controls.AddRange(controls);
        return this;
    }

    /// <summary>Adds one control to <paramref name="name"/>, keeping the others.</summary>
    public InputBindings Add(string name, Binding control)
    {
        if (!_entries.TryGetValue(name, out var e)) _entries[name] = e = new Entry { Name = name };
        e.Controls.Add(control);
        return this;
    }

    /// <summary>Keeps the axis reading of <paramref name="name"/> within ±<paramref name="limit"/>.</summary>
    public InputBindings Clamp(string name, float limit)
    {
        if (!(limit > 0)) throw new ArgumentOutOfRangeException(nameof(limit), limit, "An axis limit must be above 0");
        if (!_entries.TryGetValue(name, out var e)) _entries[name] = e = new Entry { Name = name };
        e.Limit = limit;
        return this;
    }

    /// <summary>In the virtual input layer, the keys and buttons of the two axes together make a
    /// direction no longer than <paramref name="magnitude"/>, unless <paramref name="fullWith"/>
    /// is held: then they read full, each axis on its own. Sticks are not touched, and direct
    /// reads by name see the keys full.</summary>
    public InputBindings Pace(string xAxis, string yAxis, float magnitude, Key fullWith)
    {
        if (!(magnitude > 0)) throw new ArgumentOutOfRangeException(nameof(magnitude), magnitude, "A key pace must be above 0");
        var pace = new KeyPace { X = xAxis, Y = yAxis, Magnitude = magnitude, FullWith = fullWith };
        foreach (var n in new[] { xAxis, yAxis })
        {
            if (!_entries.TryGetValue(n, out var e)) _entries[n] = e = new Entry { Name = n };
            e.Pace = pace;
        }
        return this;
    }

    public bool Remove(string name) => _entries.Remove(name);
    public bool Has(string name) => _entries.ContainsKey(name);
    public IEnumerable<string> Names => _entries.Keys;

    /// <summary>The controls bound to <paramref name="name"/> (empty when it is not bound).</summary>
    public IReadOnlyList<Binding> ControlsOf(string name) =>
        _entries.TryGetValue(name, out var e) ? e.Controls : Array.Empty<Binding>();

    internal bool TryGet(string name, out Entry entry) => _entries.TryGetValue(name, out entry!);
}
