using System.Numerics;
using Raylib_cs;
using PKey = Mina.Platform.Input.Key;
using PButton = Mina.Platform.Input.GamepadButton;
using PAxis = Mina.Platform.Input.GamepadAxis;

namespace Mina.Desktop.Input;

/// <summary>Reads raylib's keyboard, mouse, touches and the first gamepad into the frame's input state.
/// Presses shorter than a frame are kept: keys through raylib's queue of pressed keys, mouse
/// buttons through the X server's own button events (see <see cref="X11Buttons"/>).</summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly PKey[] FromRaylib = BuildReverseMap();
    private readonly int[] _pressedSincePoll = new int[(int)PKey.Count];
    private X11Buttons? _buttons;
    private bool _buttonsTried;
    private static readonly (PButton ours, Raylib_cs.GamepadButton theirs)[] PadMap =
    [
        (PButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (PButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (PButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (PButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (PButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (PButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (PButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (PButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (PButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (PButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (PButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (PButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (PButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>True while the OS cursor is captured (the host keeps it in step with the game's pointer lock).</summary>
    public bool CursorCaptured { get; set; }

    /// <summary>Writes every press and release the game sees to the log (for trying controls out).</summary>
    public bool LogPresses { get; set; }

    public void Poll(World world, InputState input)
    {
        // raylib queues every key that went down since its last poll, also one already let go.
        Array.Clear(_pressedSincePoll);
        for (int rk = Raylib.GetKeyPressed(); rk != 0; rk = Raylib.GetKeyPressed())
            if (rk > 0 && rk < FromRaylib.Length && FromRaylib[rk] != PKey.None) _pressedSincePoll[(int)FromRaylib[rk]]++;
        for (int k = 1; k < KeyMap.Length; k++)
        {
            var rk = KeyMap[k];
            if (rk == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(rk);
            input.SetKey((PKey)k, down);
            // Pressed and let go between two frames: a press now, its release on the next frame.
            int taps = down ? 0 : _pressedSincePoll[k];
            for (int t = 0; t < taps; t++) input.TapKey((PKey)k);
        }

        var mouse = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        if (CursorCaptured)
        {
            // A captured pointer stays in the middle; only its movement counts.
            mouse = new Vector2(world.Display.Width * 0.5f, world.Display.Height * 0.5f);
        }
        input.SetPointer(mouse, delta);
        input.PointerPresent = Raylib.IsCursorOnScreen() || CursorCaptured;
        PollButtons(world, input);
        input.AddScroll(Raylib.GetMouseWheelMove());

        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On the desktop raylib reports a held mouse button as touch 0 too; the mouse is already a pointer.
            if (touches == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(p, Raylib.GetMousePosition()) < 1f) continue;
            input.AddTouch(Raylib.GetTouchPointId(i), p);
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        for (int i = 0; i < PadMap.Length; i++)
            input.SetGamepadButton(PadMap[i].ours, pad && Raylib.IsGamepadButtonDown(0, PadMap[i].theirs));
        input.SetGamepadAxis(PAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX) : 0);
        input.SetGamepadAxis(PAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY) : 0);
        input.SetGamepadAxis(PAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX) : 0);
        input.SetGamepadAxis(PAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY) : 0);
        // Triggers rest at −1 and read 1 when pulled; the game wants 0 to 1.
        input.SetGamepadAxis(PAxis.LeftTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger)) : 0);
        input.SetGamepadAxis(PAxis.RightTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger)) : 0);
    }

    private static readonly PointerButton[] Buttons = [PointerButton.Left, PointerButton.Right, PointerButton.Middle];

    private void PollButtons(World world, InputState input)
    {
        if (!_buttonsTried)
        {
            _buttonsTried = true;
            _buttons = X11Buttons.TryOpen(out string? why);
            if (_buttons == null)
                world.Log.Warning($"Mouse buttons are read from the window only ({why}): a click shorter than a frame may be missed");
        }
        if (_buttons != null)
        {
            _buttons.Update(input.PointerPresent);
            foreach (var b in Buttons)
            {
                // Either may see a press a frame before the other; held while either says so.
                // The window's own state also covers a window the X server does not serve.
                input.SetPointerButton(b, _buttons.IsDown(b) || Raylib.IsMouseButtonDown((MouseButton)(int)b));
                for (int t = _buttons.Taps(b); t > 0; t--) input.TapPointerButton(b);
            }
        }
        else
        {
            foreach (var b in Buttons)
            {
                var rb = (MouseButton)(int)b;
                input.SetPointerButton(b, Raylib.IsMouseButtonDown(rb));
            }
        }
        if (LogPresses) LogWhatChanged(world, input);
    }

    private static void LogWhatChanged(World world, InputState input)
    {
        long frame = world.Time.FrameCount;
        for (var k = PKey.None + 1; k < PKey.Count; k++)
        {
            if (input.WasPressed(k)) world.Log.Info($"input: frame {frame} pressed {k}");
            if (input.WasReleased(k)) world.Log.Info($"input: frame {frame} released {k}");
        }
        foreach (var b in Buttons)
        {
            if (input.WasPressed(b)) world.Log.Info($"input: frame {frame} pressed {b} button");
            if (input.WasReleased(b)) world.Log.Info($"input: frame {frame} released {b} button");
        }
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
    }

    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    private static PKey[] BuildReverseMap()
    {
        var map = new PKey[512];
        for (int k = 1; k < KeyMap.Length; k++)
            if (KeyMap[k] != KeyboardKey.Null && (int)KeyMap[k] < map.Length) map[(int)KeyMap[k]] = (PKey)k;
        return map;
    }

    /// <summary>The raylib key for each of the game's keys (indexed by the game's key number).</summary>
    public static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)PKey.Count];
        for (var k = PKey.A; k <= PKey.Z; k++) map[(int)k] = KeyboardKey.A + (k - PKey.A);
        for (var k = PKey.Alpha0; k <= PKey.Alpha9; k++) map[(int)k] = KeyboardKey.Zero + (k - PKey.Alpha0);
        for (var k = PKey.F1; k <= PKey.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - PKey.F1);
        map[(int)PKey.Space] = KeyboardKey.Space;
        map[(int)PKey.Escape] = KeyboardKey.Escape;
        map[(int)PKey.Tab] = KeyboardKey.Tab;
        map[(int)PKey.Enter] = KeyboardKey.Enter;
        map[(int)PKey.Backspace] = KeyboardKey.Backspace;
        map[(int)PKey.LeftShift] = KeyboardKey.LeftShift;
        map[(int)PKey.RightShift] = KeyboardKey.RightShift;
        map[(int)PKey.LeftControl] = KeyboardKey.LeftControl;
        map[(int)PKey.RightControl] = KeyboardKey.RightControl;
        map[(int)PKey.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)PKey.RightAlt] = KeyboardKey.RightAlt;
        map[(int)PKey.Up] = KeyboardKey.Up;
        map[(int)PKey.Down] = KeyboardKey.Down;
        map[(int)PKey.Left] = KeyboardKey.Left;
        map[(int)PKey.Right] = KeyboardKey.Right;
        map[(int)PKey.Minus] = KeyboardKey.Minus;
        map[(int)PKey.Equals] = KeyboardKey.Equal;
        map[(int)PKey.Comma] = KeyboardKey.Comma;
        map[(int)PKey.Period] = KeyboardKey.Period;
        map[(int)PKey.Slash] = KeyboardKey.Slash;
        return map;
    }
}
