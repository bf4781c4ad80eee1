namespace Tarn;

/// <summary>Drives the camera's animator from the player's move conditions: a smoothed sway blend,
/// a trigger when a jump starts, and a landing after a long enough fall.</summary>
public sealed class TarnCameraAnimation : Component
{
    public const string MoveParameterName = "Move";
    public const string JumpNameAnimation = "Jump";
    public const string FellNameAnimation = "Fell";

    public Player? player;
    public float changeAnimationSpeed = 3f;
    /// <summary>Shortest time in the air that earns the landing animation, seconds.</summary>
    public float timeToFallAnimation = 0.6f;
    public float blendAnimation;
    public float currentBlendAnimation;
    /// <summary>Time in the air so far; 0 means the fall clock is stopped.</summary>
    public float fallTime;
    public Animator? cameraAnimator;
    private Action<MoveConditions>? _onMove;

    protected override void OnCreated()
    {
        cameraAnimator = GetComponent<Animator>();
        fallTime = 0f;
    }

    protected override void OnEnabled()
    {
        _onMove ??= OnMoveAnimation;
        if (player != null) player.OnMoveCondition += _onMove;
    }

    protected override void OnDisabled()
    {
        if (player != null && _onMove != null) player.OnMoveCondition -= _onMove;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        float t = MathUtil.Clamp01(dt * changeAnimationSpeed);
        currentBlendAnimation += (blendAnimation - currentBlendAnimation) * t;
        cameraAnimator?.SetFloat(MoveParameterName, currentBlendAnimation);
        if (fallTime > 0f) fallTime += dt;
    }

    private void OnMoveAnimation(MoveConditions condition)
    {
        switch (condition)
        {
            case MoveConditions.Idle:
            case MoveConditions.Climb:
            case MoveConditions.Sit:
                blendAnimation = 0f;
                break;
            case MoveConditions.Walk:
                blendAnimation = 0.5f;
                break;
            case MoveConditions.Run:
                blendAnimation = 1f;
                break;
            case MoveConditions.Jump:
                cameraAnimator?.SetTrigger(JumpNameAnimation);
                break;
            case MoveConditions.Fall:
                fallTime += Time.DeltaTime;
                break;
            case MoveConditions.Fell:
                if (fallTime >= timeToFallAnimation) cameraAnimator?.Play(FellNameAnimation);
                fallTime = 0f;
                break;
        }
    }
}
