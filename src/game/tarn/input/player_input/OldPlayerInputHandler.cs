namespace Tarn.Input.PlayerInput;

/// <summary>Keyboard and mouse: the named movement and pointer axes, Space to jump, Left Control to crouch,
/// Left Shift to run, Q and E to lean.</summary>
public sealed class OldPlayerInputHandler : PlayerInputHandler
{
    private const float ZeroSquared = 9.9999994e-11f;
    private Vector2 previousMoveInput;

    // The pointer axes already are this frame's movement: no scaling by the frame time.
    protected override float DeltaTimeMultiplier => 1f;

    protected override void OnCreated() => previousMoveInput = Vector2.Zero;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.WasPressed(Key.Space)) SetJumpInput();
        if (input.WasPressed(Key.LeftControl)) SetSitInput();
        SprintInput(input);
        MoveInput(input);
        LookInput(input);
        LeanInput(input);
    }

    private void SprintInput(InputState input)
    {
        if (input.IsHeld(Key.LeftShift)) SetSprintInput(true);
        if (input.WasReleased(Key.LeftShift)) SetSprintInput(false);
    }

    private void MoveInput(InputState input)
    {
        var move = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        bool zero = move.LengthSquared() < ZeroSquared;
        // Written once when the keys let go, then left alone while they stay up.
        if (previousMoveInput.LengthSquared() >= ZeroSquared && zero) SetMoveInput(Vector2.Zero);
        previousMoveInput = move;
        if (!zero) SetMoveInput(move);
    }

    // Pointer up means looking up, which is a negative pitch.
    private void LookInput(InputState input) => SetLookInput(new Vector2(input.GetAxis("Mouse X"), -input.GetAxis("Mouse Y")));

    private void LeanInput(InputState input)
    {
        float lean = 0f;
        if (input.IsHeld(Key.Q)) lean = -1f;
        else if (input.IsHeld(Key.E)) lean = 1f;
        SetLeanDirection(lean);
    }
}
