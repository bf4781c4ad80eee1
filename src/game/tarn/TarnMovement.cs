/*
 * Moves the player at walking speed, reports Idle or Walk, and hands over to running or jumping.
 */
namespace Tarn;

/// <summary>Walking: the move input along the body's facing at the walking speed.</summary>
public sealed class TarnMovement : PlayerGroundedState
{
    /// <summary>
    /// Compared with a squared length, so input shorter than about 0.00001 counts as standing.
    /// </summary>
    private const float ZeroSquared = 9.99999944e-11f;

    public TarnMovement(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TarnPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) { }

    public override void Enter() => SubscribeJump();
    public override void Exit() => UnsubscribeJump();

    public override void Update()
    {
        base.Update();
        var input = player.PlayerInput;
        var move = input.MoveDirection;
        MovePlayer(move);
        // In the air the motion above is still requested, but Fall is kept and a sprint has to
        // wait for the ground.
        if (!player.CharacterController.IsGrounded) return;
        player.ChangeMoveCondition(move.LengthSquared() < ZeroSquared ? MoveConditions.Idle : MoveConditions.Walk);
        if (input.IsSprint) stateMachine.ChangeState(stateMachine.RunState);
    }

    // The input's y is the forward axis.
    private void MovePlayer(Vector2 move) => player.Movement.MoveHorizontal(new Vector3(move.X, 0f, move.Y), playerData.WalkSpeed);
}
