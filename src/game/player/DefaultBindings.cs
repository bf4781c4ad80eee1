/// <summary>The game's controls: what each axis and button name of the input table is fed by
/// until a player rebinds it. Hosts hand this table to the world they make.</summary>
public static class DefaultBindings
{
    /// <summary>How far the movement keys push the axes without Left Shift: a walk, short of
    /// the controller's sprint threshold (0.8) also on a diagonal.</summary>
    public const float KeyWalk = 0.75f;
    /// <summary>Degrees of look per frame at full right stick, per unit of look sensitivity.</summary>
    public const float StickLookPerFrame = 1.5f;
    public const float StickDeadZone = 0.15f;
    /// <summary>A trigger counts as a held button past half way.</summary>
    public const float TriggerPress = 0.5f;

    public static InputBindings Create()
    {
        float px = InputState.MouseAxisPerPixel;
        var t = new InputBindings();
        t.Set("Horizontal",
                Binding.Of(Key.D), Binding.Of(Key.Right), Binding.Of(Key.A, -1f), Binding.Of(Key.Left, -1f),
                Binding.Of(GamepadAxis.LeftX, 1f, StickDeadZone))
            .Clamp("Horizontal", 1f);
        // Stick forward reads negative on the device.
        t.Set("Vertical",
                Binding.Of(Key.W), Binding.Of(Key.Up), Binding.Of(Key.S, -1f), Binding.Of(Key.Down, -1f),
                Binding.Of(GamepadAxis.LeftY, -1f, StickDeadZone))
            .Clamp("Vertical", 1f);
        t.Pace("Horizontal", "Vertical", KeyWalk, Key.LeftShift);

        // Pointer movement, y up.
        t.Set("Mouse X", Binding.MouseX(px));
        t.Set("Mouse Y", Binding.MouseY(-px));
        // The mouse looks only while the pointer is locked, so a free pointer can use the UI.
        t.Set("TouchLookX", Binding.MouseX(px, onlyWhilePointerLocked: true), Binding.Of(GamepadAxis.RightX, StickLookPerFrame, StickDeadZone));
        t.Set("TouchLookY", Binding.MouseY(-px, onlyWhilePointerLocked: true), Binding.Of(GamepadAxis.RightY, -StickLookPerFrame, StickDeadZone));

        t.Set("Jump", Binding.Of(Key.Space), Binding.Of(GamepadButton.A));
        t.Set("Crouch", Binding.Of(Key.C), Binding.Of(Key.LeftControl), Binding.Of(GamepadButton.B));
        t.Set("Zoom", Binding.Of(PointerButton.Right), Binding.Of(GamepadAxis.LeftTrigger, 1f, TriggerPress));
        // The left button acts only on the locked game view, so clicks on widgets stay clicks.
        t.Set("Action", Binding.Of(Key.E), Binding.Of(PointerButton.Left, onlyWhilePointerLocked: true), Binding.Of(GamepadButton.X));
        return t;
    }
}
