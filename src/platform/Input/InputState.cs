using System.Numerics;

namespace Mina.Platform.Input;

/// <summary>Keyboard, pointer, touch and gamepad state of this frame, as written by the input source.
/// Screen positions are window pixels, origin top left, y down.</summary>
public sealed class InputState
{
    /// <summary>"Mouse X" / "Mouse Y" per pixel of pointer movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _prev = new bool[(int)Key.Count];
    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _prevButtons = new bool[3];
    private readonly bool[] _tappedButtons = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly List<(int id, Vector2 pos)> _incomingTouches = new();
    private readonly HashSet<string> _warned = new();
    private readonly List<int> _gone = new();

    internal Log? Log;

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
        Array.Copy(_held, _prev, _held.Length);
        Array.Clear(_tapped);
        Array.Copy(_buttons, _prevButtons, _buttons.Length);
        Array.Clear(_tappedButtons);
        Array.Copy(_pad, _prevPad, _pad.Length);
        PointerDelta = Vector2.Zero;
        Scroll = 0f;
        _incomingTouches.Clear();
    }

    // ------------------------------------------------------------ written by sources

    public void SetKey(Key key, bool held)
    {
        if (key <= Key.None || key >= Key.Count) return;
        _held[(int)key] = held;
    }

    /// <summary>A press and release that both happened within this frame still counts as pressed.</summary>
    public void TapKey(Key key)
    {
        if (key <= Key.None || key >= Key.Count) return;
        _tapped[(int)key] = true;
    }

    public void SetPointer(Vector2 position, Vector2 delta)
    {
        PointerPosition = position;
        _pointerDelta += delta;
    }

    public void SetPointerButton(PointerButton b, bool held) => _buttons[(int)b] = held;
    /// <summary>A click that went down and up within this frame (a touchpad tap) still counts as pressed.</summary>
    public void TapPointerButton(PointerButton b) => _tappedButtons[(int)b] = true;
    public void AddScroll(float amount) => _scroll += amount;
    public void SetGamepadButton(GamepadButton b, bool held) => _pad[(int)b] = held;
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

    public bool IsHeld(PointerButton b) => !HeldBack && _buttons[(int)b];
    public bool WasPressed(PointerButton b) => !HeldBack && RawWasPressed(b);
    public bool WasReleased(PointerButton b) => !HeldBack && RawWasReleased(b);

    public bool IsHeld(GamepadButton b) => !HeldBack && _pad[(int)b];
    public bool WasPressed(GamepadButton b) => !HeldBack && _pad[(int)b] && !_prevPad[(int)b];
    public bool WasReleased(GamepadButton b) => !HeldBack && !_pad[(int)b] && _prevPad[(int)b];
    public float GetAxis(GamepadAxis a) => HeldBack ? 0f : _padAxes[(int)a];

    // The device state whatever HeldBack says, for whoever holds it back (the ad overlay).
    internal bool RawIsHeld(Key key) => key > Key.None && key < Key.Count && _held[(int)key];
    internal bool RawWasPressed(Key key) => key > Key.None && key < Key.Count && ((_held[(int)key] && !_prev[(int)key]) || _tapped[(int)key]);
    internal bool RawWasReleased(Key key) => key > Key.None && key < Key.Count && ((!_held[(int)key] && _prev[(int)key]) || (_tapped[(int)key] && !_held[(int)key]));
    internal bool RawWasPressed(PointerButton b) => (_buttons[(int)b] && !_prevButtons[(int)b]) || _tappedButtons[(int)b];
    internal bool RawWasReleased(PointerButton b) => (!_buttons[(int)b] && _prevButtons[(int)b]) || (_tappedButtons[(int)b] && !_buttons[(int)b]);
    internal List<Touch> RawTouches => _touches;

    /// <summary>The named device axes: "Horizontal", "Vertical" (keys and left stick, −1 to 1),
    /// "Mouse X", "Mouse Y" (pointer movement this frame, 0.1 per pixel, y up).
    /// Any other name reads 0 and is logged once.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return HeldBack ? 0f : Combine(KeyAxis(Key.D, Key.Right, Key.A, Key.Left), _padAxes[(int)GamepadAxis.LeftX]);
            case "Vertical":
                return HeldBack ? 0f : Combine(KeyAxis(Key.W, Key.Up, Key.S, Key.Down), -_padAxes[(int)GamepadAxis.LeftY]);
            case "Mouse X":
                return PointerDelta.X * MouseAxisPerPixel;
            case "Mouse Y":
                return -PointerDelta.Y * MouseAxisPerPixel;
            default:
                if (_warned.Add(name)) Log?.Warning($"Input axis '{name}' is not defined; it reads 0");
                return 0f;
        }
    }

    private float KeyAxis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0;
        if (IsHeld(pos1) || IsHeld(pos2)) v += 1;
        if (IsHeld(neg1) || IsHeld(neg2)) v -= 1;
        return v;
    }

    private static float Combine(float keys, float stick)
    {
        // A small dead zone keeps a resting stick from creeping.
        if (MathF.Abs(stick) < 0.15f) stick = 0;
        return MathUtil.Clamp(keys + stick, -1f, 1f);
    }
}
