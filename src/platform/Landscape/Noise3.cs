using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mina.Platform.Landscape;

/// <summary>Smooth value noise in three dimensions, the same for the same seed on every run.</summary>
public static class Noise3
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f * 2f - 1f;
        }
    }

    /// <summary>Noise in [−1, 1] with features about one unit apart.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Value(Vector3 p, int seed)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
        float fx = p.X - x, fy = p.Y - y, fz = p.Z - z;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        float a = Lerp(Hash(x, y, z, seed), Hash(x + 1, y, z, seed), fx);
        float b = Lerp(Hash(x, y + 1, z, seed), Hash(x + 1, y + 1, z, seed), fx);
        float c = Lerp(Hash(x, y, z + 1, seed), Hash(x + 1, y, z + 1, seed), fx);
        float d = Lerp(Hash(x, y + 1, z + 1, seed), Hash(x + 1, y + 1, z + 1, seed), fx);
        return Lerp(Lerp(a, b, fy), Lerp(c, d, fy), fz);
    }

    /// <summary>Octaves of noise, each twice as fine and half as strong; about [−1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Fbm(Vector3 p, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(p, seed + o * 31) * amp;
            norm += amp;
            p = p * 2.03f + new Vector3(17.1f, 5.3f, 11.7f);
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Two-dimensional noise in [−1, 1].</summary>
    public static float Value(float x, float z, int seed) => Value(new Vector3(x, 0.37f, z), seed);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
