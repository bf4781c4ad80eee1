using System.Numerics;

namespace Mina.Platform.Rendering;

/// <summary>The space a point or spot light can brighten: the ball of its range, narrowed to its
/// cone for a spot. Outside it the light adds nothing, so a renderer may leave it out.</summary>
public readonly struct LightVolume
{
    public Vector3 Position { get; }
    public float Range { get; }
    public bool IsSpot { get; }
    /// <summary>Unit direction a spot faces.</summary>
    public Vector3 Direction { get; }
    /// <summary>Cosine and sine of half the cone's angle (a point light: a half-angle of 180°).</summary>
    public float CosHalfAngle { get; }
    public float SinHalfAngle { get; }

    private LightVolume(Vector3 position, float range, bool spot, Vector3 direction, float halfAngle)
    {
        Position = position;
        Range = range;
        IsSpot = spot;
        Direction = direction;
        CosHalfAngle = MathF.Cos(halfAngle);
        SinHalfAngle = MathF.Sin(halfAngle);
    }

    public static LightVolume Point(Vector3 position, float range) => new(position, range, false, Vector3.Zero, MathF.PI);

    /// <param name="spotAngle">The whole cone in degrees, as a light states it.</param>
    public static LightVolume Spot(Vector3 position, float range, Vector3 direction, float spotAngle)
    {
        float len = direction.Length();
        var dir = len > 1e-6f ? direction / len : Vector3.UnitZ;
        return new(position, range, true, dir, Math.Clamp(spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
    }

    public static LightVolume Of(Light light) => light.Type == LightType.Spot
        ? Spot(light.Node.Position, light.Range, light.Direction, light.SpotAngle)
        : Point(light.Node.Position, light.Range);

    /// <summary>Whether the light can reach anything inside the box. Errs towards yes: a box the
    /// light only just misses may be counted, one it touches never is left out.</summary>
    public bool Reaches(in Bounds box)
    {
        // Nearest point of the box to the light, against the range.
        var nearest = Vector3.Clamp(Position, box.Min, box.Max);
        if (Vector3.DistanceSquared(nearest, Position) > Range * Range) return false;
        if (!IsSpot) return true;

        // The cone against the ball around the box, in the plane of the axis and the ball's centre:
        // the distance to the solid cone is to its surface line, or to its tip for a centre behind it.
        float radius = box.Extents.Length();
        var v = box.Center - Position;
        float along = Vector3.Dot(v, Direction);
        float perp = MathF.Sqrt(MathF.Max(v.LengthSquared() - along * along, 0f));
        float onSurface = along * CosHalfAngle + perp * SinHalfAngle;
        float distance = onSurface < 0f ? v.Length() : perp * CosHalfAngle - along * SinHalfAngle;
        return distance <= radius;
    }
}

public static class LightReach
{
    /// <summary>Writes the indices of the lights that reach the box into <paramref name="chosen"/>,
    /// in the lights' own order, and returns how many there are. Stops when
    /// <paramref name="chosen"/> is full.</summary>
    public static int Select(ReadOnlySpan<LightVolume> lights, in Bounds box, Span<byte> chosen)
    {
        int n = 0;
        for (int i = 0; i < lights.Length && n < chosen.Length && i <= byte.MaxValue; i++)
            if (lights[i].Reaches(box)) chosen[n++] = (byte)i;
        return n;
    }
}
