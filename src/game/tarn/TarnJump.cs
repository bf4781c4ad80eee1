using Tarn.Utils;

namespace Tarn;

/// <summary>Jumping: an upward speed if the ground is right below, then back to walking on landing.</summary>
public sealed class TarnJump : PlayerGroundedState
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private float oldPlayerPositionY;
    private bool playerFall;

    public TarnJump(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TarnPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) { }

    public override void Enter()
    {
        playerFall = false;
        // Negated so the first update never reads the height as unchanged and stops the rise.
        oldPlayerPositionY = -player.Node.Position.Y;
        Jump();
    }

    public override void Update()
    {
        base.Update();
        float y = player.Node.Position.Y;
        // The rise is blocked (a ceiling): stop rising and let gravity take over at once.
        if (y == oldPlayerPositionY) player.Movement.MoveVertical(Vector3.Zero, 1f);
        bool grounded = player.CharacterController.IsGrounded;
        if (grounded && playerFall) stateMachine.ChangeState(stateMachine.MovementState);
        if (!grounded) playerFall = true;
        oldPlayerPositionY = y;
    }

    private void Jump()
    {
        if (!IsGround()) return;
        player.Movement.MoveVertical(Up, playerData.JumpForce);
        player.ChangeMoveCondition(MoveConditions.Jump);
        PlaySound(playerData.JumpSFX);
    }

    // The capsule can rest right on the ground, and a ray that starts inside a collider passes
    // through it; so the probe starts a little inside the capsule and reaches as far below it.
    private const float ProbeLift = 0.05f;

    private bool IsGround() =>
        player.World.Physics.Raycast(player.CharacterController.GetUnderPosition() + Up * ProbeLift, -Up, playerData.UnderRayDistance + ProbeLift);
}
