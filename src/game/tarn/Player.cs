using Tarn.Input.PlayerInput;
using Tarn.Movement;
using Tarn.Utils;

namespace Tarn;

/// <summary>The modular first-person player: each frame its current movement state, then one step of the capsule mover.</summary>
public sealed class Player : Component
{
    public event Action<MoveConditions>? OnMoveCondition;
    public PlayerData playerData = new();
    public PlayerStateMachine StateMachine { get; private set; } = null!;
    public CharacterCapsule CharacterController { get; private set; } = null!;
    public AudioSource AudioSource { get; private set; } = null!;
    public PlayerInputTuner InputTuner { get; private set; } = null!;
    public MoveConditions CurrentMoveCondition { get; private set; } = MoveConditions.Idle;
    public IMovement Movement { get; private set; } = null!;
    internal TarnPlayerRotation playerRotation = null!;

    /// <summary>The lockable proxy: reads as no input while the settings panel is open.</summary>
    public IPlayerInput PlayerInput => InputTuner.CurrentPlayerInputHandler;

    public bool IsInitialized => StateMachine != null;

    public void Initialize(PlayerInputTuner playerInputTuner)
    {
        InputTuner = playerInputTuner;
        CharacterController = GetComponent<CharacterCapsule>()!;
        AudioSource = GetComponent<AudioSource>()!;
        playerRotation = new TarnPlayerRotation(Node, playerInputTuner.CurrentPlayerInputHandler, playerInputTuner);
        Movement = new CharacterControllerMovement(Node, CharacterController, playerData);
        StateMachine = new PlayerStateMachine(this, playerData, playerRotation);
    }

    protected override void OnFrame()
    {
        // Not wired: a scene without a bootstrap leaves the player standing.
        if (StateMachine == null) return;
        StateMachine.CurrentState.Update();
        Movement.MoveUpdate();
    }

    public void ChangeMoveCondition(MoveConditions condition)
    {
        if (condition == CurrentMoveCondition) return;
        CurrentMoveCondition = condition;
        OnMoveCondition?.Invoke(condition);
    }

    public void SetRotation(float angle) => playerRotation.SetRotation = angle;

    public void SetPosition(Vector3 position) => CharacterController.Transfer(position);
}
