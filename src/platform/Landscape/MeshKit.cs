using System.Numerics;

namespace Mina.Platform.Landscape;

/// <summary>Shapes added straight into a mesh being built, so many small parts make one draw.</summary>
public static class MeshKit
{
    /// <summary>A box of <paramref name="size"/> centred at the origin of <paramref name="transform"/>;
    /// its picture repeats once per <paramref name="textureUnit"/> metres.</summary>
    public static void AddBox(MeshBuilder b, in Matrix4x4 transform, Vector3 size, float textureUnit = 1f, Vector4? color = null)
    {
        var h = size * 0.5f;
        float tu = 1f / MathF.Max(textureUnit, 0.01f);
        Span<(Vector3 n, Vector3 u, Vector3 v, float w, float hgt)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, size.X, size.Z),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, size.X, size.Y), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y),
        ];
        foreach (var (n, u, v, w, hgt) in faces)
        {
            var centre = n * Vector3.Dot(Vector3.Abs(n), h);
            var du = u * (w * 0.5f); var dv = v * (hgt * 0.5f);
            var wn = MathUtil.Normalized(Vector3.TransformNormal(n, transform));
            int a = b.AddVertex(Vector3.Transform(centre - du + dv, transform), wn, new Vector2(0, 0));
            int c = b.AddVertex(Vector3.Transform(centre + du + dv, transform), wn, new Vector2(w * tu, 0));
            int d = b.AddVertex(Vector3.Transform(centre + du - dv, transform), wn, new Vector2(w * tu, hgt * tu));
            int e = b.AddVertex(Vector3.Transform(centre - du - dv, transform), wn, new Vector2(0, hgt * tu));
            b.AddTriangle(a, c, d);
            b.AddTriangle(a, d, e);
        }
    }

    /// <summary>A frame at <paramref name="position"/> whose z axis runs along <paramref name="forward"/> (kept level).</summary>
    public static Matrix4x4 Frame(Vector3 position, Vector3 forward, float yawJitter = 0f, float roll = 0f)
    {
        var f = MathUtil.Normalized(new Vector3(forward.X, 0, forward.Z));
        if (f == Vector3.Zero) f = Vector3.UnitZ;
        float yaw = MathF.Atan2(f.X, f.Z) + yawJitter;
        return Matrix4x4.CreateRotationZ(roll) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(position);
    }
}
