/*
 * Shared base of the movement states: Player runs Update of the current state each frame before
 * the capsule mover steps, and the state machine calls Exit and Enter around a change.
 * PlayerGroundedState turns the body and derives Fall and Fell from the capsule's grounded flag.
 * The walking, running and jumping states call its Update first, then add their own motion.
 */
namespace Tarn;

public abstract class PlayerState
{
    protected readonly Player player;
    protected readonly PlayerStateMachine stateMachine;
    protected readonly PlayerData playerData;
    protected readonly TarnPlayerRotation playerRotation;

    protected PlayerState(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TarnPlayerRotation playerRotation)
    {
        this.player = player;
        this.stateMachine = stateMachine;
        this.playerData = playerData;
        this.playerRotation = playerRotation;
    }

    public virtual bool IsChanged() => true;
    public virtual void Enter() { }
    public virtual void Exit() { }
    public virtual void Update() { }

    protected void PlaySound(AudioClip? clip)
    {
        if (clip != null) player.AudioSource.PlayOneShot(clip);
    }
}

/// <summary>Body turn and the falling and landing conditions, shared by every state.</summary>
public abstract class PlayerGroundedState : PlayerState
{
    // One delegate for the life of the state, so entering and leaving allocates nothing.
    private readonly Action _onJump;

    protected PlayerGroundedState(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TarnPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation)
    {
        _onJump = OnJumpEvent;
    }

    public override void Update()
    {
        playerRotation.UpdatePlayerRotation();
        bool grounded = player.CharacterController.IsGrounded;
        // Fall marks that a landing is due: the first grounded update after it reports Fell, and
        // walking may replace that with Idle or Walk in the same update.
        if (!grounded)
        {
            if (player.CurrentMoveCondition != MoveConditions.Fall) player.ChangeMoveCondition(MoveConditions.Fall);
        }
        else if (player.CurrentMoveCondition == MoveConditions.Fall) player.ChangeMoveCondition(MoveConditions.Fell);
    }

    /// <summary>
    /// With jumping unavailable JumpState is null, and ChangeState then leaves the current state
    /// alone.
    /// </summary>
    protected void OnJumpEvent() => stateMachine.ChangeState(stateMachine.JumpState);

    protected void SubscribeJump() => player.PlayerInput.OnJumpAction += _onJump;
    protected void UnsubscribeJump() => player.PlayerInput.OnJumpAction -= _onJump;
}
