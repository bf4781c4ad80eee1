namespace Tarn.Camera;

/// <summary>An add-on the camera runs each frame after it has written the pitch.</summary>
public interface ICameraModule
{
    void SetCameraTransform(SceneNode cameraTransform);
    void Update();
}
