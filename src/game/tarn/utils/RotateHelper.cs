namespace Tarn.Utils;

/// <summary>Turns a rotation part of the way toward a wanted yaw or pitch each frame. The frame's
/// elapsed time is passed in: there is no global clock, each world keeps its own.</summary>
public static class RotateHelper
{
    /// <summary>Yaw replaced; pitch and roll kept.</summary>
    public static Quaternion SmoothRotateHorizontal(Quaternion currentRotate, float rotateSpeedSmooth, float lookDirection, float offset, float deltaTime)
    {
        var e = MathUtil.ToEuler(currentRotate);
        var target = MathUtil.Euler(e.X, lookDirection + offset, e.Z);
        return Approach(currentRotate, target, rotateSpeedSmooth, deltaTime);
    }

    /// <summary>Pitch replaced, roll kept, yaw forced to 0: the camera never keeps a yaw of its own.</summary>
    public static Quaternion SmoothRotateVertical(Quaternion currentRotate, float rotateSpeedSmooth, float lookDirection, float offset, float deltaTime)
    {
        var e = MathUtil.ToEuler(currentRotate);
        var target = MathUtil.Euler(lookDirection + offset, 0f, e.Z);
        return Approach(currentRotate, target, rotateSpeedSmooth, deltaTime);
    }

    private static Quaternion Approach(Quaternion from, Quaternion to, float speed, float deltaTime)
    {
        if (!(speed > 0f)) return to;
        // Slerp takes the shorter arc: 350 to 370 goes through 360, not back round.
        return Quaternion.Slerp(from, to, MathUtil.Clamp01(deltaTime * speed));
    }
}
