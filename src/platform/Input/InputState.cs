using System.Numerics;

namespace Mina.Platform.Input;

/// <summary>Keyboard, pointer, touch and gamepad state of this frame, as written by the input source.
/// Screen positions are window pixels, origin top left, y down.</summary>
public sealed class InputState
{
    /// <summary>"Mouse X" / "Mouse Y" per pixel of pointer movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private readonly Latch[] _keys = new Latch[(int)Key.Count];
    private readonly Latch[] _buttons = new Latch[3];
    private readonly Latch[] _pad = new Latch[(int)GamepadButton.Count];
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    private readonly float[] _prevPadAxes = new float[(int)GamepadAxis.Count];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly List<(int id, Vector2 pos)> _incomingTouches = new();
    private readonly HashSet<string> _warned = new();
    private readonly List<int> _gone = new();

    internal Log? Log;
    private InputBindings _bindings = new();
    private Vector2 _prevPointerDelta;

    /// <summary>The table that named axes and buttons are read through (the game supplies its defaults).</summary>
    public InputBindings Bindings { get => _bindings; set => _bindings = value ?? throw new ArgumentNullException(nameof(value)); }

    private Vector2 _pointerDelta;
    private float _scroll;

    /// <summary>While set (a full-screen ad is up), every read reports released and zero; the device
    /// state is still recorded underneath, so nothing jumps when it is cleared.</summary>
    public bool HeldBack { get; set; }

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get => HeldBack ? Vector2.Zero : _pointerDelta; private set => _pointerDelta = value; }
    public float Scroll { get => HeldBack ? 0f : _scroll; private set => _scroll = value; }
    public bool PointerPresent { get; set; } = true;

    /// <summary>Pointer lock: locked pointers report movement but stay put (the host applies it).</summary>
    public bool PointerLocked { get; set; }
    public bool PointerVisible { get; set; } = true;

    public IReadOnlyList<Touch> Touches => HeldBack ? Array.Empty<Touch>() : _touches;
    public int TouchCount => HeldBack ? 0 : _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public bool GamepadConnected { get; set; }

    internal void BeginFrame()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i].BeginFrame();
        for (int i = 0; i < _buttons.Length; i++) _buttons[i].BeginFrame();
        for (int i = 0; i < _pad.Length; i++) _pad[i].BeginFrame();
        Array.Copy(_padAxes, _prevPadAxes, _padAxes.Length);
        _prevPointerDelta = _pointerDelta;
        PointerDelta = Vector2.Zero;
        Scroll = 0f;
        _incomingTouches.Clear();
    }

    // ------------------------------------------------------------ written by sources

    public void SetKey(Key key, bool held)
    {
        if (key <= Key.None || key >= Key.Count) return;
        _keys[(int)key].Set(held);
    }

    /// <summary>A press and release that both happened since the last frame: the key reads pressed
    /// (and held) on this frame and released on the next.</summary>
    public void TapKey(Key key)
    {
        if (key <= Key.None || key >= Key.Count) return;
        _keys[(int)key].Tap();
    }

    public void SetPointer(Vector2 position, Vector2 delta)
    {
        PointerPosition = position;
        _pointerDelta += delta;
    }

    public void SetPointerButton(PointerButton b, bool held) { if (ValidButton(b)) _buttons[(int)b].Set(held); }
    /// <summary>A click that went down and up since the last frame (a touchpad tap): pressed on this
    /// frame, released on the next.</summary>
    public void TapPointerButton(PointerButton b) { if (ValidButton(b)) _buttons[(int)b].Tap(); }
    public void AddScroll(float amount) => _scroll += amount;
    public void SetGamepadButton(GamepadButton b, bool held) { if (b >= 0 && b < GamepadButton.Count) _pad[(int)b].Set(held); }
    public void SetGamepadAxis(GamepadAxis a, float value) => _padAxes[(int)a] = MathUtil.Clamp(float.IsNaN(value) ? 0 : value, -1f, 1f);

    /// <summary>The fingers down this frame; phases are worked out against the last frame.</summary>
    public void SetTouches(IEnumerable<(int id, Vector2 position)> touches)
    {
        _incomingTouches.Clear();
        _incomingTouches.AddRange(touches);
    }

    public void AddTouch(int id, Vector2 position)
    {
        _incomingTouches.Add((id, position));
    }

    internal void SettleTouches()
    {
        _touches.Clear();
        foreach (var (id, pos) in _incomingTouches)
        {
            if (_lastTouch.TryGetValue(id, out var last))
            {
                var d = pos - last;
                _touches.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        _gone.Clear();
        foreach (var kv in _lastTouch)
        {
            bool still = false;
            foreach (var (id, _) in _incomingTouches) if (id == kv.Key) { still = true; break; }
            if (!still) { _touches.Add(new Touch(kv.Key, kv.Value, Vector2.Zero, TouchPhase.Ended)); _gone.Add(kv.Key); }
        }
        foreach (var id in _gone) _lastTouch.Remove(id);
        foreach (var (id, pos) in _incomingTouches) _lastTouch[id] = pos;
    }

    // ------------------------------------------------------------ read by behaviours

    public bool IsHeld(Key key) => !HeldBack && RawIsHeld(key);
    public bool WasPressed(Key key) => !HeldBack && RawWasPressed(key);
    public bool WasReleased(Key key) => !HeldBack && RawWasReleased(key);

    public bool IsHeld(PointerButton b) => !HeldBack && ValidButton(b) && _buttons[(int)b].Held;
    public bool WasPressed(PointerButton b) => !HeldBack && RawWasPressed(b);
    public bool WasReleased(PointerButton b) => !HeldBack && RawWasReleased(b);

    public bool IsHeld(GamepadButton b) => !HeldBack && ValidPad(b) && _pad[(int)b].Held;
    public bool WasPressed(GamepadButton b) => !HeldBack && ValidPad(b) && _pad[(int)b].Pressed;
    public bool WasReleased(GamepadButton b) => !HeldBack && ValidPad(b) && _pad[(int)b].Released;
    public float GetAxis(GamepadAxis a) => HeldBack || a < 0 || a >= GamepadAxis.Count ? 0f : _padAxes[(int)a];

    private static bool ValidKey(Key k) => k > Key.None && k < Key.Count;
    private static bool ValidButton(PointerButton b) => b >= PointerButton.Left && b <= PointerButton.Middle;
    private static bool ValidPad(GamepadButton b) => b >= 0 && b < GamepadButton.Count;

    // The device state whatever HeldBack says, for whoever holds it back (the ad overlay).
    internal bool RawIsHeld(Key key) => ValidKey(key) && _keys[(int)key].Held;
    internal bool RawWasPressed(Key key) => ValidKey(key) && _keys[(int)key].Pressed;
    internal bool RawWasReleased(Key key) => ValidKey(key) && _keys[(int)key].Released;
    internal bool RawWasPressed(PointerButton b) => ValidButton(b) && _buttons[(int)b].Pressed;
    internal bool RawWasReleased(PointerButton b) => ValidButton(b) && _buttons[(int)b].Released;
    internal List<Touch> RawTouches => _touches;

    // ------------------------------------------------------------ named, through the bindings

    /// <summary>A named axis of the bindings table (the game binds "Horizontal", "Vertical",
    /// "Mouse X", "Mouse Y" and more). Keys read full here; only the virtual layer holds them
    /// to a walking pace (<see cref="InputBindings.Pace"/>), since whoever reads keys directly
    /// has a run key of its own. A name the table lacks reads 0 and is logged once.</summary>
    public float GetAxis(string name)
    {
        if (!_bindings.TryGet(name, out var e)) { Unknown("axis", name); return 0f; }
        return HeldBack ? 0f : ReadAxis(e, now: true, paced: false);
    }

    /// <summary>A named button of the bindings table: held while any of its controls is.</summary>
    public bool GetButton(string name)
    {
        if (!_bindings.TryGet(name, out var e)) { Unknown("button", name); return false; }
        return !HeldBack && ReadHeld(e, now: true);
    }

    public bool GetButtonDown(string name)
    {
        if (!_bindings.TryGet(name, out var e)) { Unknown("button", name); return false; }
        return !HeldBack && ReadHeld(e, now: true) && !ReadHeld(e, now: false);
    }

    public bool GetButtonUp(string name)
    {
        if (!_bindings.TryGet(name, out var e)) { Unknown("button", name); return false; }
        return !HeldBack && !ReadHeld(e, now: true) && ReadHeld(e, now: false);
    }

    /// <summary>For the virtual layer: the table's reading of a name, 0 when it is not bound.</summary>
    internal float BoundAxis(string name) => _bindings.TryGet(name, out var e) ? ReadAxis(e, now: true, paced: true) : 0f;
    internal bool BoundHeld(string name) => _bindings.TryGet(name, out var e) && ReadHeld(e, now: true);

    private void Unknown(string kind, string name)
    {
        if (_warned.Add(kind + ":" + name)) Log?.Warning($"Input {kind} '{name}' is not defined; it reads {(kind == "axis" ? "0" : "false")}");
    }

    private float ReadAxis(InputBindings.Entry e, bool now, bool paced)
    {
        float keys = 0f, analog = 0f;
        var list = e.Controls;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDigital) keys += Reading(c, now);
            else analog += Reading(c, now);
        }
        var pace = e.Pace;
        if (paced && pace != null && keys != 0f && !RawHeldAt(pace.FullWith, now))
        {
            // Walking pace: the keys of both axes make one direction, no longer than the pace.
            string otherName = pace.X == e.Name ? pace.Y : pace.X;
            float otherKeys = _bindings.TryGet(otherName, out var other) ? KeyPart(other, now) : 0f;
            float len = MathF.Sqrt(keys * keys + otherKeys * otherKeys);
            if (len > pace.Magnitude) keys *= pace.Magnitude / len;
        }
        float v = keys + analog;
        return v > e.Limit ? e.Limit : v < -e.Limit ? -e.Limit : v;
    }

    private float KeyPart(InputBindings.Entry e, bool now)
    {
        float keys = 0f;
        var list = e.Controls;
        for (int i = 0; i < list.Count; i++) if (list[i].IsDigital) keys += Reading(list[i], now);
        return keys;
    }

    private bool ReadHeld(InputBindings.Entry e, bool now)
    {
        var list = e.Controls;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.OnlyWhilePointerLocked && !PointerLocked) continue;
            bool held = c.Kind switch
            {
                BindingKind.Key => RawHeldAt((Key)c.Code, now),
                BindingKind.PointerButton => ValidButton((PointerButton)c.Code) && (now ? _buttons[c.Code].Held : _buttons[c.Code].Was),
                BindingKind.GamepadButton => ValidPad((GamepadButton)c.Code) && (now ? _pad[c.Code].Held : _pad[c.Code].Was),
                BindingKind.GamepadAxis => MathF.Abs(PadAxisAt(c.Code, now)) > c.DeadZone,
                _ => false,
            };
            if (held) return true;
        }
        return false;
    }

    private float Reading(in Binding c, bool now)
    {
        if (c.OnlyWhilePointerLocked && !PointerLocked) return 0f;
        switch (c.Kind)
        {
            case BindingKind.Key: return RawHeldAt((Key)c.Code, now) ? c.Scale : 0f;
            case BindingKind.PointerButton:
                return ValidButton((PointerButton)c.Code) && (now ? _buttons[c.Code].Held : _buttons[c.Code].Was) ? c.Scale : 0f;
            case BindingKind.GamepadButton:
                return ValidPad((GamepadButton)c.Code) && (now ? _pad[c.Code].Held : _pad[c.Code].Was) ? c.Scale : 0f;
            case BindingKind.GamepadAxis:
            {
                float v = PadAxisAt(c.Code, now);
                return MathF.Abs(v) < c.DeadZone ? 0f : v * c.Scale;
            }
            case BindingKind.MouseX: return (now ? _pointerDelta.X : _prevPointerDelta.X) * c.Scale;
            case BindingKind.MouseY: return (now ? _pointerDelta.Y : _prevPointerDelta.Y) * c.Scale;
            default: return 0f;
        }
    }

    private bool RawHeldAt(Key k, bool now) => ValidKey(k) && (now ? _keys[(int)k].Held : _keys[(int)k].Was);
    private float PadAxisAt(int a, bool now) => a >= 0 && a < _padAxes.Length ? (now ? _padAxes[a] : _prevPadAxes[a]) : 0f;
}
