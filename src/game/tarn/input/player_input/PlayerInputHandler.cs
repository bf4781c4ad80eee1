namespace Tarn.Input.PlayerInput;

/// <summary>Base of the concrete input handlers: stores what the handler's own polling or widgets report.</summary>
public abstract class PlayerInputHandler : Component, IPlayerInput
{
    public float LeanDirection { get; private set; }
    public bool IsSprint { get; private set; }
    public Vector2 MoveDirection { get; private set; }
    public event Action? OnJumpAction;
    public event Action? OnSitAction;
    private Vector2 _lookDirection;
    private SensitiveData _sensitiveData = new();

    /// <summary>Seconds of this frame: touch deltas are per physics tick and are scaled by the frame.</summary>
    protected virtual float DeltaTimeMultiplier => Time.DeltaTime;

    public float CalculatedHorizontalLookDirection => _lookDirection.X * _sensitiveData.Sensitivity * DeltaTimeMultiplier;
    public float CalculatedVerticalLookDirection => _lookDirection.Y * _sensitiveData.Sensitivity * DeltaTimeMultiplier;

    internal SensitiveData SensitiveData => _sensitiveData;

    public void Initialization(SensitiveData sensitiveData) => _sensitiveData = sensitiveData;

    protected void SetJumpInput() => OnJumpAction?.Invoke();
    protected void SetSitInput() => OnSitAction?.Invoke();
    protected void SetLeanDirection(float leanDirection) => LeanDirection = Math.Clamp(leanDirection, -1f, 1f);
    protected void SetMoveInput(Vector2 newMoveDirection) => MoveDirection = newMoveDirection;
    protected void SetLookInput(Vector2 newLookDirection) => _lookDirection = newLookDirection;
    protected void SetSprintInput(bool newSprintState) => IsSprint = newSprintState;

    /// <summary>How many handlers listen to each event (the proxy's relays among them).</summary>
    internal int JumpListenerCount => OnJumpAction?.GetInvocationList().Length ?? 0;
    internal int SitListenerCount => OnSitAction?.GetInvocationList().Length ?? 0;
}
