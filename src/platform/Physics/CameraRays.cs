using System.Numerics;

namespace Mina.Platform.Physics;

/// <summary>Rays from a pinhole camera through points of its view.</summary>
public static class CameraRays
{
    /// <summary>The ray from a camera through a viewport point: (0, 0) is the bottom-left of the view,
    /// (1, 1) the top-right, (0.5, 0.5) the centre. The camera looks along its local +z with +y up.</summary>
    /// <param name="verticalFovDegrees">Full vertical field of view.</param>
    /// <param name="widthOverHeight">Width of the view divided by its height.</param>
    /// <param name="nearPlane">Distance of the near plane; the ray starts on it (0: at the camera).</param>
    public static Ray ViewportPointToRay(Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees, float widthOverHeight,
        Vector2 viewportPoint, float nearPlane = 0f)
    {
        float fov = MathUtil.Clamp(float.IsFinite(verticalFovDegrees) ? verticalFovDegrees : 60f, 0.01f, 179.9f);
        if (!(widthOverHeight > 0f) || !float.IsFinite(widthOverHeight)) widthOverHeight = 1f;
        float tan = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3((viewportPoint.X * 2f - 1f) * tan * widthOverHeight, (viewportPoint.Y * 2f - 1f) * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, cameraRotation));
        // The near plane is at local z = near, so the ray meets it after near × |local| along its direction.
        var origin = cameraPosition + dir * (MathF.Max(0f, nearPlane) * local.Length());
        return new Ray(origin, dir);
    }

    /// <summary>The ray through a screen pixel (origin top-left, y down) of a view <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static Ray ScreenPointToRay(Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees,
        Vector2 screenPoint, float width, float height, float nearPlane = 0f)
    {
        if (!(width > 0f) || !(height > 0f)) { width = 1f; height = 1f; }
        var viewport = new Vector2(screenPoint.X / width, 1f - screenPoint.Y / height);
        return ViewportPointToRay(cameraPosition, cameraRotation, verticalFovDegrees, width / height, viewport, nearPlane);
    }
}
