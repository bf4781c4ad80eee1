using Tarn.Input.PlayerInput;
using Tarn.Utils;

namespace Tarn;

/// <summary>The body's yaw: input changes the wanted angle at once, the body turns toward it smoothly.</summary>
public sealed class TarnPlayerRotation
{
    /// <summary>Never wrapped: it keeps growing while the player turns one way.</summary>
    public float LookDirection;
    private readonly IPlayerInput _playerInput;
    private readonly PlayerInputTuner _playerInputTuner;
    private readonly SceneNode _playerTransform;

    public TarnPlayerRotation(SceneNode playerTransform, IPlayerInput playerInput, PlayerInputTuner playerInputTuner)
    {
        _playerTransform = playerTransform;
        _playerInput = playerInput;
        _playerInputTuner = playerInputTuner;
        LookDirection = playerTransform.EulerAngles.Y;
    }

    public float SetRotation { set => LookDirection = value; }

    public void UpdatePlayerRotation()
    {
        LookDirection += _playerInput.CalculatedHorizontalLookDirection;
        _playerTransform.LocalRotation = RotateHelper.SmoothRotateHorizontal(_playerTransform.LocalRotation,
            _playerInputTuner.SensitiveData.RotateSpeedSmoothHorizontal, LookDirection, 0f, _playerInputTuner.World.Time.DeltaTime);
    }
}
