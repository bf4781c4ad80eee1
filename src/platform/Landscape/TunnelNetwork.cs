using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mina.Platform.Landscape;

public enum TunnelFloor { Gravel, Planks, Rails }

/// <summary>A point on a gallery's axis: the middle of its floor, and how wide and tall the gallery is there.</summary>
public record struct TunnelPoint(Vector3 position, float width, float height);

/// <summary>One gallery: a run of axis points. Its ends are closed by rock (a dead end) unless another
/// gallery, room or shaft opens there; galleries that cross or meet join into one space.</summary>
public sealed class Gallery
{
    public string name = "Gallery";
    public List<TunnelPoint> points = new();
    public TunnelFloor floor = TunnelFloor.Gravel;
    /// <summary>Distance between timber sets (posts and cap) along the gallery; 0 for none.</summary>
    public float timberSpacing;

    public Gallery Add(Vector3 position, float width = 3f, float height = 2.8f)
    {
        points.Add(new TunnelPoint(position, width, height));
        return this;
    }

    /// <summary>Length of the axis.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < points.Count; i++) l += Vector3.Distance(points[i - 1].position, points[i].position);
            return l;
        }
    }

    /// <summary>The axis point, width and height at a distance along the gallery.</summary>
    public TunnelPoint At(float distance)
    {
        if (points.Count == 0) return default;
        for (int i = 1; i < points.Count; i++)
        {
            float seg = Vector3.Distance(points[i - 1].position, points[i].position);
            if (distance <= seg || i == points.Count - 1)
            {
                float t = seg > 0 ? Math.Clamp(distance / seg, 0, 1) : 0;
                var a = points[i - 1]; var b = points[i];
                return new TunnelPoint(Vector3.Lerp(a.position, b.position, t), a.width + (b.width - a.width) * t, a.height + (b.height - a.height) * t);
            }
            distance -= seg;
        }
        return points[0];
    }

    /// <summary>The horizontal direction of the axis at a distance along it.</summary>
    public Vector3 DirectionAt(float distance)
    {
        if (points.Count < 2) return Vector3.UnitZ;
        for (int i = 1; i < points.Count; i++)
        {
            float seg = Vector3.Distance(points[i - 1].position, points[i].position);
            if (distance <= seg || i == points.Count - 1)
            {
                var d = points[i].position - points[i - 1].position;
                d.Y = 0;
                return MathUtil.Normalized(d);
            }
            distance -= seg;
        }
        return Vector3.UnitZ;
    }
}

/// <summary>A chamber off the galleries: a rounded box standing on its floor, turned by <see cref="yaw"/> degrees.</summary>
public sealed class RockRoom
{
    public string name = "Room";
    public Vector3 floorCenter;
    public Vector3 size = new(6, 3.2f, 6);
    public float yaw;
}

/// <summary>A round shaft where it meets a gallery's floor: going up through the roof or down through the floor.</summary>
public sealed class RockShaft
{
    public string name = "Shaft";
    public Vector3 floorCenter;
    public float radius = 1.1f;
    /// <summary>How far it runs: above the gallery's floor for a shaft up, below it for a shaft down.</summary>
    public float length = 8f;
    public bool up = true;
}

/// <summary>The mine's galleries, rooms and shafts as one rock volume, and how rough its walls are.</summary>
public sealed class TunnelNetwork
{
    public List<Gallery> galleries = new();
    public List<RockRoom> rooms = new();
    public List<RockShaft> shafts = new();
    /// <summary>Size of the cells the rock surface is made of; smaller is finer and slower to build.</summary>
    public float cellSize = 0.3f;
    /// <summary>How far the walls stand in or out of the plain shape, in metres.</summary>
    public float roughness = 0.3f;
    /// <summary>Features of the roughness per metre.</summary>
    public float roughnessScale = 0.6f;
    public int seed = 1;
    /// <summary>The drawn rock is cut into boxes this size, so each is culled and lit on its own.</summary>
    public float chunkSize = 14f;
    /// <summary>World size of one repeat of the rock picture.</summary>
    public float textureSize = 2.5f;

    // The arch: a rounded-off box profile, centred this far up the gallery's height, reaching
    // this fraction of it above and below the centre.
    internal const float ProfileCentre = 0.35f, ProfileRadius = 0.65f, ProfilePower = 3f;

    /// <summary>Half the gallery's width at a height above its floor, before the roughness.</summary>
    public static float HalfWidthAt(float width, float height, float above)
    {
        float y = (above - ProfileCentre * height) / (ProfileRadius * height);
        float rest = 1f - MathF.Pow(MathF.Abs(Math.Clamp(y, -1f, 1f)), ProfilePower);
        return width * 0.5f * MathF.Pow(MathF.Max(rest, 0f), 1f / ProfilePower);
    }

    /// <summary>Signed distance to the rock near a point: negative in the open, positive in rock
    /// (roughly metres). <paramref name="noise"/> is the roughness field at the point, in [−1, 1].</summary>
    internal float Distance(Vector3 p, float noise)
    {
        float d = 1e6f;
        foreach (var shape in Shapes()) d = MathF.Min(d, ShapeDistance(shape, p, noise));
        return d;
    }

    /// <summary>One piece of open space: a gallery segment, a room or a shaft, with a box it stays inside (roughness included).</summary>
    internal readonly record struct Shape(Bounds box, TunnelPoint a, TunnelPoint b, RockRoom? room, RockShaft? shaft);

    /// <summary>Every piece of open space.</summary>
    internal List<Shape> Shapes()
    {
        var list = new List<Shape>();
        float pad = roughness + 0.05f;
        foreach (var g in galleries)
        {
            var pts = g.points;
            for (int i = 0; i < pts.Count; i++)
            {
                if (i == 0 && pts.Count > 1) continue;
                var a = pts[Math.Max(i - 1, 0)]; var b = pts[i];
                float r = MathF.Max(MathF.Max(a.width, b.width) * 0.5f, MathF.Max(a.height, b.height)) + pad;
                float h = MathF.Max(a.height, b.height) + pad;
                var lo = Vector3.Min(a.position, b.position) - new Vector3(r, 0.1f, r);
                var hi = Vector3.Max(a.position, b.position) + new Vector3(r, h, r);
                list.Add(new Shape(Bounds.FromMinMax(lo, hi), a, b, null, null));
            }
        }
        foreach (var room in rooms)
        {
            float r = MathF.Sqrt(room.size.X * room.size.X + room.size.Z * room.size.Z) * 0.5f + pad;
            list.Add(new Shape(Bounds.FromMinMax(room.floorCenter - new Vector3(r, 0.1f, r), room.floorCenter + new Vector3(r, room.size.Y + pad, r)),
                default, default, room, null));
        }
        foreach (var s in shafts)
        {
            float r = s.radius + pad;
            list.Add(new Shape(Bounds.FromMinMax(s.floorCenter + new Vector3(-r, s.up ? 0.4f : -s.length - 0.1f, -r), s.floorCenter + new Vector3(r, s.up ? s.length + 0.1f : 0.7f, r)),
                default, default, null, s));
        }
        return list;
    }

    /// <summary>Signed distance to one piece of open space. The rock build calls this millions of times
    /// while the program is young, so it is compiled optimised from the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float ShapeDistance(in Shape shape, Vector3 p, float noise) =>
        shape.room != null ? RoomDistance(shape.room, p, noise)
        : shape.shaft != null ? ShaftDistance(shape.shaft, p, noise)
        : Segment(shape.a, shape.b, p, noise);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float Noise(Vector3 p) => Noise3.Fbm(p * roughnessScale, 3, seed);

    /// <summary>Lifts the roughness off the floor: the floor stays flat to walk on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Rough(float above, float noise) => roughness * noise * Smooth01(above / 0.6f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Smooth01(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3 - 2 * x); }

    private float GalleryDistance(Gallery g, Vector3 p, float noise)
    {
        float best = 1e6f;
        var pts = g.points;
        if (pts.Count == 1) return Segment(pts[0], pts[0], p, noise);
        for (int i = 1; i < pts.Count; i++) best = MathF.Min(best, Segment(pts[i - 1], pts[i], p, noise));
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Segment(TunnelPoint a, TunnelPoint b, Vector3 p, float noise)
    {
        var ab = b.position - a.position;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - a.position, ab) / len2, 0f, 1f) : 0f;
        var c = a.position + ab * t;
        float w = a.width + (b.width - a.width) * t, h = a.height + (b.height - a.height) * t;
        var q = p - c;
        float above = q.Y;
        // Across and beyond the ends the profile turns about the axis, which rounds off a dead end.
        float r = MathF.Sqrt(q.X * q.X + q.Z * q.Z);
        if (t > 0f && t < 1f)
        {
            var dirH = MathUtil.Normalized(new Vector3(ab.X, 0, ab.Z));
            var side = Vector3.Cross(Vector3.UnitY, dirH);
            r = MathF.Abs(Vector3.Dot(new Vector3(q.X, 0, q.Z), side));
        }
        return Profile(r, above, w, h, noise);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Profile(float r, float above, float w, float h, float noise)
    {
        float x = r / (w * 0.5f);
        float y = (above - ProfileCentre * h) / (ProfileRadius * h);
        float n = MathF.Pow(MathF.Pow(MathF.Abs(x), ProfilePower) + MathF.Pow(MathF.Abs(y), ProfilePower), 1f / ProfilePower);
        float d = (n - 1f) * MathF.Min(w * 0.5f, ProfileRadius * h) + Rough(above, noise);
        return MathF.Max(d, -above);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float RoomDistance(RockRoom room, Vector3 p, float noise)
    {
        var q = p - room.floorCenter;
        float yaw = -room.yaw * MathUtil.Deg2Rad;
        float lx = q.X * MathF.Cos(yaw) + q.Z * MathF.Sin(yaw), lz = -q.X * MathF.Sin(yaw) + q.Z * MathF.Cos(yaw);
        var half = room.size * 0.5f;
        float round = MathF.Min(1.2f, MathF.Min(half.Y, MathF.Min(half.X, half.Z)) * 0.8f);
        var d3 = new Vector3(MathF.Abs(lx), MathF.Abs(q.Y - half.Y), MathF.Abs(lz)) - half + new Vector3(round);
        float box = Vector3.Max(d3, Vector3.Zero).Length() + MathF.Min(MathF.Max(d3.X, MathF.Max(d3.Y, d3.Z)), 0f) - round;
        return MathF.Max(box + Rough(q.Y, noise), -q.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float ShaftDistance(RockShaft s, Vector3 p, float noise)
    {
        var q = p - s.floorCenter;
        float y0 = s.up ? 0.5f : -s.length, y1 = s.up ? s.length : 0.6f;
        float side = MathF.Sqrt(q.X * q.X + q.Z * q.Z) - s.radius + roughness * 0.6f * noise;
        return MathF.Max(side, MathF.Max(y0 - q.Y, q.Y - y1));
    }
}
