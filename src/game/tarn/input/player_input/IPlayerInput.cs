namespace Tarn.Input.PlayerInput;

/// <summary>Everything the modular player reads from its controls.</summary>
public interface IPlayerInput
{
    /// <summary>Degrees to add to the body's yaw this frame; positive to the right.</summary>
    float CalculatedHorizontalLookDirection { get; }
    /// <summary>Degrees to add to the camera's pitch this frame; positive for a downward movement.</summary>
    float CalculatedVerticalLookDirection { get; }
    float LeanDirection { get; }
    bool IsSprint { get; }
    /// <summary>x sideways (right positive), y forward.</summary>
    Vector2 MoveDirection { get; }
    event Action OnJumpAction;
    event Action OnSitAction;
}
