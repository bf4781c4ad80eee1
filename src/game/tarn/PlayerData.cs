namespace Tarn;

/// <summary>Which optional movement states exist. Walking is always there.</summary>
[Flags]
public enum PlayerStates
{
    Move = 1,
    Jump = 2,
    Sit = 4,
    Run = 8,
    Ladder = 16,
    Lean = 32,
}

/// <summary>What the player is doing right now; listeners such as the camera animation follow it.</summary>
public enum MoveConditions
{
    Idle = 0,
    Walk = 1,
    Run = 2,
    Jump = 3,
    Fell = 4,
    Fall = 5,
    Climb = 6,
    Sit = 7,
    Lean = 8,
}

/// <summary>Tuning of the modular player, authored with the scene and shared by reference; nothing writes it while playing.</summary>
public sealed class PlayerData
{
    public PlayerStates AvailablePlayerStates { get; init; } = PlayerStates.Move;
    public float WalkSpeed { get; init; }
    /// <summary>Downward acceleration as a positive number.</summary>
    public float Gravity { get; init; }
    /// <summary>While airborne the motion follows the player's facing.</summary>
    public bool AirControl { get; init; }
    public float RunSpeed { get; init; }
    /// <summary>Upward speed given when a jump starts.</summary>
    public float JumpForce { get; init; }
    public AudioClip? JumpSFX { get; init; }
    /// <summary>How far below the capsule the ground must be for a jump to start.</summary>
    public float UnderRayDistance { get; init; } = 0.1f;

    public bool IsAvailableState(PlayerStates state) => (state & AvailablePlayerStates) == state;
}
