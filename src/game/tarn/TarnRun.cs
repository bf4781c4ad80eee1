/*
 * Moves the player forward at running speed until sprint is released, or a jump takes over.
 */
namespace Tarn;

/// <summary>Running: always straight ahead along the body's facing; the move input is not read.</summary>
public sealed class TarnRun : PlayerGroundedState
{
    private static readonly Vector3 Forward = new(0f, 0f, 1f);

    public TarnRun(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TarnPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) { }

    public override void Enter() => SubscribeJump();
    public override void Exit() => UnsubscribeJump();

    public override void Update()
    {
        base.Update();
        RunPlayer();
        // Checked before the grounded test, so releasing sprint in mid-air returns to walking at
        // once. The update still runs on, and on the ground it reports Run once more.
        if (!player.PlayerInput.IsSprint) stateMachine.ChangeState(stateMachine.MovementState);
        if (!player.CharacterController.IsGrounded) return;
        player.ChangeMoveCondition(MoveConditions.Run);
    }

    private void RunPlayer() => player.Movement.MoveHorizontal(Forward, playerData.RunSpeed);
}
