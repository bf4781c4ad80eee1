/*
 * Paints the built-in pictures from arithmetic alone. Generate picks a shade function by name,
 * calls it once per pixel with u and v as fractions of the tile, and packs the colour it returns
 * into bytes. The shade functions blend smooth noise (Noise, and Fbm, which sums octaves of it)
 * with distances to scattered points (Cells). Those helpers take their pseudo-random values from
 * Hash, which depends only on its integer arguments, so no state passes between pixels or calls.
 */
using System.Numerics;

namespace Mina.Platform.Rendering;

/// <summary>The generated pictures that named textures stand for (<c>new Texture("rock")</c>).
/// Every picture tiles seamlessly and is the same on every run.</summary>
public static class ProceduralTextures
{
    /// <summary>
    /// A new picture needs a constant, an entry in Names and an arm in Generate's switch; without
    /// the arm it is drawn as the checker even though IsKnown accepts it.
    /// </summary>
    public const string Rock = "rock";
    public const string WetRock = "wet-rock";
    public const string WoodPlanks = "wood-planks";
    public const string Water = "water";
    public const string Leaves = "leaves";
    public const string RustyMetal = "rusty-metal";
    public const string Paper = "paper";

    public static IReadOnlyList<string> Names { get; } = [Rock, WetRock, WoodPlanks, Water, Leaves, RustyMetal, Paper];

    public static bool IsKnown(string name) => Names.Contains(name);

    /// <summary>RGBA8 pixels, rows from the top. An unknown name gives a loud magenta checker
    /// so the mistake shows on screen.</summary>
    public static byte[] Generate(string name, int width, int height)
    {
        // Sizes are forced into range rather than refused, so zero yields one pixel and the array
        // can differ in length from what the caller's own numbers suggest. At the upper limit it
        // takes 4096 × 4096 × 4 = 67,108,864 bytes, which still fits an int.
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
        var px = new byte[width * height * 4];
        Func<float, float, Vector3> shade = name switch
        {
            Rock => RockAt,
            WetRock => WetRockAt,
            WoodPlanks => PlanksAt,
            Water => WaterAt,
            Leaves => LeavesAt,
            RustyMetal => RustAt,
            Paper => PaperAt,
            _ => (u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? new Vector3(1, 0, 1) : new Vector3(0.1f, 0, 0.1f),
        };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1: a width of 4
                // gives 0.125, 0.375, 0.625 and 0.875. The clamp must come before the byte casts,
                // which cannot hold values outside 0 to 255; adding 0.5 there rounds to nearest.
                var c = Vector3.Clamp(shade((x + 0.5f) / width, (y + 0.5f) / height), Vector3.Zero, Vector3.One);
                int i = (y * width + x) * 4;
                px[i] = (byte)(c.X * 255f + 0.5f);
                px[i + 1] = (byte)(c.Y * 255f + 0.5f);
                px[i + 2] = (byte)(c.Z * 255f + 0.5f);
                px[i + 3] = 255;
            }
        return px;
    }

    // ------------------------------------------------------------ the pictures (u, v in [0, 1))

    private static Vector3 RockAt(float u, float v)
    {
        float n = Fbm(u, v, 4, 5, 11);
        var cell = Cells(u, v, 6, 12);
        // The two distances are equal on the border between cells, so crack is 0 there and reaches
        // 1 once they differ by 1/16 of a cell.
        float crack = MathUtil.Clamp01((cell.Y - cell.X) * 16f);
        float grit = Noise(u, v, 64, 13) * 0.12f;
        float b = 0.26f + n * 0.34f + grit;
        b *= 0.55f + 0.45f * crack;
        return new Vector3(b * 1.02f, b * 0.97f, b * 0.9f);
    }

    private static Vector3 WetRockAt(float u, float v)
    {
        float n = Fbm(u, v, 4, 5, 21);
        var cell = Cells(u, v, 5, 22);
        float crack = MathUtil.Clamp01((cell.Y - cell.X) * 7f);
        // Streaks where water runs down the face.
        float streak = MathF.Pow(Fbm(u, v, 8, 2, 3, 23), 3f) * 0.5f;
        // Multiplying the streak by crack keeps the bright water out of the dark gaps.
        float b = (0.14f + n * 0.22f) * (0.3f + 0.7f * crack) + streak * crack;
        return new Vector3(b * 0.85f, b * 0.95f, b * 1.05f);
    }

    private static Vector3 PlanksAt(float u, float v)
    {
        const int boards = 4;
        float row = v * boards;
        // For v = 0.3, row is 1.2, so this is board 1 and across is 0.2.
        int board = (int)row;
        float across = row - board;
        // Boards are staggered: each row's joint sits somewhere else along u.
        float shift = Hash(board, 7, 31);
        float along = (u + shift) % 1f;
        float joint = MathF.Min(along, 1f - along) * 2f;
        float grainNoise = Fbm(along * 1f, across * 0.2f + board * 0.37f, 4, 3, 32 + board);
        // Without the noise this is 4.5 waves across a board; the noise bends them into grain.
        float grain = 0.5f + 0.5f * MathF.Sin((across * 9f + grainNoise * 6f) * MathF.PI);
        float tint = 0.8f + 0.4f * Hash(board, 3, 33);
        // Darkens the outer 1/28 of a board's height on both sides, and 1/120 of the tile on
        // either side of its end joint.
        float edge = MathUtil.Clamp01(MathF.Min(across, 1f - across) * 28f) * MathUtil.Clamp01(joint * 60f);
        var wood = new Vector3(0.42f, 0.27f, 0.15f) * tint * (0.75f + 0.25f * grain);
        return wood * (0.25f + 0.75f * edge);
    }

    private static Vector3 WaterAt(float u, float v)
    {
        float a = Fbm(u, v, 4, 4, 41);
        // Folding the noise about 0.5 turns its middle values into ridges, and the sixth power
        // thins them: 0.9 becomes 0.53 but 0.5 only 0.016. The shifted u may pass 1, which Noise
        // wraps.
        float ripple = 1f - MathF.Abs(Fbm(u + a * 0.15f, v, 6, 3, 42) * 2f - 1f);
        ripple = MathF.Pow(ripple, 6f);
        var deep = new Vector3(0.03f, 0.12f, 0.14f);
        var light = new Vector3(0.25f, 0.45f, 0.45f);
        return Vector3.Lerp(deep, light, 0.35f * a + 0.65f * ripple);
    }

    private static Vector3 LeavesAt(float u, float v)
    {
        var cell = Cells(u, v, 10, 51);
        // Falls from 1 at the cell's point to 0 at 0.3125 cells away, where only the gap colour is
        // left.
        float leaf = MathUtil.Clamp01(1f - cell.X * 3.2f);
        float vein = MathUtil.Clamp01((cell.Y - cell.X) * 10f);
        float tone = Hash((int)(u * 97), (int)(v * 89), 52);
        float n = Fbm(u, v, 4, 4, 53);
        var green = Vector3.Lerp(new Vector3(0.08f, 0.2f, 0.05f), new Vector3(0.25f, 0.42f, 0.12f), n * 0.8f + tone * 0.2f);
        var gap = new Vector3(0.03f, 0.05f, 0.02f);
        return Vector3.Lerp(gap, green * (0.6f + 0.4f * vein), MathF.Sqrt(leaf));
    }

    private static Vector3 RustAt(float u, float v)
    {
        float n = Fbm(u, v, 4, 5, 61);
        float brushed = Noise(u * 0.25f, v, 128, 62) * 0.08f;
        var metal = new Vector3(0.36f, 0.37f, 0.38f) * (0.8f + 0.4f * n) + new Vector3(brushed);
        // Noise below 0.45 leaves bare metal, above 0.65 is full rust, and 0.55 is an even mix.
        float patch = MathUtil.Clamp01((Fbm(u, v, 3, 5, 63) - 0.45f) * 5f);
        float pit = Noise(u, v, 48, 64);
        var rust = Vector3.Lerp(new Vector3(0.35f, 0.13f, 0.04f), new Vector3(0.6f, 0.3f, 0.1f), pit);
        return Vector3.Lerp(metal, rust, patch);
    }

    private static Vector3 PaperAt(float u, float v)
    {
        float fibre = Noise(u, v, 96, 71) * 0.05f + Fbm(u, v, 4, 4, 72) * 0.08f;
        // Faint ruled lines.
        float line = MathF.Abs((v * 16f) % 1f - 0.5f) < 0.03f ? 0.07f : 0f;
        float stain = MathUtil.Clamp01((Fbm(u, v, 2, 3, 73) - 0.55f) * 3f) * 0.15f;
        // Stains take more from green and most from blue, so they turn the paper yellowish brown.
        var c = new Vector3(0.86f, 0.82f, 0.7f) - new Vector3(fibre + stain, fibre + stain * 1.2f, fibre + stain * 1.8f);
        return c - new Vector3(line, line, line * 0.3f);
    }

    // ------------------------------------------------------------ tiling noise

    private static float Hash(int x, int y, int seed)
    {
        // The products are meant to overflow and wrap, which a checked build would otherwise turn
        // into exceptions.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the result is at least 0 and always
            // below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>
    /// C#'s remainder keeps the sign, so −1 with period 6 gives −1 and is moved up to 5.
    /// </summary>
    private static int Wrap(int i, int period) { int r = i % period; return r < 0 ? r + period : r; }

    /// <summary>Value noise on a lattice of <paramref name="period"/> cells per tile, so it repeats at u, v = 1.</summary>
    private static float Noise(float u, float v, int period, int seed) => Noise(u, v, period, period, seed);

    private static float Noise(float u, float v, int periodU, int periodV, int seed)
    {
        float x = u * periodU, y = v * periodV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the fractions so the slope is zero at lattice lines, hiding the grid; 0.25 becomes
        // about 0.156.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // With period 4, the last cell's right corner is 4, which wraps to 0 and so matches the
        // left edge.
        int xa = Wrap(x0, periodU), xb = Wrap(x0 + 1, periodU), ya = Wrap(y0, periodV), yb = Wrap(y0 + 1, periodV);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fy);
    }

    private static float Fbm(float u, float v, int basePeriod, int octaves, int seed) => Fbm(u, v, basePeriod, basePeriod, octaves, seed);

    /// <summary>Octaves of noise; different periods along u and v stretch it (streaks) and it still tiles.</summary>
    private static float Fbm(float u, float v, int periodU, int periodV, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave gets its own seed so the layers don't repeat one another. Dividing by
            // norm keeps the sum in 0 to 1 for any octave count from 1 up; zero octaves would
            // divide 0 by 0.
            sum += Noise(u, v, periodU, periodV, seed + o * 101) * amp;
            norm += amp;
            amp *= 0.5f;
            periodU *= 2;
            periodV *= 2;
        }
        return sum / norm;
    }

    /// <summary>Distances to the nearest and second-nearest cell points (tiling), in cell units.</summary>
    private static Vector2 Cells(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        // Larger than any distance within the 3 × 3 block (under 2.83), so both are replaced.
        float d1 = 9, d2 = 9;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int hx = Wrap(gx, period), hy = Wrap(gy, period);
                // The wrapped cell chooses the point, but the unwrapped one places it: with period
                // 6, cell −1 borrows cell 5's point and sets it left of 0, so distances stay right
                // across the seam.
                float px = gx + Hash(hx, hy, seed), py = gy + Hash(hx, hy, seed + 1);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < d1) { d2 = d1; d1 = d; }
                else if (d < d2) d2 = d;
            }
        return new Vector2(d1, d2);
    }
}
