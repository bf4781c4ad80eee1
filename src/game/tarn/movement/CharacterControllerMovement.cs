namespace Tarn.Movement;

/// <summary>Moves the character capsule: a horizontal velocity kept from the last grounded input,
/// a vertical speed under gravity, and optional air control.</summary>
public sealed class CharacterControllerMovement : IMovement
{
    private const float ZeroLength = 0.00001f;
    // Keeps a landed capsule pressed onto the ground so the next move still reports it grounded.
    private const float GroundStick = -0.01f;

    public bool IsLockGravity { get; set; }

    private readonly CharacterCapsule _characterController;
    private readonly SceneNode _player;
    private Vector3 _moveDirection;
    private readonly PlayerData _playerData;
    private bool _isGrounded;
    private float _verticalDirection;
    private Vector3 _lastDirection;
    private float _lastSpeed;

    public CharacterControllerMovement(SceneNode player, CharacterCapsule characterController, PlayerData playerData)
    {
        _player = player;
        _characterController = characterController;
        _playerData = playerData;
    }

    /// <summary>Vertical speed, units per second, up positive.</summary>
    public float VerticalSpeed => _verticalDirection;
    /// <summary>Horizontal velocity in world space (y unused).</summary>
    public Vector3 HorizontalVelocity => _moveDirection;
    public Vector3 LastDirection => _lastDirection;

    public void MoveHorizontal(Vector3 direction, float speed)
    {
        // Only the direction counts: a half-pushed stick moves at the full speed.
        var d = MathUtil.Normalized(direction);
        if (!_characterController.IsGrounded && !IsLockGravity) return;
        _lastDirection = d;
        _lastSpeed = speed;
        _moveDirection = _player.TransformDirection(new Vector3(d.X, 0f, d.Z)) * speed;
    }

    public void MoveVertical(Vector3 direction, float speed)
    {
        var d = MathUtil.Normalized(direction);
        _verticalDirection = d.Y * speed;
    }

    public void MoveUpdate()
    {
        float dt = _characterController.World.Time.DeltaTime;
        if (!IsLockGravity)
        {
            if (_characterController.IsGrounded)
            {
                // Only on landing: a jump speed set while still on the ground must survive until lift-off.
                if (!_isGrounded) _verticalDirection = GroundStick;
                _isGrounded = true;
            }
            else
            {
                _isGrounded = false;
                _verticalDirection -= _playerData.Gravity * dt;
            }
        }

        float hx, hz;
        if (_characterController.IsGrounded || !_playerData.AirControl || IsLockGravity)
        {
            hx = _moveDirection.X;
            hz = _moveDirection.Z;
        }
        else
        {
            var w = _player.TransformDirection(_lastDirection);
            hx = w.X * _lastSpeed;
            hz = w.Z * _lastSpeed;
        }
        _characterController.Move(new Vector3(hx * dt, _verticalDirection * dt, hz * dt));
    }
}
