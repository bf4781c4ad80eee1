namespace Tarn.Input;

/// <summary>Look tuning shared by reference between the input handlers, the look rotation and the settings panel.</summary>
public sealed class SensitiveData
{
    public const float MaxSensitivity = 20.0f;
    public const float MaxRotateSpeedSmooth = 30.0f;

    public float Sensitivity { get; private set; } = 1f;
    public float RotateSpeedSmoothVertical { get; private set; } = 10f;
    public float RotateSpeedSmoothHorizontal { get; private set; } = 10f;

    public void SetSensitivity(float sensitivity)
    {
        InRange(sensitivity, 0f, MaxSensitivity);
        Sensitivity = sensitivity;
    }

    public void SetRotateSpeedSmoothVertical(float rotateSpeedSmoothVertical)
    {
        InRange(rotateSpeedSmoothVertical, 0f, MaxRotateSpeedSmooth);
        RotateSpeedSmoothVertical = rotateSpeedSmoothVertical;
    }

    public void SetRotateSpeedSmoothHorizontal(float rotateSpeedSmoothHorizontal)
    {
        InRange(rotateSpeedSmoothHorizontal, 0f, MaxRotateSpeedSmooth);
        RotateSpeedSmoothHorizontal = rotateSpeedSmoothHorizontal;
    }

    // NaN fails too: it is inside no range.
    private static bool InRange(float x, float min, float max)
    {
        if (min <= x && x <= max) return true;
        throw new Exception("Value out of range");
    }
}
