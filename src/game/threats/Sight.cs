using System.Numerics;

/// <summary>The looking test the enemy and the watcher share.</summary>
internal static class Sight
{
    private const float DegreesPerRadian = 57.29578f;

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is too short to have one.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = from.Length() * to.Length();
        if (denom < 1e-15f) return 0f;
        float cos = Vector3.Dot(from, to) / denom;
        if (cos > 1f) cos = 1f;
        else if (cos < -1f) cos = -1f;
        return MathF.Acos(cos) * DegreesPerRadian;
    }

    /// <summary>A reference the game can no longer use: never set, or its object destroyed.</summary>
    public static bool Gone(SceneNode? node) => node == null || node.Object.IsDestroyed;
    public static bool Gone(SceneObject? o) => o == null || o.IsDestroyed;
}
