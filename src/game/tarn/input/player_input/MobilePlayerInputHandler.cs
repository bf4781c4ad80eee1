namespace Tarn.Input.PlayerInput;

/// <summary>Touch: the stick moves, the run field runs, the swipe field looks, the jump button jumps.
/// The controls sit under this handler's scene object, so switching it shows or hides them all.</summary>
public sealed class MobilePlayerInputHandler : PlayerInputHandler
{
    internal Player? _player;
    internal Joystick? _joystick;
    internal RunField? _runField;
    internal TouchField? _touchField;
    internal Button? _jumpButton;
    private Action<Vector2>? _onStick;
    private Action? _onJump;

    protected override void OnFirstFrame()
    {
        var machine = _player?.StateMachine;
        _jumpButton?.Object.SetActive(machine?.JumpState != null);
        _runField?.Object.SetActive(machine?.RunState != null);
    }

    protected override void OnEnabled()
    {
        _onStick ??= SetMoveInput;
        _onJump ??= SetJumpInput;
        _jumpButton?.OnClick.AddListener(_onJump);
        if (_joystick != null) _joystick.OnJoystickDragged += _onStick;
    }

    protected override void OnDisabled()
    {
        _jumpButton?.OnClick.RemoveAllListeners();
        if (_joystick != null && _onStick != null) _joystick.OnJoystickDragged -= _onStick;
    }

    protected override void OnFrame()
    {
        SetLookInput(_touchField != null ? _touchField.GetSwipeDirection : Vector2.Zero);
        SetSprintInput(_runField != null && _runField.InRunField);
    }

    public void SetJoystickWithRunField(Joystick joystick, RunField runField)
    {
        _onStick ??= SetMoveInput;
        if (_joystick != null) _joystick.OnJoystickDragged -= _onStick;
        _joystick = joystick;
        _runField = runField;
        _joystick.OnJoystickDragged += _onStick;
    }
}
