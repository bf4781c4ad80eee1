/*
 * Creates the movement states and switches between them. Running and jumping exist only if
 * PlayerData allows them, so their properties may be null, which ChangeState refuses.
 */
namespace Tarn;

public sealed class PlayerStateMachine
{
    public PlayerState CurrentState { get; private set; } = null!;
    public TarnMovement MovementState { get; private set; }
    public TarnRun? RunState { get; private set; }
    public TarnJump? JumpState { get; private set; }

    public PlayerStateMachine(Player player, PlayerData playerData, TarnPlayerRotation playerRotation)
    {
        MovementState = new TarnMovement(player, this, playerData, playerRotation);
        if (playerData.IsAvailableState(PlayerStates.Run)) RunState = new TarnRun(player, this, playerData, playerRotation);
        if (playerData.IsAvailableState(PlayerStates.Jump)) JumpState = new TarnJump(player, this, playerData, playerRotation);
        // Entering walking subscribes to the player's input, so the player must have its input
        // tuner before this constructor runs.
        Start(MovementState);
    }

    /// <summary>False when the state was not created or refuses to be entered.</summary>
    public bool ChangeState(PlayerState? newState)
    {
        if (newState == null) return false;
        if (!newState.IsChanged()) return false;
        CurrentState.Exit();
        // Set between Exit and Enter, so the new state is already current while its Enter runs.
        CurrentState = newState;
        newState.Enter();
        return true;
    }

    private void Start(PlayerState state)
    {
        CurrentState = state;
        state.Enter();
    }
}
