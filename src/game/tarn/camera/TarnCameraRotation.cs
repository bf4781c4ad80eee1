/*
 * Tilts the camera node: each frame the vertical look input changes a wanted pitch, the node is
 * smoothed toward it, and then the modules update in the order they were added. SetRotation
 * changes only the wanted pitch, so the node follows over later frames.
 */
using Tarn.Camera;
using Tarn.Input.PlayerInput;
using Tarn.Utils;

namespace Tarn;

/// <summary>The camera's pitch within a range, then any add-on camera modules.</summary>
public sealed class TarnCameraRotation : Component
{
    public PlayerInputTuner? inputTuner;
    /// <summary>x the lowest pitch, y the highest, degrees.</summary>
    public Vector2 rangeCameraRotation = new(-90f, 90f);
    private float _lookDirection;
    private readonly List<ICameraModule> _cameraModules = new();

    /// <summary>The wanted pitch.</summary>
    public float LookDirection => _lookDirection;

    protected override void OnFrame()
    {
        var tuner = inputTuner!;
        // Input beyond a limit is dropped, not stored: with the default range, 85 plus 10 gives
        // 90, and a following -5 gives 85 at once.
        _lookDirection = Clamp(_lookDirection + tuner.CurrentPlayerInputHandler.CalculatedVerticalLookDirection);
        Node.LocalRotation = RotateHelper.SmoothRotateVertical(Node.LocalRotation, tuner.SensitiveData.RotateSpeedSmoothVertical,
            _lookDirection, 0f, Time.DeltaTime);
        for (int i = 0; i < _cameraModules.Count; i++) _cameraModules[i].Update();
    }

    public void AddModule(ICameraModule module)
    {
        module.SetCameraTransform(Node);
        _cameraModules.Add(module);
    }

    public void SetRotation(float angle) => _lookDirection = Clamp(angle);

    private float Clamp(float v)
    {
        if (v < rangeCameraRotation.X) return rangeCameraRotation.X;
        if (v > rangeCameraRotation.Y) return rangeCameraRotation.Y;
        return v;
    }
}
