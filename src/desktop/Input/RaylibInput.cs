using System.Numerics;
using Raylib_cs;
using PKey = Mina.Platform.Input.Key;
using PButton = Mina.Platform.Input.GamepadButton;
using PAxis = Mina.Platform.Input.GamepadAxis;

namespace Mina.Desktop.Input;

/// <summary>Reads raylib's keyboard, mouse, touches and the first gamepad into the frame's input state.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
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

    public void Poll(World world, InputState input)
    {
        for (int k = 1; k < KeyMap.Length; k++)
        {
            var rk = KeyMap[k];
            if (rk == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(rk);
            input.SetKey((PKey)k, down);
            // Pressed and let go between two frames still counts as a press.
            if (!down && Raylib.IsKeyPressed(rk)) input.TapKey((PKey)k);
        }

        var mouse = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        if (CursorCaptured)
        {
            // A captured pointer stays in the middle; only its movement counts.
            mouse = new Vector2(world.Display.Width * 0.5f, world.Display.Height * 0.5f);
        }
        input.SetPointer(mouse, delta);
        input.SetPointerButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        // Presses shorter than a frame show only as pressed events.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.TapPointerButton(PointerButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.TapPointerButton(PointerButton.Right);
        input.AddScroll(Raylib.GetMouseWheelMove());
        input.PointerPresent = Raylib.IsCursorOnScreen() || CursorCaptured;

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

    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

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
