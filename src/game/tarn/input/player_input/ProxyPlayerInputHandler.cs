namespace Tarn.Input.PlayerInput;

/// <summary>Forwards to the current handler; while locked it reports no input and relays no presses.</summary>
public sealed class ProxyPlayerInputHandler : IPlayerInput
{
    public event Action? OnJumpAction;
    public event Action? OnSitAction;
    private readonly SensitiveData _sensitiveData;
    private PlayerInputHandler? _playerInputHandler;
    private bool _isLockInput;
    private readonly Action _jumpRelay;
    private readonly Action _sitRelay;

    public ProxyPlayerInputHandler(SensitiveData sensitiveData)
    {
        _sensitiveData = sensitiveData;
        _jumpRelay = JumpAction;
        _sitRelay = SitAction;
    }

    public PlayerInputHandler? Target => _playerInputHandler;
    public bool IsLocked => _isLockInput;

    // Without a target (before the tuner's first switch) there is nothing to report.
    public float CalculatedHorizontalLookDirection => _isLockInput || _playerInputHandler == null ? 0f : _playerInputHandler.CalculatedHorizontalLookDirection;
    public float CalculatedVerticalLookDirection => _isLockInput || _playerInputHandler == null ? 0f : _playerInputHandler.CalculatedVerticalLookDirection;
    public float LeanDirection => _isLockInput || _playerInputHandler == null ? 0f : _playerInputHandler.LeanDirection;
    public bool IsSprint => !_isLockInput && _playerInputHandler != null && _playerInputHandler.IsSprint;
    public Vector2 MoveDirection => _isLockInput || _playerInputHandler == null ? Vector2.Zero : _playerInputHandler.MoveDirection;

    public void SetPlayerInputHandler(PlayerInputHandler? playerInputHandler)
    {
        if (playerInputHandler == null) return;
        UnsubscribeActions();
        _playerInputHandler = playerInputHandler;
        playerInputHandler.Initialization(_sensitiveData);
        if (!_isLockInput) SubscribeActions();
    }

    public void SetLockInput(bool isLockInput)
    {
        _isLockInput = isLockInput;
        // Presses made while locked are lost, not queued.
        if (isLockInput) UnsubscribeActions();
        else SubscribeActions();
    }

    public void JumpAction() => OnJumpAction?.Invoke();
    public void SitAction() => OnSitAction?.Invoke();

    private void SubscribeActions()
    {
        if (_playerInputHandler == null) return;
        // Detach first: an unlock that follows another unlock must not relay every press twice.
        UnsubscribeActions();
        _playerInputHandler.OnJumpAction += _jumpRelay;
        _playerInputHandler.OnSitAction += _sitRelay;
    }

    private void UnsubscribeActions()
    {
        if (_playerInputHandler == null) return;
        _playerInputHandler.OnJumpAction -= _jumpRelay;
        _playerInputHandler.OnSitAction -= _sitRelay;
    }
}
