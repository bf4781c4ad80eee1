using System.Numerics;

namespace Mina.Platform.Input;

/// <summary>Input for tests and benchmarks: held keys and buttons persist until released,
/// pointer movement and taps count for the next frame only, and actions can be scheduled by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    // Held keys and buttons by number: a set of an enum looks its values up with a comparer made on
    // first use, in the middle of a run.
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly HashSet<Key> _taps = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<PointerButton> _buttonTaps = new();
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly Dictionary<GamepadAxis, float> _padAxes = new();
    private readonly Dictionary<string, float> _virtualAxes = new();
    private readonly Dictionary<string, float> _virtualDeltas = new();
    private readonly Dictionary<string, bool> _virtualButtons = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<(long frame, Action<ScriptedInput> action)> _schedule = new();
    private Vector2 _pointer = new(640, 360);
    private Vector2 _pointerDelta;

    public ScriptedInput Hold(Key k) { Set(_held, (int)k, true); return this; }
    public ScriptedInput Release(Key k) { Set(_held, (int)k, false); return this; }
    /// <summary>Down and up within the next frame.</summary>
    public ScriptedInput Tap(Key k) { _taps.Add(k); return this; }
    public ScriptedInput Hold(PointerButton b) { Set(_buttons, (int)b, true); return this; }
    public ScriptedInput Release(PointerButton b) { Set(_buttons, (int)b, false); return this; }
    /// <summary>A click down and up within the next frame (a touchpad tap).</summary>
    public ScriptedInput Tap(PointerButton b) { _buttonTaps.Add(b); return this; }
    public ScriptedInput Hold(GamepadButton b) { Set(_pad, (int)b, true); return this; }
    public ScriptedInput Release(GamepadButton b) { Set(_pad, (int)b, false); return this; }

    private static void Set(bool[] flags, int i, bool on) { if (i >= 0 && i < flags.Length) flags[i] = on; }
    public ScriptedInput SetAxis(GamepadAxis a, float v) { _padAxes[a] = v; return this; }
    public ScriptedInput MovePointer(float dx, float dy) { _pointerDelta += new Vector2(dx, dy); _pointer += new Vector2(dx, dy); return this; }
    public ScriptedInput PointerAt(float x, float y) { _pointer = new Vector2(x, y); return this; }
    public ScriptedInput TouchDown(int id, float x, float y) { _touches[id] = new Vector2(x, y); return this; }
    public ScriptedInput TouchMove(int id, float x, float y) { if (_touches.ContainsKey(id)) _touches[id] = new Vector2(x, y); return this; }
    public ScriptedInput TouchUp(int id) { _touches.Remove(id); return this; }

    /// <summary>Holds a virtual axis at a value, as an on-screen widget would.</summary>
    public ScriptedInput VirtualAxis(string name, float value) { _virtualAxes[name] = value; return this; }
    /// <summary>A virtual axis movement for the next frame only.</summary>
    public ScriptedInput VirtualAxisDelta(string name, float delta) { _virtualDeltas[name] = _virtualDeltas.GetValueOrDefault(name) + delta; return this; }
    /// <summary>
    /// Only the last value before a poll counts: true then false between two polls shows no press.
    /// </summary>
    public ScriptedInput VirtualButton(string name, bool held) { _virtualButtons[name] = held; return this; }

    /// <summary>Runs <paramref name="action"/> while polling the given frame (1 is the first frame).</summary>
    public ScriptedInput At(long frame, Action<ScriptedInput> action) { _schedule.Add((frame, action)); return this; }

    public void Poll(World world, InputState input)
    {
        long frame = world.Time.FrameCount;
        if (_schedule.Count > 0)
        {
            for (int i = 0; i < _schedule.Count; i++)
                if (_schedule[i].frame == frame) _schedule[i].action(this);
            for (int i = _schedule.Count - 1; i >= 0; i--)
                if (_schedule[i].frame <= frame) _schedule.RemoveAt(i);
        }

        for (var k = Key.None + 1; k < Key.Count; k++) input.SetKey(k, _held[(int)k]);
        foreach (var k in _taps) input.TapKey(k);
        _taps.Clear();
        for (int b = 0; b < 3; b++) input.SetPointerButton((PointerButton)b, _buttons[b]);
        foreach (var b in _buttonTaps) input.TapPointerButton(b);
        _buttonTaps.Clear();
        for (int b = 0; b < (int)GamepadButton.Count; b++) input.SetGamepadButton((GamepadButton)b, _pad[b]);
        for (int a = 0; a < (int)GamepadAxis.Count; a++) input.SetGamepadAxis((GamepadAxis)a, _padAxes.GetValueOrDefault((GamepadAxis)a));
        input.SetPointer(_pointer, _pointerDelta);
        _pointerDelta = Vector2.Zero;
        foreach (var (id, pos) in _touches) input.AddTouch(id, pos);

        var vi = world.VirtualInput;
        foreach (var (name, v) in _virtualAxes) vi.SetAxis(name, v);
        foreach (var (name, d) in _virtualDeltas) vi.AddAxisDelta(name, d);
        _virtualDeltas.Clear();
        foreach (var (name, held) in _virtualButtons) { if (held) vi.SetButtonDown(name); else vi.SetButtonUp(name); }
    }
}
