using System.Numerics;

namespace Mina.Platform.Rendering;

/// <summary>Named generated pictures: the content registers a shading function under a name, and a
/// <c>new Texture(name)</c> then stands for that picture. Unknown names give a loud magenta checker,
/// so the mistake shows on screen.</summary>
public static class TextureLibrary
{
    /// <summary>The colour at (u, v) in [0, 1); it should tile at 1. It must be pure (read nothing
    /// that changes): a picture's rows are shaded on several threads at once.</summary>
    public delegate Vector3 Shade(float u, float v);

    private static readonly Dictionary<string, Shade> Shades = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    // Below this many pixels a picture is quicker made on one thread than handed out.
    internal const int ParallelPixels = 64 * 64;

    /// <summary>Adds a picture, or replaces the one of that name.</summary>
    public static void Register(string name, Shade shade)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(shade);
        lock (Gate) Shades[name] = shade;
    }

    public static IReadOnlyList<string> Names { get { lock (Gate) return Shades.Keys.Order(StringComparer.Ordinal).ToArray(); } }

    public static bool IsKnown(string name) { lock (Gate) return Shades.ContainsKey(name); }

    /// <summary>Changes whenever the code that draws the picture changes (a new build of it), so a
    /// cache of its pixels knows when it is stale; empty for an unknown name.</summary>
    public static string VersionOf(string name)
    {
        Shade? s;
        lock (Gate) Shades.TryGetValue(name, out s);
        return s == null ? "" : s.Method.Module.ModuleVersionId.ToString("N")[..16];
    }

    /// <summary>RGBA8 pixels, rows from the top, every pixel's centre shaded once.</summary>
    public static byte[] Generate(string name, int width, int height)
    {
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
        var px = new byte[width * height * 4];
        Shade? found;
        lock (Gate) Shades.TryGetValue(name, out found);
        Shade shade = found ?? ((u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? new Vector3(1, 0, 1) : new Vector3(0.1f, 0, 0.1f));
        // Every pixel is shaded on its own, so rows on other threads give the very same picture.
        void Row(int y)
        {
            for (int x = 0; x < width; x++)
            {
                var c = Vector3.Clamp(shade((x + 0.5f) / width, (y + 0.5f) / height), Vector3.Zero, Vector3.One);
                int i = (y * width + x) * 4;
                px[i] = (byte)(c.X * 255f + 0.5f);
                px[i + 1] = (byte)(c.Y * 255f + 0.5f);
                px[i + 2] = (byte)(c.Z * 255f + 0.5f);
                px[i + 3] = 255;
            }
        }
        if ((long)width * height < ParallelPixels) { for (int y = 0; y < height; y++) Row(y); }
        else Parallel.For(0, height, Row);
        return px;
    }
}

/// <summary>Noise that repeats at u, v = 1, for pictures that tile without a seam.</summary>
public static class TilingNoise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    public static int Wrap(int i, int period) { int r = i % period; return r < 0 ? r + period : r; }

    /// <summary>Value noise on a lattice of <paramref name="period"/> cells per tile, so it repeats at u, v = 1.</summary>
    public static float Noise(float u, float v, int period, int seed) => Noise(u, v, period, period, seed);

    public static float Noise(float u, float v, int periodU, int periodV, int seed)
    {
        float x = u * periodU, y = v * periodV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, periodU), xb = Wrap(x0 + 1, periodU), ya = Wrap(y0, periodV), yb = Wrap(y0 + 1, periodV);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fy);
    }

    public static float Fbm(float u, float v, int basePeriod, int octaves, int seed) => Fbm(u, v, basePeriod, basePeriod, octaves, seed);

    /// <summary>Octaves of noise; different periods along u and v stretch it (streaks) and it still tiles.</summary>
    public static float Fbm(float u, float v, int periodU, int periodV, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, periodU, periodV, seed + o * 101) * amp;
            norm += amp;
            amp *= 0.5f;
            periodU *= 2;
            periodV *= 2;
        }
        return sum / norm;
    }

    /// <summary>Distances to the nearest and second-nearest cell points (tiling), in cell units.</summary>
    public static Vector2 Cells(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float d1 = 9, d2 = 9;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int hx = Wrap(gx, period), hy = Wrap(gy, period);
                float px = gx + Hash(hx, hy, seed), py = gy + Hash(hx, hy, seed + 1);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < d1) { d2 = d1; d1 = d; }
                else if (d < d2) d2 = d;
            }
        return new Vector2(d1, d2);
    }
}
